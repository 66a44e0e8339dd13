using System.Numerics;

namespace Rollwerk.Engine;

// The public surface of the physics layer that game code programs against. The physics layer
// replaces these placeholder bodies with the simulation; the signatures and semantics stay.

public sealed partial class RigidBody
{
    /// <summary>Body position (the object's world position).</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    /// <summary>Body rotation (the object's world rotation).</summary>
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>World-space centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>Moves a kinematic body to a position over the next step, pushing what it touches (a
    /// dynamic body is moved too).</summary>
    public void MovePosition(Vector3 position) => throw new NotImplementedException();

    /// <summary>Turns a kinematic body to a rotation over the next step.</summary>
    public void MoveRotation(Quaternion rotation) => throw new NotImplementedException();

    /// <summary>Adds a force at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();

    /// <summary>Adds a force in the body's local frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();

    /// <summary>Adds a force at a world point (also producing torque).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();

    /// <summary>Adds a world-space torque; with <see cref="ForceMode.VelocityChange"/> the value is added in rad/s directly.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();

    /// <summary>Adds a torque in the body's local frame.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => throw new NotImplementedException();

    /// <summary>Wakes the body if it sleeps.</summary>
    public void WakeUp() => throw new NotImplementedException();
}

public static partial class Physics
{
    /// <summary>Nearest hit along a ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. Triggers are hit unless <paramref name="triggers"/> says ignore.
    /// A ray that starts inside a collider does not hit that collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Collide)
        => throw new NotImplementedException();

    /// <summary>Fills <paramref name="results"/> with hits along the ray (unsorted) and returns their count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Collide)
        => throw new NotImplementedException();

    /// <summary>Sets whether bodies on layers a and b collide.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => throw new NotImplementedException();

    public static bool GetIgnoreLayerCollision(int a, int b) => throw new NotImplementedException();
}

/// <summary>The contact a body's contact hooks receive, for one touching body pair. The instance is
/// reused by the engine: copy what you keep past the hook. Sign conventions: normals point into the
/// receiving body (from the other party towards it); <see cref="RelativeVelocity"/> is the other
/// party's velocity minus this body's at the contact, so a head-on hit into a wall points into the car.</summary>
public sealed partial class Contact
{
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
    public ContactPoint GetContact(int i) => throw new NotImplementedException();

    /// <summary>Total impulse of the contact over the last step (N·s), pointing into the receiving body.</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>Other party's velocity minus this body's velocity at the contact (m/s).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
