using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// What the devices report: the backend calls these every frame from the window's devices, and
/// tests call them to press keys, move the mouse and touch the screen. Reports take effect at the
/// start of the next frame (<see cref="Input"/>). Positions are window pixels with the origin at the
/// bottom left and y up.
/// </summary>
public static class InputFeed
{
    /// <summary>Reports a key as held or released.</summary>
    public static void SetKey(KeyCode key, bool held)
    {
        if (key > KeyCode.None && key < KeyCode.Count) InputKeys.Set((int)key, held);
    }

    /// <summary>Holds a key down (until <see cref="ReleaseKey"/>).</summary>
    public static void PressKey(KeyCode key) => SetKey(key, true);

    public static void ReleaseKey(KeyCode key) => SetKey(key, false);

    /// <summary>Presses and lets go of a key before the next frame: it is down (and held) for one
    /// frame and up in the next.</summary>
    public static void TapKey(KeyCode key) { SetKey(key, true); SetKey(key, false); }

    /// <summary>Reports a mouse button (0 left, 1 right, 2 middle) as held or released.</summary>
    public static void SetMouseButton(int button, bool held) => InputMouse.Set(button, held);

    public static void SetMouseButton(MouseButton button, bool held) => InputMouse.Set((int)button, held);

    /// <summary>Reports where the pointer is. Without <see cref="AddMouseMovement"/> the frame's
    /// mouse movement is the change of this position.</summary>
    public static void SetMousePosition(Vector2 position) => Input.FeedMousePosition(position);

    /// <summary>Reports device movement (used while the cursor is locked, when the position does not move).</summary>
    public static void AddMouseMovement(Vector2 delta) => Input.FeedMouseDelta(delta);

    /// <summary>Reports wheel notches turned since the last frame.</summary>
    public static void AddMouseWheel(float notches) => Input.FeedWheel(notches);

    /// <summary>Puts a finger on the screen, or moves it when it is already down.</summary>
    public static void TouchDown(int fingerId, Vector2 position) => Input.FeedTouch(fingerId, position, true);

    /// <summary>Moves a finger that is down.</summary>
    public static void TouchMove(int fingerId, Vector2 position) => Input.FeedTouch(fingerId, position, true);

    /// <summary>Lifts a finger; it is listed once more with phase Ended.</summary>
    public static void TouchUp(int fingerId) => Input.FeedTouchUp(fingerId);

    /// <summary>Reports a gamepad plugged in or removed. Removing one releases its buttons.</summary>
    public static void SetGamepadConnected(int pad, bool connected, string name = "Gamepad") => Input.FeedPadConnected(pad, connected, name);

    /// <summary>Reports a stick (−1..1, y up) or trigger (0..1) value.</summary>
    public static void SetGamepadAxis(int pad, GamepadAxis axis, float value) => Input.FeedPadAxis(pad, axis, value);

    /// <summary>Reports a gamepad button as held or released.</summary>
    public static void SetGamepadButton(int pad, GamepadButton button, bool held) => Input.FeedPadButton(pad, button, held);

    /// <summary>Reports a real accelerometer reading (g units); null reports that there is none.</summary>
    public static void SetAccelerometer(Vector3? acceleration) => Input.FeedAccelerometer(acceleration);

    /// <summary>Reports the window size in pixels.</summary>
    public static void SetScreenSize(int width, int height) => Screen.SetSize(width, height);

    private static Input.ButtonSet InputKeys => Input.KeySet;
    private static Input.ButtonSet InputMouse => Input.MouseSet;
}

public static partial class Input
{
    internal static ButtonSet KeySet => Keys;
    internal static ButtonSet MouseSet => Mouse;

    internal static void FeedMousePosition(Vector2 p) { if (float.IsFinite(p.X) && float.IsFinite(p.Y)) _rawMousePosition = p; }

    internal static void FeedMouseDelta(Vector2 d)
    {
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y)) return;
        _rawMouseDelta += d; _rawMouseDeltaGiven = true;
    }

    internal static void FeedWheel(float notches) { if (float.IsFinite(notches)) _rawWheel += notches; }

    internal static void FeedTouch(int id, Vector2 p, bool down)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        _realTouchesFed = true;
        int i = FindFinger(id);
        if (i < 0) { Fingers.Add(new Finger { Id = id, Position = p, Start = p, Down = down }); return; }
        var f = Fingers[i]; f.Position = p; f.Down = down; Fingers[i] = f;
    }

    internal static void FeedTouchUp(int id)
    {
        int i = FindFinger(id);
        if (i < 0) return;
        var f = Fingers[i]; f.Down = false; Fingers[i] = f;
    }

    internal static void FeedPadConnected(int pad, bool connected, string name)
    {
        if ((uint)pad >= MaxGamepads) return;
        var p = Pads[pad];
        if (p.Connected == connected) { if (connected) p.Name = name ?? ""; return; }
        p.Connected = connected;
        p.Name = connected ? name ?? "" : "";
        if (!connected)
        {
            for (int b = 0; b < PadButtonCount; b++) p.Buttons.Set(b, false);
            Array.Clear(p.Axes);
        }
    }

    internal static void FeedPadAxis(int pad, GamepadAxis axis, float v)
    {
        if ((uint)pad >= MaxGamepads || axis < 0 || axis >= GamepadAxis.Count || !float.IsFinite(v)) return;
        Pads[pad].Axes[(int)axis] = axis >= GamepadAxis.LeftTrigger ? Maths.Clamp01(v) : Maths.Clamp(v, -1f, 1f);
    }

    internal static void FeedPadButton(int pad, GamepadButton b, bool held)
    {
        if ((uint)pad >= MaxGamepads || !Pads[pad].Connected && held) return;
        Pads[pad].Buttons.Set((int)b, held);
    }

    internal static void FeedAccelerometer(Vector3? a)
    {
        _accelRealPresent = a.HasValue;
        _accelReal = a ?? Vector3.Zero;
    }
}
