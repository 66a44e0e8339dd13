using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// The steering-wheel scheme: pedals, hand brake and boost buttons, and a wheel turned with a
/// finger (<see cref="SteerWheelUI"/>) whose steering value goes into the input every frame.
/// </summary>
[ExecutionOrder(100)]
public class SteerWheelControls : BaseControls
{
    public SteerWheelUI? SteerWheelUI;
    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? HandBrakeBtn;
    public ButtonCustom? BoostBtn;

    [NotCopied] private bool _bound;

    public override void Init(CarControllerInput? userInput)
    {
        base.Init(userInput);
        if (SteerWheelUI.IsAlive()) SteerWheelUI.UserInput = userInput;
        if (_bound) return;
        _bound = true;
        PedalBindings.Bind(this, AccelerationBtn, BrakeReverseBtn, HandBrakeBtn, BoostBtn);
    }

    protected override void OnFrame()
    {
        if (UserInput.IsAlive() && SteerWheelUI.IsAlive()) UserInput.SetSteer(SteerWheelUI.HorizontalControl);
    }
}

/// <summary>The pedal bindings the steering-wheel and tilt schemes share.</summary>
internal static class PedalBindings
{
    /// <summary>Accelerator and brake follow press and release; hand brake and boost follow the
    /// pointer over them. Pressing or releasing the accelerator ends the button scheme's held or
    /// latched accelerator, so this pedal always has the throttle.</summary>
    public static void Bind(BaseControls scheme, ButtonCustom? accel, ButtonCustom? brake, ButtonCustom? handBrake, ButtonCustom? boost)
    {
        if (accel.IsAlive())
        {
            accel.OnPointerDownAction += () =>
            {
                ButtonControls.ReleaseGlobalAcceleration();
                scheme.UserInput?.SetAcceleration(1f);
            };
            accel.OnPointerUpAction += () =>
            {
                ButtonControls.ReleaseGlobalAcceleration();
                scheme.UserInput?.SetAcceleration(0f);
            };
        }
        if (brake.IsAlive())
        {
            brake.OnPointerDownAction += () => scheme.UserInput?.SetBrakeReverse(1f);
            brake.OnPointerUpAction += () => scheme.UserInput?.SetBrakeReverse(0f);
        }
        if (handBrake.IsAlive())
        {
            handBrake.OnPointerEnterAction += () => scheme.UserInput?.SetHandBrake(true);
            handBrake.OnPointerExitAction += () => scheme.UserInput?.SetHandBrake(false);
        }
        if (boost.IsAlive())
        {
            boost.OnPointerEnterAction += () => scheme.UserInput?.SetBoost(true);
            boost.OnPointerExitAction += () => scheme.UserInput?.SetBoost(false);
        }
    }
}
