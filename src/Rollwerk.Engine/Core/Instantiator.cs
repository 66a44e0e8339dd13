/*
 * Copies an object tree in passes that share one map from source objects to their copies, keyed by
 * reference. Instantiate first builds all objects and bare components as templates, then fills the
 * components through CopyFields and CopyValue, then calls OnCopied. Only after that does it set
 * the scene, parent and pose and bring the copy up. The map lives for one call, while the
 * reflection results per type stay in static concurrent dictionaries. Assets bypass all of this
 * and are cloned by CloneAsset.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rollwerk.Engine;

/// <summary>
/// Deep copy of object hierarchies (templates or live objects).
/// <list type="bullet">
/// <item>Every object of the hierarchy is copied with its name, tag, layer, active flag and local pose.</item>
/// <item>Each component is created fresh (field initialisers run) and its authored fields are copied:
/// public instance fields not marked <see cref="NotCopiedAttribute"/>, and non-public fields marked
/// <see cref="SerializeFieldAttribute"/>; the enabled flag of behaviours too.</item>
/// <item>References to objects and components inside the copied hierarchy point to the copies;
/// references outside it, and every <see cref="Asset"/>, stay shared.</item>
/// <item>Arrays and lists are copied element by element; objects of classes marked
/// <see cref="SerializableAttribute"/> (authored records) are copied deeply, keeping sharing within
/// one copy; instances of other classes are shared.</item>
/// </list>
/// The copy's creation and enable hooks run inside the instantiate call when it ends up active in a
/// live scene. <see cref="Component.OnCopied"/> runs on each copy before that.
/// </summary>
public static class Instantiator
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ComponentFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();
    /// <summary>
    /// Caches ContainsReferences per value type: true means a plain bitwise copy would share
    /// objects with the source.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> NeedsDeepCopy = new();

    /// <summary>
    /// Copying a component copies its whole SceneObject with all children, and the matching
    /// component of the copy is returned. An absent or destroyed original throws.
    /// </summary>
    internal static T Instantiate<T>(T original, Transform? parent, bool placeInWorld, Vector3 position, Quaternion rotation) where T : EngineObject
    {
        if (original is null || original.IsDestroyed) throw new ArgumentNullException(nameof(original), "Cannot copy an absent object.");
        if (original is Asset asset) return (T)(object)asset.CloneAsset();

        SceneObject root = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}."),
        };

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // The whole tree must exist before any field is copied. Otherwise a field of the first
        // object that refers to the last child would find no entry in the map and keep pointing at
        // the source.
        var copyRoot = CopyObjectTree(root, null, map);
        // CopyFields adds arrays, lists and records to the map, so the loop runs over a snapshot.
        // Transforms are left out because CopyObjectTree has already copied their local pose.
        foreach (var pair in map.ToArray())
            if (pair.Key is Component oc && oc is not Transform) CopyFields(oc, (Component)pair.Value, map);
        // A separate pass, so that each OnCopied call sees all the copies with their fields
        // already filled.
        foreach (var pair in map.ToArray())
            if (pair.Key is Component oc2) SafeCopied((Component)pair.Value, oc2);

        // Place the copy.
        bool intoTemplate = parent is not null ? parent.SceneObject.IsTemplate : EngineLoop.BuildingTemplates;
        // Copies are built as templates, so the flag and scene are set on the whole tree before it
        // is attached and brought up.
        if (!intoTemplate) MarkLive(copyRoot, parent?.SceneObject.Scene ?? SceneManager.SceneForNewObjects);
        if (parent is not null) copyRoot.Transform.SetParentInternal(parent, false);
        else if (!intoTemplate) copyRoot.Scene?.AddRoot(copyRoot);
        // The pose is set after parenting, so that it is applied with the final parent in place.
        if (placeInWorld) copyRoot.Transform.SetPositionAndRotation(position, rotation);

        // A copy that goes into a template skips this step and stays dormant.
        if (!intoTemplate) EngineLoop.BringUp(copyRoot);

        return original is SceneObject ? (T)(object)copyRoot : (T)map[original];
    }

    /// <summary>
    /// An exception in one OnCopied is logged against the copy, and the remaining components still
    /// get their call.
    /// </summary>
    private static void SafeCopied(Component copy, Component original)
    {
        try { copy.OnCopied(original); } catch (Exception e) { Log.Exception(e, copy); }
    }

    private static void MarkLive(SceneObject o, Scene? scene)
    {
        o.IsTemplate = false;
        o.Scene = scene;
        for (int i = 0; i < o.Transform.ChildCount; i++) MarkLive(o.Transform.GetChild(i).SceneObject, scene);
    }

    /// <summary>
    /// Copies one object and recurses into its children, recording each object, transform and
    /// component in the map. Component fields keep their constructor values here; CopyFields fills
    /// them later.
    /// </summary>
    private static SceneObject CopyObjectTree(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, parent, template: true);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSilently(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            // The new SceneObject already has its own Transform, which is mapped above, so
            // creating another would duplicate it. Destroyed components are dropped.
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be non-public; without one this throws.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddComponentForCopy(copy);
            if (c is Behaviour b) ((Behaviour)copy).SetEnabledSilently(b.Enabled);
            map[c] = copy;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = src.Transform.GetChild(i);
            if (child.IsDestroyed) continue;
            CopyObjectTree(child.SceneObject, dst.Transform, map);
        }
        return dst;
    }

    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> ComponentProperties = new();

    /// <summary>
    /// Fields are written before properties, so a property setter that runs here already sees the
    /// copied fields of its component.
    /// </summary>
    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
        foreach (var p in PropertiesOf(src.GetType()))
            p.SetValue(dst, CopyValue(p.GetValue(src), map));
    }

    /// <summary>Properties marked <see cref="SerializeFieldAttribute"/>, in declaration order.</summary>
    private static PropertyInfo[] PropertiesOf(Type t) => ComponentProperties.GetOrAdd(t, static type =>
    {
        var list = new List<PropertyInfo>();
        // The walk stops at Component and Behaviour, so state declared in those two base classes
        // is not carried over by this pass.
        for (var ty = type; ty is not null && ty != typeof(Component) && ty != typeof(Behaviour); ty = ty.BaseType)
            foreach (var p in ty.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.IsDefined(typeof(SerializeFieldAttribute)))
                    list.Add(p);
        return list.ToArray();
    });

    private static FieldInfo[] FieldsOf(Type t) => ComponentFields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var ty = type; ty is not null && ty != typeof(Component) && ty != typeof(Behaviour); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields keep the value that the copy's own constructor gave them.
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                // Callbacks stay with the source, so the copy starts without the source's
                // subscribers.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>Copies one authored value with the remapping rules above.</summary>
    internal static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo:
                // An object inside the copied tree maps to its copy; any other engine object stays
                // shared.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            // Reaches delegates that the field filter does not see, such as list elements: a list
            // of two callbacks becomes a list of two nulls.
            case Delegate: return null;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (t.IsValueType)
        {
            // The value is already a boxed copy, so a struct without references, such as a
            // Vector3, can be returned as it is.
            if (!NeedsDeepCopy.GetOrAdd(t, ContainsReferences)) return v;
            return CopyRecord(v, t, map, boxed: true);
        }
        // A second reference to the same array, list or record gets the copy made the first time,
        // which keeps sharing intact.
        if (map.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            // Registered before the elements are copied, so an array that reaches itself through
            // an element ends here instead of recursing forever.
            map[v] = copy;
            // Elements without references to remap are copied in one block; others, strings
            // included, go through CopyValue one by one.
            bool simple = et.IsPrimitive || et.IsEnum || (et.IsValueType && !NeedsDeepCopy.GetOrAdd(et, ContainsReferences));
            if (simple) Array.Copy(arr, copy, arr.Length);
            else for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        // Matches List itself only; a class derived from it falls through to the record test
        // below.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            map[v] = copy;
            foreach (var item in src) copy.Add(CopyValue(item, map));
            return copy;
        }
        // Other classes are shared: a Dictionary field, for example, refers to the same dictionary
        // in source and copy.
        if (IsAuthoredRecord(t)) return CopyRecord(v, t, map, boxed: false);
        return v;
    }

    private static object CopyRecord(object v, Type t, Dictionary<object, object> map, bool boxed)
    {
        // No constructor or initialiser runs, so fields that AllFields leaves out hold their
        // default value in the copy.
        object copy = RuntimeHelpers.GetUninitializedObject(t);
        // Boxed structs have no identity worth tracking, so only class instances enter the map,
        // and they do so before their fields are followed, to end cycles.
        if (!boxed) map[v] = copy;
        foreach (var f in RecordFields.GetOrAdd(t, static ty => AllFields(ty)))
            f.SetValue(copy, CopyValue(f.GetValue(v), map));
        return copy;
    }

    /// <summary>Authored records are our own classes marked serializable (framework types are shared).</summary>
    private static bool IsAuthoredRecord(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && t.Namespace?.StartsWith("Rollwerk", StringComparison.Ordinal) == true;

    /// <summary>
    /// Unlike FieldsOf, this takes private and readonly fields without needing an attribute,
    /// because the record is rebuilt without its constructor.
    /// </summary>
    private static FieldInfo[] AllFields(Type t)
    {
        var list = new List<FieldInfo>();
        for (var ty = t; ty is not null && ty != typeof(object) && ty != typeof(ValueType); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsDefined(typeof(NotCopiedAttribute), false)) list.Add(f);
        return list.ToArray();
    }

    /// <summary>
    /// Nested structs are searched recursively. Strings do not count because they are immutable: a
    /// struct of an int and a string gives false, one with an int[] gives true.
    /// </summary>
    private static bool ContainsReferences(Type t)
    {
        foreach (var f in AllFields(t))
        {
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum) continue;
            if (ft.IsValueType) { if (ft != t && ContainsReferences(ft)) return true; continue; }
            if (ft == typeof(string)) continue;
            return true;
        }
        return false;
    }
}
