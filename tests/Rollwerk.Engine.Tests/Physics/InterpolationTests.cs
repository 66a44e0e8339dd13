/*
 * Checks that an interpolated body is drawn smoothly when frames and physics steps do not line up,
 * without changing the simulation. During the frame hooks its transform shows a blended pose;
 * between frames it holds the simulated one again. The tests therefore read positions in two
 * places: probe behaviours inside the hooks, and the test body after each Step. An uninterpolated
 * twin with the same motion serves as the reference.
 */
using System.Numerics;
using static Rollwerk.Engine.Tests.Physics.PhysicsFixture;

namespace Rollwerk.Engine.Tests.Physics;

public class InterpolationTests
{
    /// <summary>Records what the frame hooks see of a body, its child and a twin body.</summary>
    private sealed class FrameProbe : Behaviour
    {
        /// <summary>
        /// These must be assigned before the first step, because the hooks read them straight away.
        /// </summary>
        public Transform Body = null!, Child = null!, Twin = null!;
        public readonly List<float> BodyX = new(), ChildX = new(), TwinX = new(), Yaw = new(), LateX = new();
        protected internal override void OnFrame()
        {
            BodyX.Add(Body.Position.X);
            ChildX.Add(Child.Position.X);
            TwinX.Add(Twin.Position.X);
            var f = Body.Forward;
            // The heading is 0 along +z and grows towards +x, in the range −π to π, so it jumps
            // when the body turns past half a circle.
            Yaw.Add(MathF.Atan2(f.X, f.Z));
        }
        protected internal override void OnLateFrame() => LateX.Add(Body.Position.X);
    }

    /// <summary>
    /// Gravity and angular drag are off, so speed and spin stay constant and uneven steps can come
    /// only from how the pose is drawn.
    /// </summary>
    private static RigidBody Mover(string name, float z, bool interpolate)
    {
        var rb = Box(name, new Vector3(0, 5, z), Vector3.One, 10f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.Velocity = new Vector3(6f, 0, 0);
        if (interpolate) rb.Interpolation = BodyInterpolation.Interpolate;
        return rb;
    }

    /// <summary>
    /// Gives the smallest and largest change between neighbouring samples, starting at index from,
    /// so the first frames can be left out.
    /// </summary>
    private static (float Min, float Max) Steps(List<float> values, int from)
    {
        float min = float.MaxValue, max = float.MinValue;
        for (int i = from + 1; i < values.Count; i++)
        {
            float d = values[i] - values[i - 1];
            // Undoes the jump in heading: from 3.12 to −3.11 is −6.23, which becomes about +0.05.
            // Position steps are about 0.1 and pass through unchanged.
            if (d > MathF.PI) d -= 2 * MathF.PI; else if (d < -MathF.PI) d += 2 * MathF.PI;
            min = MathF.Min(min, d); max = MathF.Max(max, d);
        }
        return (min, max);
    }

    [Fact]
    public void InterpolatedBody_MovesEvenlyIn60HzFrames_WhileTheSimulationIsUntouched()
    {
        using var host = new HeadlessHost();
        var body = Mover("Smooth", 0f, interpolate: true);
        body.AngularVelocity = new Vector3(0, 3f, 0);
        // The twin sits 20 m away in z, so the two bodies cannot touch and should move alike.
        var twin = Mover("Twin", 20f, interpolate: false);
        twin.AngularVelocity = new Vector3(0, 3f, 0);
        var child = new SceneObject("Wheel", body.Transform);
        // The child lies on the spin axis, straight below the body, so the turning adds nothing to
        // its x and it must advance exactly as the body does.
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();
        probe.Body = body.Transform; probe.Child = child.Transform; probe.Twin = twin.Transform;

        // 90 frames last 1.5 s, a turn of 4.5 rad at 3 rad/s, so the heading does pass the jump at
        // π.
        for (int i = 0; i < 90; i++)
        {
            host.Step(1, 1f / 60f);
            // Between frames the transform holds the simulated pose: the same as the twin's.
            Assert.Equal(twin.Position.X, body.Position.X, 4);
            Assert.True(Quaternion.Dot(twin.Rotation, body.Rotation) > 0.99999f);
        }
        Assert.Equal(twin.WorldCenterOfMass.X, body.WorldCenterOfMass.X, 4);
        Assert.Equal(twin.Velocity.X, body.Velocity.X, 4);

        const int from = 10;
        // At 6 m/s each 60 Hz frame should advance 0.1 m, and the spin of 3 rad/s gives 0.05 rad.
        // Staying within 3% of that is what evenly means here.
        float perFrame = 6f / 60f;
        var (lo, hi) = Steps(probe.BodyX, from);
        Assert.InRange(lo, perFrame * 0.97f, perFrame * 1.03f);
        Assert.InRange(hi, perFrame * 0.97f, perFrame * 1.03f);
        (lo, hi) = Steps(probe.ChildX, from);
        Assert.InRange(lo, perFrame * 0.97f, perFrame * 1.03f);
        Assert.InRange(hi, perFrame * 0.97f, perFrame * 1.03f);
        (lo, hi) = Steps(probe.Yaw, from);
        Assert.InRange(lo, 0.05f * 0.97f, 0.05f * 1.03f);
        Assert.InRange(hi, 0.05f * 0.97f, 0.05f * 1.03f);
        // The late-frame hooks (the camera) see the same drawn pose.
        Assert.Equal(probe.BodyX, probe.LateX);
        // One step behind the simulation at most.
        float lag = probe.TwinX[^1] - probe.BodyX[^1];
        // Drawing between the last two simulated poses trails by up to one step, 6 × 0.02 = 0.12
        // m, and must not run ahead.
        Assert.InRange(lag, -1e-4f, 6f * 0.02f + 1e-4f);
        // The twin, not interpolated, judders: its frames see 0, 1 or 2 steps.
        (lo, hi) = Steps(probe.TwinX, from);
        // A frame without a physics step moves the twin 0 and one with a step moves it 0.12 m,
        // either side of the bounds 0.05 and 0.11. This shows that the frame rate used really
        // provokes the judder.
        Assert.True(lo < perFrame * 0.5f && hi > perFrame * 1.1f, $"twin steps {lo}..{hi}");
    }

    /// <summary>Moves its body far ahead once, in a frame or late-frame hook.</summary>
    private sealed class Teleporter : Behaviour
    {
        public bool Late;
        /// <summary>
        /// Counts calls of the selected hook, from 1, so the jump happens once.
        /// </summary>
        public int AtFrame;
        private int _frames;
        protected internal override void OnFrame() { if (!Late) Maybe(); }
        protected internal override void OnLateFrame() { if (Late) Maybe(); }
        private void Maybe() { if (++_frames == AtFrame) Transform.Position = new Vector3(100f, 5f, Transform.Position.Z); }
    }

    /// <summary>
    /// Runs once for each hook. Putting the simulated pose back after the frame must not wipe out a
    /// position that game code wrote during it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TransformWrittenInAFrameHook_WinsOverTheDrawnPose(bool late)
    {
        using var host = new HeadlessHost();
        var body = Mover("Smooth", 0f, interpolate: true);
        var t = body.SceneObject.AddComponent<Teleporter>();
        // Frame 20 is the last of the first run, so no further physics step has moved the body
        // when the position is read.
        t.Late = late; t.AtFrame = 20;
        host.Step(20, 1f / 60f);
        Assert.Equal(100f, body.Position.X, 3); // kept after the frame
        host.Step(6, 1f / 60f);
        // Six frames are 0.1 s, so about 0.6 m further on; the band leaves room for one physics
        // step of 0.12 m more or less.
        Assert.InRange(body.Position.X, 100.4f, 100.8f); // and simulated on from there at 6 m/s
        Assert.Equal(6f, body.Velocity.X, 3);
    }
}
