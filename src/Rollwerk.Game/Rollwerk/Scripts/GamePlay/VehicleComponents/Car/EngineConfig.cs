using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>Engine settings of one car: torque, engine speed range, rev limiter, turbo, boost and the
/// automatic shift points.</summary>
[Serializable]
public sealed class EngineConfig
{
    /// <summary>Total torque at factor 1 (N·m), shared equally by the driven wheels.</summary>
    public float MaxMotorTorque = 150f;
    /// <summary>Torque factor by engine speed in thousands of rpm.</summary>
    public Curve? MotorTorqueFromRpmCurve;
    public float MaxRPM = 7000f;
    public float MinRPM = 700f;
    /// <summary>Rate (1/s) at which the engine speed follows its target while pulling up, and of the limiter drop.</summary>
    public float RPMEngineToRPMWheelsFast = 15f;
    /// <summary>Rate (1/s) in every other case.</summary>
    public float RPMEngineToRPMWheelsSlow = 4f;
    /// <summary>Top speed in m/s (0 = none); torque fades from full at half of it to none at it.</summary>
    public float SpeedLimit;
    public float CutOffRPM = 6800f;
    public float TargetCutOffRPM = 6400f;
    public float CutOffTime = 0.1f;
    public bool EnableTurbo;
    public float TurboIncreaseSpeed = 3f;
    public float TurboDecreaseSpeed = 10f;
    public float TurboAdditionalTorque = 0.2f;
    public bool EnableBoost;
    /// <summary>Boost available, seconds.</summary>
    public float BoostAmount = 2f;
    public float BoostAdditionalPower = 1f;
    /// <summary>Chance 0..1 of a backfire at each limiter cut and upshift.</summary>
    public float ProbabilityBackfire = 0.2f;
    public float RPMToNextGear = 6500f;
    public float RPMToPrevGearDiff = 500f;
}
