/*
 * Runs the phone controls from end to end: fingers put into InputFeed pass through the event
 * system to on-screen buttons, and the results are read from the player's CarControllerInput.
 * MobileRig prepares the static platform and throttle state, builds the player in one of two ways
 * and looks up the parts the tests need. Call WithGameController or WithCar once after
 * constructing it, since Player, Mobile and Input are unset until then. The tests cover the three
 * control schemes, the throttle state that outlives a car switch or a hidden scheme, and the
 * sliding button panel.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Content.Player;
using Rollwerk.Engine;
using Rollwerk.Game;
using Rollwerk.Game.Tests.PlayerControl;

namespace Rollwerk.Game.Tests.UI;

/// <summary>
/// The on-screen controls of the phone template, driven by fingers through the event system: a
/// run as a phone with two cars spawned by a game controller, or one car bound by hand.
/// </summary>
public sealed class MobileRig : IDisposable
{
    /// <summary>
    /// Created by a field initialiser, so the host and the emptied settings store exist before the
    /// constructor body writes to them.
    /// </summary>
    public readonly PlayerFixture F = new();
    /// <summary>
    /// Stays null after WithCar; only WithGameController sets it.
    /// </summary>
    public GameController? Controller;
    public PlayerController Player = null!;
    public MobileUI Mobile = null!;
    public CarControllerInput Input = null!;

    /// <summary>
    /// The platform flag must be set before a player object is made, because it decides which
    /// template is used. The two throttle flags are static and could carry over from an earlier
    /// test. A stored scheme is written now so that the controls find it when they start; null
    /// leaves the key absent.
    /// </summary>
    public MobileRig(int? storedScheme = null)
    {
        Application.IsMobilePlatform = true;
        // Leaves the fingers from InputFeed as the only touches.
        Engine.Input.MouseEmulatesTouch = false;
        ButtonControls.GlobalAccelerationHeld = false;
        ButtonControls.AccelerationLatchedByCarSwitch = false;
        if (storedScheme is int s) SettingsStore.SetInt(MobileUI.MobileControlsIndexKey, s);
        F.Ground();
    }

    /// <summary>A game controller spawning a hatchback and a coupé; the player is bound to the first.</summary>
    public MobileRig WithGameController()
    {
        // The slots and spawn points are filled before the first step, because the controller
        // spawns its cars when it starts.
        var gc = new SceneObject("GameController").AddComponent<GameController>();
        gc.carsSlot01 = new[] { Resources.Load<SceneObject>(Cars.HatchbackPath)! };
        gc.carsSlot02 = new[] { Resources.Load<SceneObject>(Cars.CoupePath)! };
        gc.carsSlot01SpawnPos = Spawn("Slot1", new Vector3(0f, 0.2f, 0f));
        gc.carsSlot02SpawnPos = Spawn("Slot2", new Vector3(8f, 0.2f, 0f));
        Controller = gc;
        F.Host.Step(3);
        Find();
        return this;
    }

    /// <summary>The phone template bound by hand to <paramref name="car"/>.</summary>
    public MobileRig WithCar(CarController car)
    {
        Player = PlayerController.CreateFromTemplate()!;
        Player.Initialize(car);
        F.Host.Step(2);
        Find();
        return this;
    }

    /// <summary>
    /// Picks up the live objects after the frames have run, hidden children included. The asserts
    /// stop a test early if the player was not built from the phone template or its controls are
    /// hidden.
    /// </summary>
    private void Find()
    {
        Player = PlayerController.Instance!;
        Mobile = Player.SceneObject.GetComponentInChildren<MobileUI>(true)!;
        Input = Player.SceneObject.GetComponentInChildren<CarControllerInput>(true)!;
        Assert.NotNull(Mobile);
        Assert.True(Mobile.SceneObject.ActiveInHierarchy);
    }

    private static Transform Spawn(string name, Vector3 p)
    {
        var t = new SceneObject(name).Transform;
        t.Position = p;
        return t;
    }

    /// <summary>
    /// AllControls also holds the schemes that are not selected, so the result may be hidden. It
    /// throws if the template has no scheme of this type.
    /// </summary>
    public T Scheme<T>() where T : BaseControls => (T)Mobile.AllControls.First(c => c is T);

    /// <summary>
    /// The screen point at which a finger has to land to hit the control; the component's object
    /// must have a UiRectangle.
    /// </summary>
    public static Vector2 At(Component c) => c.SceneObject.GetComponent<UiRectangle>()!.ScreenPosition;

    /// <summary>
    /// Press and release each get a frame of their own, so the event system sees both. Use a finger
    /// number that is not already holding something, or that hold ends too.
    /// </summary>
    public void Tap(int finger, Component button)
    {
        InputFeed.TouchDown(finger, At(button));
        F.Host.Step();
        InputFeed.TouchUp(finger);
        F.Host.Step();
    }

    /// <summary>
    /// Returns the static state to desktop values so that later tests are not affected. The fixture
    /// goes last because it disposes the host.
    /// </summary>
    public void Dispose()
    {
        Application.IsMobilePlatform = false;
        Engine.Input.MouseEmulatesTouch = true;
        ButtonControls.GlobalAccelerationHeld = false;
        ButtonControls.AccelerationLatchedByCarSwitch = false;
        CarControllerInput.MobileAcceleration = null;
        F.Dispose();
    }
}

public class MobileControlsTests
{
    [Fact]
    public void AcceleratorHeldAcrossACarSwitchDrivesBothCarsUntilReleased()
    {
        using var rig = new MobileRig().WithGameController();
        var gc = rig.Controller!;
        var buttons = rig.Scheme<ButtonControls>();
        var first = gc.PlayerCar1!;
        Assert.Same(rig.Input, first.CarControl);

        // Finger 1 stays down through the switch; the tap on the next-car button uses finger 2.
        InputFeed.TouchDown(1, MobileRig.At(buttons.AccelerationBtn!));
        rig.F.Host.Step();
        Assert.True(ButtonControls.GlobalAccelerationHeld);
        Assert.Equal(1f, rig.Input.Acceleration);

        rig.Tap(2, rig.Mobile.SetNextCarBtn!);
        var second = gc.PlayerCar1!;
        Assert.NotSame(first, second);
        var auto = Assert.IsType<AutoForwardControl>(first.CarControl);
        Assert.Equal(1f, auto.Acceleration);
        Assert.True(ButtonControls.AccelerationLatchedByCarSwitch);
        Assert.Same(rig.Input, second.CarControl);
        // Ten more frames show that the held throttle lasts on the new car and not just in the
        // frame of the switch.
        rig.F.Host.Step(10);
        Assert.Equal(1f, rig.Input.Acceleration);

        InputFeed.TouchUp(1);
        rig.F.Host.Step(2);
        Assert.False(ButtonControls.IsAccelerationActive);
        Assert.Equal(0f, rig.Input.Acceleration);
        // The first car received its throttle as a value at the switch, so lifting the finger
        // stops only the car being driven.
        Assert.Equal(1f, auto.Acceleration);
        Assert.Same(auto, first.CarControl);
        Assert.Empty(rig.F.Errors);
    }

    [Fact]
    public void NextCarWithoutTheAcceleratorLatchesNothing()
    {
        using var rig = new MobileRig().WithGameController();
        var first = rig.Controller!.PlayerCar1!;
        rig.Tap(2, rig.Mobile.SetNextCarBtn!);
        Assert.NotSame(first, rig.Controller.PlayerCar1);
        // With no throttle held at the switch the left car gets no control at all.
        Assert.Null(first.CarControl);
        Assert.False(ButtonControls.IsAccelerationActive);
        Assert.Equal(0f, rig.Input.Acceleration);
    }

    [Fact]
    public void OneFingerHoldsTheAcceleratorWhileAnotherSlidesAcrossTheSteeringButtons()
    {
        using var rig = new MobileRig().WithGameController();
        var b = rig.Scheme<ButtonControls>();
        InputFeed.TouchDown(1, MobileRig.At(b.AccelerationBtn!));
        Vector2 left = MobileRig.At(b.LeftSteerBtn!), right = MobileRig.At(b.RightSteerBtn!);
        InputFeed.TouchDown(2, left);
        rig.F.Host.Step();
        Assert.Equal(-1f, rig.Input.TargetHorizontal);

        // Between the two buttons: the left one is left, the right one not reached yet.
        InputFeed.TouchMove(2, (left + right) * 0.5f);
        rig.F.Host.Step();
        Assert.Equal(0f, rig.Input.TargetHorizontal);

        InputFeed.TouchMove(2, right);
        rig.F.Host.Step();
        Assert.Equal(1f, rig.Input.TargetHorizontal);
        // The accelerator belongs to finger 1, so nothing finger 2 does may disturb it.
        Assert.Equal(1f, rig.Input.Acceleration);
        Assert.True(b.AccelerationBtn!.Pressed);

        // Steering follows its target at the input's change speed.
        rig.F.Host.Step(12);
        Assert.Equal(1f, rig.Input.Horizontal, 4);

        InputFeed.TouchUp(2);
        rig.F.Host.Step();
        Assert.Equal(0f, rig.Input.TargetHorizontal);
        Assert.Equal(1f, rig.Input.Acceleration);

        // Brake on a third finger while the accelerator stays down.
        InputFeed.TouchDown(3, MobileRig.At(b.BrakeReverseBtn!));
        rig.F.Host.Step();
        // Brake and accelerator are separate values, and both can be at 1 together.
        Assert.Equal(1f, rig.Input.BrakeReverse);
        Assert.Equal(1f, rig.Input.Acceleration);
        InputFeed.TouchUp(3);
        InputFeed.TouchUp(1);
        rig.F.Host.Step();
        Assert.Equal(0f, rig.Input.BrakeReverse);
        Assert.Equal(0f, rig.Input.Acceleration);
    }

    /// <summary>
    /// There are three schemes, so 7 wraps to 1. For -1 the plain C# remainder would be -1, which
    /// is no valid index; the wrap has to give 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 1)]
    [InlineData(-1, 2)]
    public void TheStoredSchemeIsWrappedIntoRangeWhenRead(int stored, int shown)
    {
        using var rig = new MobileRig(stored).WithGameController();
        Assert.Equal(shown, rig.Mobile.SelectedIndex);
        // Exactly one scheme may be active, or hidden and visible controls would both write to the
        // input.
        for (int i = 0; i < rig.Mobile.AllControls.Count; i++)
            Assert.Equal(i == shown, rig.Mobile.AllControls[i].SceneObject.ActiveSelf);
        Assert.Equal(rig.Mobile.AllControls[shown].SceneObject.Name, rig.Mobile.CurrentControlText!.Value);
    }

    [Fact]
    public void CyclingTheSchemesStoresTheChoiceAndWrapsAfterTheLast()
    {
        using var rig = new MobileRig(2).WithGameController();
        Assert.Equal(MobileControlsContent.TiltSchemeName, rig.Mobile.CurrentControlText!.Value);
        // Index 2 is the last scheme, so one tap must lead to 0. The choice is stored at once, and
        // the fallback of -1 shows that the key really was written.
        rig.Tap(4, rig.Mobile.SelectNextControl!);
        Assert.Equal(0, rig.Mobile.SelectedIndex);
        Assert.Equal(0, SettingsStore.GetInt(MobileUI.MobileControlsIndexKey, -1));
        Assert.Equal(MobileControlsContent.ButtonsSchemeName, rig.Mobile.CurrentControlText.Value);
        rig.Tap(4, rig.Mobile.SelectNextControl!);
        Assert.Equal(1, SettingsStore.GetInt(MobileUI.MobileControlsIndexKey, -1));
        Assert.True(rig.Scheme<SteerWheelControls>().SceneObject.ActiveSelf);
        Assert.False(rig.Scheme<ButtonControls>().SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnotherSchemesPedalTakesTheThrottleFromAHiddenButtonAccelerator()
    {
        using var rig = new MobileRig(0).WithGameController();
        var buttons = rig.Scheme<ButtonControls>();
        InputFeed.TouchDown(1, MobileRig.At(buttons.AccelerationBtn!));
        rig.F.Host.Step();
        Assert.Equal(1f, rig.Input.Acceleration);

        rig.Tap(2, rig.Mobile.SelectNextControl!); // the button scheme hides under the held finger
        var wheel = rig.Scheme<SteerWheelControls>();
        Assert.True(wheel.SceneObject.ActiveSelf);
        rig.F.Host.Step(5);
        Assert.Equal(1f, rig.Input.Acceleration); // the hidden accelerator heard no lift: the value stays

        // Pressing and releasing the visible scheme's pedal clears the throttle that the hidden
        // button left behind, although finger 1 is still down.
        rig.Tap(3, wheel.AccelerationBtn!);
        rig.F.Host.Step(5);
        Assert.False(ButtonControls.IsAccelerationActive);
        Assert.Equal(0f, rig.Input.Acceleration);

        InputFeed.TouchDown(3, MobileRig.At(wheel.AccelerationBtn!));
        rig.F.Host.Step(3);
        Assert.Equal(1f, rig.Input.Acceleration);
        InputFeed.TouchUp(3);
        // Finger 1 has been down since before the scheme change; its late lift must not bring any
        // throttle back.
        InputFeed.TouchUp(1);
        rig.F.Host.Step(2);
        Assert.Equal(0f, rig.Input.Acceleration);
    }

    [Fact]
    public void ANewLevelsButtonsStartWithTheAcceleratorReleased()
    {
        using var rig = new MobileRig(0);
        // Set after the rig is constructed, which clears both flags, and before the controls
        // exist, so only their own start can reset them.
        ButtonControls.GlobalAccelerationHeld = true; // left over from the last level
        ButtonControls.AccelerationLatchedByCarSwitch = true;
        rig.WithGameController();
        Assert.False(ButtonControls.IsAccelerationActive);
        rig.F.Host.Step(3);
        Assert.Equal(0f, rig.Input.Acceleration);
    }

    [Fact]
    public void HidingASchemeWhileItsHandBrakeIsHeldSendsNoExit()
    {
        using var rig = new MobileRig().WithGameController();
        var b = rig.Scheme<ButtonControls>();
        InputFeed.TouchDown(1, MobileRig.At(b.HandBrakeBtn!));
        rig.F.Host.Step();
        Assert.True(rig.Input.HandBrake);
        // Called directly, not tapped, so the finger on the hand brake is the only touch in play.
        rig.Mobile.OnSelectNextControl();
        InputFeed.TouchMove(1, Vector2.Zero);
        rig.F.Host.Step(3);
        // The finger has left the hidden button: no exit reached it, so the value stays.
        Assert.True(rig.Input.HandBrake);
        Assert.True(b.HandBrakeBtn!.PointerEnter);
    }

    [Fact]
    public void TheSteeringWheelTurnsWithTheFingerWithinItsLimitsAndReturns()
    {
        using var rig = new MobileRig(1).WithGameController();
        var scheme = rig.Scheme<SteerWheelControls>();
        var wheel = scheme.SteerWheelUI!;
        var c = MobileRig.At(wheel);
        // The touches lie on a circle around the wheel's centre, which makes each move below an
        // exact quarter turn.
        const float r = 100f;
        InputFeed.TouchDown(5, c + new Vector2(0f, r));
        rig.F.Host.Step();
        Assert.True(wheel.WheelIsPressed);

        // A quarter turn counter-clockwise from the top steers half left.
        InputFeed.TouchMove(5, c + new Vector2(-r, 0f));
        rig.F.Host.Step();
        // Counter-clockwise counts as a positive angle but steers left, which is negative: 90 of
        // at most 180 degrees gives -0.5.
        Assert.Equal(90f, wheel.CurrentSteerAngle, 3);
        Assert.Equal(-0.5f, wheel.HorizontalControl, 4);
        Assert.Equal(-0.5f, rig.Input.TargetHorizontal, 4);

        // Two more quarter turns: the wheel stops at its limit.
        InputFeed.TouchMove(5, c + new Vector2(0f, -r));
        // Each quarter gets its own frame, since a jump to the opposite side would have no clear
        // direction. The turns add up to 270 degrees, and the wheel holds at 180.
        rig.F.Host.Step();
        InputFeed.TouchMove(5, c + new Vector2(r, 0f));
        rig.F.Host.Step();
        Assert.Equal(180f, wheel.CurrentSteerAngle, 3);
        Assert.Equal(-1f, wheel.HorizontalControl, 4);

        // Released, it returns at 360 degrees a second.
        InputFeed.TouchUp(5);
        // At 360 degrees a second, 15 frames of 1/60 s take off 90 degrees, from 180 to 90.
        rig.F.Host.Step(15);
        Assert.False(wheel.WheelIsPressed);
        Assert.Equal(90f, wheel.CurrentSteerAngle, 2);
        // Twenty frames would cover 120 degrees with only 90 left, so the wheel must stop exactly
        // at the centre and not swing past it.
        rig.F.Host.Step(20);
        Assert.Equal(0f, wheel.CurrentSteerAngle);
        Assert.Equal(0f, rig.Input.TargetHorizontal);
    }

    [Fact]
    public void TheSteeringWheelCounterSteersWithTheDriftWhileRollingForward()
    {
        using var rig = new MobileRig(1);
        var car = rig.F.Car(Cars.CoupePath, Vector3.Zero);
        rig.WithCar(car);
        // Disabled after binding, so the speed and drift angle set next are not overwritten by the
        // simulation.
        car.Enabled = false;
        car.CurrentSpeed = 10f;
        car.VelocityAngle = 30f;
        var wheel = rig.Scheme<SteerWheelControls>().SteerWheelUI!;

        // Released: it settles where the assist and the wheel cancel (a × max).
        for (int i = 0; i < 60; i++) wheel.Step(1f / 60f);
        // Here the assist is worth 1/3, so the wheel comes to rest at 1/3 × 180 = 60 degrees. Its
        // own share of -1/3 cancels the assist and the resulting steering is 0.
        Assert.Equal(60f, wheel.CurrentSteerAngle, 3);
        Assert.Equal(0f, wheel.HorizontalControl, 4);

        // Backwards there is no assist: the wheel returns to the centre.
        car.VelocityAngle = 170f;
        for (int i = 0; i < 60; i++) wheel.Step(1f / 60f);
        Assert.Equal(0f, wheel.CurrentSteerAngle);
    }

    /// <summary>
    /// A small tilt of 0.05 falls in the dead zone and gives 0, a full one gives 1, and left
    /// mirrors right. The last row adds the drift assist: 0.6667 is 0.1111 more than the same tilt
    /// without a drift.
    /// </summary>
    [Theory]
    [InlineData(1f / 3f, false, 0.5556f)]
    [InlineData(-1f / 3f, false, -0.5556f)]
    [InlineData(0.05f, false, 0f)]
    [InlineData(1f, false, 1f)]
    [InlineData(1f / 3f, true, 0.6667f)]
    public void TiltSteersFromTheSidewaysAcceleration(float x, bool drifting, float steer)
    {
        using var rig = new MobileRig(2);
        var car = rig.F.Car(Cars.CoupePath, Vector3.Zero);
        rig.WithCar(car);
        car.Enabled = false;
        // The assist needs forward speed as well as a drift angle, so both are set.
        if (drifting) { car.CurrentSpeed = 8f; car.VelocityAngle = 10f; }
        InputFeed.SetAccelerometer(new Vector3(x, 0f, -0.9f));
        // The reading is static, so it is taken away even when an assert fails; otherwise the next
        // test would start tilted.
        try
        {
            rig.F.Host.Step(3);
            var tilt = rig.Scheme<AccelerometerControls>();
            Assert.Equal(steer, tilt.HorizontalAxis, 3);
            Assert.Equal(steer, rig.Input.TargetHorizontal, 3);
        }
        finally { InputFeed.SetAccelerometer(null); }
    }

    [Fact]
    public void TheWheelAndTiltPedalsDriveTheThrottleWhileHeldAndEndALatch()
    {
        using var rig = new MobileRig(1).WithGameController();
        var wheelScheme = rig.Scheme<SteerWheelControls>();
        // Puts the latch in place as a car switch with the accelerator held would. Pressing and
        // lifting this scheme's pedal must end it, or the throttle would stay on.
        ButtonControls.AccelerationLatchedByCarSwitch = true;
        InputFeed.TouchDown(1, MobileRig.At(wheelScheme.AccelerationBtn!));
        rig.F.Host.Step();
        Assert.Equal(1f, rig.Input.Acceleration);
        InputFeed.TouchUp(1);
        rig.F.Host.Step(2);
        Assert.False(ButtonControls.AccelerationLatchedByCarSwitch);
        Assert.Equal(0f, rig.Input.Acceleration);
    }
}

/// <summary>
/// Follows the button panel from closed to open within one rig, then across a new player object.
/// The two panels share only the stored setting, so that is what carries the open state over.
/// </summary>
public class MobileButtonsPanelTests
{
    [Fact]
    public void ThePanelStartsClosedOpensOnAClickAndStartsOpenNextTime()
    {
        float closedY, openY;
        using (var rig = new MobileRig().WithGameController())
        {
            var panel = rig.Player.SceneObject.GetComponentInChildren<MobileButtonsPanel>(true)!;
            closedY = panel.CloseY; openY = panel.OpenY;
            Assert.False(panel.ButtonsPanelIsOpen);
            Assert.Equal(closedY, panel.RectTR!.AnchoredPosition.Y);
            Assert.True(panel.OpenButton!.SceneObject.ActiveSelf);
            Assert.False(panel.CloseButton!.SceneObject.ActiveSelf);

            rig.Tap(3, panel.OpenButton);
            // The choice is stored and the two buttons swap on the click itself, before the slide
            // has finished.
            Assert.Equal(1, SettingsStore.GetInt(MobileButtonsPanel.ButtonsPanelIsOpenKey, 0));
            Assert.False(panel.OpenButton.SceneObject.ActiveSelf);
            Assert.True(panel.CloseButton.SceneObject.ActiveSelf);
            // It slides at its speed: under a second for the whole way.
            float y0 = panel.RectTR.AnchoredPosition.Y;
            // The open position has the smaller Y, so a larger value means that the panel is still
            // on its way after the two frames of the tap.
            Assert.True(y0 > openY);
            rig.F.Host.Step(60);
            Assert.Equal(openY, panel.RectTR.AnchoredPosition.Y);

            // A new player object (a reloaded level) opens it at once.
            Reload(rig);
            var again = PlayerController.Instance!.SceneObject.GetComponentInChildren<MobileButtonsPanel>(true)!;
            // The new panel stands at its end position after the two frames in Reload, while the
            // first was still sliding after as many; a stored open state therefore skips the
            // slide.
            Assert.Equal(openY, again.RectTR!.AnchoredPosition.Y);
            Assert.True(again.CloseButton!.SceneObject.ActiveSelf);
        }

        // The old player object gets a frame to go away before its replacement is made, and the
        // car is kept so that the new one can be bound to it. The rig's own Player, Mobile and
        // Input are not refreshed, so go through PlayerController.Instance afterwards.
        static void Reload(MobileRig rig)
        {
            var car = rig.Controller!.PlayerCar1!;
            EngineObject.Destroy(rig.Player.SceneObject);
            rig.F.Host.Step();
            var pc = PlayerController.CreateFromTemplate()!;
            pc.Initialize(car);
            rig.F.Host.Step(2);
        }
    }
}
