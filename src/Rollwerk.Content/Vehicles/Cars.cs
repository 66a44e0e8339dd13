/*
 * Holds the tuning data for two cars and makes each one loadable by a path. The descriptions are
 * plain shared objects, created once when the class is first used; Register ties each to a path
 * constant through a factory that hands it to CarBuilder.Build. Register has to run before
 * anything asks Resources for these paths. Within a description some values depend on each other:
 * the torque curve's first numbers run from MinRpm to MaxRpm in thousands, 0.8 to 6.5 for the
 * hatchback's 800 to 6500 rpm, so moving the rev range means moving the curve's ends too.
 */
using Rollwerk.Engine;
using Rollwerk.Game;
using DriveType = Rollwerk.Game.DriveType;

namespace Rollwerk.Content;

/// <summary>The fleet: one description per car.</summary>
public static class Cars
{
    /// <summary>A front-wheel-drive automatic hatchback without turbo, about 1,200 kg and 140 N·m.</summary>
    public static readonly CarDescription Hatchback = new()
    {
        Name = "Hatchback",
        Paint = new Color(0.15f, 0.35f, 0.75f),
        Length = 4.05f, Width = 1.75f, Height = 1.48f, GroundClearance = 0.16f, CabinHeight = 0.55f,
        BonnetLength = 1.05f, BootLength = 0.35f, CabinTaper = 0.8f, Roundness = 0.55f,
        Mass = 1200f, ComHeight = 0.48f, ComForward = 0.15f, Drag = 0.02f,
        Wheelbase = 2.55f, Track = 1.53f, WheelRadius = 0.3f, WheelWidth = 0.2f, DoorsPerSide = 2,
        SuspensionDistance = 0.25f, Spring = 35000f, SpringTarget = 0.2f, Damper = 2400f, AntiRollBar = 0.5f,
        ForwardFriction = new WheelFrictionCurve(0.15f, 1.15f, 0.5f, 0.85f, 1f),
        SidewaysFriction = new WheelFrictionCurve(0.18f, 0.98f, 0.5f, 0.8f, 1f),
        Drive = DriveType.FWD, FrontBrakeTorque = 1500f, RearBrakeTorque = 540f, BrakeSpeed = 25f, WheelMass = 22f,
        MaxTorque = 140f,
        TorqueCurve = new[] { (0.8f, 0.6f), (2f, 0.85f), (3.5f, 1f), (4.5f, 0.98f), (5.5f, 0.88f), (6.5f, 0.7f) },
        MinRpm = 800f, MaxRpm = 6500f, CutOffRpm = 6200f, TargetCutOffRpm = 5900f, UpshiftRpm = 5900f,
        Turbo = false, Boost = false,
        Automatic = true, GearRatios = new[] { 3.45f, 1.95f, 1.35f, 1.05f, 0.84f }, FinalRatio = 4.06f, ReverseRatio = 3.2f,
        MaxSteerAngle = 33f, Abs = 1f, Tcs = 1f, DriftLimitAngle = 45f, HelpDriftIntensity = 0.6f,
    };

    /// <summary>A rear-wheel-drive manual sports coupé with turbo and boost, about 1,500 kg and 400 N·m.</summary>
    public static readonly CarDescription Coupe = new()
    {
        Name = "Coupe",
        Paint = new Color(0.85f, 0.1f, 0.08f),
        Length = 4.5f, Width = 1.86f, Height = 1.32f, GroundClearance = 0.13f, CabinHeight = 0.45f,
        BonnetLength = 1.35f, BootLength = 0.75f, CabinTaper = 0.72f, Roundness = 0.75f,
        Mass = 1500f, ComHeight = 0.42f, ComForward = -0.08f, Drag = 0.036f,
        Wheelbase = 2.7f, Track = 1.59f, WheelRadius = 0.33f, WheelWidth = 0.25f, DoorsPerSide = 1,
        SeatColor = new Color(0.12f, 0.11f, 0.11f),
        SuspensionDistance = 0.2f, Spring = 50000f, SpringTarget = 0.2f, Damper = 3100f, AntiRollBar = 0.6f,
        ForwardFriction = new WheelFrictionCurve(0.15f, 1.25f, 0.5f, 0.95f, 1f),
        SidewaysFriction = new WheelFrictionCurve(0.16f, 1.15f, 0.5f, 0.9f, 1f),
        Drive = DriveType.RWD, FrontBrakeTorque = 1950f, RearBrakeTorque = 975f, BrakeSpeed = 25f, WheelMass = 26f,
        MaxTorque = 400f,
        TorqueCurve = new[] { (0.9f, 0.55f), (2f, 0.8f), (3f, 0.97f), (4f, 1f), (5.5f, 0.95f), (6.5f, 0.85f), (7.5f, 0.7f) },
        MinRpm = 900f, MaxRpm = 7500f, CutOffRpm = 7200f, TargetCutOffRpm = 6800f, UpshiftRpm = 6900f,
        Turbo = true, TurboTorque = 0.2f, Boost = true, BoostSeconds = 3f, BoostPower = 0.5f,
        Automatic = false, GearRatios = new[] { 3.6f, 2.19f, 1.54f, 1.21f, 1f, 0.82f }, FinalRatio = 3.42f, ReverseRatio = 3.3f,
        MaxSteerAngle = 31f, Abs = 1f, Tcs = 1f, DriftLimitAngle = 60f, HelpDriftIntensity = 0.7f,
    };

    /// <summary>
    /// Key under which Register files the hatchback. As a const it is copied into assemblies that
    /// use it, so they must be rebuilt when the text changes.
    /// </summary>
    public const string HatchbackPath = "Vehicles/Hatchback";
    public const string CoupePath = "Vehicles/Coupe";

    /// <summary>
    /// Builds nothing itself: it only hands over factories, so the cost of building a car falls
    /// when a factory is called.
    /// </summary>
    public static void Register()
    {
        // The lambda reads the static field when it runs and passes the same description object on
        // every call, so a change made to that object would show in later builds.
        Resources.Register(HatchbackPath, () => CarBuilder.Build(Hatchback));
        Resources.Register(CoupePath, () => CarBuilder.Build(Coupe));
    }
}
