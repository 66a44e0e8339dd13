using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>How a force or torque is applied over a physics step.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons (or N·m), applied over the step: Δv = F ÷ m × dt.</summary>
    Force,
    /// <summary>An acceleration, independent of mass: Δv = a × dt.</summary>
    Acceleration,
    /// <summary>An instant impulse in N·s: Δv = J ÷ m.</summary>
    Impulse,
    /// <summary>An instant change of velocity, independent of mass (rad/s for torques).</summary>
    VelocityChange,
}

/// <summary>Collision detection of a moving body.</summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>Smoothing of the drawn pose between physics steps.</summary>
public enum BodyInterpolation { None, Interpolate }

/// <summary>Whether queries report trigger colliders.</summary>
public enum TriggerQuery { Collide, Ignore }

/// <summary>One point of a contact, in world space. The normal points into the body that receives the contact.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
}

/// <summary>The result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>The body the hit collider belongs to (null for static colliders).</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>A spring on a joint or a wheel's suspension.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition) { Spring = spring; Damper = damper; TargetPosition = targetPosition; }
}

/// <summary>Angle limits of a hinge, in degrees.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;
    public float Bounciness;

    public JointLimits(float min, float max, float bounciness = 0f) { Min = min; Max = max; Bounciness = bounciness; }
}

/// <summary>Motion allowed along or about one axis of a configurable joint.</summary>
public enum JointMotion { Locked = 0, Limited = 1, Free = 2 }

/// <summary>A limit of a configurable joint (metres for linear, degrees for angular).</summary>
public struct SoftJointLimit
{
    public float Limit;
    public float Bounciness;
    public float ContactDistance;

    public SoftJointLimit(float limit) { Limit = limit; Bounciness = 0f; ContactDistance = 0f; }
}

/// <summary>Spring and damper that make a limit soft (0 spring = hard limit).</summary>
public struct SoftJointLimitSpring
{
    public float Spring;
    public float Damper;

    public SoftJointLimitSpring(float spring, float damper) { Spring = spring; Damper = damper; }
}

/// <summary>
/// The friction curve of a tyre in one direction: from zero slip the force rises to the extremum
/// (slip, value), then falls to the asymptote (slip, value) and stays there. The force is
/// curve(slip) × <see cref="Stiffness"/> × load. Slips are dimensionless: forward slip is a slip ratio,
/// sideways slip a slip angle measure, so curves authored with extremum slips of 0.2–0.4 and
/// asymptote slips of 0.5–0.8 behave as tyres do. A stiffness of 0 means no grip.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip; ExtremumValue = extremumValue; AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness;
    }
}

/// <summary>What a grounded wheel reports about its contact.</summary>
public struct WheelHit
{
    /// <summary>Contact point on the ground, world space.</summary>
    public Vector3 Point;
    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;
    /// <summary>Suspension force on the ground (N).</summary>
    public float Force;
    /// <summary>Longitudinal slip ratio (positive when the wheel spins faster than the ground under it).</summary>
    public float ForwardSlip;
    /// <summary>Lateral slip (positive when the contact slides to the wheel's right).</summary>
    public float SidewaysSlip;
    /// <summary>The tyre's rolling direction along the ground.</summary>
    public Vector3 ForwardDir;
    /// <summary>The tyre's sideways direction along the ground.</summary>
    public Vector3 SidewaysDir;
    /// <summary>The collider the wheel stands on.</summary>
    public Collider? Collider;
}
