using Rollwerk.Engine;

namespace Rollwerk.Game;

// The gearbox: torque to the driven wheels through the current gear, the engine-speed limit on the
// wheels, manual and automatic shifting and the pedal selection of forward, neutral and reverse.
public partial class CarController
{
    public GearboxConfig Gearbox = new();

    /// <summary>Raised with the new gear when the gear changes.</summary>
    public event Action<int>? OnChangeGearAction;
    private int _CurrentGear;
    private float ChangeGearTimer;
    private float[] AllGearsRatio = new float[2];
    private Wheel[] DriveWheels = Array.Empty<Wheel>();

    /// <summary>−1 reverse, 0 neutral, 1..n forward.</summary>
    public int CurrentGear
    {
        get => _CurrentGear;
        set
        {
            if (_CurrentGear == value) return;
            _CurrentGear = value;
            OnChangeGearAction.SafeInvoke(value);
        }
    }

    /// <summary>Index of the current gear in the ratio table (0 reverse, 1 neutral, 2.. forward).</summary>
    public int CurrentGearIndex => CurrentGear + 1;
    public bool InChangeGear => ChangeGearTimer > 0f;

    /// <summary>Time left of the current gear change.</summary>
    internal float GearChangeTimeLeft { get => ChangeGearTimer; set => ChangeGearTimer = value; }

    /// <summary>Overall ratios: reverse, neutral, then every forward gear times the final drive.</summary>
    internal float[] GearRatios => AllGearsRatio;
    internal Wheel[] DrivenWheels => DriveWheels;

    private int ForwardGearCount => AllGearsRatio.Length - 2;

    private void SetupGearbox()
    {
        var g = Gearbox;
        var ratios = g.GearsRatio ?? Array.Empty<float>();
        AllGearsRatio = new float[ratios.Length + 2];
        AllGearsRatio[0] = g.MainRatio * -g.ReversGearRatio;
        AllGearsRatio[1] = 0f;
        for (int i = 0; i < ratios.Length; i++) AllGearsRatio[i + 2] = ratios[i] * g.MainRatio;

        int n = 0;
        for (int i = 0; i < Wheels.Length; i++) if (Wheels[i].IsAlive() && Wheels[i].DriveWheel) n++;
        DriveWheels = new Wheel[n];
        n = 0;
        for (int i = 0; i < Wheels.Length; i++) if (Wheels[i].IsAlive() && Wheels[i].DriveWheel) DriveWheels[n++] = Wheels[i];
    }

    /// <summary>Shifts up one gear (not during a shift, not above the top gear).</summary>
    public void NextGear()
    {
        if (InChangeGear) return;
        if (CurrentGear < ForwardGearCount)
        {
            CurrentGear++;
            ChangeGearTimer = Gearbox.ChangeUpGearTime;
            PlayBackfireWithProbability();
        }
    }

    /// <summary>Shifts down one gear (from neutral into reverse).</summary>
    public void PrevGear()
    {
        if (InChangeGear) return;
        if (CurrentGear >= 0)
        {
            CurrentGear--;
            ChangeGearTimer = Gearbox.ChangeDownGearTime;
        }
    }

    internal void GearboxStep(float dt)
    {
        var drive = DriveWheels;
        if (Maths.ApproximatelyZero(CurrentAcceleration) || (!Gearbox.HasRGear && CurrentGear < 0))
        {
            for (int i = 0; i < drive.Length; i++) drive[i].SetMotorTorque(0f, false);
        }
        else
        {
            float ratio = AllGearsRatio[CurrentGear + 1];
            float torque = CurrentAcceleration * CurrentMotorTorque * MaxMotorTorque * ratio;
            if (ChangeGearTimer > 0f) torque = 0f;
            float w = ratio != 0f ? EngineRPM / ratio : 0f;
            float margin = ratio != 0f ? MathF.Abs(400f / ratio) : 0f;
            for (int i = 0; i < drive.Length; i++)
            {
                var wheel = drive[i];
                wheel.SetMotorTorque(WheelTorque(torque, w, margin, wheel.RPM), false);
            }
        }

        if (ChangeGearTimer > 0f) ChangeGearTimer -= dt;

        if (ChangeGearTimer <= 0f && Gearbox.AutomaticGearBox && IsLocalVehicle) AutomaticShift();
    }

    /// <summary>The torque a driven wheel gets: the full <paramref name="torque"/>, or less (down to
    /// braking) once the wheel turns faster than the engine allows in the gear (<paramref name="allowedRpm"/>,
    /// signed with the gear, plus <paramref name="margin"/>).</summary>
    internal static float WheelTorque(float torque, float allowedRpm, float margin, float wheelRpm)
    {
        if (allowedRpm != 0f && allowedRpm * wheelRpm >= 0f)
        {
            float k = MathF.Abs(wheelRpm) / (margin + MathF.Abs(allowedRpm));
            if (k >= 1f) return torque * (1f - k);
        }
        return torque;
    }

    private void AutomaticShift()
    {
        var drive = DriveWheels;
        bool slipping = false, grounded = false;
        float sum = 0f;
        for (int i = 0; i < drive.Length; i++)
        {
            var w = drive[i];
            if (w.ForwardSlipNormalized > 0.9f) slipping = true;
            if (w.IsGrounded) grounded = true;
            sum += w.RPM;
        }

        var e = Engine;
        if (grounded && !slipping && EngineRPM > e.RPMToNextGear && CurrentGear >= 0 && CurrentGear < ForwardGearCount)
        {
            NextGear();
        }
        else if (CurrentGear >= 1)
        {
            bool check = CurrentGear > 1 || EngineRPM + 10f <= MinRPM;
            if (check)
            {
                float predicted = EngineRPM / AllGearsRatio[CurrentGear + 1] * AllGearsRatio[CurrentGear];
                if (e.RPMToNextGear > predicted + e.RPMToPrevGearDiff) PrevGear();
            }
        }

        if (CurrentGear == 0)
        {
            if (CurrentBrake > 0f) CurrentGear = -1;
            else if (CurrentAcceleration > 0f) CurrentGear = 1;
        }
        else if (CurrentGear < 0 && sum >= 0f)
        {
            if (Maths.ApproximatelyZero(CurrentAcceleration)) CurrentGear = 0;
        }
        else if (VehicleDirection == 0 && Maths.ApproximatelyZero(CurrentAcceleration))
        {
            CurrentGear = 0;
        }
    }
}
