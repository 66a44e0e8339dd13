namespace Rollwerk.Engine;

/// <summary>A loaded scene: a list of root objects, with its build index and name.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }

    /// <summary>Index in the build list, or −1 for a scene created at run time.</summary>
    public int BuildIndex { get; }

    /// <summary>True while the scene's builder runs (hooks wait until it has finished).</summary>
    public bool IsLoading { get; internal set; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal void AddRoot(SceneObject o) { if (!Roots.Contains(o)) Roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => Roots.Remove(o);
    internal int RootIndex(SceneObject o) => Roots.IndexOf(o);
    internal void MoveRootLast(SceneObject o) { if (Roots.Remove(o)) Roots.Add(o); }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>The progress of an asynchronous scene load; it completes at the start of a later frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int index, bool additive) { Index = index; Additive = additive; }
    internal int Index;
    internal bool Additive;
    internal int FramesLeft = 1;

    public bool IsDone { get; internal set; }

    /// <summary>0 until the load ran, then 1.</summary>
    public float Progress => IsDone ? 1f : 0.9f * (1 - FramesLeft);

    /// <summary>Raised on the game thread when the load completed.</summary>
    public event Action<SceneLoad>? Completed;

    internal void Complete() { IsDone = true; Completed?.Invoke(this); }
}

/// <summary>
/// The build list and the loaded scenes. A scene is a function that builds objects into a fresh scene;
/// its hooks run after the builder returned, object by object in scene order. A normal load destroys
/// every object of the loaded scenes except persistent ones; an additive load keeps them.
/// </summary>
public static class SceneManager
{
    private static readonly List<(string Name, Action<Scene> Build)> Build = new();
    internal static readonly List<Scene> Loaded = new();
    private static readonly List<SceneLoad> Pending = new();
    private static Scene? _active;
    private static Scene? _persistent;

    /// <summary>Raised after a scene finished loading and its objects were brought up.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Number of scenes in the build list.</summary>
    public static int SceneCountInBuild => Build.Count;

    /// <summary>The active scene (where new objects go); created empty on first use.</summary>
    public static Scene ActiveScene => _active ??= CreateRuntimeScene("Untitled");

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    internal static Scene? SceneForNewObjects => ActiveScene;

    /// <summary>Registers the next scene in the build list (index = position).</summary>
    public static int AddToBuild(string name, Action<Scene> build)
    {
        Build.Add((name, build));
        return Build.Count - 1;
    }

    /// <summary>Build index of a scene name, or −1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Build.Count; i++) if (Build[i].Name == name) return i;
        return -1;
    }

    public static string NameOf(int index) => index >= 0 && index < Build.Count ? Build[index].Name : "";

    /// <summary>Loads a scene now. Unknown names and indices log an error and change nothing.</summary>
    public static void LoadScene(string name, bool additive = false)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"Scene '{name}' is not in the build list."); return; }
        LoadScene(i, additive);
    }

    public static void LoadScene(int index, bool additive = false)
    {
        if (index < 0 || index >= Build.Count) { Log.Error($"Scene index {index} is not in the build list."); return; }
        DoLoad(index, additive);
    }

    /// <summary>Starts a load that completes at the start of the next frame, so what was shown before
    /// (a loading panel) stays on screen for one frame.</summary>
    public static SceneLoad? LoadSceneAsync(string name, bool additive = false)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"Scene '{name}' is not in the build list."); return null; }
        return LoadSceneAsync(i, additive);
    }

    public static SceneLoad? LoadSceneAsync(int index, bool additive = false)
    {
        if (index < 0 || index >= Build.Count) { Log.Error($"Scene index {index} is not in the build list."); return null; }
        var op = new SceneLoad(index, additive);
        Pending.Add(op);
        return op;
    }

    internal static void ProcessPending()
    {
        for (int i = 0; i < Pending.Count; i++)
        {
            var op = Pending[i];
            if (op.FramesLeft-- > 0) continue;
            Pending.RemoveAt(i--);
            DoLoad(op.Index, op.Additive);
            op.Complete();
        }
    }

    private static void DoLoad(int index, bool additive)
    {
        if (!additive)
        {
            foreach (var s in Loaded.ToArray())
            {
                if (ReferenceEquals(s, _persistent)) continue;
                Unload(s);
            }
            Loaded.RemoveAll(s => !ReferenceEquals(s, _persistent));
            SettingsStore.SaveIfDirty();
        }
        var scene = new Scene(Build[index].Name, index) { IsLoading = true };
        Loaded.Add(scene);
        var previousActive = _active;
        _active = scene;
        try { Build[index].Build(scene); }
        catch (Exception e) { Log.Exception(e); }
        scene.IsLoading = false;
        if (!additive) Time.LevelLoadTime = Time.GameTime;
        else if (previousActive is not null && previousActive.IsLoaded) _active = previousActive;
        foreach (var root in scene.Roots.ToArray()) EngineLoop.BringUp(root);
        SceneLoaded?.Invoke(scene);
    }

    private static void Unload(Scene s)
    {
        foreach (var root in s.Roots.ToArray())
        {
            if (root.Persistent) { MoveToPersistent(root); continue; }
            EngineLoop.Destroy(root, 0f);
        }
        EngineLoop.FlushDestroyed();
        s.IsLoaded = false;
    }

    internal static void MoveToPersistent(SceneObject root)
    {
        _persistent ??= CreateRuntimeScene("Persistent");
        if (!Loaded.Contains(_persistent)) Loaded.Add(_persistent);
        root.Scene?.RemoveRoot(root);
        SetScene(root, _persistent);
        _persistent.AddRoot(root);
    }

    private static void SetScene(SceneObject o, Scene s)
    {
        o.Scene = s;
        for (int i = 0; i < o.Transform.ChildCount; i++) SetScene(o.Transform.GetChild(i).SceneObject, s);
    }

    /// <summary>Creates an empty scene that is not in the build list and makes it active.</summary>
    public static Scene CreateRuntimeScene(string name)
    {
        var s = new Scene(name, -1);
        Loaded.Add(s);
        _active ??= s;
        return s;
    }

    /// <summary>Makes a loaded scene the active one.</summary>
    public static void SetActiveScene(Scene scene) { if (Loaded.Contains(scene)) _active = scene; }

    internal static void Reset(bool clearBuildList)
    {
        if (clearBuildList) Build.Clear();
        Loaded.Clear();
        Pending.Clear();
        _active = null;
        _persistent = null;
        SceneLoaded = null;
    }
}
