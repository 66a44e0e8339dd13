using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// The tilt scheme: pedals, hand brake and boost buttons, and steering by tilting the device. The
/// device's sideways acceleration is read as a tilt angle (x × 90 degrees); a dead zone round level
/// is ignored, <see cref="MaxAngle"/> beyond it gives full steering, and while the car rolls forward
/// without the hand brake its drift angle is added as a counter-steer help.
/// </summary>
[ExecutionOrder(100)]
public class AccelerometerControls : BaseControls
{
    /// <summary>Tilt ignored round level, degrees.</summary>
    public float DeadZone = 5f;
    /// <summary>Tilt beyond the dead zone for full steering, degrees.</summary>
    public float MaxAngle = 45f;
    /// <summary>Smoothing rate, per second.</summary>
    public float AccelerometerLerpSpeed = 500f;
    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? HandBrakeBtn;
    public ButtonCustom? BoostBtn;

    /// <summary>Smoothed steering value.</summary>
    [NotCopied] public float HorizontalAxis;

    [NotCopied] private bool _bound;

    /// <summary>The input's bound car.</summary>
    public CarController? Car => UserInput.IsAlive() ? UserInput.Car.Alive() : null;

    public override void Init(CarControllerInput? userInput)
    {
        base.Init(userInput);
        if (_bound) return;
        _bound = true;
        PedalBindings.Bind(this, AccelerationBtn, BrakeReverseBtn, HandBrakeBtn, BoostBtn);
    }

    protected override void OnEnabled() => InputHelper.EnableAccelerometer();

    protected override void OnDisabled() => InputHelper.DisableAccelerometer();

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && IsActiveAndEnabled) InputHelper.EnableAccelerometer();
    }

    protected override void OnFrame() => Step(Time.DeltaTime);

    /// <summary>The steering share (−1..1, before the help) for a tilt of <paramref name="tilt"/> degrees.</summary>
    public float TiltToSteerDegrees(float tilt)
    {
        if (MathF.Abs(tilt) <= DeadZone) return 0f;
        float t = Maths.MoveTowards(tilt, 0f, DeadZone);
        return MaxAngle > 0f ? Maths.Clamp(t / MaxAngle, -1f, 1f) * 90f : MathF.Sign(t) * 90f;
    }

    /// <summary>One frame of tilt steering.</summary>
    internal void Step(float dt)
    {
        float t = TiltToSteerDegrees(InputHelper.GetAccelerometerData().X * 90f);
        var car = Car;
        if (car is not null && !car.InHandBrake && car.VehicleDirection >= 0 && car.CurrentSpeed > 1f)
            t += car.VelocityAngle;
        float target = Maths.Clamp(t, -90f, 90f) / 90f;
        HorizontalAxis = Maths.Lerp(HorizontalAxis, target, Maths.Clamp01(AccelerometerLerpSpeed * dt));
        if (UserInput.IsAlive()) UserInput.SetSteer(HorizontalAxis);
    }
}
