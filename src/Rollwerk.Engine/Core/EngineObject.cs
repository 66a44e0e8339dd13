namespace Rollwerk.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and shared assets.
/// A destroyed object compares equal to <c>null</c> at once, so <c>x == null</c> and
/// <see cref="EngineObjectExtensions.IsAlive"/> both treat it as absent. Note that the
/// <c>?.</c> and <c>??</c> operators bypass the overloaded comparison; use
/// <see cref="EngineObjectExtensions.Alive{T}"/> where that matters.
/// </summary>
public abstract class EngineObject
{
    private static long _nextId;

    /// <summary>Stable identity of this object for the life of the process.</summary>
    public long InstanceId { get; private set; } = Interlocked.Increment(ref _nextId);

    internal void RenewIdentity() { InstanceId = Interlocked.Increment(ref _nextId); IsDestroyed = false; }

    /// <summary>True from the moment <see cref="Destroy(EngineObject)"/> was called on it (or on its owner).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The object's name. For a component this is its scene object's name.</summary>
    public virtual string Name { get; set; } = "";

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId.GetHashCode();

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys an object or component. It compares as absent at once; its hooks stop and
    /// it leaves the scene and the simulation at the end of the current physics step or frame.</summary>
    public static void Destroy(EngineObject? obj) => EngineLoop.Destroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of scaled game time.</summary>
    public static void Destroy(EngineObject? obj, float delay) => EngineLoop.Destroy(obj, delay);

    /// <summary>Keeps a scene object (the root of its hierarchy) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj switch { SceneObject s => s, Component c => c.SceneObject, _ => null };
        if (so is null) return;
        so.Transform.Root.SceneObject.Persistent = true;
    }

    /// <summary>Copies a template or a live object (see <see cref="Instantiator"/>) at its own pose,
    /// into the active scene.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiator.Instantiate(original, null, false, default, default);

    /// <summary>Copies under <paramref name="parent"/>, keeping the original's local pose.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Instantiator.Instantiate(original, parent, false, default, default);

    /// <summary>Copies at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) where T : EngineObject
        => Instantiator.Instantiate(original, null, true, position, rotation);

    /// <summary>Copies under a parent, placed at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent) where T : EngineObject
        => Instantiator.Instantiate(original, parent, true, position, rotation);
}

/// <summary>Null-and-destroyed tests for engine objects.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>The object itself when alive, otherwise null (safe to use with <c>?.</c>).</summary>
    public static T? Alive<T>(this T? o) where T : EngineObject => o is not null && !o.IsDestroyed ? o : null;
}

/// <summary>A shared, authored data object (mesh, material, clip, settings asset). Instantiate never
/// copies assets; references to them are shared by every copy.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>A copy of this asset with its own identity; subclasses deep-copy what must not be shared.</summary>
    protected internal virtual Asset CloneAsset()
    {
        var copy = (Asset)MemberwiseClone();
        copy.RenewIdentity();
        return copy;
    }
}
