using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.Core;

public class LifecycleTests
{
    private static readonly List<string> Journal = new();

    private class Probe : Behaviour
    {
        public string Tag2 = "";
        protected internal override void OnCreate() => Journal.Add($"{Tag2}:create");
        protected internal override void OnEnabled() => Journal.Add($"{Tag2}:enable");
        protected internal override void OnDisabled() => Journal.Add($"{Tag2}:disable");
        protected internal override void OnStart() => Journal.Add($"{Tag2}:start");
        protected internal override void OnFrame() => Journal.Add($"{Tag2}:frame");
        protected internal override void OnPhysicsStep() => Journal.Add($"{Tag2}:physics");
        protected internal override void OnDestroyed() => Journal.Add($"{Tag2}:destroyed");
    }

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
        Assert.Equal(new[] { "early:start", "late:start", "late2:start", "early:physics", "late:physics", "late2:physics", "early:frame", "late:frame", "late2:frame" }, Journal);
    }

    [Fact]
    public void InactiveObjectsGetNoHooks_DisabledBehaviourGetsNoFrame()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform);
        Journal.Clear();
        child.AddComponent<Probe>().Tag2 = "c";
        host.Step(3);
        Assert.Empty(Journal);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:create", "c:enable" }, Journal);
        var p = child.GetComponent<Probe>()!;
        p.Enabled = false;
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
        Assert.True(o == null);
        Assert.True(p == null);
        Assert.False(p.IsAlive());
        host.Step(1);
        Assert.Equal(new[] { "o:disable", "o:destroyed" }, Journal);
        Assert.Null(SceneObject.Find("o"));
    }
}
