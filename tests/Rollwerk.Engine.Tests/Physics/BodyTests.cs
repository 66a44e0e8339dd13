/*
 * Runs small scenes through the physics step and checks resting, stacking, contact events and how
 * surface properties combine. PhysicsFixture supplies the ground, the boxes and a Recorder that
 * keeps what the contact hooks report. The usual path is to build the scene, let it settle at 0.02
 * s steps, disturb it, then measure. Bounds are bands rather than exact values, because a solver
 * leaves small overlaps and speeds.
 */
using System.Numerics;
using static Rollwerk.Engine.Tests.Physics.PhysicsFixture;

namespace Rollwerk.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void RestingBox_SettlesOnBoxAndMeshGround()
    {
        foreach (bool mesh in new[] { false, true })
        {
            // Declared inside the loop, so the first world is disposed before the second ground
            // type is built.
            using var host = new HeadlessHost();
            if (mesh) MeshGround(); else Ground();
            var box = Box("Crate", new Vector3(0.3f, 1.5f, 0.2f), new Vector3(1, 1, 1), 50f);
            host.RunFor(2f, 0.02f);
            Assert.True(box.Velocity.Length() < 0.001f, $"mesh={mesh} speed {box.Velocity.Length()}");
            // A cube of side 1 rests with its centre at 0.5; the band allows 2 cm of sinking and 1
            // cm of gap.
            Assert.InRange(box.Position.Y, 0.48f, 0.51f);
        }
    }
}

public class StackAndContactTests
{
    [Fact]
    public void StackOfFiveBoxes_StaysStacked()
    {
        using var host = new HeadlessHost();
        Ground();
        var boxes = new List<RigidBody>();
        // The spacing of 1.001 leaves 1 mm between neighbours, so the stack starts without overlap
        // and closes up by falling.
        for (int i = 0; i < 5; i++) boxes.Add(Box("B" + i, new Vector3(0, 0.5f + i * 1.001f, 0), Vector3.One, 20f));
        host.RunFor(4f, 0.02f);
        for (int i = 0; i < 5; i++)
        {
            var p = boxes[i].Position;
            // The allowance is wider below than above because contact overlap adds up through the
            // stack. For the top box, i = 4, the band is 4.44 to 4.52.
            Assert.InRange(p.Y, 0.5f + i - 0.06f, 0.5f + i + 0.02f);
            Assert.True(MathF.Abs(p.X) < 0.02f && MathF.Abs(p.Z) < 0.02f, $"box {i} drifted to {p}");
        }
    }

    [Fact]
    public void ContactBegin_OncePerBodyPair_PersistEveryStep_EndWhenApart()
    {
        using var host = new HeadlessHost();
        var ground = MeshGround();
        var groundRec = ground.AddComponent<Recorder>();
        // The box is 0.4 high, so its underside starts at 0.5 and it lands well within the first
        // second.
        var box = Box("Crate", new Vector3(0.25f, 0.7f, 0.25f), new Vector3(2, 0.4f, 2), 10f);
        var rec = box.SceneObject.AddComponent<Recorder>();
        host.RunFor(1f, 0.02f);
        Assert.Equal(1, rec.Begins);
        Assert.Equal(1, groundRec.Begins); // the static collider hears it too
        // Persists is read before the ten steps, so the check counts calls per step without
        // depending on when the box landed.
        int persistsBefore = rec.Persists;
        host.Step(10, 0.02f);
        Assert.Equal(persistsBefore + 10, rec.Persists); // every step, also while the box sleeps
        Assert.True(rec.LastCount >= 3);
        Assert.Same(ground.GetComponent<MeshCollider>(), rec.LastOther);
        Assert.True(rec.LastNormal.Y > 0.99f, $"normal into the box, got {rec.LastNormal}");
        // In one step the ground must cancel the speed gained from gravity: 10 × 9.81 × 0.02 ≈
        // 1.96, so the 20% band further down is about 1.57 to 2.35.
        Assert.True(rec.LastImpulse.Y > 0f, "impulse pushes the box up");
        Assert.InRange(rec.LastSeparation, -0.05f, 0.001f); // resting: a slight overlap, deepest point first
        // Resting impulse per step ~ m g dt.
        Assert.InRange(rec.LastImpulse.Y, 10 * 9.81f * 0.02f * 0.8f, 10 * 9.81f * 0.02f * 1.2f);
        // The jump to height 5 separates the pair, and three steps of falling cover only a few
        // centimetres, so no second contact can begin before the ends are counted.
        box.Position = new Vector3(0, 5, 0);
        host.Step(3, 0.02f);
        Assert.Equal(1, rec.Ends);
        Assert.Equal(1, groundRec.Ends);
    }

    /// <summary>
    /// Holds the car at a set speed until it meets the wall. It must let go then, or it would
    /// overwrite the solver's answer to the hit on the next step.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public RigidBody Body = null!;
        public float Speed = 10f;
        public bool Drive = true;
        /// <summary>
        /// The vertical speed is passed through, so gravity and ground contact still act while the
        /// car is driven.
        /// </summary>
        protected internal override void OnPhysicsStep() { if (Drive) Body.Velocity = new Vector3(Speed, Body.Velocity.Y, 0); }
        protected internal override void OnContactBegin(Contact c) { if (c.OtherObject.Name == "Wall") Drive = false; }
    }

    [Fact]
    public void HeadOnWallHit_NormalAndRelativeVelocityPointIntoTheCar()
    {
        using var host = new HeadlessHost();
        Ground();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(10, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 10);
        var car = Box("Car", new Vector3(0, 0.75f, 0), new Vector3(4.5f, 1.4f, 2f), 1200f);
        // Half the height is 0.7, so this puts the underside 1 cm above the ground.
        car.Transform.Position = new Vector3(0, 0.71f, 0);
        var rec = car.SceneObject.AddComponent<Recorder>();
        var drive = car.SceneObject.AddComponent<Driver>();
        drive.Body = car;
        // The wall's face is at 9.5 and the car's nose at 2.25, so at 10 m/s the hit comes after
        // about 0.73 s, inside the 3 s limit.
        bool hit = host.RunUntil(() => rec.Log.Contains("begin:Wall"), 3f, 0.02f);
        Assert.True(hit);
        host.Step(2, 0.02f);
        // The hit factor of the damage model: h = (N·D)(D·toCentre + 1) × 0.3 reaches 0.6 head-on.
        var n = rec.BeginNormal;
        var rv = rec.BeginRelativeVelocity;
        Assert.True(rv.Length() > 8f, $"approach speed {rv.Length()}");
        var d = Vector3.Normalize(rv);
        var toCentre = Vector3.Normalize(car.Position - rec.BeginPoint);
        // Both the normal and the relative velocity must point into the car, towards −x. If either
        // were flipped, the dot product would be negative, the clamp would make h zero and the
        // check below would fail.
        float h = Math.Clamp(Vector3.Dot(n, d), 0, 1) * (Vector3.Dot(d, toCentre) + 1) * 0.3f;
        Assert.True(h >= 0.55f * 0.6f, $"h = {h}, n = {n}, rv = {rv}, toCentre = {toCentre}");
        // Stopping 1200 kg at 10 m/s takes about 12,000 N·s, so −1000 tests the direction and
        // rough size, not the exact figure.
        Assert.True(rec.MaxImpulse.X < -1000f, $"impulse into the car, got {rec.MaxImpulse}");
    }
}

public class SurfaceMixTests
{
    /// <summary>
    /// The uneven pairs tell the mean from other mixes: 0.2 and 0.8 give 0.5, where a geometric
    /// mean would give 0.4 and a minimum 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.8f, 0.5f)]
    [InlineData(0.9f, 0.1f, 0.5f)]
    [InlineData(0.6f, 0.6f, 0.6f)]
    public void SlidingFriction_IsTheMeanOfTheTwoColliders(float boxFriction, float groundFriction, float expected)
    {
        using var host = new HeadlessHost();
        Ground().GetComponent<BoxCollider>()!.Friction = groundFriction;
        var box = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 20f);
        box.GetComponent<BoxCollider>()!.Friction = boxFriction;
        host.RunFor(0.5f, 0.02f);
        box.Velocity = new Vector3(8f, 0, 0);
        // One step runs before the speed is sampled, so the measured stretch starts with the box
        // already sliding.
        host.Step(1, 0.02f);
        float v0 = box.Velocity.X;
        host.Step(20, 0.02f);
        // Sliding friction slows a body by mu × g, so mu is the speed lost over 0.4 s divided by
        // g. At 0.5 that is a loss of about 1.96 m/s, leaving the box still moving from its 8 m/s
        // start.
        float mu = (v0 - box.Velocity.X) / (20 * 0.02f) / 9.81f;
        Assert.InRange(mu, expected - 0.03f, expected + 0.03f);
    }

    [Fact]
    public void Friction_IsMixedPerTouchingCollider_NotPerBody()
    {
        using var host = new HeadlessHost();
        Ground().GetComponent<BoxCollider>()!.Friction = 0f;
        // An icy runner below and a rubber block on top: only the runner touches the ground.
        var box = Box("Sled", new Vector3(0, 0.25f, 0), new Vector3(1, 0.5f, 1), 20f);
        box.GetComponent<BoxCollider>()!.Friction = 0f;
        // The block has no RigidBody of its own and hangs under the sled's transform, so its
        // collider belongs to the sled's body.
        var top = new SceneObject("Block", box.Transform);
        top.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var c = top.AddComponent<BoxCollider>();
        c.Size = new Vector3(1, 0.5f, 1);
        c.Friction = 1f;
        host.RunFor(0.5f, 0.02f);
        box.Velocity = new Vector3(5f, 0, 0);
        host.Step(20, 0.02f);
        // With the runner alone in contact the mix is 0 and the speed holds. If the block's
        // friction of 1 counted, a mix of 0.5 would take off nearly 2 m/s in these 20 steps.
        Assert.InRange(box.Velocity.X, 4.95f, 5.01f);
    }

    [Fact]
    public void Bounciness_IsTheMeanOfTheTwoColliders()
    {
        using var host = new HeadlessHost();
        Ground().GetComponent<BoxCollider>()!.Bounciness = 0f;
        var o = new SceneObject("Ball");
        o.Transform.Position = new Vector3(0, 3f, 0);
        o.AddComponent<SphereCollider>().Bounciness = 1f;
        var ball = o.AddComponent<RigidBody>();
        var rec = o.AddComponent<Recorder>();
        // The lowest and highest vertical speeds seen stand for impact and rebound, so the exact
        // step of the bounce need not be known.
        float down = 0f, up = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step(1, 0.02f);
            down = MathF.Min(down, ball.Velocity.Y);
            if (ball.Velocity.Y > 0f) up = MathF.Max(up, ball.Velocity.Y);
        }
        // Rebound speed over impact speed is the bounciness; the mean of 0 and 1 is 0.5, and the
        // band allows for the error of whole steps.
        Assert.InRange(up / -down, 0.42f, 0.58f);
        // The pair made early for its bounciness still reports its touches.
        Assert.Equal((1, 1), (rec.Begins, rec.Ends));
    }
}
