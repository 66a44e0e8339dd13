using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// A simulated rigid body on a scene object. Its shape is the compound of the enabled colliders on
/// its object and on descendants without a body of their own; its inertia comes from those shapes.
/// The body drives its object's transform after every step, and a transform written by game code
/// moves the body. There is no hidden damping: <see cref="Drag"/> and <see cref="AngularDrag"/> are
/// the only losses besides contacts.
/// </summary>
public sealed partial class RigidBody : Component
{
    /// <summary>Mass in kg.</summary>
    [SerializeField] public float Mass { get; set; } = 1f;

    /// <summary>Linear drag: velocity is scaled by 1 / (1 + drag × dt) each step.</summary>
    [SerializeField] public float Drag { get; set; }

    /// <summary>Angular drag, applied like <see cref="Drag"/> to the angular velocity.</summary>
    [SerializeField] public float AngularDrag { get; set; } = 0.05f;

    [SerializeField] public bool UseGravity { get; set; } = true;

    /// <summary>Moved only by MovePosition, MoveRotation and its transform; pushes what it touches.</summary>
    [SerializeField] public bool IsKinematic { get; set; }

    [SerializeField] public BodyInterpolation Interpolation { get; set; }

    [SerializeField] public CollisionDetectionMode CollisionDetection { get; set; }

    /// <summary>Cap on the angular speed in rad/s.</summary>
    [SerializeField] public float MaxAngularVelocity { get; set; } = 50f;

    /// <summary>Centre of mass in the body object's local space (defaults to the shapes' centre).</summary>
    [SerializeField] public Vector3 CenterOfMass { get; set; }

    /// <summary>World-space linear velocity (m/s).</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>World-space angular velocity (rad/s).</summary>
    public Vector3 AngularVelocity { get; set; }
}

/// <summary>The world's physics settings and queries.</summary>
public static partial class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Gravity in m/s².</summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
}
