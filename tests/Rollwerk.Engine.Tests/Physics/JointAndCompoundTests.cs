/*
 * Physics regression tests that build small scenes, step a headless host in fixed 0.02 s steps and
 * check where bodies, joints and ray hits end up. The first class covers hinge and configurable
 * joints; the second covers transform writes, compound shapes, convex mesh hulls and force modes.
 * Each test creates its HeadlessHost before any scene object, since the objects and the static
 * physics queries work with the running engine. Changes to a scene are followed by at least one
 * step before the result is read. Expected values come from hand calculation, with tolerances for
 * solver error.
 */
using System.Numerics;
using static Rollwerk.Engine.Tests.Physics.PhysicsFixture;

namespace Rollwerk.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Counts the callbacks as well as keeping the force, so a joint that reported its break twice
    /// would show up as 2.
    /// </summary>
    private sealed class BreakListener : Behaviour
    {
        public int Breaks; public float Force;
        protected internal override void OnJointBroken(float breakForce) { Breaks++; Force = breakForce; }
    }

    [Fact]
    public void Hinge_StaysWithinLimits_AndBreaksAboveItsThreshold()
    {
        using var host = new HeadlessHost();
        // A frame body held still, and a door hanging on a vertical hinge at its edge.
        var frame = Box("Frame", new Vector3(0, 2, 0), new Vector3(0.2f, 2, 0.2f), 500f);
        // The frame stays a dynamic 500 kg body. It is held by zeroing its velocities before each
        // step, so whatever the door passes on through the hinge cannot build up.
        frame.UseGravity = false;
        var door = Box("Door", new Vector3(0.6f, 2, 0), new Vector3(1f, 1.8f, 0.05f), 20f);
        var hinge = door.SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = frame;
        // The anchor is in the door's local space. The door's centre is at x = 0.6, so -0.5 lands
        // at x = 0.1, which is the frame's face (half of its 0.2 m width).
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-30, 45);
        var listener = door.SceneObject.AddComponent<BreakListener>();
        // The extremes are tracked over the whole run, because the angle at the end alone would
        // miss an overshoot that had already swung back.
        float minA = 0, maxA = 0;
        for (int i = 0; i < 150; i++)
        {
            frame.Velocity = Vector3.Zero; frame.AngularVelocity = Vector3.Zero;
            // Push it hard one way, then the other.
            door.AddTorque(new Vector3(0, i < 75 ? 60f : -60f, 0));
            // The torque added above counts for this one step only, so the loop has to add it
            // again each time.
            host.Step(1, 0.02f);
            minA = MathF.Min(minA, hinge.Angle); maxA = MathF.Max(maxA, hinge.Angle);
        }
        // Slammed at about 13 rad/s (15° per step), the stops hold within a few degrees.
        Assert.InRange(maxA, 42f, 49.5f);
        // The lower bound allows 6° past the -30° stop; the upper one demands that the door really
        // came within 3° of it. Without the upper bound a door that never moved would pass.
        Assert.InRange(minA, -36f, -27f);
        // Two seconds of steady push in the positive direction, long enough for any bounce off the
        // stop to die out before the resting angle is read.
        for (int i = 0; i < 100; i++) { frame.Velocity = Vector3.Zero; frame.AngularVelocity = Vector3.Zero; door.AddTorque(new Vector3(0, 60f, 0)); host.Step(1, 0.02f); }
        Assert.InRange(hinge.Angle, 43f, 46.5f); // pressed against the stop it rests at the limit
        // The door stays on its hinge: the anchor and the frame's edge stay together.
        Assert.True(Vector3.Distance(hinge.AnchorWorldPosition, frame.Transform.TransformPoint(new Vector3(0.1f, 0, 0))) < 0.05f, $"{hinge.AnchorWorldPosition} vs {frame.Transform.TransformPoint(new Vector3(0.1f, 0, 0))}");
        Assert.Equal(0, listener.Breaks);

        // The threshold is set only now, so the slamming above cannot trip it. The two quiet steps
        // show that carrying the door, about 20 × 9.81 = 196 N, stays far below 2000 N.
        hinge.BreakForce = 2000f;
        host.Step(2, 0.02f);
        Assert.Equal(0, listener.Breaks);
        // Taking 40 m/s from 20 kg within one 0.02 s step would need 20 × 40 / 0.02 = 40,000 N, so
        // even a small part of that passes the threshold.
        door.Velocity = new Vector3(0, 0, 40f); // a hard yank
        host.Step(1, 0.02f);
        Assert.Equal(1, listener.Breaks);
        Assert.True(listener.Force > 2000f);
        // Breaking also removes the joint component, so a fresh lookup on the door must find no
        // live hinge.
        Assert.Null(door.GetComponent<HingeJoint>().Alive());
        float y = door.Position.Y;
        // Half a second of free fall covers about 0.5 × 9.81 × 0.25 = 1.2 m, hence the check for
        // more than 1 m. The frame still needs holding, as it remains dynamic.
        for (int i = 0; i < 25; i++) { frame.Velocity = Vector3.Zero; frame.AngularVelocity = Vector3.Zero; host.Step(1, 0.02f); }
        Assert.True(door.Position.Y < y - 1f, "the door falls once the hinge is gone");
    }

    [Fact]
    public void HingeSpring_PullsTowardsItsTarget()
    {
        using var host = new HeadlessHost();
        var frame = Box("Frame", new Vector3(0, 2, 0), new Vector3(0.2f, 2, 0.2f), 500f);
        // Being kinematic, this frame needs no velocity reset between steps, so RunFor can be used
        // in place of a hand-written loop.
        frame.IsKinematic = true;
        var door = Box("Door", new Vector3(0.6f, 2, 0), new Vector3(1f, 1.8f, 0.05f), 20f);
        door.UseGravity = false;
        var hinge = door.SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = frame;
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.UseSpring = true;
        // The third value is the target angle in degrees, as the range checked below shows. No
        // limits are set, so the spring alone decides where the door stops.
        hinge.Spring = new JointSpring(400f, 40f, 30f);
        host.RunFor(4f, 0.02f);
        Assert.InRange(hinge.Angle, 28f, 32f);
        hinge.Spring = new JointSpring(400f, 40f, -20f); // rewritten at run time
        host.RunFor(4f, 0.02f);
        // The second target lies on the other side of zero, so the spring is seen to pull both
        // ways and to pick up a new setting while running.
        Assert.InRange(hinge.Angle, -22f, -18f);
        // Positive angles turn the door by Quat.AngleAxis(+angle, axis).
        var expected = Vector3.Transform(Vector3.UnitX, Quat.AngleAxis(hinge.Angle, Vector3.UnitY));
        // A dot product above 0.99 means less than about 8° between the directions. With the sign
        // reversed at -20° they would be 40° apart and the dot product only 0.77.
        Assert.True(Vector3.Dot(door.Transform.Right, expected) > 0.99f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0.005f)]                 // no spring: a hard limit
    [InlineData(2000f, 200f, 0.044f, 0.054f)]        // sags m g / k = 0.049 m past the limit
    [InlineData(1e7f, 1e6f, 0f, 0.001f)]             // the coupling's spring: as good as hard
    public void LinearLimitSpring_HoldsPastTheLimitLikeASpring(float spring, float damper, float minSag, float maxSag)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Weight");
        // The weight starts exactly 1 m below the world anchor at y = 10, already at its limit, so
        // there is no free drop to jerk the joint first.
        o.Transform.Position = new Vector3(0, 9, 0);
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 10f;
        var joint = o.AddComponent<ConfigurableJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = new Vector3(0, 10, 0); // in the world
        // With three limited axes the weight hangs as if on a 1 m tether: free inside the limit,
        // held once it reaches it.
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Limited;
        joint.LinearLimit = new SoftJointLimit(1f);
        joint.LinearLimitSpring = new SoftJointLimitSpring(spring, damper);
        host.RunFor(3f, 0.02f);
        // Depth below the anchor minus the 1 m limit. A body resting at y = 8.951 gives 10 - 8.951
        // - 1 = 0.049 m.
        float sag = 10f - rb.Position.Y - 1f;
        Assert.InRange(sag, minSag, maxSag);
        // Only the middle row has a sag large enough to scale. Halving the damper while quartering
        // the spring keeps the damping ratio, since c / √k stays the same (200 / √2000 = 100 /
        // √500).
        if (spring > 0f && spring < 1e5f)
        {
            // Rewritten at run time: a quarter of the stiffness sags four times as far.
            joint.LinearLimitSpring = new SoftJointLimitSpring(spring / 4f, damper / 2f);
            host.RunFor(3f, 0.02f);
            // The expected sag is now 10 × 9.81 / 500 = 0.196 m, inside the scaled range of 0.176
            // to 0.216 m.
            Assert.InRange(10f - rb.Position.Y - 1f, 4f * minSag, 4f * maxSag);
        }
    }

    [Fact]
    public void SlackCouplingReeledIn_PullsTheTrailer()
    {
        using var host = new HeadlessHost();
        Ground();
        var car = Box("Car", new Vector3(0, 0.6f, 0), new Vector3(2, 1, 4), 1500f);
        // A kinematic car is not dragged back by the trailer, so any closing of the gap is the
        // trailer's own movement.
        car.IsKinematic = true;
        var trailer = Box("Trailer", new Vector3(0, 0.6f, -6f), new Vector3(2, 1, 4), 300f);
        // Both boxes start 0.1 m above their resting height. The trailer settles before the joint
        // is added, so the gap measured later is not disturbed by the landing.
        host.RunFor(0.5f, 0.02f);
        var joint = trailer.SceneObject.AddComponent<ConfigurableJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedBody = car;
        // The coupling points sit 2.2 m from each centre: the car's at z = -2.2, the trailer's at
        // -6 + 2.2 = -3.8. That leaves the 1.6 m gap checked below.
        joint.ConnectedAnchor = new Vector3(0, 0, -2.2f);
        joint.Anchor = new Vector3(0, 0, 2.2f);
        joint.Axis = Vector3.UnitY;
        joint.XMotion = JointMotion.Locked; joint.YMotion = JointMotion.Limited; joint.ZMotion = JointMotion.Locked;
        joint.AngularXMotion = JointMotion.Limited; joint.AngularYMotion = JointMotion.Limited; joint.AngularZMotion = JointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-100); joint.HighAngularXLimit = new SoftJointLimit(100);
        joint.AngularYLimit = new SoftJointLimit(20); joint.AngularZLimit = new SoftJointLimit(13);
        float gap = Vector3.Distance(car.Transform.TransformPoint(joint.ConnectedAnchor), trailer.Transform.TransformPoint(joint.Anchor));
        // Setting the limit to the measured gap makes the coupling just slack. A smaller value
        // would pull the trailer at once and fail the check after the five steps.
        joint.LinearLimit = new SoftJointLimit(gap);
        joint.LinearLimitSpring = new SoftJointLimitSpring(1e7f, 1e6f);
        Assert.InRange(gap, 1.55f, 1.65f);
        host.Step(5, 0.02f);
        Assert.InRange(trailer.Position.Z, -6.05f, -5.95f); // slack: nothing pulls yet
        for (int i = 0; i < 150; i++)
        {
            float l = joint.LinearLimit.Limit;
            // Each pass shortens the limit by 4%: 1.6, 1.536, 1.475 and so on. It falls under 0.01
            // after about 125 passes and is then set to exactly 0, which the shrinking alone would
            // never reach. The remaining passes let the trailer catch up.
            joint.LinearLimit = new SoftJointLimit(l < 0.01f ? 0f : l + (0f - l) * 0.04f);
            host.Step(1, 0.02f);
        }
        float d = Vector3.Distance(car.Transform.TransformPoint(joint.ConnectedAnchor), trailer.Transform.TransformPoint(joint.Anchor));
        Assert.True(d < 0.1f, $"coupling points {d} m apart");
        // With the points together the trailer's centre is 2.2 + 2.2 = 4.4 m behind the car at z =
        // 0, so it has to have come from -6 to about -4.4.
        Assert.True(trailer.Position.Z > -4.5f);
        // Pulled along: driving the car drags the trailer.
        for (int i = 0; i < 50; i++) { car.MovePosition(car.Position + new Vector3(0, 0, 0.04f)); host.Step(1, 0.02f); }
        // The car has moved 50 × 0.04 = 2 m, so the distance between the two is checked and not
        // the trailer's position. It should still be near -4.4.
        Assert.InRange(trailer.Position.Z - car.Position.Z, -4.6f, -4.3f);
    }
}

public class CompoundAndTransformTests
{
    [Fact]
    public void WritingATransform_MovesTheBody_AndAStaticCollider()
    {
        using var host = new HeadlessHost();
        Ground();
        var box = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 5f);
        host.RunFor(1f, 0.02f);
        box.Transform.Position = new Vector3(7, 3, 2);
        host.Step(1, 0.02f);
        Assert.InRange(box.Position.X, 6.99f, 7.01f);
        // One step of falling is only about 9.81 × 0.02² = 0.004 m. Below 3 shows the body is
        // awake and simulated; above 2.9 shows it fell from the new place.
        Assert.True(box.Position.Y < 3f && box.Position.Y > 2.9f, "it falls from where it was put");
        host.RunFor(2f, 0.02f);
        Assert.InRange(box.Position.Y, 0.45f, 0.52f);

        var wall = new SceneObject("Wall");
        // No RigidBody is added, so the wall is a static collider and only the transform write can
        // move it.
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 4);
        wall.Transform.Position = new Vector3(0, 2, 20);
        host.Step(1, 0.02f);
        // The ray runs along z = 10 while the wall spans z = 18 to 22, so it must miss.
        Assert.False(Engine.Physics.Raycast(new Vector3(-5, 1, 10), Vector3.UnitX, out _, 10f));
        wall.Transform.Position = new Vector3(0, 2, 10);
        host.Step(1, 0.02f);
        Assert.True(Engine.Physics.Raycast(new Vector3(-5, 1, 10), Vector3.UnitX, out var hit, 10f));
        // The wall is 1 m thick around x = 0, so its near face is at -0.5, which is 4.5 m from the
        // ray's start at -5.
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
    }

    [Fact]
    public void Compound_FollowsTheHierarchy_ChildBodyLeavesAndReturns()
    {
        using var host = new HeadlessHost();
        Ground();
        var car = Box("Car", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), 100f);
        // The door is parented to the car and has no body of its own, which is what makes its
        // collider part of the car's compound.
        var door = new SceneObject("Door", car.Transform);
        door.Transform.LocalPosition = new Vector3(2, 0, 0);
        var doorCol = door.AddComponent<BoxCollider>();
        host.RunFor(1.5f, 0.02f);
        // The door is part of the car's shape: a ray from above hits it and reports the car's body.
        Assert.True(Engine.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(doorCol, hit.Collider);
        Assert.Same(car, hit.RigidBody);
        // Shape centre moved towards the door (volume weighted: 4 m³ at 0, 1 m³ at 2).
        Assert.InRange(car.CenterOfMass.X, 0.39f, 0.41f);

        // Moving the child relative to the body moves its shape.
        door.Transform.LocalPosition = new Vector3(0, 0, 2.5f);
        host.Step(1, 0.02f);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 2.5f), -Vector3.UnitY, out hit, 10f));
        Assert.Same(doorCol, hit.Collider);

        // Its own body takes it out of the compound, though it stays a child.
        var doorBody = door.AddComponent<RigidBody>();
        doorBody.Mass = 10f;
        host.Step(1, 0.02f);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 2.5f), -Vector3.UnitY, out hit, 10f));
        Assert.Same(doorBody, hit.RigidBody);
        Assert.Same(car.Transform, door.Transform.Parent);
        host.RunFor(1f, 0.02f);
        Assert.InRange(door.Transform.Position.Y, 0.45f, 0.52f); // it fell on its own
        // Removing the body puts it back.
        EngineObject.Destroy(doorBody);
        host.Step(2, 0.02f);
        // The ray starts above the door's current position, not a fixed point, because the door
        // moved on its own while it had a body.
        Assert.True(Engine.Physics.Raycast(door.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Same(car, hit.RigidBody);

        // A disabled collider leaves; enabling brings it back.
        doorCol.Enabled = false;
        host.Step(1, 0.02f);
        // Either result is right: no hit, or a hit on something else. With the door gone the ray
        // can carry on down to the ground.
        Assert.True(!Engine.Physics.Raycast(door.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f) || !ReferenceEquals(hit.Collider, doorCol));
        doorCol.Enabled = true;
        host.Step(1, 0.02f);
        Assert.True(Engine.Physics.Raycast(door.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Same(doorCol, hit.Collider);
    }

    /// <summary>
    /// Lays a (subdivisions + 1)² grid of points on each of the six faces; 40 subdivisions give 41
    /// × 41 × 6 = 10,086 vertices. Points on edges and corners are repeated by the faces that share
    /// them.
    /// </summary>
    private static Mesh Cube(float half, int subdivisions)
    {
        // A dense cube surface: many vertices, same hull.
        var v = new List<Vector3>();
        for (int i = 0; i <= subdivisions; i++)
            for (int j = 0; j <= subdivisions; j++)
            {
                // Both coordinates run from -half to +half with the ends included: for half = 0.5
                // and 40 subdivisions, i = 0 gives -0.5, 20 gives 0 and 40 gives 0.5.
                float a = -half + 2 * half * i / subdivisions, b = -half + 2 * half * j / subdivisions;
                v.Add(new(a, b, -half)); v.Add(new(a, b, half)); v.Add(new(a, -half, b)); v.Add(new(a, half, b)); v.Add(new(-half, a, b)); v.Add(new(half, a, b));
            }
        // Vertices 0 and 2 coincide, so the single triangle has no area. The hull can only come
        // from the vertices.
        var m = new Mesh("cube") { Vertices = v.ToArray(), Triangles = [0, 1, 2] };
        return m;
    }

    [Fact]
    public void ConvexMeshCollider_SampledHull_RebuiltOnlyWhenReassigned()
    {
        using var host = new HeadlessHost();
        Ground();
        var mesh = Cube(0.5f, 40); // ~10,000 vertices
        var o = new SceneObject("Hull");
        o.Transform.Position = new Vector3(0, 2, 0);
        var mc = o.AddComponent<MeshCollider>();
        mc.SharedMesh = mesh;
        var rb = o.AddComponent<RigidBody>();
        host.RunFor(2f, 0.02f);
        // Resting with its centre near 0.5 shows that the sampled hull kept the cube's full half
        // height.
        Assert.InRange(rb.Position.Y, 0.45f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.01f);
        Assert.True(mc.Proxy!.Convex is Jitter2.Collision.Shapes.PointCloudShape);

        // Stretch the mesh upwards by 1 m: nothing changes until the mesh is assigned again.
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Length; i++) if (verts[i].Y > 0) verts[i].Y += 1f;
        // The edited array is written back to the mesh, yet the collider must keep the hull it
        // built earlier.
        mesh.Vertices = verts;
        host.Step(1, 0.02f);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        // The old hull still has its top at 0.5 + 0.5 = 1 m.
        Assert.InRange(hit.Point.Y, 0.95f, 1.05f);
        // Going through null makes the next line a real change of value, although it assigns the
        // same mesh object as before.
        mc.SharedMesh = null;
        mc.SharedMesh = mesh;
        host.Step(1, 0.02f);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f));
        // The top vertices moved from 0.5 to 1.5 above the body's origin, which rests near y =
        // 0.5, so the rebuilt hull is hit at about 2 m.
        Assert.InRange(hit.Point.Y, 1.9f, 2.05f);
    }

    [Fact]
    public void Forces_ModesAndCentreOfMass()
    {
        using var host = new HeadlessHost();
        var body = Box("Probe", Vector3.Zero, Vector3.One, 2f);
        body.UseGravity = false; body.AngularDrag = 0f;
        host.Step(1, 0.02f);
        body.AddForce(new Vector3(10, 0, 0));                              // 10 N for one step: Δv = 0.1
        body.AddForce(new Vector3(0, 1, 0), ForceMode.Acceleration);       // Δv = 0.02
        body.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);            // Δv = 2
        body.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);     // Δv = 1
        host.Step(1, 0.02f);
        Assert.Equal(0.1f, body.Velocity.X, 4);
        Assert.Equal(0.02f, body.Velocity.Y, 4);
        // Two modes add up on this axis: the impulse is divided by the mass, 4 / 2 = 2, and the
        // velocity change of 1 is not.
        Assert.Equal(3f, body.Velocity.Z, 4);
        body.Velocity = Vector3.Zero;
        body.AddTorque(new Vector3(8, 0, 0), ForceMode.VelocityChange);
        host.Step(1, 0.02f);
        Assert.Equal(8f, body.AngularVelocity.X, 3);
        // A point 1 m from the centre, at right angles to the spin axis, moves at ω × r = 8 × 1 =
        // 8 m/s. Subtracting the body's velocity leaves only the part due to rotation.
        Assert.Equal(8f, (body.GetPointVelocity(body.WorldCenterOfMass + Vector3.UnitY) - body.Velocity).Length(), 3);
        body.MaxAngularVelocity = 5f;
        host.Step(1, 0.02f);
        // The spin of 8 rad/s is cut to the new cap during the step, with no torque applied.
        Assert.Equal(5f, body.AngularVelocity.Length(), 3);

        // A centre of mass set off the middle: a push there does not spin the body.
        body.AngularVelocity = Vector3.Zero; body.Velocity = Vector3.Zero;
        body.CenterOfMass = new Vector3(0, -0.4f, 0);
        host.Step(1, 0.02f);
        body.AddForceAtPosition(new Vector3(5, 0, 0), body.WorldCenterOfMass, ForceMode.Impulse);
        host.Step(1, 0.02f);
        Assert.True(body.AngularVelocity.Length() < 1e-4f);
        // The transform's origin now lies 0.4 m above the centre of mass, so the same push has a
        // lever arm: 5 × 0.4 = 2 N·m·s of angular impulse, enough to spin the body.
        body.AddForceAtPosition(new Vector3(5, 0, 0), body.Transform.Position, ForceMode.Impulse);
        host.Step(1, 0.02f);
        Assert.True(body.AngularVelocity.Length() > 1f);
        // Effective mass: the full mass along the line through the centre.
        Assert.Equal(2f, body.EffectiveMassAt(body.WorldCenterOfMass, Vector3.UnitX), 3);
        // Off the line through the centre the body can also give way by turning. The effective
        // mass is 1 / (1/m + r²/I), which is below m for any lever arm r above zero.
        Assert.True(body.EffectiveMassAt(body.WorldCenterOfMass + Vector3.UnitY, Vector3.UnitX) < 2f);
    }
}
