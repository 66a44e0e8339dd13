/*
 * Polls Raylib once per frame and turns its device state into InputFeed calls, while cursor
 * requests travel the other way, from Input to the window. BeginFrame drives it all: keys, then
 * quick taps, mouse, each gamepad slot and last the cursor. Most values are sent afresh each
 * frame, but gamepad connections and cursor state are compared with what was last reported or
 * applied, so those calls happen only on a change. The static tables translate between Raylib's
 * key and button names and the engine's.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rollwerk.Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse and gamepads at the start of every frame and reports them to
/// <see cref="InputFeed"/>, before the engine's input advance. Raylib's window coordinates have y
/// down; ours have y up, so y is flipped against the render height. Keys pressed and released
/// between two polls are recovered from Raylib's key queue. The desktop has no touch screen: when
/// the game runs as a phone, the engine turns the left mouse button into finger 0 itself. Also
/// applies the cursor lock and visibility the game asks for.
/// </summary>
public sealed class InputBackendSystem : EngineSystem
{
    /// <summary>
    /// Must stay above FromRaylib: static initialisers run in textual order, and the dictionary is
    /// built from this array.
    /// </summary>
    private static readonly (KeyCode Ours, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Reverse lookup for the key queue. ToDictionary throws on a repeated key, so a Raylib key may
    /// appear only once in KeyMap.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> FromRaylib = KeyMap.ToDictionary(p => p.Raylib, p => p.Ours);
    /// <summary>
    /// The analogue triggers are left out because FeedGamepad combines their axis and button;
    /// Raylib's LeftTrigger1 and RightTrigger1 are the bumpers.
    /// </summary>
    private static readonly (GamepadButton Ours, Raylib_cs.GamepadButton Raylib)[] PadMap =
    {
        (GamepadButton.FaceDown, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.FaceRight, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.FaceLeft, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.FaceUp, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.Guide, Raylib_cs.GamepadButton.Middle),
    };

    /// <summary>
    /// Last reported connection per slot. It starts all false, so a pad already plugged in at
    /// launch is reported on the first frame.
    /// </summary>
    private readonly bool[] _padConnected = new bool[Input.MaxGamepads];
    /// <summary>
    /// Lock mode last put into effect, kept so that DisableCursor and EnableCursor run only when
    /// the request changes.
    /// </summary>
    private CursorLockMode _appliedLock = CursorLockMode.None;
    private bool _appliedVisible = true;

    /// <summary>Before the engine's input advance.</summary>
    public override int Order => InputSystem.InputOrder - 100;

    public override void BeginFrame()
    {
        // Raylib's input and cursor calls need an open window; without one the frame feeds
        // nothing.
        if (!IsWindowReady()) return;
        int h = GetRenderHeight(); // the host reports the size to the engine; here it only flips y

        // Sends the held state of every mapped key, up as well as down, so releases need no
        // separate handling.
        foreach (var (ours, rk) in KeyMap) InputFeed.SetKey(ours, IsKeyDown(rk));
        // Keys that went down and up again between two polls only reach the queue.
        for (int guard = 0; guard < 64; guard++)
        {
            // Each call removes one key from the queue and 0 means it is empty; the loop's limit
            // bounds the work per frame.
            int k = GetKeyPressed();
            if (k == 0) break;
            // A key still down was already reported above, so only one that is up again counts as
            // a tap. If Space goes down and up between polls, SetKey reports it up and TapKey then
            // supplies the lost press. Unmapped keys are dropped.
            if (FromRaylib.TryGetValue((KeyboardKey)k, out var code) && !IsKeyDown((KeyboardKey)k)) InputFeed.TapKey(code);
        }

        var m = GetMousePosition();
        // With a height of 720, a pointer at y 700 from the top becomes 20 from the bottom.
        InputFeed.SetMousePosition(new Vector2(m.X, h - m.Y));
        if (Input.CursorLockState == CursorLockMode.Locked)
        {
            // A movement is a difference, so only its sign flips and the height plays no part: (3,
            // 5) becomes (3, −5).
            var d = GetMouseDelta();
            InputFeed.AddMouseMovement(new Vector2(d.X, -d.Y));
        }
        FeedMouseButton(MouseButton.Left, Raylib_cs.MouseButton.Left);
        FeedMouseButton(MouseButton.Right, Raylib_cs.MouseButton.Right);
        FeedMouseButton(MouseButton.Middle, Raylib_cs.MouseButton.Middle);
        float wheel = GetMouseWheelMove();
        if (wheel != 0f) InputFeed.AddMouseWheel(wheel);

        // Visits empty slots too, which is how a pad being plugged in or pulled out gets noticed.
        for (int p = 0; p < Input.MaxGamepads; p++) FeedGamepad(p);
        ApplyCursor();
    }

    private static void FeedMouseButton(MouseButton ours, Raylib_cs.MouseButton rb)
    {
        bool down = IsMouseButtonDown(rb);
        if (!down && IsMouseButtonPressed(rb)) { InputFeed.SetMouseButton(ours, true); InputFeed.SetMouseButton(ours, false); return; }
        InputFeed.SetMouseButton(ours, down);
    }

    private void FeedGamepad(int p)
    {
        bool available = IsGamepadAvailable(p);
        // Acts only on a change of connection, so the report and the log line appear once per plug
        // or unplug.
        if (available != _padConnected[p])
        {
            _padConnected[p] = available;
            string name = available ? GetGamepadName_(p) ?? "" : "";
            InputFeed.SetGamepadConnected(p, available, name);
            Log.Info(available ? $"Gamepad {p} connected: {name}" : $"Gamepad {p} disconnected.");
        }
        // An absent pad sends no axes or buttons; the disconnect report above is the last
        // InputFeed hears of it.
        if (!available) return;
        InputFeed.SetGamepadAxis(p, GamepadAxis.LeftX, GetGamepadAxisMovement(p, Raylib_cs.GamepadAxis.LeftX));
        // Raylib's stick y is positive downwards, so it is negated to make up positive: −0.8
        // becomes 0.8.
        InputFeed.SetGamepadAxis(p, GamepadAxis.LeftY, -GetGamepadAxisMovement(p, Raylib_cs.GamepadAxis.LeftY));
        InputFeed.SetGamepadAxis(p, GamepadAxis.RightX, GetGamepadAxisMovement(p, Raylib_cs.GamepadAxis.RightX));
        InputFeed.SetGamepadAxis(p, GamepadAxis.RightY, -GetGamepadAxisMovement(p, Raylib_cs.GamepadAxis.RightY));
        // Triggers rest at −1 and reach 1 fully pressed.
        float lt = (GetGamepadAxisMovement(p, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        // Maps −1..1 to 0..1: a raw −1 gives 0, 0 gives 0.5 and 1 gives 1.
        float rt = (GetGamepadAxisMovement(p, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
        InputFeed.SetGamepadAxis(p, GamepadAxis.LeftTrigger, lt);
        InputFeed.SetGamepadAxis(p, GamepadAxis.RightTrigger, rt);
        foreach (var (ours, rb) in PadMap) InputFeed.SetGamepadButton(p, ours, IsGamepadButtonDown(p, rb));
        // Counts as pressed when the axis is past halfway or the pad reports its digital trigger
        // button. The comparison is strict, so a raw axis value of 0, which maps to exactly 0.5,
        // does not press it.
        InputFeed.SetGamepadButton(p, GamepadButton.LeftTrigger, lt > 0.5f || IsGamepadButtonDown(p, Raylib_cs.GamepadButton.LeftTrigger2));
        InputFeed.SetGamepadButton(p, GamepadButton.RightTrigger, rt > 0.5f || IsGamepadButtonDown(p, Raylib_cs.GamepadButton.RightTrigger2));
    }

    /// <summary>
    /// Applies the lock first and visibility second, because changing the lock also changes whether
    /// the cursor shows.
    /// </summary>
    private void ApplyCursor()
    {
        var mode = Input.CursorLockState;
        if (mode != _appliedLock)
        {
            if (mode == CursorLockMode.Locked) DisableCursor(); else EnableCursor();
            _appliedLock = mode;
            // DisableCursor hides the cursor and EnableCursor shows it, so the record must follow.
            // On unlocking with CursorVisible false, this becomes true, differs from the request
            // below, and the cursor is hidden again in the same frame.
            _appliedVisible = mode != CursorLockMode.Locked;
        }
        bool visible = Input.CursorVisible && mode != CursorLockMode.Locked;
        // Skipped while locked, since the lock already keeps the cursor hidden.
        if (mode != CursorLockMode.Locked && visible != _appliedVisible)
        {
            if (visible) ShowCursor(); else HideCursor();
            _appliedVisible = visible;
        }
    }

    public override void Shutdown()
    {
        // Gives the cursor back if the game ends while holding it, provided the window is still
        // open to take the call.
        if (IsWindowReady() && _appliedLock == CursorLockMode.Locked) EnableCursor();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // The ranges rely on both enums numbering these keys consecutively: i = 2 pairs C with C.
        // Reordering KeyCode would silently mispair them.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        // Keys without a common run of values are paired by hand; don't repeat a Raylib key from
        // the ranges above, or building FromRaylib fails.
        list.AddRange(new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.CapsLock, KeyboardKey.CapsLock),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backtick, KeyboardKey.Grave),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide), (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract), (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
        });
        return list.ToArray();
    }
}
