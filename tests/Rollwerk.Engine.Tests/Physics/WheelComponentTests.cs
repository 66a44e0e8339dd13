/*
 * Tests of PhysicsWheel against a fake physics world, so that the wheel code is checked without
 * the real solver. Each test starts a headless host, which has to come first because the rig takes
 * the current WheelSystem when it is built. The rig then creates a body with four wheels and
 * drives the system through the fake world; the host itself is not stepped. Results are read from
 * the wheels, the fake world and the system's count.
 */
using System.Numerics;
using Rollwerk.Engine.Testing;

namespace Rollwerk.Engine.Tests.Physics;

/// <summary>The wheel component's glue: pose, ground record, enable, sub-step configuration.</summary>
public sealed class WheelComponentTests
{
    private sealed class Rig
    {
        public readonly FakeWheelWorld World = new();
        /// <summary>
        /// Read while the rig is being constructed, so a host has to exist by then.
        /// </summary>
        public readonly WheelSystem System = WheelSystem.Current!;
        public readonly SceneObject Root;
        public readonly RigidBody Body;
        public readonly PhysicsWheel[] Wheels = new PhysicsWheel[4];

        public Rig()
        {
            Root = new SceneObject("Rig");
            // Starting at the computed rest height puts the springs near balance, so the rig
            // settles quickly and does not drop first.
            Root.Transform.Position = new Vector3(0f, WheelTestRig.RestHeight(9.81f), 0f);
            Body = Root.AddComponent<RigidBody>();
            // The fake world gets its mass and inertia here; the RigidBody component's own mass is
            // left unset.
            World.Add(Body, WheelTestRig.Mass, WheelTestRig.Inertia);
            var ground = new SceneObject("Ground");
            World.GroundCollider = ground.AddComponent<BoxCollider>();
            for (int i = 0; i < 4; i++)
            {
                var o = new SceneObject("Wheel" + i, Root.Transform);
                o.Transform.LocalPosition = WheelTestRig.WheelMount(i);
                var w = o.AddComponent<PhysicsWheel>();
                w.Radius = WheelTestRig.WheelRadius;
                w.Mass = WheelTestRig.WheelMass;
                w.SuspensionDistance = WheelTestRig.SuspensionDistance;
                w.SuspensionSpring = WheelTestRig.Spring;
                w.ForwardFriction = WheelTestRig.ForwardCurve;
                w.SidewaysFriction = WheelTestRig.SidewaysCurve;
                w.ConfigureSubsteps(40f, 100, 20);
                Wheels[i] = w;
            }
        }

        public void Run(float seconds)
        {
            // Rounding before the cast matters because 0.02 is not exact in binary: a quotient
            // just under 10 would otherwise be cut to 9 steps.
            int n = (int)MathF.Round(seconds / 0.02f);
            for (int i = 0; i < n; i++) World.Step(System, 0.02f);
        }
    }

    [Fact]
    public void RestingRigReportsGroundAndPose()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        rig.Run(2f);
        Assert.True(rig.World.VelocityOf(rig.Body).Length() < 0.001f);
        foreach (var w in rig.Wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            // At rest the four wheels share the weight equally, so each carries a quarter of it,
            // to within 1 N.
            Assert.Equal(WheelTestRig.Mass * 9.81f / 4f, hit.Force, 1f);
            Assert.Same(rig.World.GroundCollider, hit.Collider);
            Assert.Equal(0f, hit.Point.Y, 4);
            Assert.Equal(Vector3.UnitY, hit.Normal);
            Assert.True(Vector3.Distance(Vector3.UnitZ, hit.ForwardDir) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.UnitX, hit.SidewaysDir) < 1e-4f);
            w.GetWorldPose(out var pos, out _);
            Assert.Equal(WheelTestRig.WheelRadius, pos.Y, 3); // the wheel centre stands one radius above the ground
        }
    }

    [Fact]
    public void PoseSteersRightAndRollsForward()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        rig.Run(0.5f);
        var w = rig.Wheels[0];
        w.SteerAngle = 30f;
        // The pose is read straight after the steer angle is set, so it must follow the new angle
        // without a step.
        w.GetWorldPose(out _, out var steered);
        var f = Vector3.Transform(Vector3.UnitZ, steered);
        Assert.Equal(MathF.Sin(30f * MathF.PI / 180f), f.X, 4); // positive steer turns the wheel towards +x
        w.SteerAngle = 0f;
        foreach (var x in rig.Wheels) x.MotorTorque = 300f;
        rig.Run(0.1f);
        Assert.True(w.Rpm > 0f);
        w.GetWorldPose(out _, out var q0);
        // Exactly one step, which keeps the turn between the two poses small enough for its
        // direction to be clear.
        rig.Run(0.02f);
        w.GetWorldPose(out _, out var q1);
        // the step between the poses is a positive turn about the wheel's right axis (its top moves forward)
        var delta = Quaternion.Inverse(q0) * q1;
        // A quaternion and its negative describe the same rotation. Making W positive picks the
        // shorter one, so the sign of X tells the direction of the turn.
        if (delta.W < 0f) delta = -delta;
        Assert.True(delta.X > 1e-3f && MathF.Abs(delta.Y) < 1e-4f && MathF.Abs(delta.Z) < 1e-4f);
        // and the hit record shows the driven tyre's slip as positive
        Assert.True(w.GetGroundHit(out var hit) && hit.ForwardSlip > 0f);
    }

    [Fact]
    public void DisabledWheelGivesNoForceAndNoGround()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        rig.Run(1f);
        foreach (var w in rig.Wheels) w.Enabled = false;
        // Disabling takes the wheels out of the system at once, before any step has run.
        Assert.Equal(0, rig.System.Count);
        rig.Run(0.2f);
        foreach (var w in rig.Wheels)
        {
            Assert.False(w.IsGrounded);
            Assert.False(w.GetGroundHit(out var hit));
            // A wheel without ground must clear the out value, not hand back the hit from its last
            // grounded step.
            Assert.Equal(default, hit);
        }
        // nothing holds the body up any more: it falls freely
        Assert.Equal(-9.81f * 0.2f, rig.World.VelocityOf(rig.Body).Y, 2);
        foreach (var w in rig.Wheels) w.Enabled = true;
        // Two seconds let the falling body land on its springs again, which shows that enabled
        // wheels rejoin the system.
        rig.Run(2f);
        Assert.All(rig.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void StepIsAllocationFreeAndProbesOncePerWheel()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        foreach (var w in rig.Wheels) w.MotorTorque = 200f;
        // A second of running first, so that one-time allocations are over before the measurement.
        rig.Run(1f);
        // The ray count is reset after the warm-up, since those steps probed the ground too.
        rig.World.Rays = 0;
        // The system is stepped directly and not through the fake world's Step, so only the wheel
        // code's own allocations are measured.
        long allocated = AllocationProbe.Quietest(() => { for (int i = 0; i < 50; i++) rig.System.Step(rig.World, 0.02f); });
        Assert.Equal(0, allocated);
        // 4 wheels × 50 steps × 3 windows = 600. Probing once per sub-step would give a higher
        // count.
        Assert.Equal(600, rig.World.Rays); // one probe per wheel and step, three windows of 50 steps
    }
}
