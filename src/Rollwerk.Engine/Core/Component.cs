namespace Rollwerk.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="SceneObject"/>. Authored values live in public
/// fields (or fields marked <see cref="SerializeFieldAttribute"/>); those are what
/// <see cref="Instantiator"/> copies. Everything else starts from the field initialisers of a fresh instance.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _object ?? throw new InvalidOperationException("Component is not attached to an object.");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the object this component is attached to.</summary>
    public override string Name
    {
        get => _object?.Name ?? "";
        set { if (_object is not null) _object.Name = value; }
    }

    /// <summary>The tag of this component's object.</summary>
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    /// <summary>Order of creation; ties between equal execution orders go to the older component.</summary>
    internal long CreationIndex;

    /// <summary>The creation hook has run.</summary>
    internal bool Created;

    /// <summary>The last active state reported (enable/disable hooks, <see cref="EngineActiveChanged"/>).</summary>
    internal bool EnabledHookState;

    internal virtual void Attach(SceneObject obj)
    {
        _object = obj;
        CreationIndex = EngineLoop.NextCreationIndex();
    }

    /// <summary>Engine-internal notification: the component has been brought up in a live scene
    /// (runs before the creation hook of behaviours).</summary>
    internal virtual void EngineAttached() { }

    /// <summary>Engine-internal notification: the component is being removed for good.</summary>
    internal virtual void EngineRemoved() { }

    /// <summary>Engine-internal notification: the object's active-in-hierarchy or the enabled state changed.</summary>
    internal virtual void EngineActiveChanged(bool activeAndEnabled) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => SceneObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Called by <see cref="Instantiator"/> on the copy after its fields were copied and
    /// remapped, before any hook runs. Components that keep derived state (caches, native handles)
    /// rebuild it here.</summary>
    protected internal virtual void OnCopied(Component original) { }
}

/// <summary>Marks a non-public field, or a property with a getter and a setter, as authored data that
/// <see cref="Instantiator"/> copies (public fields are copied without it).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marks a public field as run-time state that <see cref="Instantiator"/> does not copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>Execution order of a behaviour type's before-first-frame, frame, late-frame and physics
/// hooks: lower runs first; equal orders run in creation order. The default is 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
