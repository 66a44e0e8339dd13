using Rollwerk.Engine;
using Rollwerk.Game;
using DriveType = Rollwerk.Game.DriveType;

namespace Rollwerk.Content;

/// <summary>
/// Everything that makes one car different from another: body shape, mass, suspension, tyres,
/// engine, gearbox, brakes and driving aids. <see cref="CarBuilder"/> turns a description into a
/// complete car template, so a new car is a new description.
/// </summary>
public sealed record CarDescription
{
    public required string Name { get; init; }
    public Color Paint { get; init; } = new(0.8f, 0.1f, 0.1f, 1f);

    // Body (metres). The root sits on the ground, midway between the axles.
    public float Length { get; init; } = 4.1f;
    public float Width { get; init; } = 1.75f;
    public float Height { get; init; } = 1.45f;
    public float GroundClearance { get; init; } = 0.16f;
    /// <summary>Height of the glasshouse above the window line.</summary>
    public float CabinHeight { get; init; } = 0.5f;
    public float BonnetLength { get; init; } = 1.1f;
    public float BootLength { get; init; } = 0.7f;
    /// <summary>Roof width as a share of the body width.</summary>
    public float CabinTaper { get; init; } = 0.78f;
    /// <summary>0 = boxy, 1 = round corners and ends.</summary>
    public float Roundness { get; init; } = 0.6f;
    /// <summary>Side doors per side: 1 for a coupé or three-door, 2 for a four- or five-door car.</summary>
    public int DoorsPerSide { get; init; } = 2;
    public Color SeatColor { get; init; } = new(0.22f, 0.22f, 0.24f);

    public float Mass { get; init; } = 1200f;
    /// <summary>Centre of mass above the ground and ahead of the axle midpoint.</summary>
    public float ComHeight { get; init; } = 0.45f;
    public float ComForward { get; init; } = 0.1f;
    /// <summary>Linear body drag (1/s); with the gearing it sets the top speed.</summary>
    public float Drag { get; init; } = 0.02f;
    public float AngularDrag { get; init; } = 0.1f;

    public float Wheelbase { get; init; } = 2.55f;
    public float Track { get; init; } = 1.5f;
    public float WheelRadius { get; init; } = 0.3f;
    public float WheelWidth { get; init; } = 0.2f;
    public float WheelMass { get; init; } = 18f;
    public float SuspensionDistance { get; init; } = 0.2f;
    public float Spring { get; init; } = 35000f;
    /// <summary>Where the spring is at rest, as a share of the travel from full extension.</summary>
    public float SpringTarget { get; init; } = 0.2f;
    public float Damper { get; init; } = 2400f;
    public float AntiRollBar { get; init; } = 0.4f;
    public WheelFrictionCurve ForwardFriction { get; init; } = new(0.25f, 1f, 0.6f, 0.75f, 1f);
    public WheelFrictionCurve SidewaysFriction { get; init; } = new(0.25f, 0.88f, 0.6f, 0.7f, 1f);

    public DriveType Drive { get; init; } = DriveType.FWD;
    public float FrontBrakeTorque { get; init; } = 1600f;
    public float RearBrakeTorque { get; init; } = 800f;
    /// <summary>How fast a rising brake command reaches the wheel (share of the gap per second).</summary>
    public float BrakeSpeed { get; init; } = 2f;

    // Engine
    public float MaxTorque { get; init; } = 140f;
    /// <summary>Torque factor by engine speed in thousands of rpm.</summary>
    public (float Krpm, float Factor)[] TorqueCurve { get; init; } = { (0.8f, 0.6f), (2f, 0.85f), (3.5f, 1f), (4.5f, 0.98f), (5.5f, 0.88f), (6.5f, 0.7f) };
    public float MinRpm { get; init; } = 800f;
    public float MaxRpm { get; init; } = 6500f;
    public float CutOffRpm { get; init; } = 6200f;
    public float TargetCutOffRpm { get; init; } = 5900f;
    public float UpshiftRpm { get; init; } = 5900f;
    public bool Turbo { get; init; }
    public float TurboTorque { get; init; } = 0.2f;
    public bool Boost { get; init; }
    public float BoostSeconds { get; init; } = 3f;
    public float BoostPower { get; init; } = 0.5f;

    // Gearbox
    public bool Automatic { get; init; } = true;
    public float[] GearRatios { get; init; } = { 3.45f, 1.95f, 1.35f, 1.05f, 0.84f };
    public float FinalRatio { get; init; } = 4.06f;
    public float ReverseRatio { get; init; } = 3.2f;

    // Steering and aids
    public float MaxSteerAngle { get; init; } = 33f;
    public float Abs { get; init; } = 1f;
    public float Tcs { get; init; } = 1f;
    public float DriftLimitAngle { get; init; } = 50f;
    public float HelpDriftIntensity { get; init; } = 0.6f;
}
