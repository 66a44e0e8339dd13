namespace Rollwerk.Engine;

/// <summary>
/// Named resources: templates and assets registered by path ("Settings", "Maps/Map_001",
/// "Cars01Menu/..."). A resource may be registered as a value or as a factory that runs once on
/// first load. A missing resource loads as null.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);

    /// <summary>Registers a resource built on first load.</summary>
    public static void Register(string path, Func<object> factory)
    {
        Factories[path] = factory;
        Cache.Remove(path);
    }

    /// <summary>Registers a ready resource.</summary>
    public static void Register(string path, object value)
    {
        Factories[path] = () => value;
        Cache[path] = value;
    }

    /// <summary>True when a resource of that path is registered.</summary>
    public static bool Exists(string path) => Factories.ContainsKey(path);

    /// <summary>Loads the resource at <paramref name="path"/> as T, or null when it is missing, of
    /// another type, or was destroyed and cannot be rebuilt.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (Cache.TryGetValue(path, out var cached))
        {
            if (cached is EngineObject eo && eo.IsDestroyed) Cache.Remove(path);
            else return ExtractAs<T>(cached);
        }
        if (!Factories.TryGetValue(path, out var f)) return null;
        object value;
        using (EngineLoop.TemplateScope()) value = f();
        if (value is EngineObject dead && dead.IsDestroyed) return null;
        Cache[path] = value;
        return ExtractAs<T>(value);
    }

    /// <summary>Every registered path that starts with <paramref name="folder"/> followed by '/', sorted.</summary>
    public static string[] List(string folder)
    {
        var prefix = folder.EndsWith('/') ? folder : folder + "/";
        var l = Factories.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        l.Sort(StringComparer.Ordinal);
        return l.ToArray();
    }

    /// <summary>Loads every resource of a folder as T (skipping other types), sorted by path.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var r = new List<T>();
        foreach (var p in List(folder)) { var v = Load<T>(p); if (v is not null) r.Add(v); }
        return r.ToArray();
    }

    private static T? ExtractAs<T>(object value) where T : class
    {
        if (value is T t) return t;
        // A template object can be asked for by one of its root components.
        if (value is SceneObject so) return so.GetComponent<T>();
        return null;
    }

    internal static void Reset()
    {
        Factories.Clear();
        Cache.Clear();
    }
}
