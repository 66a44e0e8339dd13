using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// A suspension wheel: a ray probe along the wheel object's down axis from its centre (ignoring its
/// own body and triggers), a spring and damper towards the target position, rolling dynamics from
/// motor and brake torque with the wheel's inertia, and tyre forces from the forward and sideways
/// friction curves (force = curve(slip) × stiffness × load, combined so the total stays within what
/// the curves allow), applied to the attached body. Its pose follows the wheel object's transform.
/// A disabled wheel gives no force and reports no ground.
/// </summary>
public sealed partial class PhysicsWheel : Collider
{
    /// <summary>Wheel radius (m).</summary>
    public float Radius = 0.35f;

    /// <summary>Wheel mass (kg), for its rolling inertia (0.5 × m × r²).</summary>
    public float Mass = 20f;

    /// <summary>Maximum suspension travel (m).</summary>
    public float SuspensionDistance = 0.3f;

    /// <summary>Spring (N/m), damper (N·s/m) and target position (0 = fully extended, 1 = fully compressed).</summary>
    public JointSpring SuspensionSpring = new(35000f, 4500f, 0.5f);

    /// <summary>Wheel centre in the object's local space (at full extension the wheel centre sits here).</summary>
    public Vector3 Center;

    /// <summary>Distance from the wheel's resting point up to where forces are applied (m).</summary>
    public float ForceAppPointDistance;

    /// <summary>Friction curve along the rolling direction.</summary>
    public WheelFrictionCurve ForwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>Friction curve across the rolling direction.</summary>
    public WheelFrictionCurve SidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Drive torque on the axle (N·m), positive forward.</summary>
    [NotCopied] public float MotorTorque;

    /// <summary>Brake torque (N·m), never negative.</summary>
    [NotCopied] public float BrakeTorque;

    /// <summary>Steer angle in degrees about the wheel object's up axis (positive turns right).</summary>
    [NotCopied] public float SteerAngle;

    /// <summary>Signed wheel speed in revolutions per minute (positive rolling forward).</summary>
    public float Rpm { get; internal set; }

    /// <summary>True while the probe finds ground.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>The current ground contact; false (and a default record) when in the air.</summary>
    public bool GetGroundHit(out WheelHit hit) => throw new NotImplementedException();

    /// <summary>World position and rotation of the wheel (after suspension, steer and roll).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation) => throw new NotImplementedException();

    /// <summary>Sub-steps the wheel dynamics within each physics step: <paramref name="stepsBelow"/>
    /// below <paramref name="speedThreshold"/> m/s, <paramref name="stepsAbove"/> above it.</summary>
    public void ConfigureSubsteps(float speedThreshold, int stepsBelow, int stepsAbove) => throw new NotImplementedException();
}
