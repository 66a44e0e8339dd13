/*
 * Checks how scenes are loaded: normally, additively, asynchronously and by unknown name or index.
 * MakeBuild registers three scenes whose builder callbacks create labelled probes, and the tests
 * load them and look at the static Journal, at SceneObject.Find and at the active scene. The
 * "Start" builder also makes a keeper object that is marked to outlive loads, and several tests
 * follow it from scene to scene.
 */
namespace Rollwerk.Engine.Tests.Core;

public class SceneTests
{
    private static readonly List<string> Journal = new();

    private sealed class Probe : Behaviour
    {
        public string Label = "";
        protected internal override void OnCreate() => Journal.Add($"{Label}:create");
        protected internal override void OnEnabled() => Journal.Add($"{Label}:enable");
        protected internal override void OnStart() => Journal.Add($"{Label}:start");
        protected internal override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
    }

    /// <summary>
    /// Starts at -1, a value no builder run can produce, so a 0 shows that the builder ran and saw
    /// no hooks.
    /// </summary>
    private static int HooksDuringBuild = -1;

    /// <summary>
    /// Sets the label after the add. That is early enough inside a builder, because the hooks wait
    /// until the builder returns and then log the right label.
    /// </summary>
    private static void Add(SceneObject o, string label) => o.AddComponent<Probe>().Label = label;

    /// <summary>
    /// The order of the AddToBuild calls sets the build index, so LoadScene(0) means "Start".
    /// Registering does not run the builders; that happens on load. The caller must dispose the
    /// host.
    /// </summary>
    private static HeadlessHost MakeBuild()
    {
        var host = new HeadlessHost();
        SceneManager.AddToBuild("Start", _ =>
        {
            int before = Journal.Count;
            var a = new SceneObject("start-a"); Add(a, "a");
            var b = new SceneObject("start-b"); Add(b, "b");
            var keeper = new SceneObject("keeper"); Add(keeper, "keeper");
            EngineObject.DontDestroyOnLoad(keeper);
            HooksDuringBuild = Journal.Count - before;
        });
        SceneManager.AddToBuild("Menu", _ => Add(new SceneObject("menu-root"), "menu"));
        SceneManager.AddToBuild("Extras", _ => Add(new SceneObject("extras-root"), "extras"));
        Journal.Clear();
        return host;
    }

    [Fact]
    public void Load_BringsUpObjectsInSceneOrder_AfterTheBuilder()
    {
        using var host = MakeBuild();
        SceneManager.LoadScene(0);
        Assert.Equal(0, HooksDuringBuild); // hooks wait until the builder has finished
        Assert.Equal(new[] { "a:create", "a:enable", "b:create", "b:enable", "keeper:create", "keeper:enable" }, Journal);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal("Start", SceneManager.ActiveScene.Name);
        Assert.Equal(3, SceneManager.SceneCountInBuild);
    }

    [Fact]
    public void Additive_KeepsLoadedObjectsAndTheActiveScene()
    {
        using var host = MakeBuild();
        SceneManager.LoadScene("Menu");
        SceneManager.LoadScene("Extras", additive: true);
        Assert.NotNull(SceneObject.Find("menu-root"));
        Assert.NotNull(SceneObject.Find("extras-root"));
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.DoesNotContain("menu:destroyed", Journal);
        var spawned = new SceneObject("spawned");
        // New objects go to the active scene, which an additive load leaves at "Menu".
        Assert.Same(SceneManager.ActiveScene, spawned.Scene);
    }

    [Fact]
    public void NormalLoad_DestroysSceneObjects_PersistentOnesSurviveWithoutNewHooks()
    {
        using var host = MakeBuild();
        SceneManager.LoadScene(0);
        host.Step(1);
        var keeper = SceneObject.Find("keeper")!;
        Journal.Clear();
        SceneManager.LoadScene("Menu");
        // The old objects get their destroyed hook within LoadScene itself, as no Step runs in
        // between.
        Assert.Contains("a:destroyed", Journal);
        Assert.Contains("b:destroyed", Journal);
        Assert.DoesNotContain("keeper:destroyed", Journal);
        Assert.DoesNotContain("keeper:create", Journal);
        Assert.Null(SceneObject.Find("start-a"));
        // The very same object, not a rebuilt one, which fits with the missing create entry above.
        Assert.Same(keeper, SceneObject.Find("keeper"));
        Assert.True(keeper.GetComponent<Probe>()!.IsActiveAndEnabled);
        SceneManager.LoadScene(0); // loading the start scene again makes a second keeper; the first lives on
        Assert.Equal(2, SceneObject.FindAllOfType<Probe>().Count(p => p.Label == "keeper"));
    }

    [Fact]
    public void AsyncLoad_CompletesOnALaterFrame_AndResetsTimeSinceLevelLoad()
    {
        using var host = MakeBuild();
        SceneManager.LoadScene(0);
        host.Step(30, 0.02f);
        // 30 frames of 0.02 s make 0.6 s since the load.
        Assert.True(Time.TimeSinceLevelLoad > 0.5f);
        bool completed = false;
        // The result is null for an unknown scene, hence the "!" for a name that was registered.
        var op = SceneManager.LoadSceneAsync("Menu")!;
        op.Completed += _ => completed = true;
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("start-a")); // what is shown stays until the load runs
        host.RunUntil(() => op.IsDone, 1f, 0.02f);
        Assert.True(completed);
        Assert.Null(SceneObject.Find("start-a"));
        Assert.NotNull(SceneObject.Find("menu-root"));
        // Less than three frames of 0.02 s, so the clock was set back when the load ran and not
        // when it was requested much earlier in the level.
        Assert.True(Time.TimeSinceLevelLoad < 0.05f);
    }

    [Fact]
    public void UnknownScenes_AreLoggedAndChangeNothing()
    {
        using var host = MakeBuild();
        SceneManager.LoadScene("Menu");
        var errors = new List<string>();
        Log.LineWritten += (lvl, msg, _) => { if (lvl == LogLevel.Error) errors.Add(msg); };
        SceneManager.LoadScene("Nowhere");
        SceneManager.LoadScene(17);
        Assert.Null(SceneManager.LoadSceneAsync(-1));
        // One error each for the unknown name, the index past the end and the negative index. None
        // of them throws or unloads the current scene.
        Assert.Equal(3, errors.Count);
        Assert.NotNull(SceneObject.Find("menu-root"));
    }

    [Fact]
    public void ObjectMovedUnderAPersistentObject_StaysFindableAfterLoadsAndDetaching()
    {
        using var host = MakeBuild();
        SceneManager.LoadScene(0);
        SceneManager.LoadScene("Menu"); // the keeper now lives in the persistent scene
        var keeper = SceneObject.Find("keeper")!;
        var rider = new SceneObject("rider");
        // The rider was created in "Menu" and would go with it. Taking a parent from the
        // persistent scene moves it there, so the next load spares it.
        rider.Transform.SetParent(keeper.Transform);
        SceneManager.LoadScene("Extras");
        Assert.Same(rider, SceneObject.Find("rider"));
        rider.Transform.SetParent(null);
        Assert.Same(rider, SceneObject.Find("rider")); // a root of the persistent scene it joined
        // A second load after detaching shows that the rider did not fall back into the scene it
        // came from.
        SceneManager.LoadScene("Menu");
        Assert.Same(rider, SceneObject.Find("rider"));
    }
}
