using System.Collections;
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// The dashboard of the car the player drives: digital speed with its unit, the gear, a rev counter
/// (needle and fill) whose colour follows the engine speed, a turbo needle, a boost bar, hand-brake,
/// ABS and traction-control lamps, and a damage diagram with one icon per wheel (laid out like the
/// wheels under the car, seen from above, front up) plus an engine icon, each coloured by the part's
/// health. Binding it to a car builds the wheel icons and subscribes to the parts' health; unbinding
/// removes them again.
/// </summary>
public class CarStateUI : InitializePlayer
{
    /// <summary>Engine-speed state that picks the colour of the gear, its ring and the needle.</summary>
    public enum RpmState { Low = 0, Medium = 1, High = 2 }

    /// <summary>Seconds between updates of the speed text (0: every frame).</summary>
    public float UpdateSpeedTime;
    public Text? CurrentSpeedText;
    public Text? CurrentGearText;
    /// <summary>The unit label, "kmh" or "mph".</summary>
    public Text? MeasurementUnits;
    /// <summary>Ring round the gear, coloured with the engine-speed state.</summary>
    public Image? GearCircleImage;
    /// <summary>Rev-counter needle graphic, coloured with the engine-speed state.</summary>
    public Image? ArrowImage;
    /// <summary>The needle's pivot.</summary>
    public Transform? ArrowRotateTransform;
    public float ZeroRpmArrowAngle;
    public float MaxRpmArrowAnle;
    public Image? FillTachometrImage;
    public float ZeroRpmFill;
    public float MaxRpmFill;
    public Color LowRpmColor = new(0f, 0f, 0f, 0f);
    public Color MediumRpmColor = new(0f, 0f, 0f, 0f);
    public Color HighRpmColor = new(0f, 0f, 0f, 0f);
    /// <summary>Speed of the colour change, per second.</summary>
    public float ChangeColorSpeed = 10f;
    /// <summary>The turbo gauge, shown only for cars with a turbo.</summary>
    public SceneObject? TurboStateGO;
    public Transform? TurboArrowTransform;
    public float ZeroTurboAngle;
    public float MaxTurboAngle = -90f;
    /// <summary>The boost gauge, shown only for cars with boost.</summary>
    public SceneObject? BoostStateGO;
    public Image? BoostFillImage;
    public float ZeroBoostFillAmount;
    public float MaxBoostFillAmount = 1f;
    public Image? ABSIcon;
    public Image? TCSIcon;
    public Image? HandbrakeIcon;
    /// <summary>Template of a wheel icon; the copies are made beside it.</summary>
    public Image? WheelImageRef;
    public Image? EngineImage;
    public Color FullHPPartColor = new(0f, 0f, 0f, 0f);
    public Color HightHPPartColor = new(0f, 0f, 0f, 0f);
    public Color LowHPPartColor = new(0f, 0f, 0f, 0f);
    public Color DeadPartColor = new(0f, 0f, 0f, 0f);
    /// <summary>Diagram distance of the outermost wheel from the centre, interface units.</summary>
    public float MaxLocalDistanceBetweenWheels = 20f;
    // Split-screen placement; split screen is unavailable, so these have no effect.
    public Vector2 AnchorMinP1 = new(1f, 0.5f), AnchorMaxP1 = new(1f, 0.5f), AnchorPosP1 = new(-20f, 20f);
    public Vector2 AnchorMinP2 = new(1f, 0f), AnchorMaxP2 = new(1f, 0f), AnchorPosP2 = new(-20f, 20f);
    public float SplitScreenLocalScaleMultiplier = 0.7f;

    /// <summary>Gear last shown.</summary>
    [NotCopied] public int CurrentGear;
    /// <summary>Time left to the next speed update.</summary>
    [NotCopied] public float UpdateSpeedTimer;
    /// <summary>Smoothed engine speed as a share of the maximum.</summary>
    [NotCopied] public float RPMPercent;
    [NotCopied] public RpmState CurrentRpmState = RpmState.Low;
    /// <summary>The wheel icons, one per wheel in the vehicle's wheel order.</summary>
    [NotCopied] public Image[] WheelImages = Array.Empty<Image>();
    /// <summary>Health subscriptions to remove at unbinding.</summary>
    [NotCopied] public Dictionary<DamageableObject, Action<float>> ActionsDict = new();

    public const string NeutralGear = "N";
    public const string RearGear = "R";
    public const string KmhText = "kmh";
    public const string MphText = "mph";

    private Routine? _colorRoutine;

    // Number strings are cached: the dashboard writes a new speed every frame.
    private static readonly string?[] NumberCache = new string?[2001];

    /// <summary>The decimal text of <paramref name="value"/>, cached for −1000..1000.</summary>
    public static string NumberText(int value)
    {
        int i = value + 1000;
        if ((uint)i >= (uint)NumberCache.Length) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return NumberCache[i] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The text for a gear: "R" below 0, "N" for 0, else the number.</summary>
    public static string GearText(int gear) => gear < 0 ? RearGear : gear == 0 ? NeutralGear : NumberText(gear);

    /// <summary>The engine-speed state: high within 300 rpm of the cut-off, medium within 1500.</summary>
    public static RpmState StateFor(float engineRpm, float cutOffRpm) =>
        engineRpm > cutOffRpm - 300f ? RpmState.High : engineRpm > cutOffRpm - 1500f ? RpmState.Medium : RpmState.Low;

    protected override void OnCreate() => UpdateUnits();

    public override bool Initialize(VehicleController? vehicle)
    {
        bool result = base.Initialize(vehicle);
        var car = Car;

        if (TurboStateGO.IsAlive()) TurboStateGO.SetActive(car is not null && car.Engine.EnableTurbo);
        if (BoostStateGO.IsAlive()) BoostStateGO.SetActive(car is not null && car.Engine.EnableBoost);

        var v = Vehicle;
        if (v is not null) BuildWheelDiagram(v);

        var engine = car?.EngineDamageableObject.Alive();
        if (EngineImage.IsAlive())
        {
            if (engine is not null)
            {
                EngineImage.SceneObject.SetActive(true);
                Subscribe(engine, EngineImage);
            }
            else EngineImage.SceneObject.SetActive(false);
        }

        SetAlpha(HandbrakeIcon, 0f);
        SetAlpha(ABSIcon, 0f);
        SetAlpha(TCSIcon, 0f);
        return result;
    }

    private void BuildWheelDiagram(VehicleController v)
    {
        var wheels = v.Wheels ?? Array.Empty<Wheel>();
        WheelImages = new Image[wheels.Length];
        if (!WheelImageRef.IsAlive()) return;
        var template = WheelImageRef.SceneObject;
        template.SetActive(true);
        float m = 0f;
        for (int j = 0; j < wheels.Length; j++)
        {
            var copy = Instantiate(template, template.Transform.Parent);
            copy.Name = $"{template.Name}_{j}";
            var img = copy.GetComponent<Image>()!;
            WheelImages[j] = img;
            var w = wheels[j];
            if (!w.IsAlive()) { img.Color = DeadPartColor; continue; }
            Subscribe(w, img);
            m = MathF.Max(m, w.LocalPositionOnAwake.Length());
        }
        template.SetActive(false);
        // All wheels at the centre (m = 0) leave every icon at the centre rather than at NaN.
        float k = m > 0f ? MaxLocalDistanceBetweenWheels / m : 0f;
        for (int j = 0; j < wheels.Length; j++)
        {
            var img = WheelImages[j];
            var p = wheels[j].IsAlive() ? wheels[j].LocalPositionOnAwake : Vector3.Zero;
            img.Transform.LocalPosition = new Vector3(p.X * k, p.Z * k, 0f);
        }
    }

    /// <summary>Colours <paramref name="image"/> from <paramref name="part"/> now and on every change of its health.</summary>
    private void Subscribe(DamageableObject part, Image image)
    {
        if (ActionsDict.ContainsKey(part)) return;
        Action<float> handler = _ => OnChangeHealthPart(part, image);
        handler(0f);
        part.OnChangeHealthAction += handler;
        ActionsDict[part] = handler;
    }

    /// <summary>Colours one icon from the part's health: full, dead, or the blend from low to high.</summary>
    public void OnChangeHealthPart(DamageableObject part, Image image)
    {
        if (!image.IsAlive() || part is null) return;
        float h = part.HealthPercent;
        image.Color = h >= 1f ? FullHPPartColor : h <= 0f ? DeadPartColor : Color.Lerp(LowHPPartColor, HightHPPartColor, h);
    }

    public override void Uninitialize()
    {
        RemoveHandlers();
        for (int i = 0; i < WheelImages.Length; i++)
            if (WheelImages[i].IsAlive()) Destroy(WheelImages[i].SceneObject);
        WheelImages = Array.Empty<Image>();
        ActionsDict.Clear();
        base.Uninitialize();
    }

    private void RemoveHandlers()
    {
        foreach (var kv in ActionsDict)
            if (kv.Key is not null) kv.Key.OnChangeHealthAction -= kv.Value;
    }

    protected override void OnDestroyed()
    {
        RemoveHandlers();
        ActionsDict.Clear();
    }

    // ------------------------------------------------------------------ per frame

    protected override void OnFrame()
    {
        UpdateUnits();
        if (!IsInitialized || !Vehicle.IsAlive()) return;
        UpdateDashboard(Time.DeltaTime);
    }

    private void UpdateUnits()
    {
        if (MeasurementUnits.IsAlive())
            MeasurementUnits.Value = B.GameSettings.EnumMeasurementSystem == MeasurementSystem.Mile ? MphText : KmhText;
    }

    internal void UpdateDashboard(float dt)
    {
        UpdateSpeed(dt);
        var car = Car;
        if (car is null || car.IsDestroyed) return;
        UpdateGear(car);
        UpdateTachometr(car, dt);
        UpdateColors(car);
        UpdateTurbo(car);
        UpdateBoost(car);
        UpdateLamps(car, dt);
    }

    private void UpdateSpeed(float dt)
    {
        if (UpdateSpeedTimer <= 0f)
        {
            if (CurrentSpeedText.IsAlive()) CurrentSpeedText.Value = NumberText(MathExtentions.ToInt(Vehicle!.SpeedInHour));
            UpdateSpeedTimer = UpdateSpeedTime;
        }
        else UpdateSpeedTimer -= dt;
    }

    private void UpdateGear(CarController car)
    {
        if (car.InChangeGear)
        {
            if (CurrentGear != 0)
            {
                CurrentGear = 0;
                if (CurrentGearText.IsAlive()) CurrentGearText.Value = NeutralGear;
            }
            return;
        }
        int gear = car.CurrentGear;
        if (gear == CurrentGear) return;
        CurrentGear = gear;
        if (CurrentGearText.IsAlive()) CurrentGearText.Value = GearText(gear);
    }

    private void UpdateTachometr(CarController car, float dt)
    {
        float max = car.MaxRPM;
        float target = max > 0f ? car.EngineRPM / max : 0f;
        RPMPercent = Maths.Clamp01(Maths.MoveTowards(RPMPercent, target, 15f * dt));
        float p = Maths.Clamp01(RPMPercent);
        if (ArrowRotateTransform.IsAlive())
            ArrowRotateTransform.LocalRotation = RotationZ(ZeroRpmArrowAngle + (MaxRpmArrowAnle - ZeroRpmArrowAngle) * p);
        if (FillTachometrImage.IsAlive()) FillTachometrImage.FillAmount = ZeroRpmFill + p * (MaxRpmFill - ZeroRpmFill);
    }

    private void UpdateColors(CarController car)
    {
        var state = StateFor(car.EngineRPM, car.Engine.CutOffRPM);
        if (state == CurrentRpmState) return;
        CurrentRpmState = state;
        if (_colorRoutine is not null) StopRoutine(_colorRoutine);
        var target = state switch { RpmState.High => HighRpmColor, RpmState.Medium => MediumRpmColor, _ => LowRpmColor };
        _colorRoutine = StartRoutine(ChangeColor(target));
    }

    private IEnumerator ChangeColor(Color target)
    {
        var start = CurrentGearText.IsAlive() ? CurrentGearText.Color : target;
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime * ChangeColorSpeed;
            ApplyRpmColor(Color.Lerp(start, target, Maths.Clamp01(t)));
            if (t >= 1f) break;
            yield return null;
        }
        ApplyRpmColor(target);
        _colorRoutine = null;
    }

    private void ApplyRpmColor(Color c)
    {
        if (CurrentGearText.IsAlive()) CurrentGearText.Color = c;
        if (GearCircleImage.IsAlive()) GearCircleImage.Color = c;
        if (ArrowImage.IsAlive()) ArrowImage.Color = c;
    }

    private void UpdateTurbo(CarController car)
    {
        if (!car.Engine.EnableTurbo || !TurboArrowTransform.IsAlive()) return;
        TurboArrowTransform.LocalRotation = RotationZ(ZeroTurboAngle + (MaxTurboAngle - ZeroTurboAngle) * Maths.Clamp01(car.CurrentTurbo));
    }

    private void UpdateBoost(CarController car)
    {
        if (!car.Engine.EnableBoost || !BoostFillImage.IsAlive()) return;
        float full = car.Engine.BoostAmount;
        float share = full > 0f ? Maths.Clamp01(car.BoostAmount / full) : 0f;
        BoostFillImage.FillAmount = ZeroBoostFillAmount + share * (MaxBoostFillAmount - ZeroBoostFillAmount);
    }

    private void UpdateLamps(CarController car, float dt)
    {
        float s = 10f * dt;
        Lamp(HandbrakeIcon, car.InHandBrake, s);
        Lamp(ABSIcon, car.ABSIsActive, s);
        Lamp(TCSIcon, car.Steer.TCS > 0f && car.TCSMultiplayer < 1f, s);
    }

    private static void Lamp(Image? icon, bool lit, float step)
    {
        if (!icon.IsAlive()) return;
        icon.Alpha = lit ? 1f : Maths.MoveTowards(icon.Alpha, 0f, step);
    }

    private static void SetAlpha(Image? icon, float a)
    {
        if (icon.IsAlive()) icon.Alpha = a;
    }

    private static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
}
