using System.Numerics;
using Jitter2.LinearMath;

namespace Rollwerk.Engine;

public sealed partial class RigidBody
{
    /// <summary>Body position (the object's world position).</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    /// <summary>Body rotation (the object's world rotation).</summary>
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>World-space centre of mass.</summary>
    public Vector3 WorldCenterOfMass => J is not null && !MassDirty ? JConvert.V(J.Position) : Transform.TransformPoint(CenterOfMass);

    /// <summary>Moves a kinematic body to a position over the next step, pushing what it touches (a
    /// dynamic body is moved too, keeping its velocity).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!position.IsFinite()) return;
        if (IsKinematic) { MoveTarget = position; HasMoveTarget = true; }
        else Transform.Position = position;
    }

    /// <summary>Turns a kinematic body to a rotation over the next step (a dynamic body is turned at once).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (IsKinematic) { RotateTarget = Quat.Normalize(rotation); HasRotateTarget = true; }
        else Transform.Rotation = rotation;
    }

    /// <summary>Adds a force at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFinite()) return;
        float dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: PendingLinearImpulse += force * dt; break;
            case ForceMode.Acceleration: PendingDv += force * dt; break;
            case ForceMode.Impulse: PendingLinearImpulse += force; break;
            default: PendingDv += force; break;
        }
    }

    /// <summary>Adds a force in the body's local frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Adds a force at a world point (also producing torque). The mass-independent modes
    /// act as the force that gives the body's mass that acceleration or velocity change.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFinite() || !position.IsFinite()) return;
        float dt = Time.FixedDeltaTime;
        Vector3 j = mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * (Mass * dt),
            ForceMode.Impulse => force,
            _ => force * Mass,
        };
        PendingLinearImpulse += j;
        PendingAngularImpulse += Vector3.Cross(position - WorldCenterOfMass, j);
    }

    /// <summary>Adds a world-space torque; with <see cref="ForceMode.VelocityChange"/> the value is added in rad/s directly.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!torque.IsFinite()) return;
        float dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularImpulse += torque * dt; break;
            case ForceMode.Acceleration: PendingDw += torque * dt; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            default: PendingDw += torque; break;
        }
    }

    /// <summary>Adds a torque in the body's local frame.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Wakes the body if it sleeps.</summary>
    public void WakeUp() => J?.SetActivationState(true);

    // ------------------------------------------------------------------ for the engine's own components

    /// <summary>Applies an impulse (N·s) at a world point; it changes the velocity at once, so called
    /// from a step participant it acts in this step.</summary>
    internal void ApplyImpulseAtPoint(Vector3 impulse, Vector3 worldPoint)
    {
        var j = J;
        if (j is null || IsKinematic || !impulse.IsFinite()) return;
        var ji = JConvert.V(impulse); var jp = JConvert.V(worldPoint);
        j.ApplyImpulse(ji, jp, true);
    }

    /// <summary>Applies a linear impulse at the centre of mass and an angular impulse together, acting
    /// at once and waking the body: the sum of several impulses at points, with one refresh of the
    /// body's swept bounds instead of one per impulse.</summary>
    internal void ApplyImpulses(Vector3 linearImpulse, Vector3 angularImpulse)
    {
        var j = J;
        if (j is null || IsKinematic || !linearImpulse.IsFinite() || !angularImpulse.IsFinite()) return;
        if (linearImpulse == Vector3.Zero && angularImpulse == Vector3.Zero) return;
        j.SetActivationState(true);
        ref var d = ref j.Data;
        var ji = JConvert.V(linearImpulse);
        var li = JConvert.V(angularImpulse);
        SetVelocities(j, d.Velocity + JVector.Multiply(ji, d.InverseMassVector), d.AngularVelocity + JVector.Transform(li, d.InverseInertiaWorld));
    }

    /// <summary>Sets both velocities of a dynamic body with a single refresh of its swept bounds (each
    /// setter refreshes them on its own when the body has continuous collision).</summary>
    internal static void SetVelocities(Jitter2.Dynamics.RigidBody j, JVector linear, JVector angular)
    {
        ref var d = ref j.Data;
        if (linear != d.Velocity)
        {
            d.AngularVelocity = angular;
            j.Velocity = linear;
        }
        else j.AngularVelocity = angular;
    }

    /// <summary>Applies an impulse at the centre of mass, acting at once.</summary>
    internal void ApplyImpulse(Vector3 impulse)
    {
        var j = J;
        if (j is null || IsKinematic || !impulse.IsFinite()) return;
        var ji = JConvert.V(impulse);
        j.ApplyImpulse(ji, true);
    }

    /// <summary>Applies an angular impulse (N·m·s), acting at once.</summary>
    internal void ApplyAngularImpulse(Vector3 angularImpulse)
    {
        var j = J;
        if (j is null || IsKinematic || !angularImpulse.IsFinite()) return;
        var w = JConvert.V(j.AngularVelocity) + JConvert.Mul(j.Data.InverseInertiaWorld, angularImpulse);
        j.AngularVelocity = JConvert.V(w);
        j.SetActivationState(true);
    }

    /// <summary>1 / mass (0 for kinematic bodies).</summary>
    internal float InverseMass => IsKinematic ? 0f : 1f / Mass;

    /// <summary>World inverse inertia applied to a vector (zero for kinematic bodies).</summary>
    internal Vector3 InverseInertiaTimes(Vector3 v) => J is null || IsKinematic ? Vector3.Zero : JConvert.Mul(J.Data.InverseInertiaWorld, v);

    /// <summary>Mass the body opposes to an impulse along <paramref name="direction"/> at a world point:
    /// 1 / (1/m + (r×d)·I⁻¹(r×d)). Infinite for kinematic bodies.</summary>
    internal float EffectiveMassAt(Vector3 worldPoint, Vector3 direction)
    {
        if (J is null || IsKinematic) return float.PositiveInfinity;
        float len = direction.Length();
        if (len < 1e-12f) return Mass;
        var d = direction / len;
        var rxd = Vector3.Cross(worldPoint - JConvert.V(J.Position), d);
        float k = 1f / Mass + Vector3.Dot(rxd, JConvert.Mul(J.Data.InverseInertiaWorld, rxd));
        return k > 0 ? 1f / k : float.PositiveInfinity;
    }
}

public static partial class Physics
{
    /// <summary>Bit b of entry a is set when layers a and b collide.</summary>
    internal static readonly uint[] LayerMasks = NewMasks();

    internal static uint[] NewMasks() { var m = new uint[32]; Array.Fill(m, 0xFFFFFFFFu); return m; }

    /// <summary>Nearest hit along a ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. Triggers are hit unless <paramref name="triggers"/> says ignore.
    /// A ray that starts inside a collider does not hit that collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Collide)
    {
        var sys = PhysicsSystem.Current;
        if (sys is null) { hit = default; return false; }
        return sys.Raycast(origin, direction, maxDistance, (uint)layerMask, triggers == TriggerQuery.Collide, null, out hit);
    }

    /// <summary>Fills <paramref name="results"/> with hits along the ray (unsorted, one per collider)
    /// and returns their count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Collide)
    {
        var sys = PhysicsSystem.Current;
        if (sys is null || results is null || results.Length == 0) return 0;
        return sys.RaycastAll(origin, direction, maxDistance, (uint)layerMask, triggers == TriggerQuery.Collide, results);
    }

    /// <summary>Sets whether bodies on layers a and b collide (both directions).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        a &= 31; b &= 31;
        uint before = LayerMasks[a];
        if (ignore) { LayerMasks[a] &= ~(1u << b); LayerMasks[b] &= ~(1u << a); }
        else { LayerMasks[a] |= 1u << b; LayerMasks[b] |= 1u << a; }
        if (before != LayerMasks[a]) PhysicsSystem.Current?.LayerMatrixChanged();
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => (LayerMasks[a & 31] & (1u << (b & 31))) == 0;
}

/// <summary>The contact a body's contact hooks receive, for one touching body pair. The instance is
/// reused by the engine: copy what you keep past the hook. Sign conventions: normals point into the
/// receiving body (from the other party towards it); <see cref="RelativeVelocity"/> is the other
/// party's velocity minus this body's at the contact, so a head-on hit into a wall points into the car.</summary>
public sealed partial class Contact
{
    internal ContactPoint[] Points = new ContactPoint[PhysicsSystem.MaxContactPoints];

    /// <summary>The collider of the other party.</summary>
    public Collider OtherCollider { get; internal set; } = null!;

    /// <summary>The other party's body, or null when it is static.</summary>
    public RigidBody? OtherBody => OtherCollider.AttachedRigidBody;

    /// <summary>The other party's scene object (the body's object, or the static collider's).</summary>
    public SceneObject OtherObject => OtherBody?.SceneObject ?? OtherCollider.SceneObject;

    /// <summary>The receiving collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>Number of points in <see cref="GetContact"/>.</summary>
    public int ContactCount { get; internal set; }

    /// <summary>Point i, in a stable order (deepest first).</summary>
    public ContactPoint GetContact(int i)
    {
        if ((uint)i >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(i));
        return Points[i];
    }

    /// <summary>Total impulse of the contact over the last step (N·s), pointing into the receiving body.</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>Other party's velocity minus this body's velocity at the contact (m/s), taken from the
    /// velocities the bodies had as the step began, so a beginning contact reports the approach speed.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
