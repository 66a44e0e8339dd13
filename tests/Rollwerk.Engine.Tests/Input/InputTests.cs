/*
 * Checks the engine's input layer by feeding it raw device events and reading back what game code
 * would see. InputFeed plays the hardware: it queues key, mouse, touch and gamepad changes. They
 * show through the static Input queries after the next HeadlessHost.Step, so each test runs feed,
 * step, assert. The length passed to Step matters where a value ramps over time, as with keyboard
 * axes and the simulated tilt. Each test makes and disposes its own host, and the tests that touch
 * static state (the platform flag, the log event) put it back in a finally block.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.Input;

using Input = Rollwerk.Engine.Input;

public class InputTests
{
    [Fact]
    public void KeyboardAxis_RampsWithSensitivity_FallsWithGravity_SnapsOnReversal()
    {
        // Steps of 0.1 s keep the ramp easy to follow: 0.3, 0.6, 0.9, then 1.2 cut to the limit of
        // 1.
        using var host = new HeadlessHost();
        const float dt = 0.1f; // sensitivity and gravity 3 per second: 0.3 per frame
        InputFeed.PressKey(KeyCode.D);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { host.Step(1, dt); seen.Add(Input.GetAxis("Horizontal")); }
        // Repeated float addition of 0.3 is not exact, so the values are rounded to four places
        // before the exact comparison.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f }, seen.Select(v => MathF.Round(v, 4)));
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));

        InputFeed.ReleaseKey(KeyCode.D);
        host.Step(1, dt);
        // Release lets the smoothed axis fall by one gravity step, 1 − 0.3 = 0.7, while the raw
        // axis drops to 0 at once.
        Assert.Equal(0.7f, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));

        // The opposite key snaps through zero first, then ramps the other way.
        InputFeed.PressKey(KeyCode.LeftArrow);
        // Without the snap, one frame from 0.7 would give 0.4; dropping to 0 first gives 0 − 0.3 =
        // −0.3.
        host.Step(1, dt);
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 4);

        // Braking half way: the vertical axis passes through −0.6 on its way to −1.
        InputFeed.ReleaseKey(KeyCode.LeftArrow);
        InputFeed.PressKey(KeyCode.S);
        // The vertical axis has not been used so far, so it starts at 0 and two frames of 0.3
        // bring it to −0.6.
        host.Step(2, dt);
        Assert.Equal(-0.6f, Input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void EdgeStates_LastExactlyOneFrame_ForKeysMouseNamedAndGamepadButtons()
    {
        using var host = new HeadlessHost();
        // Pad 2 is used rather than pad 0, so that the query without a pad index has to search
        // beyond the first pad.
        InputFeed.SetGamepadConnected(2, true, "Pad");
        InputFeed.PressKey(KeyCode.LeftShift);
        InputFeed.SetMouseButton(MouseButton.Left, true);
        InputFeed.SetGamepadButton(2, GamepadButton.FaceUp, true);

        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.LeftShift) && Input.GetKey(KeyCode.LeftShift));
        // The named button follows its bound key, here left shift, and must show the same edges as
        // the key itself.
        Assert.True(Input.GetButtonDown("NextGear") && Input.GetButton("NextGear"));
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        Assert.True(Input.GetGamepadButtonDown(3), "button 3 on any gamepad");
        // Asking for one pad must not pick up a press made on another; the button is held on pad
        // 2.
        Assert.False(Input.GetGamepadButtonDown(0, GamepadButton.FaceUp));

        // Nothing is fed before this step, so the down edges must expire by themselves while the
        // held states stay.
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.LeftShift));
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        Assert.False(Input.GetButtonDown("NextGear"));
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetGamepadButtonDown(3));
        Assert.True(Input.GetGamepadButton(3));

        // The gamepad button is left held on purpose: the unplugging at the end needs something to
        // release.
        InputFeed.ReleaseKey(KeyCode.LeftShift);
        InputFeed.SetMouseButton(MouseButton.Left, false);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.LeftShift) && !Input.GetKey(KeyCode.LeftShift));
        Assert.True(Input.GetButtonUp("NextGear"));
        Assert.True(Input.GetMouseButtonUp(0));
        host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.LeftShift) || Input.GetMouseButtonUp(0) || Input.GetButtonUp("NextGear"));

        // Unplugging a pad releases what it held.
        InputFeed.SetGamepadConnected(2, false);
        // The disconnect takes effect on this step and gives a normal up edge, so code waiting for
        // the release still gets it although the pad is gone.
        host.Step();
        Assert.True(Input.GetGamepadButtonUp(3));
        Assert.False(Input.GetGamepadButton(3));
        Assert.False(Input.IsGamepadConnected(2));
    }

    [Fact]
    public void TapBetweenTwoFrames_IsDownAndHeldForOneFrame_ThenUp()
    {
        using var host = new HeadlessHost();
        // Press and release both arrive before the next frame. If only the final state were
        // sampled the tap would be lost, so the release is reported one frame late: down and held,
        // then up, then nothing.
        InputFeed.TapKey(KeyCode.Escape);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Touches_KeepFingerIdsOrderPhasesAndDeltas()
    {
        using var host = new HeadlessHost();
        // Finger ids come from the device and can be any number; GetTouch takes a position in the
        // list, not an id.
        InputFeed.TouchDown(7, new Vector2(100, 100));
        host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal((7, TouchPhase.Began, Vector2.Zero), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));

        InputFeed.TouchDown(3, new Vector2(500, 200));
        // The delta is the new position less that of the last frame: (110, 95) − (100, 100) = (10,
        // −5).
        InputFeed.TouchMove(7, new Vector2(110, 95));
        host.Step();
        Assert.Equal(2, Input.TouchCount);
        // Finger 7 keeps index 0 although 3 is the lower id, since touches are listed in order of
        // arrival.
        Assert.Equal(7, Input.GetTouch(0).FingerId);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, -5), Input.GetTouch(0).DeltaPosition);
        Assert.Equal((3, TouchPhase.Began), (Input.GetTouch(1).FingerId, Input.GetTouch(1).Phase));

        InputFeed.TouchUp(7);
        host.Step();
        // A lifted finger stays in the list for one frame as Ended, so finger 3 is still at index
        // 1 here. It did not move, hence Stationary.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(1).Phase);
        host.Step();
        Assert.Equal(1, Input.TouchCount);
        // Once the ended touch is gone the list closes up and finger 3 moves from index 1 to 0.
        // Index 1 now equals the count and must throw.
        Assert.Equal(3, Input.GetTouch(0).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Fact]
    public void RunAsPhone_MouseIsFingerZero_AndArrowsTiltTheAccelerometer()
    {
        using var host = new HeadlessHost();
        // This flag is static and outlives the host, so the finally block must clear it or later
        // tests would run as a phone.
        Application.IsMobilePlatform = true;
        try
        {
            Assert.True(Input.AccelerometerPresent);
            // Moving the mouse with no button down is not a touch; only the press starts one.
            InputFeed.SetMousePosition(new Vector2(300, 400));
            host.Step();
            Assert.Equal(0, Input.TouchCount);

            InputFeed.SetMouseButton(MouseButton.Left, true);
            host.Step();
            Assert.Equal(1, Input.TouchCount);
            Assert.Equal((0, TouchPhase.Began, new Vector2(300, 400)), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
            Assert.True(Input.GetMouseButton(0), "a finger also holds the left button");

            InputFeed.SetMousePosition(new Vector2(320, 400));
            // The finger follows the mouse while the button is held: 320 − 300 gives a delta of 20
            // in x.
            host.Step();
            Assert.Equal((TouchPhase.Moved, new Vector2(20, 0)), (Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));

            InputFeed.SetMouseButton(MouseButton.Left, false);
            host.Step();
            Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
            host.Step();
            Assert.Equal(0, Input.TouchCount);

            // Right arrow tilts to the right, up to 45° (x 0.5), at 2 units per second.
            InputFeed.PressKey(KeyCode.RightArrow);
            // One frame of 0.1 s at 2 units per second gives 0.2.
            host.Step(1, 0.1f);
            Assert.Equal(0.2f, Input.Acceleration.X, 4);
            // Five more frames would reach 1.2 without a limit, so this checks the cap at 0.5.
            host.Step(5, 0.1f);
            Assert.Equal(0.5f, Input.Acceleration.X, 4);
            InputFeed.ReleaseKey(KeyCode.RightArrow);
            InputFeed.SetGamepadConnected(0, true);
            InputFeed.SetGamepadAxis(0, GamepadAxis.LeftX, -1f);
            // The left stick tilts as the arrows do. From 0.5 to −0.5 is 1 unit, or five frames at
            // 2 units per second, so ten frames leave room to settle at the opposite cap.
            host.Step(10, 0.1f);
            Assert.Equal(-0.5f, Input.Acceleration.X, 4);
        }
        finally { Application.IsMobilePlatform = false; }
    }

    /// <summary>
    /// The counterpart of the phone test: the same mouse button and arrow key, with the platform
    /// flag off, must produce neither touch nor tilt.
    /// </summary>
    [Fact]
    public void DesktopHasNoTouchesFromTheMouse_NorAnAccelerometer()
    {
        using var host = new HeadlessHost();
        InputFeed.SetMouseButton(MouseButton.Left, true);
        InputFeed.PressKey(KeyCode.RightArrow);
        host.Step(3);
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.AccelerometerPresent);
        Assert.Equal(Vector3.Zero, Input.Acceleration);
    }

    [Fact]
    public void GamepadAxes_DeadZoneRescaled_TriggersAndStrongestPadWins_MouseAxisScale()
    {
        using var host = new HeadlessHost();
        InputFeed.SetGamepadConnected(0, true);
        InputFeed.SetGamepadConnected(1, true);
        InputFeed.SetGamepadAxis(0, GamepadAxis.LeftX, 0.1f);  // inside the 0.19 dead zone
        // Past the dead zone the rest is stretched back to the full range: (0.595 − 0.19) / (1 −
        // 0.19) = 0.5, with the sign kept. Pad 0's 0.1 counts as 0, so pad 1 decides the axis.
        InputFeed.SetGamepadAxis(1, GamepadAxis.LeftX, -0.595f);
        InputFeed.SetGamepadAxis(0, GamepadAxis.RightTrigger, 1f);
        host.Step();
        Assert.Equal(-0.5f, Input.GetAxis("Steer"), 3);
        Assert.Equal(1f, Input.GetAxis("Acceleration"), 3);
        Assert.Equal(0f, Input.GetAxis("BrakeReverse"));

        InputFeed.SetGamepadButton(0, GamepadButton.DpadLeft, true);
        host.Step();
        Assert.Equal(-1f, Input.GetAxis("DpadX"));

        InputFeed.SetMousePosition(new Vector2(100, 100));
        // This step makes (100, 100) the previous position; without it the next delta would be
        // measured from wherever the mouse was before.
        host.Step();
        InputFeed.SetMousePosition(new Vector2(130, 80));
        host.Step();
        Assert.Equal(new Vector2(30, -20), Input.MouseDelta);
        // The mouse axes are the pixel delta times 0.1: 30 gives 3 and −20 gives −2.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 4);
    }

    [Fact]
    public void UnknownAxisOrButton_ReadsZero_AndLogsOnce()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void OnLine(LogLevel l, string m, EngineObject? _) { if (l == LogLevel.Error) errors.Add(m); }
        // LineWritten outlives this test, so the handler is taken off in the finally block even
        // when an assert fails.
        Log.LineWritten += OnLine;
        try
        {
            Assert.Equal(0f, Input.GetAxis("Throttle"));
            // The repeated query must still return 0 but add no second error. With one line for
            // each unknown name, three calls leave two entries.
            Assert.Equal(0f, Input.GetAxis("Throttle"));
            Assert.False(Input.GetButtonDown("Jump"));
        }
        finally { Log.LineWritten -= OnLine; }
        Assert.Equal(2, errors.Count);
        Assert.Contains("\"Throttle\"", errors[0]);
        Assert.Contains("\"Jump\"", errors[1]);
    }
}
