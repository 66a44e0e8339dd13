/*
 * Checks how the player's input component turns keys, sticks and touches into steering, throttle,
 * brake, pitch, turn signals and camera turning, and that it leaves an AI-driven car alone. Most
 * tests call Bound for a ready car and player, feed a device state through InputFeed, step the
 * host and then read the component. A fed state shows up only after a frame has been stepped, so
 * the order of feeding, stepping and reading matters.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.PlayerControl;

/// <summary>Stands in for the car lighting: counts the turn-signal requests.</summary>
public sealed class CarLighting : Behaviour
{
    /// <summary>
    /// Keeps each request in order, so a signal sent again while the stick is held would show as an
    /// extra entry.
    /// </summary>
    public readonly List<int> Turns = new();
    public int MainLights;
    public void SwitchMainLights() => MainLights++;
    public void TurnsEnable(int state) => Turns.Add(state);
}

/// <summary>Stands in for a positioning AI driver.</summary>
public sealed class PositioningAIControl : Behaviour, ICarControl
{
    public float Acceleration => 0.5f;
    public float BrakeReverse => 0f;
    public float Horizontal => 0f;
    public float Pitch => 0f;
    public bool HandBrake => false;
    public bool Boost => false;
}

public class CarInputTests
{
    /// <summary>An input configuration whose axes follow their source at once (no key smoothing).</summary>
    private static void InstantAxes()
    {
        var c = new InputConfig();
        c.Axes.Add(InputAxis.Keys("Horizontal", KeyCode.A, KeyCode.D, sensitivity: 1000f, gravity: 1000f));
        // A dead zone of 0 passes small deflections through unchanged; the throttle and brake test
        // relies on 0.3 staying 0.3.
        c.Axes.Add(InputAxis.Stick("Vertical", GamepadAxis.LeftY, dead: 0f));
        c.Axes.Add(InputAxis.Stick("DpadX", GamepadAxis.RightX, dead: 0f));
        c.Axes.Add(InputAxis.Stick("DpadY", GamepadAxis.RightY, dead: 0f));
        c.Axes.Add(InputAxis.Mouse("Mouse X", MouseAxis.X));
        c.Axes.Add(InputAxis.Mouse("Mouse Y", MouseAxis.Y));
        Engine.Input.Config = c;
        InputFeed.SetGamepadConnected(0, true);
    }

    /// <summary>
    /// Hands ownership of the fixture to the caller, who must dispose it; the tests do so with a
    /// using variable.
    /// </summary>
    private static (PlayerFixture F, CarController Car, CarControllerInput Input) Bound()
    {
        var f = new PlayerFixture();
        InstantAxes();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        var player = f.Player();
        player.Initialize(car);
        return (f, car, player.GetComponentInChildren<CarControllerInput>()!);
    }

    [Fact]
    public void Steering_follows_its_target_at_the_change_speed()
    {
        var (f, _, input) = Bound();
        using var _f = f;
        input.HorizontalChangeSpeed = 10f;
        InputFeed.PressKey(KeyCode.D);
        var seen = new List<float>();
        // Seven frames cover one of delay, five to climb from 0 to 1, and one more to show that
        // steering stops at 1.
        for (int i = 0; i < 7; i++) { f.Host.Step(1, 0.02f); seen.Add(input.Horizontal); }
        // The target read in a frame is followed from the next one on, 0.2 per 0.02 s frame.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f }, seen.Select(v => MathF.Round(v, 4)));
        InputFeed.ReleaseKey(KeyCode.D);
        // The first frame after the release still follows the old target of 1. The second moves
        // 0.2 towards 0, which gives 0.8.
        f.Host.Step(2, 0.02f);
        Assert.Equal(0.8f, input.Horizontal, 4);
    }

    /// <summary>
    /// At most one of the two outputs is above zero, and the brake is a positive amount: -0.6 gives
    /// throttle 0 and brake 0.6.
    /// </summary>
    [Theory]
    [InlineData(-0.6f, 0f, 0.6f)]
    [InlineData(0.3f, 0.3f, 0f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void The_vertical_axis_splits_into_throttle_and_brake(float axis, float throttle, float brake)
    {
        var (f, _, input) = Bound();
        using var _f = f;
        InputFeed.SetGamepadAxis(0, GamepadAxis.LeftY, axis);
        f.Host.Step();
        Assert.Equal(throttle, input.Acceleration, 5);
        Assert.Equal(brake, input.BrakeReverse, 5);
    }

    [Fact]
    public void Both_pitch_keys_give_pitch_up()
    {
        var (f, _, input) = Bound();
        using var _f = f;
        InputFeed.PressKey(KeyCode.Keypad8);
        InputFeed.PressKey(KeyCode.Keypad2);
        f.Host.Step();
        // Keypad 8 wins over keypad 2 instead of cancelling it to 0. Once 8 is released, the 2
        // that is still held gives -1.
        Assert.Equal(1f, input.Pitch);
        InputFeed.ReleaseKey(KeyCode.Keypad8);
        f.Host.Step();
        Assert.Equal(-1f, input.Pitch);
    }

    [Fact]
    public void A_cross_push_switches_a_signal_once_and_only_at_the_end_stop()
    {
        var f = new PlayerFixture();
        using var _f = f;
        InstantAxes();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        // Added before the player is bound, so the lighting is already on the car when the input
        // takes it over.
        var lights = car.SceneObject.AddComponent<CarLighting>();
        var player = f.Player();
        var input = player.GetComponentInChildren<CarControllerInput>()!;
        input.UseBindingsFromInputManager = true;
        player.Initialize(car);

        InputFeed.SetGamepadAxis(0, GamepadAxis.RightX, -1f);
        // Twenty frames at the end stop give a single request. The stick has to return to the
        // centre before the same push counts again.
        f.Host.Step(20);
        Assert.Equal(new[] { 1 }, lights.Turns);
        InputFeed.SetGamepadAxis(0, GamepadAxis.RightX, 0f);
        f.Host.Step();
        InputFeed.SetGamepadAxis(0, GamepadAxis.RightX, -1f);
        f.Host.Step(3);
        Assert.Equal(new[] { 1, 1 }, lights.Turns);
        InputFeed.SetGamepadAxis(0, GamepadAxis.RightX, 0f);
        f.Host.Step();
        InputFeed.SetGamepadAxis(0, GamepadAxis.RightY, -0.9f);
        // Five frames at -0.9 add nothing, because only the full -1 counts as a push. That one
        // then sends 3.
        f.Host.Step(5);
        Assert.Equal(new[] { 1, 1 }, lights.Turns);
        InputFeed.SetGamepadAxis(0, GamepadAxis.RightY, -1f);
        f.Host.Step();
        Assert.Equal(new[] { 1, 1, 3 }, lights.Turns);
    }

    [Fact]
    public void A_positioning_AI_keeps_control_of_its_car()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        var ai = car.SceneObject.AddComponent<PositioningAIControl>();
        car.CarControl = ai;
        var player = f.Player();
        player.Initialize(car);
        Assert.Same(ai, car.CarControl);
        player.Initialize(f.Car(Cars.CoupePath, new Vector3(5, 0.1f, 0)));
        // Moving the player to another car must not clear the control of the car it leaves either.
        Assert.Same(ai, car.CarControl);
    }

    [Fact]
    public void On_a_phone_a_finger_on_the_screen_holds_off_the_keyboard()
    {
        var (f, _, input) = Bound();
        using var _f = f;
        // This flag is static and outlives the test, so the finally block resets it; otherwise
        // later tests would run as if on a phone.
        Application.IsMobilePlatform = true;
        try
        {
            InputFeed.SetGamepadAxis(0, GamepadAxis.LeftY, 1f);
            InputFeed.TouchDown(1, new Vector2(100, 100));
            f.Host.Step();
            Assert.Equal(0f, input.Acceleration);
            InputFeed.TouchUp(1);
            f.Host.Step(2);
            Assert.Equal(1f, input.Acceleration);
        }
        finally { Application.IsMobilePlatform = false; }
    }

    [Fact]
    public void On_a_phone_a_finger_that_lands_on_a_control_does_not_turn_the_camera_but_a_second_on_free_screen_does()
    {
        var (f, _, input) = Bound();
        using var _f = f;
        var canvas = Ui.CreateCanvas("Controls");
        // The image covers the middle of the screen, where finger 1 lands, and leaves the point
        // (100, 100) free for finger 2.
        Ui.CreateImage(canvas.Transform, "Pedal", Vector2.Zero, new Vector2(200, 200), Color.White);
        Application.IsMobilePlatform = true;
        try
        {
            f.Host.Step();
            InputFeed.TouchDown(1, new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            f.Host.Step();
            Assert.False(input.ManualCameraRotation);
            // The finger on the control is recorded here although it does not turn the camera, so
            // the id alone does not mean that the view is being turned.
            Assert.Equal(1, input.RotateTouchId);

            InputFeed.TouchDown(2, new Vector2(100, 100));
            f.Host.Step();
            Assert.True(input.ManualCameraRotation);
            Assert.Equal(2, input.RotateTouchId);
            InputFeed.TouchMove(2, new Vector2(130, 90));
            f.Host.Step();
            // The delta is the finger's movement in that frame, unscaled: 130 - 100 = 30 and 90 -
            // 100 = -10.
            Assert.Equal(new Vector2(30, -10), input.ViewDelta);

            // Lifting the turning finger hands the turn to no finger on a control.
            InputFeed.TouchUp(2);
            f.Host.Step(2);
            Assert.False(input.ManualCameraRotation);
            // Finger 1 is still down on the control, yet the id becomes -1 and does not fall back
            // to 1.
            Assert.Equal(-1, input.RotateTouchId);
        }
        finally { Application.IsMobilePlatform = false; }
    }
}
