/*
 * Checks which lifecycle hooks the engine runs on behaviours, in what order, and what becomes of
 * destroyed, disabled, templated and reset objects. A test opens a HeadlessHost, builds scene
 * objects, moves time on with Step, and compares the static Journal, filled by the Probe hooks,
 * with an expected sequence. Journal outlives a single test, so tests that read it clear it after
 * set-up and before the part they check. Two smaller classes look at which properties Instantiate
 * copies and at the state of children while their parent is being activated.
 */
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Static because the probes are created by the engine, through AddComponent or Instantiate,
    /// and have no other link back to the running test. Entries have the form "tag:hook".
    /// </summary>
    private static readonly List<string> Journal = new();

    private class Probe : Behaviour
    {
        /// <summary>
        /// Read when a hook runs, not when the probe is added. On an active object OnCreate and
        /// OnEnabled have already run inside AddComponent, so they log an empty tag; on an inactive
        /// object or a template the tag is set in time.
        /// </summary>
        public string Tag2 = "";
        protected internal override void OnCreate() => Journal.Add($"{Tag2}:create");
        protected internal override void OnEnabled() => Journal.Add($"{Tag2}:enable");
        protected internal override void OnDisabled() => Journal.Add($"{Tag2}:disable");
        protected internal override void OnStart() => Journal.Add($"{Tag2}:start");
        protected internal override void OnFrame() => Journal.Add($"{Tag2}:frame");
        protected internal override void OnPhysicsStep() => Journal.Add($"{Tag2}:physics");
        protected internal override void OnDestroyed() => Journal.Add($"{Tag2}:destroyed");
    }

    /// <summary>
    /// Differs from Probe in its order value alone. The expected sequences show that -10 puts it
    /// ahead of probes without the attribute, whatever the order of creation.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class EarlyProbe : Probe { }

    [Fact]
    public void CreationThenEnablePerObject_StartBeforeFirstFrame_PhysicsBeforeFrame()
    {
        using var host = new HeadlessHost();
        Journal.Clear();
        var a = new SceneObject("a");
        a.AddComponent<Probe>().Tag2 = "a";
        Assert.Equal(new[] { ":create", ":enable" }, Journal); // fields set after the add; hooks ran inside it
        Journal.Clear();
        host.Step(1, 0.02f);
        // One frame of 0.02 s is exactly one physics step, so each hook appears once. Start waits
        // for this first frame although the object was enabled earlier.
        Assert.Equal(new[] { "a:start", "a:physics", "a:frame" }, Journal);
    }

    [Fact]
    public void ExecutionOrderThenCreationOrder()
    {
        using var host = new HeadlessHost();
        var late = new SceneObject("late").AddComponent<Probe>(); late.Tag2 = "late";
        var early = new SceneObject("early").AddComponent<EarlyProbe>(); early.Tag2 = "early";
        var late2 = new SceneObject("late2").AddComponent<Probe>(); late2.Tag2 = "late2";
        Journal.Clear();
        host.Step(1, 0.02f);
        // The sort applies within a phase: the three starts finish before the first physics hook,
        // and those before the first frame hook. Within a phase early comes first by its order
        // value, then late and late2 by creation.
        Assert.Equal(new[] { "early:start", "late:start", "late2:start", "early:physics", "late:physics", "late2:physics", "early:frame", "late:frame", "late2:frame" }, Journal);
    }

    [Fact]
    public void InactiveObjectsGetNoHooks_DisabledBehaviourGetsNoFrame()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        // The child itself is never switched off; it is inactive through its parent alone, and
        // that is enough to hold back its hooks.
        var child = new SceneObject("c", parent.Transform);
        Journal.Clear();
        child.AddComponent<Probe>().Tag2 = "c";
        host.Step(3);
        Assert.Empty(Journal);
        // The held-back hooks run inside SetActive, with no Step needed. By now the tag is set,
        // hence "c:create" and not ":create".
        parent.SetActive(true);
        Assert.Equal(new[] { "c:create", "c:enable" }, Journal);
        var p = child.GetComponent<Probe>()!;
        p.Enabled = false;
        // Cleared after the line above because switching Enabled off logs "c:disable" at once.
        // What remains to be checked is that frames leave a disabled behaviour alone, including
        // its start.
        Journal.Clear();
        host.Step(2);
        Assert.Empty(Journal);
    }

    [Fact]
    public void DestroyedComparesAbsentAtOnce_HooksStop()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>(); p.Tag2 = "o";
        host.Step(1);
        Journal.Clear();
        EngineObject.Destroy(o);
        // The variable still holds a reference; it is the engine's own == that reports a destroyed
        // object as absent. That takes effect before the next Step, and for the components of the
        // object as well.
        Assert.True(o == null);
        Assert.True(p == null);
        Assert.False(p.IsAlive());
        host.Step(1);
        // Disable comes before destroyed, and no frame entry follows although a Step ran after the
        // call.
        Assert.Equal(new[] { "o:disable", "o:destroyed" }, Journal);
        Assert.Null(SceneObject.Find("o"));
    }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Counted before the throw, so the count also proves that a failing hook is called again
        /// in the next frame.
        /// </summary>
        public int Frames;
        protected internal override void OnFrame() { Frames++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void HierarchyComesUpObjectByObject_DepthFirst_InsideInstantiate()
    {
        using var host = new HeadlessHost();
        SceneObject template;
        // Objects made inside this scope become templates, which can be tagged and nested without
        // a hook running. The scope must be closed before Instantiate so that the copy is a live
        // object.
        using (EngineLoop.TemplateScope())
        {
            template = new SceneObject("root");
            template.AddComponent<Probe>().Tag2 = "root";
            var child = new SceneObject("child", template.Transform);
            child.AddComponent<Probe>().Tag2 = "child";
            child.AddComponent<EarlyProbe>().Tag2 = "child2";
            new SceneObject("grandchild", child.Transform).AddComponent<Probe>().Tag2 = "grand";
            new SceneObject("sibling", template.Transform).AddComponent<Probe>().Tag2 = "sib";
        }
        Journal.Clear();
        host.Step(2, 0.02f);
        Assert.Empty(Journal); // templates run no hooks
        var copy = EngineObject.Instantiate(template);
        // Each component gets create and enable as a pair before the next one is touched, and an
        // object's whole subtree comes before its sibling. Execution order plays no part here:
        // child2 has order -10 but still follows child, which was added to the same object first.
        Assert.Equal(new[]
        {
            "root:create", "root:enable", "child:create", "child:enable", "child2:create", "child2:enable",
            "grand:create", "grand:enable", "sib:create", "sib:enable",
        }, Journal);
        Journal.Clear();
        host.Step(1, 0.01f); // no physics step yet: 0.01 s owed
        // Start does follow execution order, so child2 now leads and the others keep their
        // hierarchy order.
        Assert.Equal(new[] { "child2:start", "root:start", "child:start", "grand:start", "sib:start" }, Journal.Take(5));
        Assert.DoesNotContain(Journal, l => l.EndsWith(":physics"));
        // Index 5 is the first entry after the five starts; with no physics step in this frame,
        // the frame hooks follow directly.
        Assert.Equal("child2:frame", Journal[5]);
        Assert.NotNull(copy);
    }

    [Fact]
    public void DisablingAndReactivating_RunsHooksOnce_StartOnlyOnce()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>(); p.Tag2 = "o";
        host.Step(1);
        Journal.Clear();
        o.SetActive(false);
        // Repeats the state the object already has, and must not log a second "o:disable".
        o.SetActive(false);
        host.Step(2, 0.02f);
        o.SetActive(true);
        p.Enabled = false;
        p.Enabled = true;
        host.Step(1, 0.02f);
        // The first two entries come from SetActive, the next two from Enabled. The two frames
        // spent inactive add nothing, and there is no "o:start" because that hook already ran in
        // the first Step.
        Assert.Equal(new[] { "o:disable", "o:enable", "o:disable", "o:enable", "o:physics", "o:frame" }, Journal);
    }

    [Fact]
    public void DisabledAtCreation_RunsCreateButNotEnable_StartWaitsForEnable()
    {
        using var host = new HeadlessHost();
        SceneObject template;
        using (EngineLoop.TemplateScope())
        {
            template = new SceneObject("t");
            // Enabled is copied along with the template, so the instance comes up on an active
            // object but switched off itself.
            var pr = template.AddComponent<Probe>(); pr.Tag2 = "t"; pr.Enabled = false;
        }
        Journal.Clear();
        var copy = EngineObject.Instantiate(template);
        host.Step(2, 0.02f);
        Assert.Equal(new[] { "t:create" }, Journal);
        copy.GetComponent<Probe>()!.Enabled = true;
        host.Step(1, 0.02f);
        // Setting Enabled logs the enable at once, while start is made up for in the next frame,
        // ahead of physics and frame.
        Assert.Equal(new[] { "t:create", "t:enable", "t:start", "t:physics", "t:frame" }, Journal);
    }

    [Fact]
    public void ExceptionInOneHook_IsLoggedWithObjectName_AndOthersRun()
    {
        using var host = new HeadlessHost();
        var lines = new List<string>();
        Log.LineWritten += (lvl, msg, _) => { if (lvl == LogLevel.Error) lines.Add(msg); };
        // Added before the good probe, so in each frame the exception is thrown before the good
        // one has had its turn.
        var bad = new SceneObject("BadObject").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent<Probe>(); good.Tag2 = "good";
        Journal.Clear();
        host.Step(3);
        Assert.Equal(3, bad.Frames);
        Assert.Equal(3, Journal.Count(l => l == "good:frame"));
        // One error for each of the three frames: a throwing behaviour is neither disabled nor
        // silenced after its first failure.
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.Contains("[BadObject]", l));
    }

    [Fact]
    public void DestroyedComponentIsSkippedByLookups_AddComponentAfterDestroyGivesNewOne()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        EngineObject.Destroy(p);
        // Looked up before a Step has run, so the destroyed component must already be hidden from
        // lookups.
        Assert.Null(o.GetComponent<Probe>());
        var again = o.AddComponent<Probe>();
        Assert.Same(again, o.GetComponent<Probe>());
        host.Step(1);
        // Asked again after a frame, to show that the destroyed probe does not come back beside
        // the new one. The object itself outlives the loss of its component.
        Assert.Single(o.GetComponents<Probe>());
        Assert.True(o != null);
    }

    [Fact]
    public void DelayedDestroy_UsesScaledTime()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 0.5f);
        Time.TimeScale = 0f;
        // 60 frames of 0.02 s are 1.2 s of real time, well past the 0.5 s delay, but at scale zero
        // no game time passes.
        host.Step(60, 0.02f);
        Assert.True(o != null);
        Time.TimeScale = 1f;
        // 24 frames give 0.48 s of game time, just short of 0.5; the two frames below bring it to
        // 0.52.
        host.Step(24, 0.02f);
        Assert.True(o != null);
        host.Step(2, 0.02f);
        Assert.True(o == null);
    }

    [Fact]
    public void ObjectsOfAResetWorld_CompareAbsent()
    {
        SceneObject old;
        Probe oldProbe;
        // Leaving this block disposes the first host. References kept from its world must then
        // compare absent, even while a second host is running.
        using (new HeadlessHost())
        {
            old = new SceneObject("old");
            oldProbe = old.AddComponent<Probe>();
        }
        using var host = new HeadlessHost();
        Assert.True(old == null);
        Assert.True(oldProbe == null);
        Assert.Null(SceneObject.Find("old"));
    }
}

public class AuthoredPropertyCopyTests
{
    private sealed class WithProperty : Component
    {
        /// <summary>
        /// The attribute is what makes Instantiate carry the value over. Runtime has none, so the
        /// copy keeps the 1 from its initializer and not the template's 7.
        /// </summary>
        [SerializeField] public float Mass { get; set; } = 1f;
        public float Runtime { get; set; } = 1f;
    }

    [Fact]
    public void PropertiesMarkedAuthoredAreCopied_OthersStartFresh()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("t");
        var c = template.AddComponent<WithProperty>();
        c.Mass = 1500f;
        c.Runtime = 7f;
        var copy = EngineObject.Instantiate(template).GetComponent<WithProperty>()!;
        Assert.Equal(1500f, copy.Mass);
        Assert.Equal(1f, copy.Runtime);
    }
}

public class ActivationOrderTests
{
    private sealed class Marker : Behaviour { }

    private sealed class LooksDown : Behaviour
    {
        public bool SawActiveChild;
        /// <summary>
        /// Records what the lookup finds at the moment of the hook, so the result depends on
        /// whether the child is already active by then.
        /// </summary>
        protected internal override void OnCreate() => SawActiveChild = GetComponentInChildren<Marker>() is not null;
    }

    [Fact]
    public void ActivatingAnObject_ChildrenAreActiveBeforeTheParentsCreationHookRuns()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        // Added while the parent is inactive, which delays OnCreate until SetActive(true). On an
        // active parent the hook would run here, before the child exists, and the field would stay
        // false.
        var looks = parent.AddComponent<LooksDown>();
        new SceneObject("child", parent.Transform).AddComponent<Marker>();
        parent.SetActive(true);
        Assert.True(looks.SawActiveChild);
    }
}
