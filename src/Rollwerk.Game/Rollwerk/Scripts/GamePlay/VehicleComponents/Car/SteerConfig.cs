using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>Steering, stability help, ABS and traction-control settings of one car.</summary>
[Serializable]
public sealed class SteerConfig
{
    public float MaxSteerAngle = 25f;
    public bool EnableSteerLimit = true;
    /// <summary>Speed (m/s) → share of the steering range while moving forwards.</summary>
    public Curve? SteerLimitCurve;
    /// <summary>Steering rate (deg/s) by |drift angle − steer angle| while moving towards the direction of travel.</summary>
    public Curve? SteerChangeSpeedToVelocity;
    /// <summary>The same while, with drift help, the steering moves away from it.</summary>
    public Curve? SteerChangeSpeedFromVelocity;
    public float MaxVelocityAngleForHelp = 120f;
    public float MinSpeedForHelp = 1.5f;
    /// <summary>Counter-steer per degree of drift angle, 0..1.</summary>
    public float HelpDriftIntensity = 0.8f;
    /// <summary>Yaw acceleration help from the yaw rate (hand brake, turning on the spot).</summary>
    public Curve? HandBrakeAngularHelpCurve;
    /// <summary>Yaw help from the signed yaw rate while drifting into the steer direction.</summary>
    public Curve? DriftResistanceCurve;
    public float MaxSpeedForMaxAngularHelp = 20f;
    /// <summary>Drift angle at which the yaw rate is damped to 0; 0 = off.</summary>
    public float DriftLimitAngle;
    /// <summary>ABS strength 0..1; 0 = off.</summary>
    public float ABS;
    /// <summary>Traction-control strength 0..1; 0 = off.</summary>
    public float TCS;
}
