using System.Reflection;

namespace Rollwerk.Engine;

/// <summary>What an authored binding passes to its method.</summary>
public enum BindingArgument
{
    /// <summary>Calls a method without parameters.</summary>
    None,
    Int,
    Float,
    String,
    Bool,
    /// <summary>Passes the control's new value (a toggle's bool, a slider's float, a drop-down's int).</summary>
    EventValue,
}

/// <summary>
/// An authored call from a control to a component method: the target component, the method's name
/// and a constant argument (or none, or the control's value). Controls run their bindings before
/// their code listeners. The method is looked up once by name and parameter type (public or not,
/// on the target's class or a base class) and kept. A binding whose target is gone or whose method
/// does not exist logs once and does nothing; an exception in the method is logged.
/// </summary>
[Serializable]
public sealed class UiBinding
{
    public Component? Target;
    public string Method = "";
    public BindingArgument Argument;
    public int IntArgument;
    public float FloatArgument;
    public string StringArgument = "";
    public bool BoolArgument;

    [NonSerialized] private MethodInfo? _method;
    [NonSerialized] private Type? _resolvedFor;
    [NonSerialized] private Type? _resolvedArg;
    [NonSerialized] private object?[]? _args;
    [NonSerialized] private bool _reported;

    public static UiBinding Call(Component target, string method) => new() { Target = target, Method = method, Argument = BindingArgument.None };
    public static UiBinding Call(Component target, string method, int argument) => new() { Target = target, Method = method, Argument = BindingArgument.Int, IntArgument = argument };
    public static UiBinding Call(Component target, string method, float argument) => new() { Target = target, Method = method, Argument = BindingArgument.Float, FloatArgument = argument };
    public static UiBinding Call(Component target, string method, string argument) => new() { Target = target, Method = method, Argument = BindingArgument.String, StringArgument = argument };
    public static UiBinding Call(Component target, string method, bool argument) => new() { Target = target, Method = method, Argument = BindingArgument.Bool, BoolArgument = argument };
    public static UiBinding CallWithValue(Component target, string method) => new() { Target = target, Method = method, Argument = BindingArgument.EventValue };

    /// <summary>Runs every binding of a list, in order.</summary>
    public static void InvokeAll(List<UiBinding>? bindings, Component owner)
    {
        if (bindings is null) return;
        for (int i = 0; i < bindings.Count; i++) bindings[i]?.Invoke(owner, null, null);
    }

    /// <summary>Runs every binding of a list with the control's new value.</summary>
    public static void InvokeAll<T>(List<UiBinding>? bindings, Component owner, T value)
    {
        if (bindings is null) return;
        for (int i = 0; i < bindings.Count; i++) bindings[i]?.Invoke(owner, typeof(T), value);
    }

    internal void Invoke(Component owner, Type? valueType, object? value)
    {
        var target = Target;
        if (target is null || target.IsDestroyed)
        {
            if (!_reported) { _reported = true; Log.Warning($"[{owner.Name}] UI binding to {Method} has no target.", owner); }
            return;
        }
        var argType = Argument switch
        {
            BindingArgument.None => null,
            BindingArgument.Int => typeof(int),
            BindingArgument.Float => typeof(float),
            BindingArgument.String => typeof(string),
            BindingArgument.Bool => typeof(bool),
            _ => valueType,
        };
        if (Argument == BindingArgument.EventValue && valueType is null)
        {
            if (!_reported) { _reported = true; Log.Warning($"[{owner.Name}] UI binding {Method} wants the control's value, but this control raises none.", owner); }
            return;
        }
        var type = target.GetType();
        if (_method is null || _resolvedFor != type || _resolvedArg != argType)
        {
            _method = Resolve(type, Method, argType);
            _resolvedFor = type; _resolvedArg = argType;
            _args = argType is null ? Array.Empty<object?>() : new object?[1];
            if (_args.Length == 1) _args[0] = Argument switch
            {
                BindingArgument.Int => IntArgument,
                BindingArgument.Float => FloatArgument,
                BindingArgument.String => StringArgument ?? "",
                BindingArgument.Bool => BoolArgument,
                _ => null,
            };
            if (_method is null)
            {
                if (!_reported)
                {
                    _reported = true;
                    Log.Error($"[{owner.Name}] UI binding: {type.Name} has no method {Method}({argType?.Name ?? ""}).", owner);
                }
                return;
            }
        }
        if (_method is null) return;
        if (Argument == BindingArgument.EventValue) _args![0] = value;
        try { _method.Invoke(target, _args); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, target); }
        catch (Exception e) { Log.Exception(e, target); }
    }

    private static MethodInfo? Resolve(Type type, string name, Type? arg)
    {
        if (string.IsNullOrEmpty(name)) return null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (arg is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == arg) return m;
            }
        }
        return null;
    }
}
