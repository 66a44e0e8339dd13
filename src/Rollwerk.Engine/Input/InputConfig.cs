namespace Rollwerk.Engine;

/// <summary>What drives one entry of a named axis or button.</summary>
public enum InputAxisSource
{
    /// <summary>Keys and gamepad buttons; the value ramps with <see cref="InputAxis.Sensitivity"/> and
    /// falls back with <see cref="InputAxis.Gravity"/>, as a keyboard axis needs.</summary>
    KeyOrButton,
    /// <summary>Mouse movement since the last frame, in pixels, times <see cref="InputAxis.Sensitivity"/>.</summary>
    MouseMovement,
    /// <summary>A gamepad stick or trigger, with the dead zone removed.</summary>
    GamepadAxis,
}

/// <summary>
/// One entry of the input configuration. Several entries may share a name (a keyboard entry and a
/// gamepad entry of "Horizontal"): the axis then reads the entry with the largest magnitude, and the
/// button is held while any entry's positive input is.
/// </summary>
[Serializable]
public sealed class InputAxis
{
    public string Name = "";
    public InputAxisSource Source = InputAxisSource.KeyOrButton;
    public KeyCode NegativeKey;
    public KeyCode PositiveKey;
    public KeyCode AltNegativeKey;
    public KeyCode AltPositiveKey;
    /// <summary>Gamepad button that pushes towards −1 (<see cref="GamepadButton.None"/> for none).</summary>
    public GamepadButton NegativeButton = GamepadButton.None;
    /// <summary>Gamepad button that pushes towards +1; also what makes the entry a held button.</summary>
    public GamepadButton PositiveButton = GamepadButton.None;
    /// <summary>Units per second the value falls back to 0 when no key is held (key entries).</summary>
    public float Gravity = 3f;
    /// <summary>Units per second the value moves towards a held key (key entries); the scale of the
    /// mouse movement (mouse entries); a multiplier (gamepad entries).</summary>
    public float Sensitivity = 3f;
    /// <summary>Values of a gamepad axis within this of 0 read as 0.</summary>
    public float Dead = 0.001f;
    /// <summary>Key entries: jump to 0 first when the opposite key is pressed.</summary>
    public bool Snap;
    public bool Invert;
    public MouseAxis MouseAxis;
    public GamepadAxis Axis;
    /// <summary>Which gamepad (0..3); −1 reads every connected pad and keeps the strongest.</summary>
    public int Gamepad = -1;

    /// <summary>A key-driven axis between two keys (and optional alternates and gamepad buttons).</summary>
    public static InputAxis Keys(string name, KeyCode negative, KeyCode positive, KeyCode altNegative = KeyCode.None, KeyCode altPositive = KeyCode.None,
        float gravity = 3f, float sensitivity = 3f, bool snap = true) =>
        new() { Name = name, NegativeKey = negative, PositiveKey = positive, AltNegativeKey = altNegative, AltPositiveKey = altPositive, Gravity = gravity, Sensitivity = sensitivity, Snap = snap };

    /// <summary>A button held by a key and/or a gamepad button.</summary>
    public static InputAxis Button(string name, KeyCode key, GamepadButton pad = GamepadButton.None, KeyCode altKey = KeyCode.None) =>
        new() { Name = name, PositiveKey = key, AltPositiveKey = altKey, PositiveButton = pad, Gravity = 1000f, Sensitivity = 1000f };

    /// <summary>An axis between two gamepad buttons (a cross), instant.</summary>
    public static InputAxis PadButtons(string name, GamepadButton negative, GamepadButton positive) =>
        new() { Name = name, NegativeButton = negative, PositiveButton = positive, Gravity = 1000f, Sensitivity = 1000f };

    /// <summary>A gamepad stick or trigger.</summary>
    public static InputAxis Stick(string name, GamepadAxis axis, float dead = 0.19f, bool invert = false) =>
        new() { Name = name, Source = InputAxisSource.GamepadAxis, Axis = axis, Dead = dead, Invert = invert, Sensitivity = 1f };

    /// <summary>Mouse movement.</summary>
    public static InputAxis Mouse(string name, MouseAxis axis, float sensitivity = Input.DefaultMouseAxisScale) =>
        new() { Name = name, Source = InputAxisSource.MouseMovement, MouseAxis = axis, Sensitivity = sensitivity };
}

/// <summary>
/// The named axes and buttons of the game: which keys, gamepad inputs and mouse movements feed
/// "Horizontal", "Steer", "NextGear" and the rest. <see cref="Input.Config"/> holds the one in use;
/// <see cref="CreateDefault"/> is the game's standard layout. After editing <see cref="Axes"/> of
/// the configuration in use, call <see cref="MarkChanged"/>.
/// </summary>
public sealed class InputConfig : Asset
{
    public List<InputAxis> Axes = new();

    /// <summary>Raised by one on every <see cref="MarkChanged"/>.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>The standard layout: keyboard (WASD and arrows) and the standard gamepad.</summary>
    public static InputConfig CreateDefault()
    {
        var c = new InputConfig { Name = "InputConfig" };
        var a = c.Axes;
        a.Add(InputAxis.Keys("Horizontal", KeyCode.A, KeyCode.D, KeyCode.LeftArrow, KeyCode.RightArrow));
        a.Add(InputAxis.Stick("Horizontal", GamepadAxis.LeftX));
        a.Add(InputAxis.Keys("Vertical", KeyCode.S, KeyCode.W, KeyCode.DownArrow, KeyCode.UpArrow));
        a.Add(InputAxis.Stick("Vertical", GamepadAxis.LeftY));
        a.Add(InputAxis.Stick("Steer", GamepadAxis.LeftX));
        a.Add(InputAxis.Stick("Acceleration", GamepadAxis.RightTrigger, 0.05f));
        a.Add(InputAxis.Stick("BrakeReverse", GamepadAxis.LeftTrigger, 0.05f));
        a.Add(InputAxis.Stick("Pitch", GamepadAxis.RightY));
        a.Add(InputAxis.PadButtons("DpadX", GamepadButton.DpadLeft, GamepadButton.DpadRight));
        a.Add(InputAxis.PadButtons("DpadY", GamepadButton.DpadDown, GamepadButton.DpadUp));
        a.Add(InputAxis.Mouse("Mouse X", MouseAxis.X));
        a.Add(InputAxis.Mouse("Mouse Y", MouseAxis.Y));
        a.Add(InputAxis.Mouse("Mouse ScrollWheel", MouseAxis.Wheel, 1f));
        a.Add(Scaled(InputAxis.Stick("Mouse X", GamepadAxis.RightX), 3f)); // degrees per frame at full deflection
        a.Add(Scaled(InputAxis.Stick("Mouse Y", GamepadAxis.RightY), 3f));
        a.Add(InputAxis.Button("NextGear", KeyCode.LeftShift, GamepadButton.RightBumper));
        a.Add(InputAxis.Button("PrevGear", KeyCode.RightShift, GamepadButton.LeftBumper));
        a.Add(InputAxis.Button("SwitchLights", KeyCode.L, GamepadButton.LeftStick));
        a.Add(InputAxis.Button("SwitchLeftTurnLights", KeyCode.Q));
        a.Add(InputAxis.Button("SwitchRightTurnLights", KeyCode.E));
        a.Add(InputAxis.Button("SwitchAlarm", KeyCode.X));
        a.Add(InputAxis.Button("ConnectTrailer", KeyCode.T));
        a.Add(InputAxis.Button("ResetCar", KeyCode.R, GamepadButton.Back));
        a.Add(InputAxis.Button("RestoreCar", KeyCode.F2, GamepadButton.RightStick));
        a.Add(InputAxis.Button("ChangeView", KeyCode.C, GamepadButton.FaceRight));
        a.Add(InputAxis.Button("HandBrake", KeyCode.Space, GamepadButton.FaceDown));
        a.Add(InputAxis.Button("Boost", KeyCode.LeftAlt, GamepadButton.FaceLeft));
        a.Add(InputAxis.Button("EnterExit", KeyCode.F, GamepadButton.FaceUp));
        a.Add(InputAxis.Button("Submit", KeyCode.Return, GamepadButton.FaceDown, KeyCode.KeypadEnter));
        a.Add(InputAxis.Button("Cancel", KeyCode.Escape, GamepadButton.FaceRight));
        return c;
    }

    private static InputAxis Scaled(InputAxis a, float s) { a.Sensitivity = s; return a; }

    protected internal override Asset CloneAsset()
    {
        var copy = (InputConfig)base.CloneAsset();
        copy.Axes = new List<InputAxis>(Axes.Count);
        foreach (var e in Axes) copy.Axes.Add((InputAxis)Instantiator.CopyValue(e, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))!);
        return copy;
    }
}
