using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollwerk.Engine;

/// <summary>
/// A simulated rigid body on a scene object. Its shape is the compound of the enabled colliders on
/// its object and on descendants without a body of their own; its inertia comes from those shapes
/// (triggers excluded), scaled to <see cref="Mass"/> about <see cref="CenterOfMass"/>.
/// The body drives its object's transform after every step, and a transform written by game code
/// moves the body. There is no hidden damping: <see cref="Drag"/> and <see cref="AngularDrag"/> are
/// the only losses besides contacts.
/// </summary>
public sealed partial class RigidBody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private bool _kinematic;
    [SerializeField] private bool _gravity = true;
    [SerializeField] private CollisionDetectionMode _ccd;
    [SerializeField] private Vector3 _com;
    [SerializeField] private bool _comSet;
    private Vector3 _velocity, _angularVelocity;

    /// <summary>Mass in kg (values at or below 0 are raised to 0.0001).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            float m = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
            if (m == _mass) return;
            _mass = m;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag: velocity is scaled by 1 / (1 + drag × dt) each step.</summary>
    [SerializeField] public float Drag { get; set; }

    /// <summary>Angular drag, applied like <see cref="Drag"/> to the angular velocity.</summary>
    [SerializeField] public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity
    {
        get => _gravity;
        set { _gravity = value; if (J is not null) J.AffectedByGravity = value; }
    }

    /// <summary>Moved only by MovePosition, MoveRotation and its transform; pushes what it touches.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (J is not null) PhysicsSystem.ApplyMotionType(this);
        }
    }

    /// <summary>Smoothing of the drawn pose between physics steps. With <see cref="BodyInterpolation.Interpolate"/>
    /// the transform shows, from the end of the frame's physics steps to the end of the frame, the pose
    /// blended between the last two steps (one step behind the simulation); outside that span, and in
    /// the physics hooks, it holds the simulated pose. A write by game code wins over the drawn pose.</summary>
    [SerializeField] public BodyInterpolation Interpolation { get; set; }

    /// <summary>Continuous modes sweep the body between steps so that fast bodies do not tunnel.</summary>
    public CollisionDetectionMode CollisionDetection
    {
        get => _ccd;
        set { _ccd = value; if (J is not null) J.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    /// <summary>Cap on the angular speed in rad/s.</summary>
    [SerializeField] public float MaxAngularVelocity { get; set; } = 50f;

    /// <summary>Centre of mass in the body object's local space (defaults to the shapes' centre,
    /// weighted by volume). Setting it, also every step, moves the mass without moving the object.</summary>
    public Vector3 CenterOfMass
    {
        get => _comSet ? _com : ShapeCenter;
        set
        {
            if (_comSet && value == _com) return;
            _com = value; _comSet = true;
            MassDirty = true;
        }
    }

    /// <summary>Goes back to the centre of mass computed from the shapes.</summary>
    public void ResetCenterOfMass() { _comSet = false; MassDirty = true; }

    /// <summary>World-space linear velocity (m/s).</summary>
    public Vector3 Velocity
    {
        get => J is not null ? JConvert.V(J.Velocity) : _velocity;
        set
        {
            if (!value.IsFinite()) return;
            _velocity = value;
            if (J is not null && !_kinematic) { J.Velocity = JConvert.V(value); J.SetActivationState(true); }
        }
    }

    /// <summary>World-space angular velocity (rad/s).</summary>
    public Vector3 AngularVelocity
    {
        get => J is not null ? JConvert.V(J.AngularVelocity) : _angularVelocity;
        set
        {
            if (!value.IsFinite()) return;
            _angularVelocity = value;
            if (J is not null && !_kinematic) { J.AngularVelocity = JConvert.V(value); J.SetActivationState(true); }
        }
    }

    /// <summary>True while the body rests and is not simulated (it wakes when touched or pushed).</summary>
    public bool IsSleeping => J is not null && !J.IsActive;

    // ------------------------------------------------------------------ simulation state

    internal JBody? J;
    internal bool MassDirty = true;
    internal bool CompoundDirty = true;
    internal readonly List<ColliderProxy> Members = new(4);
    internal long PoseStamp = -1;
    internal int Depth;
    /// <summary>Centre of mass in use (object-local, scale applied by the transform).</summary>
    internal Vector3 ComInUse;
    internal Vector3 ShapeCenter;
    internal Vector3 PendingLinearImpulse, PendingAngularImpulse, PendingDv, PendingDw;
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vector3 MoveTarget;
    internal Quaternion RotateTarget;
    /// <summary>Velocities entering the solver of the current step (contact relative velocity).</summary>
    internal Vector3 StepVelocity, StepAngularVelocity;
    internal bool Registered;

    internal bool ComIsSet => _comSet;
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal override void EngineAttached() => PhysicsSystem.Current?.BodyChanged(this);
    internal override void EngineActiveChanged(bool activeAndEnabled) => PhysicsSystem.Current?.BodyChanged(this);
    internal override void EngineRemoved() => PhysicsSystem.Current?.BodyRemoved(this);

    internal MotionType JitterMotion => _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
}

/// <summary>The world's physics settings and queries.</summary>
public static partial class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Gravity in m/s² (reset to (0, −9.81, 0) with the engine).</summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
}

internal static class VectorChecks
{
    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
