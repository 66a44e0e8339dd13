using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// The input devices as the game sees them in the current frame: keys, mouse, touches, the
/// accelerometer, up to four gamepads, and the named axes and buttons of <see cref="Config"/>.
/// <para>The backend (or a test, through <see cref="InputFeed"/>) reports what the devices do at any
/// time; at the start of each frame the <see cref="InputSystem"/> turns those reports into this
/// frame's state, so "went down" and "went up" are true for exactly one frame and a press and
/// release between two frames still counts as one press.</para>
/// <para>Screen positions are window pixels with the origin at the bottom left and y up
/// (see <see cref="Screen"/>).</para>
/// <para>Mouse axes: "Mouse X" and "Mouse Y" read the pointer movement of the frame in pixels times
/// the entry's sensitivity, <see cref="DefaultMouseAxisScale"/> (0.1) by default: the camera code
/// adds the value directly in degrees, so 10 pixels of movement turn the view by one degree.</para>
/// <para>On a desktop run as a phone (<see cref="Application.IsMobilePlatform"/>) with
/// <see cref="MouseEmulatesTouch"/>, the held left mouse button is finger 0, and the accelerometer
/// reads a tilt from the left and right arrow keys or the left stick of a gamepad.</para>
/// </summary>
public static partial class Input
{
    /// <summary>Pixels to axis units of the mouse axes of the default configuration.</summary>
    public const float DefaultMouseAxisScale = 0.1f;

    /// <summary>Most gamepads tracked at once.</summary>
    public const int MaxGamepads = 4;

    internal const int KeyCount = (int)KeyCode.Count;
    internal const int MouseButtonCount = 3;
    internal const int PadButtonCount = (int)GamepadButton.Count;
    internal const int PadAxisCount = (int)GamepadAxis.Count;

    private static readonly ButtonSet Keys = new(KeyCount);
    private static readonly ButtonSet Mouse = new(MouseButtonCount);
    private static readonly Pad[] Pads = { new(), new(), new(), new() };

    private static Vector2 _mousePosition, _mouseDelta, _lastMousePosition;
    private static Vector2 _rawMousePosition, _rawMouseDelta;
    private static bool _rawMouseDeltaGiven, _mouseSeen;
    private static float _rawWheel, _wheel;

    private static readonly List<Finger> Fingers = new();
    private static Touch[] _touches = new Touch[8];
    private static int _touchCount;
    private static bool _realTouchesFed;

    private static bool _accelRealPresent;
    private static Vector3 _accelReal, _acceleration;
    private static float _tiltX;

    // ------------------------------------------------------------------ keys

    /// <summary>The key is held now.</summary>
    public static bool GetKey(KeyCode key) => Keys.Held(Index(key));

    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => Keys.Down(Index(key));

    /// <summary>The key went up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => Keys.Up(Index(key));

    /// <summary>Any key or mouse button is held.</summary>
    public static bool AnyKey => Keys.AnyHeld || Mouse.AnyHeld;

    /// <summary>Any key or mouse button went down this frame.</summary>
    public static bool AnyKeyDown => Keys.AnyDown || Mouse.AnyDown;

    private static int Index(KeyCode key) => key > KeyCode.None && key < KeyCode.Count ? (int)key : -1;

    // ------------------------------------------------------------------ mouse

    /// <summary>The mouse button is held now (0 left, 1 right, 2 middle).</summary>
    public static bool GetMouseButton(int button) => Mouse.Held(button);

    /// <summary>The mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => Mouse.Down(button);

    /// <summary>The mouse button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => Mouse.Up(button);

    public static bool GetMouseButton(MouseButton button) => Mouse.Held((int)button);
    public static bool GetMouseButtonDown(MouseButton button) => Mouse.Down((int)button);
    public static bool GetMouseButtonUp(MouseButton button) => Mouse.Up((int)button);

    /// <summary>Pointer position in pixels, origin bottom left, y up.</summary>
    public static Vector2 MousePosition => _mousePosition;

    /// <summary>Pointer movement since the last frame in pixels (y up). With a locked cursor this is
    /// the device's movement.</summary>
    public static Vector2 MouseDelta => _mouseDelta;

    /// <summary>Wheel movement this frame (notches; positive away from the player).</summary>
    public static float MouseScrollDelta => _wheel;

    /// <summary>Whether the device has a mouse (always on the desktop).</summary>
    public static bool MousePresent { get; internal set; } = true;

    /// <summary>The cursor's lock mode; the backend applies it.</summary>
    public static CursorLockMode CursorLockState { get; set; } = CursorLockMode.None;

    /// <summary>Whether the cursor is drawn (a locked cursor is always hidden).</summary>
    public static bool CursorVisible { get; set; } = true;

    // ------------------------------------------------------------------ touches

    /// <summary>On a desktop run as a phone, the left mouse button acts as finger 0.</summary>
    public static bool MouseEmulatesTouch { get; set; } = true;

    /// <summary>True when touches come in: a real touch screen, or the mouse standing in for a finger.</summary>
    public static bool TouchSupported => _realTouchesFed || EmulatingTouch;

    private static bool EmulatingTouch => Application.IsMobilePlatform && MouseEmulatesTouch && !_realTouchesFed;

    /// <summary>Number of touches this frame, ended ones included for their last frame.</summary>
    public static int TouchCount => _touchCount;

    /// <summary>The touch at <paramref name="index"/> (0 .. <see cref="TouchCount"/> − 1), in the
    /// order the fingers came down.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"Touch index {index} is out of range (touch count {_touchCount}).");
        return _touches[index];
    }

    /// <summary>This frame's touches, in the order the fingers came down.</summary>
    public static ReadOnlySpan<Touch> Touches => new(_touches, 0, _touchCount);

    // ------------------------------------------------------------------ accelerometer

    /// <summary>The device has an accelerometer (on the desktop only when run as a phone, where it is
    /// emulated from the arrow keys or a gamepad stick).</summary>
    public static bool AccelerometerPresent => _accelRealPresent || Application.IsMobilePlatform;

    /// <summary>Acceleration in g along the device's axes (x right, y up, z out of the screen); lying
    /// level the device reads (0, 0, −1); tilting it to the right makes x positive.</summary>
    public static Vector3 Acceleration => _acceleration;

    /// <summary>Emulated tilt: the largest x the arrow keys reach (0.5 is 45° of tilt).</summary>
    public static float EmulatedTiltMax { get; set; } = 0.5f;

    /// <summary>Emulated tilt: how fast the arrow keys tilt, in x units per second.</summary>
    public static float EmulatedTiltSpeed { get; set; } = 2f;

    // ------------------------------------------------------------------ gamepads

    /// <summary>Whether gamepad <paramref name="pad"/> (0..3) is connected.</summary>
    public static bool IsGamepadConnected(int pad) => (uint)pad < MaxGamepads && Pads[pad].Connected;

    /// <summary>The name the device reports, or "" when none is connected.</summary>
    public static string GetGamepadName(int pad) => IsGamepadConnected(pad) ? Pads[pad].Name : "";

    /// <summary>Number of connected gamepads.</summary>
    public static int GamepadCount { get { int n = 0; foreach (var p in Pads) if (p.Connected) n++; return n; } }

    /// <summary>Axis of one pad (0 when not connected).</summary>
    public static float GetGamepadAxis(int pad, GamepadAxis axis) =>
        IsGamepadConnected(pad) && axis >= 0 && axis < GamepadAxis.Count ? Pads[pad].Axes[(int)axis] : 0f;

    /// <summary>The button is held on pad <paramref name="pad"/>.</summary>
    public static bool GetGamepadButton(int pad, GamepadButton button) => (uint)pad < MaxGamepads && Pads[pad].Buttons.Held((int)button);

    /// <summary>The button went down this frame on pad <paramref name="pad"/>.</summary>
    public static bool GetGamepadButtonDown(int pad, GamepadButton button) => (uint)pad < MaxGamepads && Pads[pad].Buttons.Down((int)button);

    /// <summary>The button went up this frame on pad <paramref name="pad"/>.</summary>
    public static bool GetGamepadButtonUp(int pad, GamepadButton button) => (uint)pad < MaxGamepads && Pads[pad].Buttons.Up((int)button);

    /// <summary>The button is held on any gamepad.</summary>
    public static bool GetGamepadButton(GamepadButton button) { for (int i = 0; i < MaxGamepads; i++) if (Pads[i].Buttons.Held((int)button)) return true; return false; }

    /// <summary>The button went down this frame on any gamepad.</summary>
    public static bool GetGamepadButtonDown(GamepadButton button) { for (int i = 0; i < MaxGamepads; i++) if (Pads[i].Buttons.Down((int)button)) return true; return false; }

    /// <summary>The button went up this frame on any gamepad.</summary>
    public static bool GetGamepadButtonUp(GamepadButton button) { for (int i = 0; i < MaxGamepads; i++) if (Pads[i].Buttons.Up((int)button)) return true; return false; }

    /// <summary>Button number <paramref name="button"/> (the <see cref="GamepadButton"/> value) went
    /// down this frame on any gamepad.</summary>
    public static bool GetGamepadButtonDown(int button) => GetGamepadButtonDown((GamepadButton)button);

    /// <summary>Button number <paramref name="button"/> is held on any gamepad.</summary>
    public static bool GetGamepadButton(int button) => GetGamepadButton((GamepadButton)button);

    /// <summary>Button number <paramref name="button"/> went up this frame on any gamepad.</summary>
    public static bool GetGamepadButtonUp(int button) => GetGamepadButtonUp((GamepadButton)button);

    // ------------------------------------------------------------------ frame advance

    /// <summary>Turns the reports since the last frame into this frame's state (the input system
    /// calls this at the start of every frame).</summary>
    internal static void Advance(float realDt)
    {
        Keys.Advance();
        Mouse.Advance();
        for (int i = 0; i < MaxGamepads; i++) Pads[i].Buttons.Advance();

        // Mouse position and movement.
        _mousePosition = _rawMousePosition;
        if (_rawMouseDeltaGiven) _mouseDelta = _rawMouseDelta;
        else _mouseDelta = _mouseSeen ? _mousePosition - _lastMousePosition : Vector2.Zero;
        _lastMousePosition = _mousePosition;
        _mouseSeen = true;
        _rawMouseDelta = Vector2.Zero; _rawMouseDeltaGiven = false;
        _wheel = _rawWheel; _rawWheel = 0f;

        if (EmulatingTouch) EmulateFingerFromMouse();
        AdvanceTouches(realDt);
        AdvanceAccelerometer(realDt);
        AdvanceAxes(realDt);
    }

    private static void EmulateFingerFromMouse()
    {
        const int id = 0;
        int i = FindFinger(id);
        if (Mouse.Held(0))
        {
            if (i < 0) Fingers.Add(new Finger { Id = id, Position = _mousePosition, Start = _mousePosition, Down = true });
            else { var f = Fingers[i]; f.Position = _mousePosition; f.Down = true; Fingers[i] = f; }
        }
        else if (i >= 0) { var f = Fingers[i]; f.Position = _mousePosition; f.Down = false; Fingers[i] = f; }
    }

    private static void AdvanceTouches(float realDt)
    {
        if (_touches.Length < Fingers.Count) _touches = new Touch[Math.Max(Fingers.Count, _touches.Length * 2)];
        _touchCount = 0;
        for (int i = 0; i < Fingers.Count; i++)
        {
            var f = Fingers[i];
            ref var t = ref _touches[_touchCount++];
            t.FingerId = f.Id;
            t.Position = f.Position;
            t.StartPosition = f.Start;
            t.DeltaTime = realDt;
            if (!f.Reported)
            {
                t.Phase = TouchPhase.Began;
                t.DeltaPosition = Vector2.Zero;
                f.Reported = true;
            }
            else
            {
                t.DeltaPosition = f.Position - f.LastReported;
                t.Phase = !f.Down ? TouchPhase.Ended : t.DeltaPosition != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                if (!f.Down) f.Finished = true;
            }
            f.LastReported = f.Position;
            Fingers[i] = f;
        }
        for (int i = Fingers.Count - 1; i >= 0; i--) if (Fingers[i].Finished) Fingers.RemoveAt(i);
    }

    private static void AdvanceAccelerometer(float realDt)
    {
        if (_accelRealPresent) { _acceleration = _accelReal; return; }
        if (!Application.IsMobilePlatform) { _acceleration = Vector3.Zero; _tiltX = 0f; return; }
        float target = 0f;
        if (GetKey(KeyCode.RightArrow)) target += EmulatedTiltMax;
        if (GetKey(KeyCode.LeftArrow)) target -= EmulatedTiltMax;
        _tiltX = Maths.MoveTowards(_tiltX, target, EmulatedTiltSpeed * realDt);
        float x = _tiltX;
        for (int p = 0; p < MaxGamepads; p++)
        {
            float sx = GetGamepadAxis(p, GamepadAxis.LeftX);
            if (MathF.Abs(sx) > 0.15f && MathF.Abs(sx * EmulatedTiltMax) > MathF.Abs(x)) x = sx * EmulatedTiltMax;
        }
        x = Maths.Clamp(x, -1f, 1f);
        _acceleration = new Vector3(x, 0f, -MathF.Sqrt(MathF.Max(0f, 1f - x * x)));
    }

    /// <summary>Forgets every device state (a fresh engine).</summary>
    internal static void ResetState()
    {
        Keys.Clear(); Mouse.Clear();
        foreach (var p in Pads) p.Clear();
        _mousePosition = _mouseDelta = _lastMousePosition = _rawMousePosition = _rawMouseDelta = Vector2.Zero;
        _rawMouseDeltaGiven = false; _mouseSeen = false; _rawWheel = _wheel = 0f;
        Fingers.Clear(); _touchCount = 0; _realTouchesFed = false;
        _accelRealPresent = false; _accelReal = _acceleration = Vector3.Zero; _tiltX = 0f;
        CursorLockState = CursorLockMode.None; CursorVisible = true; MouseEmulatesTouch = true; MousePresent = true;
        EmulatedTiltMax = 0.5f; EmulatedTiltSpeed = 2f;
        ResetAxes();
    }

    private static int FindFinger(int id)
    {
        for (int i = 0; i < Fingers.Count; i++) if (Fingers[i].Id == id && !Fingers[i].Finished) return i;
        return -1;
    }

    private struct Finger
    {
        public int Id;
        public Vector2 Position, Start, LastReported;
        public bool Down, Reported, Finished;
    }

    /// <summary>Held / went down / went up state of a set of buttons. Presses and releases reported
    /// between two frames are kept until the next advance; a button pressed and let go between two
    /// frames is down and held for one frame and up in the next.</summary>
    internal sealed class ButtonSet
    {
        private readonly bool[] _raw, _pendingDown, _pendingUp, _deferredUp, _held, _down, _up;
        private int _heldCount, _downCount;

        public ButtonSet(int n)
        {
            _raw = new bool[n]; _pendingDown = new bool[n]; _pendingUp = new bool[n]; _deferredUp = new bool[n];
            _held = new bool[n]; _down = new bool[n]; _up = new bool[n];
        }

        public bool Held(int i) => (uint)i < (uint)_held.Length && _held[i];
        public bool Down(int i) => (uint)i < (uint)_down.Length && _down[i];
        public bool Up(int i) => (uint)i < (uint)_up.Length && _up[i];
        public bool AnyHeld => _heldCount > 0;
        public bool AnyDown => _downCount > 0;
        public bool Raw(int i) => (uint)i < (uint)_raw.Length && _raw[i];

        public void Set(int i, bool held)
        {
            if ((uint)i >= (uint)_raw.Length || _raw[i] == held) return;
            _raw[i] = held;
            if (held) _pendingDown[i] = true; else _pendingUp[i] = true;
        }

        public void Advance()
        {
            _heldCount = 0; _downCount = 0;
            for (int i = 0; i < _raw.Length; i++)
            {
                bool up = _deferredUp[i] || (_pendingUp[i] && _held[i]);
                bool down = _pendingDown[i];
                bool held = _raw[i];
                _deferredUp[i] = false;
                if (down && !held) { held = true; _deferredUp[i] = true; }
                _up[i] = up; _down[i] = down; _held[i] = held;
                _pendingDown[i] = false; _pendingUp[i] = false;
                if (held) _heldCount++;
                if (down) _downCount++;
            }
        }

        public void Clear()
        {
            Array.Clear(_raw); Array.Clear(_pendingDown); Array.Clear(_pendingUp); Array.Clear(_deferredUp);
            Array.Clear(_held); Array.Clear(_down); Array.Clear(_up);
            _heldCount = _downCount = 0;
        }
    }

    private sealed class Pad
    {
        public bool Connected;
        public string Name = "";
        public readonly float[] Axes = new float[PadAxisCount];
        public readonly ButtonSet Buttons = new(PadButtonCount);

        public void Clear() { Connected = false; Name = ""; Array.Clear(Axes); Buttons.Clear(); }
    }
}
