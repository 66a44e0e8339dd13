/*
 * Turns a behaviour type into a bit mask of its overridden hooks plus an order number. The first
 * call of For for a type runs Build, which asks Overrides about the hooks by name; later calls
 * return the same stored object. Mask and Order are therefore shared by everything that asks about
 * that type and must not be changed after Build.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Rollwerk.Engine;

[Flags]
internal enum HookMask
{
    None = 0,
    Start = 1,
    Frame = 2,
    LateFrame = 4,
    PhysicsStep = 8,
    Contacts = 16,
    Triggers = 32,
    Focus = 64,
}

/// <summary>Which hooks a behaviour type overrides, and its execution order (cached per type).</summary>
internal sealed class HookInfo
{
    private static readonly ConcurrentDictionary<Type, HookInfo> Cache = new();

    public HookMask Mask;
    public int Order;

    public static HookInfo For(Type t) => Cache.GetOrAdd(t, Build);

    private static HookInfo Build(Type t)
    {
        // The attribute search includes base types; without an attribute the order is 0.
        var info = new HookInfo { Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0 };
        if (Overrides(t, nameof(Behaviour.OnStart))) info.Mask |= HookMask.Start;
        if (Overrides(t, nameof(Behaviour.OnFrame))) info.Mask |= HookMask.Frame;
        if (Overrides(t, nameof(Behaviour.OnLateFrame))) info.Mask |= HookMask.LateFrame;
        if (Overrides(t, nameof(Behaviour.OnPhysicsStep))) info.Mask |= HookMask.PhysicsStep;
        if (Overrides(t, nameof(Behaviour.OnContactBegin)) || Overrides(t, nameof(Behaviour.OnContactPersist)) || Overrides(t, nameof(Behaviour.OnContactEnd)))
            info.Mask |= HookMask.Contacts;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter)) || Overrides(t, nameof(Behaviour.OnTriggerStay)) || Overrides(t, nameof(Behaviour.OnTriggerExit)))
            info.Mask |= HookMask.Triggers;
        if (Overrides(t, nameof(Behaviour.OnApplicationFocus))) info.Mask |= HookMask.Focus;
        return info;
    }

    /// <summary>
    /// Walks from the type up to, but not including, Behaviour. The base definition must be
    /// declared on Behaviour, so a method that only shares a hook's name, such as one declared with
    /// "new", does not count.
    /// </summary>
    private static bool Overrides(Type t, string name)
    {
        for (var m = t; m is not null && m != typeof(Behaviour); m = m.BaseType)
        {
            foreach (var mi in m.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (mi.Name == name && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
