using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer (0..31), an active flag, a transform and a list
/// of components. An object built outside a scene (a template, see <see cref="Instantiator"/>) runs no
/// hooks; an object created while a scene runs is placed in the active scene and its components'
/// creation and enable hooks run as soon as it is active in the hierarchy.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(4);
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object. With <paramref name="template"/> true it is built as a template
    /// (outside any scene, no hooks); otherwise it joins the active scene, under <paramref name="parent"/>
    /// when given (keeping its local pose at the origin of the parent).</summary>
    public SceneObject(string name = "Object", Transform? parent = null, bool template = false)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        if (parent is not null)
        {
            Scene = parent.SceneObject.Scene;
            IsTemplate = parent.SceneObject.IsTemplate;
            Transform.SetParentInternal(parent, false);
        }
        else if (template || EngineLoop.BuildingTemplates)
        {
            IsTemplate = true;
        }
        else
        {
            Scene = SceneManager.SceneForNewObjects;
            Scene?.AddRoot(this);
        }
        if (!IsTemplate) EngineLoop.BringUp(this);
    }

    /// <summary>Creates a template object (outside every scene; no hooks ever run on it).</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, true);

    /// <summary>The object's transform; every object has exactly one.</summary>
    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True for template hierarchies, which live outside every scene.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>Survives scene loads (only meaningful on a root object).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Free-form tag ("MainCamera", "Respawn", ...).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31 used by collision filtering, ray masks and cameras.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            int v = value & 31;
            if (v == _layer) return;
            _layer = v;
            EngineLoop.NotifyLayerChanged(this);
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    /// <summary>Components in the order they were added (the transform first).</summary>
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Order of creation, used to break ties between equal execution orders.</summary>
    internal long CreationIndex { get; } = EngineLoop.NextCreationIndex();

    /// <summary>Hooks have been brought up at least once (creation hooks ran).</summary>
    internal bool WasBroughtUp;

    /// <summary>Sets the own active flag; enable/disable hooks of the affected subtree run now.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        EngineLoop.RefreshActive(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>. Its creation and enable hooks run
    /// inside this call when the object is active in a running scene.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a runtime type.</summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    internal Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.Attach(this);
        ComponentList.Add(c);
        if (!IsTemplate) EngineLoop.BringUpComponent(c);
        return c;
    }

    /// <summary>The first live component of type T (class, subclass or interface) on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>The first live component assignable to <paramref name="type"/>.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>The first live component on this object whose class, or one of its base classes, has
    /// the simple name <paramref name="typeName"/> (for optional collaborators a layer does not reference).</summary>
    public Component? GetComponentByTypeName(string typeName)
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null; t = t.BaseType)
                if (t.Name == typeName) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Appends every live component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    /// <summary>Self first, then descendants depth-first in child order. Inactive objects are skipped
    /// unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var r = tr.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>Appends, self first then depth-first pre-order, every live component of type T.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).SceneObject.GetComponentsInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(includeInactive, l);
        return l.ToArray();
    }

    /// <summary>Self, then the parent, and so on to the root; the nearest live component of type T.
    /// Inactive objects are included (a part finds its vehicle even while hidden).</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent) t.SceneObject.GetComponents(results);
    }

    // ---------------------------------------------------------------- scene-wide lookups

    /// <summary>The first active object with the tag, in scene order (roots, then depth-first).</summary>
    public static SceneObject? FindWithTag(string tag) => EngineLoop.FindFirstByTag(tag, false);

    /// <summary>The first object with the tag, inactive ones included.</summary>
    public static SceneObject? FindWithTagIncludingInactive(string tag) => EngineLoop.FindFirstByTag(tag, true);

    /// <summary>All active objects with the tag, in scene order.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => EngineLoop.FindAll(o => o.Tag == tag, false);

    /// <summary>The first active object with this name.</summary>
    public static SceneObject? Find(string name) => EngineLoop.FindFirst(o => o.Name == name, false);

    /// <summary>Every live component of type T on active objects in every loaded scene.</summary>
    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class => EngineLoop.FindAllComponents<T>(includeInactive);

    /// <summary>The first live component of type T on an active object.</summary>
    public static T? FindOfType<T>(bool includeInactive = false) where T : class
    {
        var all = EngineLoop.FindAllComponents<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    internal void AddComponentForCopy(Component c)
    {
        c.Attach(this);
        ComponentList.Add(c);
    }

    internal void PlaceAt(Vector3 position, Quaternion rotation) => Transform.SetPositionAndRotation(position, rotation);
}
