using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// The button scheme: accelerator and brake pedals, left and right steering buttons, hand brake and
/// boost. Its accelerator is a global state shared by every button scheme and kept across car
/// switches: held, or latched by a car switch while it was held, the bound car gets full throttle;
/// only the accelerator's release clears both. Steering, hand brake and boost follow the pointer
/// over the button (enter and exit), so a finger sliding from one steering button onto the other
/// switches direction without lifting.
/// </summary>
[ExecutionOrder(100)]
public class ButtonControls : BaseControls, IMobileAccelerationSource
{
    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? LeftSteerBtn;
    public ButtonCustom? RightSteerBtn;
    public ButtonCustom? HandBrakeBtn;
    public ButtonCustom? BoostBtn;

    /// <summary>The accelerator of a button scheme is held.</summary>
    public static bool GlobalAccelerationHeld { get; set; }
    /// <summary>A car switch happened while accelerating; kept until the accelerator is released.</summary>
    public static bool AccelerationLatchedByCarSwitch { get; set; }

    [NotCopied] public bool eventsSubscribed;

    /// <summary>The accelerator is held or latched across a car switch.</summary>
    public static bool IsAccelerationActive => GlobalAccelerationHeld || AccelerationLatchedByCarSwitch;

    bool IMobileAccelerationSource.IsAccelerationActive => IsAccelerationActive;

    /// <summary>Latches the throttle for a car switch.</summary>
    public static void LatchAccelerationForCarSwitch() => AccelerationLatchedByCarSwitch = true;

    /// <summary>Clears the car-switch latch.</summary>
    public static void ClearAccelerationLatch() => AccelerationLatchedByCarSwitch = false;

    /// <summary>Ends the held and the latched accelerator: another scheme's pedal takes the throttle
    /// over (the accelerator of a hidden button scheme never hears its finger lift).</summary>
    public static void ReleaseGlobalAcceleration()
    {
        GlobalAccelerationHeld = false;
        AccelerationLatchedByCarSwitch = false;
    }

    protected override void OnCreate()
    {
        // A new level's controls start released: a finger held on the old level's accelerator
        // never lifts on these buttons.
        ReleaseGlobalAcceleration();
        SubscribeEvents();
    }

    public override void Init(CarControllerInput? userInput)
    {
        base.Init(userInput);
        SubscribeEvents();
        // The input reads the global accelerator state on a phone, every frame after its keys.
        CarControllerInput.MobileAcceleration = this;
        ApplyAccelerationToCurrentInput();
    }

    /// <summary>Binds the buttons to the input (once per instance).</summary>
    public void SubscribeEvents()
    {
        if (eventsSubscribed) return;
        eventsSubscribed = true;
        BindDownUp(AccelerationBtn, OnAccelerationDown, OnAccelerationUp);
        BindDownUp(BrakeReverseBtn, () => UserInput?.SetBrakeReverse(1f), () => UserInput?.SetBrakeReverse(0f));
        BindEnterExit(LeftSteerBtn, () => SetSteer(-1f), () => SetSteer(0f));
        BindEnterExit(RightSteerBtn, () => SetSteer(1f), () => SetSteer(0f));
        BindEnterExit(HandBrakeBtn, () => UserInput?.SetHandBrake(true), () => UserInput?.SetHandBrake(false));
        BindEnterExit(BoostBtn, () => UserInput?.SetBoost(true), () => UserInput?.SetBoost(false));
    }

    private void OnAccelerationDown()
    {
        GlobalAccelerationHeld = true;
        ApplyAccelerationToCurrentInput();
    }

    private void OnAccelerationUp()
    {
        GlobalAccelerationHeld = false;
        AccelerationLatchedByCarSwitch = false;
        ApplyAccelerationToCurrentInput();
    }

    private void SetSteer(float target)
    {
        if (UserInput.IsAlive()) UserInput.SetSteer(target);
    }

    /// <summary>Writes full throttle into the input while the accelerator is active, else none.</summary>
    public void ApplyAccelerationToCurrentInput()
    {
        if (!UserInput.IsAlive()) return;
        UserInput.SetAcceleration(IsAccelerationActive ? 1f : 0f);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(CarControllerInput.MobileAcceleration, this)) CarControllerInput.MobileAcceleration = null;
    }
}
