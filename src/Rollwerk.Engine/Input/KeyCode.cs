namespace Rollwerk.Engine;

/// <summary>Keyboard keys, named after the physical key on a US layout.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Space, Return, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown, CapsLock,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Equals, Minus, Comma, Period, Slash, Backslash, Semicolon, Quote, LeftBracket, RightBracket, Backtick,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    /// <summary>Number of key codes (not a key).</summary>
    Count,
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad buttons in the standard layout (position names; the value is the button number
/// content and code use, so "button 3" is the upper face button).</summary>
public enum GamepadButton
{
    /// <summary>No button.</summary>
    None = -1,
    /// <summary>Lower face button (A on most pads).</summary>
    FaceDown = 0,
    /// <summary>Right face button (B).</summary>
    FaceRight = 1,
    /// <summary>Left face button (X).</summary>
    FaceLeft = 2,
    /// <summary>Upper face button (Y).</summary>
    FaceUp = 3,
    LeftBumper = 4,
    RightBumper = 5,
    /// <summary>The small left middle button (back, select, share).</summary>
    Back = 6,
    /// <summary>The small right middle button (start, options, menu).</summary>
    Start = 7,
    LeftStick = 8,
    RightStick = 9,
    DpadUp = 10,
    DpadRight = 11,
    DpadDown = 12,
    DpadLeft = 13,
    /// <summary>The left trigger pressed past half way, as a button.</summary>
    LeftTrigger = 14,
    /// <summary>The right trigger pressed past half way, as a button.</summary>
    RightTrigger = 15,
    /// <summary>The central logo button.</summary>
    Guide = 16,
    Count = 17,
}

/// <summary>Gamepad axes. Sticks are −1..1 with +x right and +y UP (pushed away from the player);
/// triggers are 0 (released) .. 1 (fully pressed).</summary>
public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5, Count = 6 }

/// <summary>Mouse movement directions an input axis can follow.</summary>
public enum MouseAxis { X = 0, Y = 1, Wheel = 2 }

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,
    /// <summary>The finger moved since the last frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move.</summary>
    Stationary,
    /// <summary>The finger left the screen this frame (the touch is listed for this last frame).</summary>
    Ended,
    /// <summary>The system cancelled the touch.</summary>
    Canceled,
}

/// <summary>What the mouse cursor does while the game has the focus.</summary>
public enum CursorLockMode
{
    /// <summary>Free, visible cursor.</summary>
    None,
    /// <summary>Hidden and held in the window: only movement (the mouse axes) is reported.</summary>
    Locked,
    /// <summary>Visible, kept inside the window where the platform can do so.</summary>
    Confined,
}
