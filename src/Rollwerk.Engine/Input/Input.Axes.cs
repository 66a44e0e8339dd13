/*
 * Turns the entries of the input configuration into named axes and buttons, on top of the key,
 * mouse and gamepad state kept by the rest of the class. Once per frame AdvanceAxes computes a
 * smoothed and a raw value for each entry, and it must run after the devices have advanced because
 * it reads their state for the new frame. Axis queries return those stored values, while button
 * queries read the devices directly. Both find their entries through a name index that EnsureAxes
 * rebuilds when the configuration changes.
 */
namespace Rollwerk.Engine;

public static partial class Input
{
    private static InputConfig? _config;
    /// <summary>
    /// Configuration version the index was built from; −1 marks it stale, so a newly assigned
    /// configuration is indexed even if its version equals the old one's.
    /// </summary>
    private static int _configVersion = -1;
    /// <summary>
    /// Runs parallel to Config.Axes, as does the raw array: slot i belongs to entry i.
    /// </summary>
    private static float[] _axisValue = Array.Empty<float>();
    private static float[] _axisRaw = Array.Empty<float>();
    private static readonly Dictionary<string, int[]> AxisIndex = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ReportedUnknown = new(StringComparer.Ordinal);

    /// <summary>The named axes and buttons in use; the standard layout until content sets its own.</summary>
    public static InputConfig Config
    {
        get => _config ??= InputConfig.CreateDefault();
        set { _config = value ?? InputConfig.CreateDefault(); _configVersion = -1; }
    }

    /// <summary>The value of a named axis, −1..1, smoothed for keys.</summary>
    public static float GetAxis(string name)
    {
        var idx = Lookup(name, "axis");
        if (idx is null) return 0f;
        float best = 0f;
        // Entries sharing a name compete by magnitude, not by sum: 0.4 from keys and −0.7 from a
        // stick give −0.7. On a tie the earlier entry wins.
        foreach (int i in idx) if (MathF.Abs(_axisValue[i]) > MathF.Abs(best)) best = _axisValue[i];
        return best;
    }

    /// <summary>The value of a named axis without key smoothing: −1, 0 or 1 for keys.</summary>
    public static float GetAxisRaw(string name)
    {
        var idx = Lookup(name, "axis");
        if (idx is null) return 0f;
        float best = 0f;
        foreach (int i in idx) if (MathF.Abs(_axisRaw[i]) > MathF.Abs(best)) best = _axisRaw[i];
        return best;
    }

    /// <summary>A named button is held (any of its keys or gamepad buttons).</summary>
    public static bool GetButton(string name) => ButtonState(name, 0);

    /// <summary>A named button went down this frame.</summary>
    public static bool GetButtonDown(string name) => ButtonState(name, 1);

    /// <summary>A named button went up this frame.</summary>
    public static bool GetButtonUp(string name) => ButtonState(name, 2);

    /// <summary>Whether the configuration defines the name.</summary>
    public static bool HasAxis(string name) { EnsureAxes(); return AxisIndex.ContainsKey(name); }

    /// <summary>
    /// The kind is 0 for held, 1 for went down and 2 for went up. Negative keys and buttons play no
    /// part here.
    /// </summary>
    private static bool ButtonState(string name, int kind)
    {
        var idx = Lookup(name, "button");
        if (idx is null) return false;
        var axes = Config.Axes;
        foreach (int i in idx)
        {
            var a = axes[i];
            if (a.Source != InputAxisSource.KeyOrButton) continue;
            if (KeyState(a.PositiveKey, kind) || KeyState(a.AltPositiveKey, kind) || PadButtonState(a.PositiveButton, a.Gamepad, kind)) return true;
        }
        return false;
    }

    private static bool KeyState(KeyCode k, int kind) => k != KeyCode.None && kind switch { 0 => GetKey(k), 1 => GetKeyDown(k), _ => GetKeyUp(k) };

    private static bool PadButtonState(GamepadButton b, int pad, int kind)
    {
        if (b == GamepadButton.None) return false;
        // A pad number of 0 or more reads that pad alone; a negative one accepts any pad.
        if (pad >= 0) return kind switch { 0 => GetGamepadButton(pad, b), 1 => GetGamepadButtonDown(pad, b), _ => GetGamepadButtonUp(pad, b) };
        return kind switch { 0 => GetGamepadButton(b), 1 => GetGamepadButtonDown(b), _ => GetGamepadButtonUp(b) };
    }

    private static int[]? Lookup(string name, string what)
    {
        EnsureAxes();
        if (name is not null && AxisIndex.TryGetValue(name, out var idx)) return idx;
        string n = name ?? "";
        // The set lets each unknown name be logged once rather than on every query; axis and
        // button lookups share it.
        if (ReportedUnknown.Add(n)) Log.Error($"Input {what} \"{n}\" is not set up in the input configuration; it reads as {(what == "axis" ? "0" : "not pressed")}.");
        return null;
    }

    private static void EnsureAxes()
    {
        var cfg = Config;
        // The count is compared too, so that the value arrays cannot be shorter or longer than the
        // entry list.
        if (_configVersion == cfg.Version && _axisValue.Length == cfg.Axes.Count) return;
        _configVersion = cfg.Version;
        AxisIndex.Clear();
        var lists = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (int i = 0; i < cfg.Axes.Count; i++)
        {
            var name = cfg.Axes[i].Name ?? "";
            if (!lists.TryGetValue(name, out var l)) lists[name] = l = new List<int>();
            l.Add(i);
        }
        foreach (var kv in lists) AxisIndex[kv.Key] = kv.Value.ToArray();
        // Fresh arrays start at zero, so after a rebuild axes read 0 until the next AdvanceAxes,
        // and key smoothing starts over.
        _axisValue = new float[cfg.Axes.Count];
        _axisRaw = new float[cfg.Axes.Count];
    }

    private static void AdvanceAxes(float dt)
    {
        EnsureAxes();
        var axes = Config.Axes;
        for (int i = 0; i < axes.Count; i++)
        {
            var a = axes[i];
            float v;
            switch (a.Source)
            {
                case InputAxisSource.MouseMovement:
                    // Mouse movement is already a per-frame amount, so it is not scaled by dt.
                    v = (a.MouseAxis switch { MouseAxis.X => _mouseDelta.X, MouseAxis.Y => _mouseDelta.Y, _ => _wheel }) * a.Sensitivity;
                    if (a.Invert) v = -v;
                    _axisRaw[i] = _axisValue[i] = v;
                    break;
                case InputAxisSource.GamepadAxis:
                    v = ReadPadAxis(a.Axis, a.Gamepad);
                    // The cap of 0.99 keeps the divisor 1 − dead above zero.
                    float dead = Maths.Clamp(a.Dead, 0f, 0.99f);
                    float m = MathF.Abs(v);
                    // Rescales what lies beyond the dead zone so the value rises from 0 without a
                    // jump: with dead 0.2, a reading of 0.6 gives 0.4 / 0.8 = 0.5.
                    v = m <= dead ? 0f : MathF.Sign(v) * MathF.Min(1f, (m - dead) / (1f - dead));
                    v *= a.Sensitivity;
                    if (a.Invert) v = -v;
                    _axisRaw[i] = _axisValue[i] = v;
                    break;
                default:
                {
                    float target = 0f;
                    if (KeyState(a.PositiveKey, 0) || KeyState(a.AltPositiveKey, 0) || PadButtonState(a.PositiveButton, a.Gamepad, 0)) target += 1f;
                    // Opposite directions held together cancel to 0, so the axis then falls back
                    // at the Gravity rate.
                    if (KeyState(a.NegativeKey, 0) || KeyState(a.AltNegativeKey, 0) || PadButtonState(a.NegativeButton, a.Gamepad, 0)) target -= 1f;
                    if (a.Invert) target = -target;
                    float cur = _axisValue[i];
                    if (target != 0f)
                    {
                        // Snap drops the leftover of the opposite direction first: from −0.5
                        // towards 1 with a step of 0.3, the result is 0.3 instead of −0.2.
                        if (a.Snap && cur != 0f && MathF.Sign(cur) != MathF.Sign(target)) cur = 0f;
                        cur = Maths.MoveTowards(cur, target, MathF.Max(0f, a.Sensitivity) * dt);
                    }
                    else cur = Maths.MoveTowards(cur, 0f, MathF.Max(0f, a.Gravity) * dt);
                    _axisValue[i] = cur;
                    _axisRaw[i] = target;
                    break;
                }
            }
        }
    }

    private static float ReadPadAxis(GamepadAxis axis, int pad)
    {
        if (pad >= 0) return GetGamepadAxis(pad, axis);
        // For any pad, the strongest deflection wins with its sign kept; unconnected pads read 0.
        float best = 0f;
        for (int p = 0; p < MaxGamepads; p++)
        {
            float v = GetGamepadAxis(p, axis);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    private static void ResetAxes()
    {
        // The default configuration is created again on the next read of Config.
        _config = null; _configVersion = -1;
        AxisIndex.Clear(); ReportedUnknown.Clear();
        _axisValue = Array.Empty<float>(); _axisRaw = Array.Empty<float>();
    }
}
