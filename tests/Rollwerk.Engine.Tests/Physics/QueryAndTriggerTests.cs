/*
 * Tests for trigger messages, layer masks and raycasts against boxes, terrain and triangle meshes.
 * Scenes are built from the fixture's helpers or by hand, stepped with a headless host, and then
 * checked through Recorder logs or the static ray queries. Distances and message counts are worked
 * out from the geometry, with small tolerances. The default box collider is a unit cube and the
 * default sphere has a 0.5 m radius, which several of the expected values rely on.
 */
using System.Numerics;
using static Rollwerk.Engine.Tests.Physics.PhysicsFixture;

namespace Rollwerk.Engine.Tests.Physics;

public class QueryAndTriggerTests
{
    [Fact]
    public void Triggers_FireOnBothSides_ForAKinematicMover_WithStayEveryStep()
    {
        using var host = new HeadlessHost();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(5, 0, 0);
        var zc = zone.AddComponent<BoxCollider>();
        zc.Size = new Vector3(2, 2, 2); zc.IsTrigger = true;
        var zoneRec = zone.AddComponent<Recorder>();
        var mover = Box("Pad", new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        mover.IsKinematic = true;
        var moverRec = mover.SceneObject.AddComponent<Recorder>();
        // One step with the pad still outside the zone, so the later enter message comes from
        // movement and not from starting inside.
        host.Step(1, 0.02f);
        // 2 m/s along x: inside from x = 3.75 to 6.25, i.e. 1.25 s.
        for (int i = 0; i < 250; i++) { mover.MovePosition(new Vector3(i * 0.04f, 0, 0)); host.Step(1, 0.02f); }
        // Exactly one enter and one exit on each side shows that the overlap does not flicker
        // while the pad crosses.
        Assert.Equal(1, zoneRec.Count("enter"));
        Assert.Equal(1, moverRec.Count("enter"));
        Assert.Equal(1, zoneRec.Count("exit"));
        Assert.Equal(1, moverRec.Count("exit"));
        // The pad overlaps for 2.5 m at 0.04 m per step, about 62 steps. The range leaves room for
        // how the first and last steps are counted.
        Assert.InRange(zoneRec.Count("stay"), 55, 66);
        Assert.Equal(zoneRec.Count("stay"), moverRec.Count("stay"));
        // The first message on each side is the enter, and it must name the other object's
        // collider, not the receiver's own.
        Assert.Same(mover.GetComponent<BoxCollider>(), zoneRec.Triggers[0].Other);
        Assert.Same(zc, moverRec.Triggers[0].Other);
        Assert.InRange(mover.Position.X, 9.9f, 10f); // kinematic targets are reached exactly
    }

    [Fact]
    public void Triggers_SeeSleepingBodies_AndTriggerAgainstTrigger_AndStayPerCollider()
    {
        using var host = new HeadlessHost();
        Ground();
        var zone = new SceneObject("Zone");
        var zc = zone.AddComponent<BoxCollider>();
        zc.Size = new Vector3(6, 4, 6); zc.IsTrigger = true;
        var zoneRec = zone.AddComponent<Recorder>();
        // A body with two solid colliders and a trigger child.
        var car = Box("Car", new Vector3(0, 0.5f, 0), Vector3.One, 100f);
        var second = new SceneObject("Second", car.Transform);
        // At 1.2 m the second unit box stands 0.2 m clear of the first, and both are well inside
        // the 6 m zone.
        second.Transform.LocalPosition = new Vector3(1.2f, 0, 0);
        second.AddComponent<BoxCollider>();
        var sensor = new SceneObject("Sensor", car.Transform);
        var sc = sensor.AddComponent<SphereCollider>(); sc.IsTrigger = true; sc.Radius = 0.3f;
        var carRec = car.SceneObject.AddComponent<Recorder>();
        host.RunFor(3f, 0.02f); // long enough for the car to fall asleep
        Assert.True(car.IsSleeping);
        // Dropping what was logged while the car settled leaves just the messages of the single
        // step that follows, so the counts are per step.
        zoneRec.Triggers.Clear(); carRec.Triggers.Clear();
        host.Step(1, 0.02f);
        // The zone hears one stay per collider inside: two boxes and the sensor.
        Assert.Equal(3, zoneRec.Count("stay"));
        // The car's object hears the zone for each of its colliders (as the body they belong to),
        // the sensor-vs-zone pair included (both are triggers).
        Assert.Equal(3, carRec.Count("stay"));
        Assert.All(carRec.Triggers, t => Assert.Same(zc, t.Other));
    }

    [Fact]
    public void LayerMasks_FilterCollisionsAndRays()
    {
        using var host = new HeadlessHost();
        Ground(layer: 0);
        Engine.Physics.IgnoreLayerCollision(0, 9);
        // The layers are asked for in the opposite order to show that the ignore rule holds for
        // the pair, whichever comes first.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(9, 0));
        var ghost = Box("Ghost", new Vector3(0, 1, 0), Vector3.One);
        // The layer is changed before the first step, so the box never gets to touch the ground on
        // its default layer.
        ghost.SceneObject.Layer = 9;
        var solid = Box("Solid", new Vector3(3, 1, 0), Vector3.One);
        host.RunFor(1f, 0.02f);
        // One second of free fall is nearly 5 m, so a ghost that passes through the ground ends
        // far below -1.
        Assert.True(ghost.Position.Y < -1f, "the ignored layer falls through the ground");
        Assert.InRange(solid.Position.Y, 0.45f, 0.52f);

        var up = new Vector3(3, 5, 0);
        Assert.True(Engine.Physics.Raycast(up, -Vector3.UnitY, out var hit, 10f));
        Assert.Same(solid.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(solid, hit.RigidBody);
        // A mask holds one bit per layer: 1 << 0 admits layer 0 only.
        Assert.True(Engine.Physics.Raycast(up, -Vector3.UnitY, out hit, 10f, 1 << 0)); // the box is on layer 0 too
        // No step follows this change, so the next ray shows that the query uses the new layer at
        // once.
        solid.SceneObject.Layer = 4;
        Assert.True(Engine.Physics.Raycast(up, -Vector3.UnitY, out hit, 10f, 1 << 0));
        // With the box masked out the ray goes on to the ground, 5 m below its start. The ground
        // has no body, so the hit reports none.
        Assert.Equal("Ground", hit.Collider!.Name);
        Assert.Null(hit.RigidBody);
        Assert.InRange(hit.Distance, 4.99f, 5.01f);
        Assert.False(Engine.Physics.Raycast(up, -Vector3.UnitY, out _, 10f, 1 << 7));
        // The box's top is at about y = 1, and a 1 m ray from y = 5 ends at 4, short of
        // everything.
        Assert.False(Engine.Physics.Raycast(up, -Vector3.UnitY, out _, 1f));
        host.RunFor(0.5f, 0.02f);
        Assert.InRange(solid.Position.Y, 0.45f, 0.52f); // layer 4 still collides with the ground
    }

    [Fact]
    public void Rays_StartingInsideABox_DoNotHitIt_ButHitTriggersUnlessIgnored()
    {
        using var host = new HeadlessHost();
        var near = new SceneObject("Near");
        near.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 0, 4);
        var zc = zone.AddComponent<BoxCollider>(); zc.IsTrigger = true;
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(0, 0, 8);
        far.AddComponent<BoxCollider>();
        host.Step(1, 0.02f);
        // The near box spans z = -1 to 1, so this origin is inside it.
        var origin = new Vector3(0, 0, 0.5f);
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Equal("Zone", hit.Collider!.Name);
        // The zone's front face is at 4 - 0.5 = 3.5, which is 3 m from the origin at 0.5.
        Assert.InRange(hit.Distance, 2.99f, 3.01f);
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f, Engine.Physics.AllLayers, TriggerQuery.Ignore));
        Assert.Equal("Far", hit.Collider!.Name);
        var buffer = new RaycastHit[4];
        // The buffer has room for more than the two hits. Only the first n entries belong to this
        // query, so the checks below use Take(n), and they assume no order.
        int n = Engine.Physics.RaycastNonAlloc(origin, Vector3.UnitZ, buffer, 100f);
        Assert.Equal(2, n);
        Assert.Contains(buffer.Take(n), h => h.Collider!.Name == "Zone");
        Assert.Contains(buffer.Take(n), h => h.Collider!.Name == "Far");
        // From outside, the near box is hit on its face.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, out hit));
        Assert.Equal("Near", hit.Collider!.Name);
        Assert.InRange(hit.Distance, 1.99f, 2.01f);
        // The normal points back towards the ray's start, against its +z direction.
        Assert.True(hit.Normal.Z < -0.99f);
    }

    [Fact]
    public void TerrainRays_HitExactGridVertices()
    {
        using var host = new HeadlessHost();
        // 65 samples over 64 m give 1 m cells, and a height of 0.2 on a 10 m range puts the
        // surface at y = 2.
        var data = new TerrainData(new Vector3(64, 10, 64), 65, 8, 1);
        for (int j = 0; j < 65; j++) for (int i = 0; i < 65; i++) data.SetHeight(i, j, 0.2f);
        var t = new SceneObject("Terrain");
        // Shifted by half its width, the terrain is centred on the origin and its samples fall on
        // whole metres: world x = -5 is sample 27.
        t.Transform.Position = new Vector3(-32, 0, -32);
        t.AddComponent<Terrain>().Data = data;
        t.AddComponent<TerrainCollider>().Data = data;
        host.Step(1, 0.02f);
        // Each ray goes straight down onto a point where several cells meet, where a strict inside
        // test could let it slip through.
        for (int k = -5; k <= 5; k++)
        {
            Assert.True(Engine.Physics.Raycast(new Vector3(k, 10, k), -Vector3.UnitY, out var hit, 20f), $"vertex ray at {k}");
            Assert.InRange(hit.Point.Y, 1.99f, 2.01f);
        }
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0.5f, 4, 0.5f);
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<RigidBody>();
        host.RunFor(2f, 0.02f);
        // The ball rests one radius above the surface: 2 + 0.5 = 2.5.
        Assert.InRange(rb.Position.Y, 2.45f, 2.52f);
    }

    [Fact]
    public void MeshRays_HitThroughVerticesEdgesAndDiagonals()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.MeshGround(20);
        host.Step(1, 0.02f);
        // In order: two vertices, two cell edges, a point on a cell's diagonal (0.3 + 0.7 = 1) and
        // one inside a triangle. The grid lines of a size 20 ground lie on whole metres.
        var spots = new[] { new Vector3(0, 5, 0), new Vector3(3, 5, -2), new Vector3(0.5f, 5, 0), new Vector3(0, 5, 0.5f), new Vector3(0.3f, 5, 0.7f), new Vector3(-4.25f, 5, 3.75f) };
        foreach (var p in spots)
        {
            Assert.True(Engine.Physics.Raycast(p, -Vector3.UnitY, out var hit, 10f), $"ray at {p}");
            Assert.InRange(hit.Distance, 4.99f, 5.01f);
        }
    }
}
