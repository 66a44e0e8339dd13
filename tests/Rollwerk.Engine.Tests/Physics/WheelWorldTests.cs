using System.Numerics;
using Rollwerk.Engine.Testing;
using Xunit.Abstractions;

namespace Rollwerk.Engine.Tests.Physics;

/// <summary>The wheels on real bodies in the physics world: ground kinds, what the probe ignores,
/// the reaction on a dynamic ground body.</summary>
public sealed class WheelWorldTests(ITestOutputHelper output)
{
    private const float Dt = 0.02f;

    private static Collider MakeGround(string kind)
    {
        switch (kind)
        {
            case "box":
                return PhysicsFixture.Ground(100f).GetComponent<BoxCollider>()!;
            case "mesh":
                return PhysicsFixture.MeshGround(40).GetComponent<MeshCollider>()!;
            default:
                var data = new TerrainData(new Vector3(64f, 10f, 64f), 65, 4, 1);
                for (int j = 0; j < 65; j++) for (int i = 0; i < 65; i++) data.SetHeight(i, j, 0.2f);
                var t = new SceneObject("Terrain");
                t.Transform.Position = new Vector3(-32f, -2f, -32f); // surface at y = 0
                t.AddComponent<Terrain>().Data = data;
                var c = t.AddComponent<TerrainCollider>();
                c.Data = data;
                return c;
        }
    }

    // The rig stands at (0.8, 0, 1.3): its wheels start over the grid lines of the mesh and terrain grounds.
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    [InlineData("terrain")]
    public void RestsAtPredictedSagOnEveryGroundKind(string kind)
    {
        using var host = new HeadlessHost();
        var ground = MakeGround(kind);
        var rig = WheelTestRig.Build("Rig", new Vector3(0.8f, 0f, 1.3f));
        rig.Root.Transform.Position += new Vector3(0f, 0.05f, 0f);
        host.Step(100, Dt);
        float predicted = WheelTestRig.Mass * 9.81f / 4f / WheelTestRig.Spring.Spring;
        foreach (var w in rig.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit), $"{w.Name} on {kind} has no ground");
            Assert.Same(ground, hit.Collider);
            Assert.Equal(0f, hit.Point.Y, 3);
            float sag = w.Core.Compression - WheelTestRig.Spring.TargetPosition * WheelTestRig.SuspensionDistance;
            output.WriteLine($"{kind} {w.Name}: sag error {(sag - predicted) / predicted * 100:F3} %");
            Assert.InRange((sag - predicted) / predicted, -0.02f, 0.02f);
        }
        output.WriteLine($"{kind}: speed after 2 s {rig.Body.Velocity.Length():E2} m/s");
        Assert.True(rig.Body.Velocity.Length() < 0.001f);
        // the body's own collider stays clear of the ground: only the wheels carry it
        Assert.InRange(rig.Body.Position.Y, WheelTestRig.RestHeight(9.81f) - 0.005f, WheelTestRig.RestHeight(9.81f) + 0.005f);
    }

    [Fact]
    public void ProbeIgnoresOwnBodyAndTriggers()
    {
        using var host = new HeadlessHost();
        var ground = MakeGround("box");
        var rig = WheelTestRig.Build("Rig", Vector3.Zero);
        // a skid plate of the rig's own under the wheel centres, and a trigger volume on the ground
        var plate = new SceneObject("SkidPlate", rig.Root.Transform);
        plate.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        plate.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.02f, 3f);
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 0.2f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(6f, 0.3f, 6f);
        trigger.IsTrigger = true;
        host.Step(100, Dt);
        foreach (var w in rig.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Same(ground, hit.Collider);
        }
        Assert.True(rig.Body.Velocity.Length() < 0.001f);
    }

    [Fact]
    public void DynamicGroundBodyTakesTheReaction()
    {
        using var host = new HeadlessHost();
        // a floating platform without gravity: whatever pushes the rig pushes it back
        var platform = PhysicsFixture.Box("Platform", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), 8000f);
        platform.UseGravity = false;
        var rig = WheelTestRig.Build("Rig", Vector3.Zero);
        host.Step(25, Dt);
        foreach (var w in rig.Wheels) Assert.True(w.GetGroundHit(out var hit) && ReferenceEquals(hit.Collider!.AttachedRigidBody, platform));
        // drive forward for a second
        var p0 = rig.Body.Velocity * WheelTestRig.Mass + platform.Velocity * platform.Mass;
        foreach (var w in rig.Wheels) w.MotorTorque = 400f;
        const int steps = 50;
        host.Step(steps, Dt);
        var p1 = rig.Body.Velocity * WheelTestRig.Mass + platform.Velocity * platform.Mass;
        output.WriteLine($"rig {rig.Body.Velocity}, platform {platform.Velocity}");
        Assert.True(rig.Body.Velocity.Z > 0.5f);
        Assert.True(platform.Velocity.Z < -0.5f * rig.Body.Velocity.Z * WheelTestRig.Mass / platform.Mass);
        // only gravity on the rig adds momentum to the pair
        var expected = new Vector3(0f, -9.81f * WheelTestRig.Mass * steps * Dt, 0f);
        Assert.True(Vector3.Distance(p1 - p0, expected) < 0.02f * expected.Length(), $"momentum change {p1 - p0}, expected {expected}");
    }

    [Fact]
    public void ProbeFindsMeshGroundThroughVerticesAndEdges()
    {
        using var host = new HeadlessHost();
        var ground = MakeGround("mesh");
        host.Step(1, Dt);
        var world = new WheelWorld(PhysicsSystem.Current!);
        // grid vertices, axis-aligned edges and diagonals of the 1 m cells, where a bare vertical ray slips through
        foreach (var (x, z) in new[] { (0f, 0f), (3f, -2f), (0.5f, 0f), (0f, 0.25f), (0.5f, 0.5f), (0.3f, 0.7f), (0.37f, 0.21f) })
        {
            Assert.True(world.RaycastForWheel(new Vector3(x, 0.65f, z), -Vector3.UnitY, 0.8f, null, out var hit), $"probe at ({x}, {z})");
            Assert.Same(ground, hit.Collider);
            Assert.Equal(0.65f, hit.Distance, 3);
        }
    }

    private sealed class Conveyor : Behaviour
    {
        public RigidBody Body = null!;
        public Vector3 Velocity;
        protected internal override void OnPhysicsStep() => Body.MovePosition(Body.Position + Velocity * Time.FixedDeltaTime);
    }

    [Fact]
    public void BrakedRigRidesAlongOnMovingKinematicGround()
    {
        using var host = new HeadlessHost();
        var platform = PhysicsFixture.Box("Platform", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        platform.IsKinematic = true;
        var rig = WheelTestRig.Build("Rig", Vector3.Zero);
        rig.Root.Transform.Position += new Vector3(0f, 0.02f, 0f);
        foreach (var w in rig.Wheels) w.BrakeTorque = 3000f;
        host.Step(50, Dt);
        var mover = platform.SceneObject.AddComponent<Conveyor>();
        mover.Body = platform;
        mover.Velocity = new Vector3(2f, 0f, 0f); // sideways for the rig
        host.Step(150, Dt);
        output.WriteLine($"rig velocity {rig.Body.Velocity}");
        // the tyres hold on the moving ground: the rig is carried at the platform's speed
        Assert.True(Vector3.Distance(rig.Body.Velocity, mover.Velocity) < 0.01f);
        foreach (var w in rig.Wheels) Assert.True(w.IsGrounded);
    }
}
