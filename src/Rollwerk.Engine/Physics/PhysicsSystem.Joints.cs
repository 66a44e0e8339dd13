/*
 * Keeps joint components matched to constraints in the physics world. Joints register when they
 * become active, but their constraints are made in the pre-step pass, which also rebuilds a joint
 * whose connected body has changed. The post-step pass measures the load on each built joint,
 * tears down those over their limit and queues the break notices for later delivery. A non-null J1
 * marks a joint as built, and Registered mirrors membership of the joint list.
 */
using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollwerk.Engine;

public sealed partial class PhysicsSystem
{
    private readonly List<PhysicsJoint> _joints = new();
    /// <summary>
    /// Number of built joints that suppress collision for a body pair, keyed with the smaller id
    /// first, so ids 7 and 3 give (3, 7) in either order.
    /// </summary>
    private readonly Dictionary<(ulong, ulong), int> _ignoredPairs = new();
    private readonly List<(SceneObject Target, float Force)> _jointBreaks = new();

    private static (ulong, ulong) PairKey(JBody a, JBody b) => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    internal bool IsPairIgnored(JBody a, JBody b) => _ignoredPairs.ContainsKey(PairKey(a, b));

    internal void JointChanged(PhysicsJoint j)
    {
        bool active = !j.IsDestroyed && j.EnabledHookState && j.SceneObject.ActiveInHierarchy;
        // Registering only flags the joint; its constraints are made in the next pre-step. The
        // Registered test keeps repeated calls from adding it twice.
        if (active && !j.Registered) { j.Registered = true; j.NeedsBuild = true; _joints.Add(j); }
        else if (!active && j.Registered) { j.Registered = false; TearDown(j); _joints.Remove(j); }
    }

    internal void JointRemoved(PhysicsJoint j)
    {
        if (j.Registered) { j.Registered = false; TearDown(j); _joints.Remove(j); }
    }

    private void TearDown(PhysicsJoint j)
    {
        foreach (var c in j.Constraints) if (c.IsValid) World.Remove(c);
        j.Constraints.Clear();
        // Must run before J1 and J2 are cleared, as the key comes from them. With two joints on a
        // pair the count drops from 2 to 1 and the pair stays ignored until the second goes.
        if (j.IgnoringPair && j.J1 is not null && j.J2 is not null)
        {
            var key = PairKey(j.J1, j.J2);
            if (_ignoredPairs.TryGetValue(key, out int n)) { if (n <= 1) _ignoredPairs.Remove(key); else _ignoredPairs[key] = n - 1; }
        }
        j.IgnoringPair = false;
        j.J1 = j.J2 = null;
        if (j is HingeJoint h) h.Forget(); else if (j is ConfigurableJoint cj) cj.Forget();
    }

    /// <summary>A body left the world: its joints lose their constraints and are built again when it returns.</summary>
    private void RemoveJointsOf(JBody body)
    {
        foreach (var j in _joints)
            if (ReferenceEquals(j.J1, body) || ReferenceEquals(j.J2, body)) { TearDown(j); j.NeedsBuild = true; }
    }

    private void JointsPreStep(float dt)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Broken) continue;
            // A build that failed or was put off leaves J1 null and no constraints, so it is tried
            // again each step.
            if (j.NeedsBuild || (j.J1 is null && j.Constraints.Count == 0)) TryBuild(j);
            if (j.J1 is null) continue;
            var connected = j.ConnectedBody;
            if (!ReferenceEquals(connected?.J ?? World.NullBody, j.J2)) { TearDown(j); TryBuild(j); if (j.J1 is null) continue; }
            try { j.PreStep(this, dt); } catch (Exception e) { Log.Exception(e, j); }
        }
    }

    private void TryBuild(PhysicsJoint j)
    {
        TearDown(j);
        j.NeedsBuild = false;
        var own = j.SceneObject.GetComponent<RigidBody>();
        if (own is null || own.J is null) { j.NeedsBuild = own is not null; return; }
        var connected = j.ConnectedBody;
        if (connected is not null && connected.J is null) { j.NeedsBuild = true; return; }
        if (ReferenceEquals(connected, own)) { Log.Warning($"[{j.Name}] a joint cannot connect a body to itself"); return; }
        var j1 = own.J; var j2 = connected?.J ?? World.NullBody;
        var t1 = own.Transform;
        // Build in the captured frame: this body turned to keep the captured rotation relative to the other.
        var q2Now = connected?.Transform.Rotation ?? Quaternion.Identity;
        // With rotations about one axis, captured at 0° (connected) and 30° (own), a connected
        // body now at 90° gives 120°.
        var frame1 = Quaternion.Normalize(q2Now * Quaternion.Inverse(j.CapturedConnected) * j.CapturedOwn);
        // The body is posed in the captured frame only while Build runs; the finally block puts it
        // back even if Build throws.
        var savedPos = j1.Position; var savedRot = j1.Orientation;
        var objectPos = t1.Position;
        j1.Orientation = JConvert.Q(frame1);
        // The simulation body's position is its centre of mass, hence the rotated offset from the
        // object's position.
        j1.Position = JConvert.V(objectPos + Vector3.Transform(own.ComInUse, frame1));
        var scale = t1.LossyScale;
        var anchor1 = objectPos + Vector3.Transform(j.Anchor * scale, frame1);
        Vector3 anchor2;
        if (j.AutoConfigureConnectedAnchor) anchor2 = anchor1;
        else anchor2 = connected is not null ? connected.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;
        try
        {
            j.Build(this, j1, j2, anchor1, anchor2, frame1);
            // Set only once Build has returned, so an exception leaves J1 null and the steps below
            // are skipped.
            j.J1 = j1; j.J2 = j2;
        }
        catch (Exception e) { Log.Exception(e, j); foreach (var c in j.Constraints) if (c.IsValid) World.Remove(c); j.Constraints.Clear(); }
        finally
        {
            j1.Orientation = savedRot;
            j1.Position = savedPos;
        }
        if (j.J1 is null) return;
        if (!j.EnableCollision && !ReferenceEquals(j2, World.NullBody))
        {
            var key = PairKey(j1, j2);
            _ignoredPairs[key] = _ignoredPairs.TryGetValue(key, out int n) ? n + 1 : 1;
            j.IgnoringPair = true;
            j1.ClearContactCache();
        }
        j1.SetActivationState(true);
        if (!ReferenceEquals(j2, World.NullBody)) j2.SetActivationState(true);
    }

    private void JointsPostStep()
    {
        float sub = _dt / World.SubstepCount;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.J1 is null || j.Broken) continue;
            j.Measure(sub, out float force, out float torque);
            j.CurrentForce = force; j.CurrentTorque = torque;
            // Either limit is enough, and a load exactly at the limit holds.
            if (force > j.BreakForce || torque > j.BreakTorque)
            {
                j.Broken = true;
                TearDown(j);
                _jointBreaks.Add((j.SceneObject, force));
                j.Registered = false;
                // Stepping back keeps the joint that moves into this slot from being skipped:
                // after removing index 2, index 2 is visited again.
                _joints.RemoveAt(i--);
                EngineObject.Destroy(j);
            }
        }
    }

    private void DeliverJointBreaks()
    {
        for (int i = 0; i < _jointBreaks.Count; i++) EngineLoop.SendJointBroken(_jointBreaks[i].Target, _jointBreaks[i].Force);
        _jointBreaks.Clear();
    }
}
