namespace Rollwerk.Engine;

/// <summary>
/// A small state machine driven by bool parameters. Its <see cref="Controller"/> (a shared asset)
/// lists states in priority order, each with the parameter values it requires and the actions it
/// applies when it is entered. After every parameter change the first state whose conditions all hold
/// becomes current; when that is a different state than before, its actions run once. Setting a
/// parameter to the value it already has changes nothing.
/// <para>Actions act on objects named by a path below the animator's object, so one controller serves
/// every copy of a template. Float blends run over time (advanced by the <see cref="EffectsSystem"/>
/// with the scaled frame time) and start from the channel's current value, so reversing a blend halfway
/// is seamless.</para>
/// While the object is inactive, parameters are stored; the state is brought up to date when it next
/// becomes active.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The states and actions (shared between copies).</summary>
    public AnimatorController? Controller;

    private readonly Dictionary<int, bool> _values = new();
    private float[] _channelValues = Array.Empty<float>();
    private float[] _channelTargets = Array.Empty<float>();
    private float[] _channelRates = Array.Empty<float>();
    private AnimatorAction?[] _channelActions = Array.Empty<AnimatorAction?>();
    private AnimatorController? _prepared;
    private int _current = -1;
    private bool _dirty = true;
    private bool _active;

    /// <summary>The id of a parameter name (the same for the same name in every run).</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units: stable across runs, unlike string.GetHashCode.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>Index of the current state in the controller, or −1 when none matches.</summary>
    public int CurrentStateIndex => _current;

    /// <summary>Name of the current state, or "" when none matches.</summary>
    public string CurrentStateName => _current >= 0 && Controller is { } c && _current < c.States.Length ? c.States[_current].Name : "";

    /// <summary>Sets a bool parameter; a change re-evaluates the state.</summary>
    public void SetBool(int id, bool value)
    {
        if (_values.TryGetValue(id, out bool old) && old == value) return;
        if (!value && !_values.ContainsKey(id)) { _values[id] = false; return; } // unset reads as false already
        _values[id] = value;
        _dirty = true;
        if (_active) Evaluate();
    }

    /// <summary>Sets a bool parameter by name.</summary>
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    /// <summary>A bool parameter's value (false when never set).</summary>
    public bool GetBool(int id) => _values.TryGetValue(id, out bool v) && v;

    /// <summary>A bool parameter's value by name.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name));

    /// <summary>The current value of a float channel of the controller (0 before any blend).</summary>
    public float GetFloat(string channel)
    {
        Prepare();
        int i = _prepared?.ChannelIndex(channel) ?? -1;
        return i >= 0 ? _channelValues[i] : 0f;
    }

    internal override void EngineActiveChanged(bool activeAndEnabled)
    {
        _active = activeAndEnabled;
        if (_active && (_dirty || !ReferenceEquals(Controller, _prepared))) Evaluate();
        if (_active && HasRunningBlend()) EffectsSystem.Current?.AddAnimator(this);
    }

    private void Prepare()
    {
        var c = Controller;
        if (ReferenceEquals(c, _prepared)) return;
        _prepared = c;
        int n = c?.Channels.Count ?? 0;
        _channelValues = new float[n];
        _channelTargets = new float[n];
        _channelRates = new float[n];
        _channelActions = new AnimatorAction?[n];
        _current = -1;
    }

    private void Evaluate()
    {
        Prepare();
        var c = _prepared;
        if (c is null) return; // stays dirty: a controller assigned later gets the state brought up
        _dirty = false;
        int next = -1;
        var states = c.States;
        for (int s = 0; s < states.Length; s++)
        {
            if (Matches(states[s])) { next = s; break; }
        }
        if (next == _current) return;
        _current = next;
        if (next >= 0) Apply(states[next]);
    }

    private bool Matches(AnimatorState state)
    {
        var conds = state.Conditions;
        if (conds is null) return true;
        for (int i = 0; i < conds.Length; i++)
            if (GetBool(conds[i].Id) != conds[i].Value) return false;
        return true;
    }

    private void Apply(AnimatorState state)
    {
        var actions = state.Actions;
        if (actions is null) return;
        bool blending = false;
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            if (a is null) continue;
            var target = ResolveTarget(a.TargetPath);
            if (target is null)
            {
                Log.Warning($"[{Name}] Animator target \"{a.TargetPath}\" not found");
                continue;
            }
            try
            {
                switch (a.Kind)
                {
                    case AnimatorActionKind.SetActive:
                        target.SetActive(a.Active);
                        break;
                    case AnimatorActionKind.SetColor:
                        a.ColorSetter?.Invoke(target, a.Color);
                        break;
                    case AnimatorActionKind.SetFloat:
                    case AnimatorActionKind.BlendFloat:
                    {
                        int ch = _prepared!.ChannelIndex(a.Channel);
                        if (ch < 0) break;
                        _channelActions[ch] = a;
                        _channelTargets[ch] = a.Value;
                        if (a.Kind == AnimatorActionKind.SetFloat || !(a.Duration > 0f))
                        {
                            _channelRates[ch] = 0f;
                            _channelValues[ch] = a.Value;
                            a.FloatSetter?.Invoke(target, a.Value);
                        }
                        else
                        {
                            // Full range per Duration, so a blend from halfway takes half the time.
                            float range = MathF.Max(MathF.Abs(a.Value - a.From), 1e-6f);
                            _channelRates[ch] = range / a.Duration;
                            blending = true;
                        }
                        break;
                    }
                }
            }
            catch (Exception e) { Log.Exception(e, this); }
        }
        if (blending) EffectsSystem.Current?.AddAnimator(this);
    }

    private SceneObject? ResolveTarget(string? path)
    {
        if (string.IsNullOrEmpty(path)) return SceneObject;
        return Transform.Find(path)?.SceneObject;
    }

    private bool HasRunningBlend()
    {
        for (int i = 0; i < _channelRates.Length; i++) if (_channelRates[i] > 0f) return true;
        return false;
    }

    /// <summary>Advances running blends; false when none is left (the system then drops it).</summary>
    internal bool Tick(float dt)
    {
        if (!_active) return false;
        bool running = false;
        for (int i = 0; i < _channelRates.Length; i++)
        {
            float rate = _channelRates[i];
            if (rate <= 0f) continue;
            float v = Maths.MoveTowards(_channelValues[i], _channelTargets[i], rate * dt);
            _channelValues[i] = v;
            if (v == _channelTargets[i]) _channelRates[i] = 0f; else running = true;
            var a = _channelActions[i];
            if (a?.FloatSetter is null) continue;
            var target = ResolveTarget(a.TargetPath);
            if (target is null) continue;
            try { a.FloatSetter(target, v); } catch (Exception e) { Log.Exception(e, this); }
        }
        return running;
    }
}

/// <summary>What an <see cref="AnimatorAction"/> does.</summary>
public enum AnimatorActionKind
{
    /// <summary>Activates or deactivates the target object.</summary>
    SetActive,
    /// <summary>Hands a colour to <see cref="AnimatorAction.ColorSetter"/> (for example an emission colour).</summary>
    SetColor,
    /// <summary>Sets a float channel at once and hands it to <see cref="AnimatorAction.FloatSetter"/>.</summary>
    SetFloat,
    /// <summary>Moves a float channel towards <see cref="AnimatorAction.Value"/> over time, handing each
    /// value to <see cref="AnimatorAction.FloatSetter"/>.</summary>
    BlendFloat,
}

/// <summary>A parameter value a state requires.</summary>
public readonly struct AnimatorCondition
{
    public AnimatorCondition(string parameter, bool value)
    {
        Parameter = parameter; Value = value; Id = Animator.StringToHash(parameter);
    }

    public string Parameter { get; }
    public bool Value { get; }
    public int Id { get; }
}

/// <summary>One authored change applied when a state is entered.</summary>
public sealed class AnimatorAction
{
    public AnimatorActionKind Kind;
    /// <summary>Path of the target below the animator's object ("a/b"); empty = the animator's object.</summary>
    public string TargetPath = "";
    /// <summary>For <see cref="AnimatorActionKind.SetActive"/>.</summary>
    public bool Active;
    /// <summary>For <see cref="AnimatorActionKind.SetColor"/>.</summary>
    public Color Color;
    /// <summary>Receives the target object and the colour.</summary>
    public Action<SceneObject, Color>? ColorSetter;
    /// <summary>Float channel name for the float kinds.</summary>
    public string Channel = "";
    /// <summary>Target value of the float kinds.</summary>
    public float Value;
    /// <summary>The other end of the blend's full range: a blend over the whole range from
    /// <see cref="From"/> to <see cref="Value"/> takes <see cref="Duration"/> seconds.</summary>
    public float From;
    /// <summary>Seconds for a full blend; 0 = at once.</summary>
    public float Duration;
    /// <summary>Receives the target object and the channel's value.</summary>
    public Action<SceneObject, float>? FloatSetter;

    public static AnimatorAction SetActive(string targetPath, bool active) =>
        new() { Kind = AnimatorActionKind.SetActive, TargetPath = targetPath, Active = active };

    public static AnimatorAction SetColor(string targetPath, Color color, Action<SceneObject, Color> setter) =>
        new() { Kind = AnimatorActionKind.SetColor, TargetPath = targetPath, Color = color, ColorSetter = setter };

    /// <summary>Sets a colour property (such as "_EmissionColor") in the property block of the
    /// target's renderer, leaving its shared material untouched.</summary>
    public static AnimatorAction SetRendererColor(string targetPath, string property, Color color)
    {
        int id = ShaderProperty.PropertyToId(property);
        return SetColor(targetPath, color, (o, c) => WriteRendererColor(o, id, c));
    }

    /// <summary>Blends a channel from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="duration"/> seconds and writes <paramref name="color"/> × the channel's value into
    /// the colour property of the target's renderer (a lamp's glow fading in or out).</summary>
    public static AnimatorAction BlendRendererColor(string targetPath, string property, Color color, string channel, float from, float to, float duration)
    {
        int id = ShaderProperty.PropertyToId(property);
        return BlendFloat(targetPath, channel, from, to, duration, (o, v) => WriteRendererColor(o, id, color * v));
    }

    private static readonly PropertyBlock Scratch = new();

    private static void WriteRendererColor(SceneObject target, int propertyId, Color color)
    {
        var r = target.GetComponent<Renderer>();
        if (r is null) return;
        r.GetPropertyBlock(Scratch);
        Scratch.SetColor(propertyId, color);
        r.SetPropertyBlock(Scratch);
    }

    public static AnimatorAction SetFloat(string targetPath, string channel, float value, Action<SceneObject, float>? setter) =>
        new() { Kind = AnimatorActionKind.SetFloat, TargetPath = targetPath, Channel = channel, Value = value, FloatSetter = setter };

    public static AnimatorAction BlendFloat(string targetPath, string channel, float from, float to, float duration, Action<SceneObject, float>? setter) =>
        new() { Kind = AnimatorActionKind.BlendFloat, TargetPath = targetPath, Channel = channel, From = from, Value = to, Duration = duration, FloatSetter = setter };
}

/// <summary>A state: the parameter values it requires and what entering it does.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimatorCondition[] conditions, params AnimatorAction[] actions)
    {
        Name = name; Conditions = conditions; Actions = actions;
    }

    public string Name { get; }
    public AnimatorCondition[] Conditions { get; }
    public AnimatorAction[] Actions { get; }
}

/// <summary>
/// The authored states of an <see cref="Animator"/>, shared by every copy of a template. States are
/// tried in order; list the most specific first and a state without conditions last as the default.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly List<string> _channels = new();

    public AnimatorController(string name, params AnimatorState[] states)
    {
        Name = name;
        States = states;
        foreach (var s in states)
            foreach (var a in s.Actions)
                if (a is not null && (a.Kind is AnimatorActionKind.SetFloat or AnimatorActionKind.BlendFloat) && !_channels.Contains(a.Channel))
                    _channels.Add(a.Channel);
    }

    public AnimatorState[] States { get; }

    /// <summary>The float channels the states use.</summary>
    public IReadOnlyList<string> Channels => _channels;

    internal int ChannelIndex(string channel) => _channels.IndexOf(channel);
}
