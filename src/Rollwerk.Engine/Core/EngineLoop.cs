/*
 * Runs the world from static state, so a process has one engine at a time. Components enter
 * through BringUpComponent, which registers behaviours in hook lists; Frame and PhysicsStep then
 * walk those lists and step the systems through numbered phases. Destruction has two stages:
 * Destroy marks and queues, and FlushDestroyed later runs the closing hooks and unlinks, so a hook
 * list is not compacted while the loop walks it. HookList supports this by holding additions aside
 * until its next Merge. Hook and system calls are caught one by one, so a failure costs that call
 * and not the frame.
 */
namespace Rollwerk.Engine;

/// <summary>
/// The engine loop and the live world: bring-up of objects and components, hook dispatch in
/// execution order, destruction, scene-wide lookups and the engine systems. Everything runs on one
/// thread. A host (the windowed App, a test, the benchmark) calls <see cref="Frame"/> once per frame.
/// <para>One frame: pending scene loads complete; systems begin the frame (input); before-first-frame
/// hooks; as many fixed physics steps as the accumulated scaled time allows (each: before-first-frame
/// hooks, physics hooks, the simulation, contact and trigger callbacks, routines waiting for a physics
/// step, destruction); systems' after-physics-steps (drawn poses of interpolated bodies); frame hooks;
/// routines waiting for a frame or for seconds; delayed calls; late-frame hooks; systems' late frame
/// (effects, visibility, audio); drawing; routines waiting for the end of the frame; destruction.</para>
/// An exception thrown by a hook is logged with the object's name and the loop goes on.
/// </summary>
public static class EngineLoop
{
    private static long _creationCounter;
    /// <summary>
    /// A depth, not a flag, so scopes can nest: with two open it is 2, and disposing the inner one
    /// leaves 1, which still counts as building templates.
    /// </summary>
    private static int _templateDepth;
    private static readonly HookList PhysicsHooks = new();
    private static readonly HookList FrameHooks = new();
    private static readonly HookList LateHooks = new();
    /// <summary>
    /// Behaviours still owed OnStart. An inactive or disabled one waits here, possibly for many
    /// frames, until RunStarts finds it active and enabled.
    /// </summary>
    private static readonly List<Behaviour> StartPending = new();
    /// <summary>
    /// The batch of the current pass, moved out of StartPending first, so an OnStart that creates
    /// behaviours can append to StartPending without disturbing the loop over the batch.
    /// </summary>
    private static readonly List<Behaviour> StartScratch = new();
    private static readonly List<Behaviour> FocusHooks = new();
    /// <summary>
    /// Items here are already marked destroyed and wait, first in first out, for their closing
    /// hooks.
    /// </summary>
    private static readonly Queue<EngineObject> DestroyQueue = new();
    /// <summary>
    /// At is a point on Time.FrameTime, which advances by scaled time: a delay of 2.5 requested at
    /// 10 falls due at 12.5, and a time scale of 0 holds it back.
    /// </summary>
    private static readonly List<(EngineObject Obj, double At)> DelayedDestroys = new();
    private static List<EngineSystem> _systems = new();
    private static bool _initialized;

    /// <summary>Raised when an object's parent changed (the physics layer rebuilds compounds).</summary>
    internal static event Action<SceneObject>? HierarchyChanged;
    /// <summary>Raised when an object's layer changed.</summary>
    internal static event Action<SceneObject>? LayerChanged;

    /// <summary>True when the App should close (set by <see cref="Application.Quit"/>).</summary>
    public static bool QuitRequested { get; internal set; }

    /// <summary>
    /// Returns the incremented value, so the first index is 1. Reset leaves the counter alone, so
    /// indices keep growing across worlds.
    /// </summary>
    internal static long NextCreationIndex() => Interlocked.Increment(ref _creationCounter);

    /// <summary>True while content builds templates: new objects become templates.</summary>
    public static bool BuildingTemplates => _templateDepth > 0;

    /// <summary>Within this scope every new root object is a template (no hooks).</summary>
    public static IDisposable TemplateScope() { _templateDepth++; return new ScopeEnd(); }

    private sealed class ScopeEnd : IDisposable
    {
        /// <summary>
        /// Makes a second Dispose do nothing; without it the depth would drop twice and end an
        /// enclosing scope early.
        /// </summary>
        private bool _done;
        public void Dispose() { if (!_done) { _done = true; _templateDepth--; } }
    }

    // ------------------------------------------------------------------ systems

    /// <summary>The running systems, in order.</summary>
    public static IReadOnlyList<EngineSystem> Systems { get { EnsureInitialized(); return _systems; } }

    /// <summary>The running system of type T, or null.</summary>
    public static T? GetSystem<T>() where T : EngineSystem
    {
        EnsureInitialized();
        // Matches subclasses of T too; when several systems fit, the one earliest in Order wins.
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Adds a system (a backend's renderer, audio output, input devices).</summary>
    public static void AddSystem(EngineSystem system)
    {
        EnsureInitialized();
        _systems.Add(system);
        // List.Sort is not stable, so systems that must run in a certain sequence need different
        // Order values.
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    private static void EnsureInitialized()
    {
        if (_initialized) return;
        // Set before the defaults are built, so a system that calls back into the loop while being
        // created does not start a second initialization.
        _initialized = true;
        _systems = EngineSystems.CreateDefaults();
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Drops every scene, object, routine and system and starts from a fresh engine.
    /// With <paramref name="keepContent"/> the build list and the registered resources stay.</summary>
    public static void Reset(bool keepContent = false)
    {
        // Systems shut down while the old world still exists. The roots are marked next, while
        // SceneManager.Loaded still lists them. DestroyQueue is later cleared rather than flushed,
        // so the marking here does not lead to OnDisabled or OnDestroyed.
        Shutdown();
        // Objects of the old world count as absent from now on (static references such as
        // single-instance components may still hold them).
        foreach (var scene in SceneManager.Loaded)
            foreach (var root in scene.Roots) MarkDestroyed(root);
        SceneManager.Reset(!keepContent);
        if (!keepContent) Resources.Reset();
        PhysicsHooks.Clear(); FrameHooks.Clear(); LateHooks.Clear();
        StartPending.Clear(); FocusHooks.Clear(); DestroyQueue.Clear(); DelayedDestroys.Clear();
        Routines.Reset(); DelayedCalls.Reset();
        Time.Reset();
        // A fixed seed gives every fresh engine the same starting point for random numbers, which
        // keeps runs repeatable.
        Rng.Seed(12345);
        QuitRequested = false;
        // Old subscribers go before EnsureInitialized builds new systems; clearing afterwards
        // would also drop any subscription those made while being created.
        HierarchyChanged = null; LayerChanged = null;
        _templateDepth = 0;
        _initialized = false;
        EnsureInitialized();
    }

    /// <summary>Shuts the systems down (the App calls this on exit).</summary>
    public static void Shutdown()
    {
        if (!_initialized) return;
        // Guarded one by one, so a system that throws does not keep the rest from shutting down.
        // As the flag is then lowered, a later Frame or Systems call builds the defaults again.
        foreach (var s in _systems) { try { s.Shutdown(); } catch (Exception e) { Log.Exception(e); } }
        _systems.Clear();
        _initialized = false;
    }

    // ------------------------------------------------------------------ the loop

    /// <summary>Runs one frame that took <paramref name="realDeltaTime"/> seconds of real time.</summary>
    public static void Frame(float realDeltaTime)
    {
        EnsureInitialized();
        // Written as a negated test so that NaN, for which every comparison is false, also becomes
        // 0 along with negative values.
        if (!(realDeltaTime >= 0f)) realDeltaTime = 0f;
        Time.RealTime += realDeltaTime;
        // RealTime above takes the full duration, while the game sees the capped one. With a cap
        // of 0.1, a stall of 2 seconds adds 2 to RealTime but moves the game by 0.1 at normal
        // scale.
        Time.UnscaledDeltaTime = MathF.Min(realDeltaTime, Time.MaxDeltaTime);
        SceneManager.ProcessPending();
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 0);
        Time.FrameCount++;
        float scaled = Time.UnscaledDeltaTime * Time.TimeScale;
        Time.FrameDelta = scaled;
        Time.FrameTime += scaled;
        Time.Accumulator += scaled;

        RunStarts();
        float fixedDt = Time.FixedDeltaTime;
        int steps = 0;
        // With a step of 0.02 and 0.05 accumulated, two steps run and 0.01 carries over to the
        // next frame. The 1e-7 tolerance lets a step run when rounding leaves the accumulator a
        // hair short.
        while (Time.Accumulator >= fixedDt - 1e-7 && steps < Time.MaxPhysicsStepsPerFrame)
        {
            Time.Accumulator -= fixedDt;
            PhysicsStep(fixedDt);
            steps++;
        }
        // If the cap were 5 steps of 0.02 and 0.2 had accumulated, 0.1 would remain and be cut to
        // 0.02. The simulation falls behind instead of piling up ever more steps on a slow
        // machine.
        if (Time.Accumulator > fixedDt) Time.Accumulator = fixedDt; // drop owed time past the cap
        // The tolerance can overdraw slightly: 0.01999995 still buys a step of 0.02 and leaves a
        // tiny negative rest, which is cleared here.
        if (Time.Accumulator < 0) Time.Accumulator = 0;
        // Runs even in a frame without a physics step, so poses drawn between two steps can still
        // be updated.
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 6);

        // Catches behaviours created during the physics steps; RunHooks skips those whose start is
        // not done, so without this they would miss the coming frame hooks.
        RunStarts();
        RunHooks(FrameHooks, HookMask.Frame);
        Routines.Resume(WaitKind.Frame);
        DelayedCalls.Tick();
        // Placed before the late hooks, so an object falling due now gets no OnLateFrame; its
        // closing hooks follow in the flush at the end of the frame.
        TickDelayedDestroys();
        RunHooks(LateHooks, HookMask.LateFrame);
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 3);
        // A separate loop, so all systems finish LateFrame before the first one renders.
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 4);
        Routines.Resume(WaitKind.EndOfFrame);
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 5);
        FlushDestroyed();
    }

    /// <summary>
    /// The order matters: hooks act on the bodies first, all systems simulate before AfterSimulate
    /// begins, and routines then resume with the results of the step.
    /// </summary>
    private static void PhysicsStep(float dt)
    {
        Time.InPhysicsStep = true;
        Time.FixedTime += dt;
        try
        {
            RunStarts();
            RunHooks(PhysicsHooks, HookMask.PhysicsStep);
            for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 1, dt);
            for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 2);
            Routines.Resume(WaitKind.PhysicsStep);
        }
        finally { Time.InPhysicsStep = false; }
        // Flushing per step takes objects destroyed in this step out before the next step of the
        // same frame. It runs after InPhysicsStep is lowered, so closing hooks see that flag as
        // false.
        FlushDestroyed();
    }

    /// <summary>
    /// Phase numbers are labels, not the running order: Frame calls phase 6 between the physics
    /// steps and phase 3. Only phase 1 uses dt.
    /// </summary>
    private static void SafeSystem(EngineSystem s, int phase, float dt = 0f)
    {
        try
        {
            switch (phase)
            {
                case 0: s.BeginFrame(); break;
                case 1: s.Simulate(dt); break;
                case 2: s.AfterSimulate(); break;
                case 3: s.LateFrame(); break;
                case 4: s.Render(); break;
                case 5: s.EndFrame(); break;
                case 6: s.AfterPhysicsSteps(); break;
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void RunHooks(HookList list, HookMask kind)
    {
        list.Merge();
        var items = list.Items;
        // The count is taken once after the merge. Behaviours registered by a hook go to the
        // list's pending part, so they neither shift this walk nor run before the next one.
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b.IsDestroyed) { list.NeedsCompact = true; continue; }
            if (!b.StartDone || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case HookMask.Frame: b.OnFrame(); break;
                    case HookMask.LateFrame: b.OnLateFrame(); break;
                    case HookMask.PhysicsStep: b.OnPhysicsStep(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    /// <summary>
    /// An OnStart may create more behaviours, which the next pass starts in the same call. The
    /// limit of 16 passes stops a chain in which each start creates another; what is left waits for
    /// the next call.
    /// </summary>
    private static void RunStarts()
    {
        for (int pass = 0; pass < 16 && StartPending.Count > 0; pass++)
        {
            StartScratch.Clear();
            for (int i = 0; i < StartPending.Count; i++)
            {
                var b = StartPending[i];
                // Stepping i back after the removal is needed because the following element slides
                // into the freed place and would be skipped.
                if (b.IsDestroyed) { StartPending.RemoveAt(i--); continue; }
                if (b.IsActiveAndEnabled) { StartScratch.Add(b); StartPending.RemoveAt(i--); }
            }
            if (StartScratch.Count == 0) return;
            // Order holds within one pass. A behaviour created by an OnStart runs in a later pass,
            // even if its Order is lower.
            StartScratch.Sort(HookList.Compare);
            foreach (var b in StartScratch)
            {
                // Set before the call, so an OnStart that throws is not retried and the behaviour
                // still receives its frame hooks.
                b.StartDone = true;
                if (b.IsDestroyed) continue;
                try { b.OnStart(); } catch (Exception e) { Log.Exception(e, b); }
            }
        }
    }

    // ------------------------------------------------------------------ bring-up

    private static bool IsLive(SceneObject o) => !o.IsTemplate && o.Scene is { IsLoading: false };

    /// <summary>
    /// Does nothing for templates and for objects whose scene is loading. Calling it again on a
    /// live, active tree is harmless, because Created and EnabledHookState keep hooks from
    /// repeating.
    /// </summary>
    internal static void BringUp(SceneObject o)
    {
        if (!IsLive(o) || o.IsDestroyed) return;
        var parent = o.Transform.Parent;
        bool active = o.ActiveSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (!active) { SetInactiveTree(o); return; }
        // The whole subtree knows it is active before any of its hooks runs, so a creation hook that
        // looks down its hierarchy sees the active children.
        MarkActiveTree(o);
        RunBringUpHooks(o);
    }

    /// <summary>
    /// Touches flags and, through SetInactiveTree, switches off children whose own flag is off. A
    /// destroyed child is passed over with its subtree.
    /// </summary>
    private static void MarkActiveTree(SceneObject o)
    {
        o.ActiveInHierarchy = true;
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var c = tr.GetChild(i).SceneObject;
            if (c.IsDestroyed) continue;
            if (c.ActiveSelf) MarkActiveTree(c);
            else SetInactiveTree(c);
        }
    }

    /// <summary>
    /// Goes parent first, then children. Activity is tested again before every component and child,
    /// because any hook may deactivate or destroy the object, and the rest must then stay
    /// untouched.
    /// </summary>
    private static void RunBringUpHooks(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        // Set before the hooks run. SetInactiveTree reads it to decide whether an active object
        // needs its disable hooks or just a cleared flag.
        o.WasBroughtUp = true;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) return;
            BringUpComponent(comps[i]);
        }
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) return;
            RunBringUpHooks(tr.GetChild(i).SceneObject);
        }
    }

    private static void SetInactiveTree(SceneObject o)
    {
        // An object that was up goes through Deactivate so its disable hooks run; one that never
        // came up has nothing to report, so clearing flags is enough.
        if (o.ActiveInHierarchy && o.WasBroughtUp) { Deactivate(o); return; }
        o.ActiveInHierarchy = false;
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++) SetInactiveTree(tr.GetChild(i).SceneObject);
    }

    /// <summary>
    /// Creation happens once, enabling each time the component becomes active. The order is
    /// EngineAttached, registration, OnCreate, EngineActiveChanged, OnEnabled. A disabled behaviour
    /// on an active object is still created, but its enable hooks wait.
    /// </summary>
    internal static void BringUpComponent(Component c)
    {
        var o = c.SceneObject;
        if (!IsLive(o) || !o.ActiveInHierarchy || c.IsDestroyed) return;
        if (!c.Created)
        {
            // Raised before any hook, so a nested bring-up of the same component, say from its own
            // OnCreate, cannot create it twice.
            c.Created = true;
            try { c.EngineAttached(); } catch (Exception e) { Log.Exception(e, c); }
            if (c is Behaviour nb)
            {
                Register(nb);
                try { nb.OnCreate(); } catch (Exception e) { Log.Exception(e, nb); }
            }
        }
        // OnCreate may have destroyed the component or deactivated its object. In the second case
        // a later activation resumes from here without repeating the creation.
        if (c.IsDestroyed || !o.ActiveInHierarchy) return;
        if (c is Behaviour b)
        {
            if (b.Enabled && !b.EnabledHookState)
            {
                // Records that the enable hooks were delivered. ReportInactive and
                // FinalizeComponent check it, so disable hooks run just for components that were
                // reported enabled.
                b.EnabledHookState = true;
                try { b.EngineActiveChanged(true); } catch (Exception e) { Log.Exception(e, b); }
                try { b.OnEnabled(); } catch (Exception e) { Log.Exception(e, b); }
            }
        }
        else if (!c.EnabledHookState)
        {
            c.EnabledHookState = true;
            try { c.EngineActiveChanged(true); } catch (Exception e) { Log.Exception(e, c); }
        }
    }

    private static void Register(Behaviour b)
    {
        var m = b.Hooks;
        // Without a start hook the start counts as done at once; otherwise RunHooks would skip the
        // behaviour for good. Contact and trigger bits need no list, since the senders test them
        // on the target's components.
        if ((m & HookMask.Start) != 0) StartPending.Add(b); else b.StartDone = true;
        if ((m & HookMask.PhysicsStep) != 0) PhysicsHooks.Add(b);
        if ((m & HookMask.Frame) != 0) FrameHooks.Add(b);
        if ((m & HookMask.LateFrame) != 0) LateHooks.Add(b);
        if ((m & HookMask.Focus) != 0) FocusHooks.Add(b);
    }

    /// <summary>
    /// For a template or loading object this recomputes the object's own flag and calls no hooks. A
    /// live object goes through BringUp or Deactivate, which do.
    /// </summary>
    internal static void RefreshActive(SceneObject o)
    {
        if (!IsLive(o))
        {
            var p = o.Transform.Parent;
            o.ActiveInHierarchy = o.ActiveSelf && (p is null || p.SceneObject.ActiveInHierarchy);
            return;
        }
        var parent = o.Transform.Parent;
        bool now = o.ActiveSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (now) BringUp(o);
        else if (o.ActiveInHierarchy) Deactivate(o);
    }

    private static void Deactivate(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        // Cleared before the hooks, so OnDisabled already sees the object as inactive. It also
        // ends the recursion at children that were inactive before, sparing them a second report.
        o.ActiveInHierarchy = false;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) ReportInactive(comps[i]);
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++) Deactivate(tr.GetChild(i).SceneObject);
    }

    private static void ReportInactive(Component c)
    {
        if (!c.EnabledHookState) return;
        // Lowered first, so an OnDisabled that switches something off again does not trigger a
        // second report.
        c.EnabledHookState = false;
        try { c.EngineActiveChanged(false); } catch (Exception e) { Log.Exception(e, c); }
        if (c is Behaviour b) { try { b.OnDisabled(); } catch (Exception e) { Log.Exception(e, b); } }
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        // Before creation there is nothing to report; BringUpComponent reads Enabled itself when
        // the time comes.
        if (!b.Created || b.IsDestroyed) return;
        if (b.Enabled && b.SceneObject.ActiveInHierarchy) BringUpComponent(b);
        else ReportInactive(b);
    }

    internal static void OnReparented(SceneObject o)
    {
        // Activity is settled before the event, so listeners see the ActiveInHierarchy that
        // follows from the new parent.
        RefreshActive(o);
        HierarchyChanged?.Invoke(o);
    }

    internal static void NotifyLayerChanged(SceneObject o) => LayerChanged?.Invoke(o);

    /// <summary>Raises the application-focus hook on every live behaviour that has one.</summary>
    public static void NotifyFocus(bool focused)
    {
        // Walks a copy, because a hook may create behaviours and Register adds those straight to
        // FocusHooks, which would break a direct foreach.
        foreach (var b in FocusHooks.ToArray())
        {
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            try { b.OnApplicationFocus(focused); } catch (Exception e) { Log.Exception(e, b); }
        }
        // FocusHooks is a plain list that FlushDestroyed does not compact, so destroyed entries
        // are removed here.
        FocusHooks.RemoveAll(static b => b.IsDestroyed);
    }

    // ------------------------------------------------------------------ messages from systems

    /// <summary>Kinds of contact message.</summary>
    public enum ContactEvent { Begin, Persist, End }

    /// <summary>Kinds of trigger message.</summary>
    public enum TriggerEvent { Enter, Stay, Exit }

    /// <summary>Sends a contact message to every active, enabled behaviour on <paramref name="target"/>.</summary>
    public static void SendContact(SceneObject target, ContactEvent kind, Contact contact)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            // Reaches behaviours that declare the Contacts bit. StartDone is not tested here,
            // unlike in RunHooks, so a contact can arrive before OnStart.
            if (comps[i] is not Behaviour b || (b.Hooks & HookMask.Contacts) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case ContactEvent.Begin: b.OnContactBegin(contact); break;
                    case ContactEvent.Persist: b.OnContactPersist(contact); break;
                    default: b.OnContactEnd(contact); break;
                }
            }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    /// <summary>Sends a trigger message to every active, enabled behaviour on <paramref name="target"/>.</summary>
    public static void SendTrigger(SceneObject target, TriggerEvent kind, Collider other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.Hooks & HookMask.Triggers) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: b.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    /// <summary>Tells every behaviour on <paramref name="target"/> that a joint broke.</summary>
    public static void SendJointBroken(SceneObject target, float breakForce)
    {
        if (target.IsDestroyed) return;
        // Iterates over a copy so a hook may add or remove components. No hook bit is checked, so
        // every active, enabled behaviour gets the call.
        foreach (var c in target.ComponentList.ToArray())
        {
            if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { b.OnJointBroken(breakForce); } catch (Exception e) { Log.Exception(e, b); }
        }
    }

    // ------------------------------------------------------------------ destruction

    internal static void Destroy(EngineObject? obj, float delay)
    {
        // Since marking covers the whole subtree, destroying an object twice, or a child after its
        // parent, ends here, and nothing is queued twice.
        if (obj is null || obj.IsDestroyed) return;
        // A delayed object is not marked yet: it stays alive and keeps its hooks until
        // TickDelayedDestroys calls back with a delay of 0.
        if (delay > 0f) { DelayedDestroys.Add((obj, Time.FrameTime + delay)); return; }
        switch (obj)
        {
            case SceneObject o:
                // The subtree counts as absent at once, but just its root is queued;
                // FinalizeObject walks down from there.
                MarkDestroyed(o);
                DestroyQueue.Enqueue(o);
                break;
            case Transform t:
                Log.Error($"[{t.Name}] A transform cannot be destroyed on its own; destroy its object.");
                break;
            case Component c:
                c.IsDestroyed = true;
                DestroyQueue.Enqueue(c);
                break;
            default:
                // Anything else, such as an asset, has no hooks to close, so the mark is all it
                // needs.
                obj.IsDestroyed = true;
                break;
        }
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.ComponentList) c.IsDestroyed = true;
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++) MarkDestroyed(tr.GetChild(i).SceneObject);
    }

    private static void TickDelayedDestroys()
    {
        for (int i = 0; i < DelayedDestroys.Count; i++)
        {
            // Entries are in order of request, not of due time, so the whole list is scanned. One
            // destroyed by other means meanwhile is dropped when due, as Destroy ignores it.
            if (Time.FrameTime < DelayedDestroys[i].At) continue;
            var o = DelayedDestroys[i].Obj;
            DelayedDestroys.RemoveAt(i--);
            Destroy(o, 0f);
        }
    }

    /// <summary>Completes pending destruction: disable and destroyed hooks, removal from the
    /// systems and from the hierarchy. Runs at the end of each physics step and frame.</summary>
    internal static void FlushDestroyed()
    {
        if (DestroyQueue.Count == 0) return;
        // Closing hooks may destroy further objects; those join the queue and are completed in
        // this same flush.
        while (DestroyQueue.Count > 0)
        {
            var item = DestroyQueue.Dequeue();
            if (item is SceneObject o)
            {
                FinalizeObject(o);
                // Detached after its hooks, so OnDisabled and OnDestroyed can still reach the
                // parent.
                o.Transform.DetachFromParentForDestroy();
            }
            else if (item is Component c)
            {
                FinalizeComponent(c);
                // Taken off the list here, so if the owner is queued behind its component,
                // FinalizeObject does not close that component again.
                c.SceneObject.ComponentList.Remove(c);
            }
        }
        PhysicsHooks.Compact(); FrameHooks.Compact(); LateHooks.Compact();
    }

    private static void FinalizeObject(SceneObject o)
    {
        var comps = o.ComponentList;
        // Components close in reverse of their bring-up order, and an object's own components
        // close before those of its children.
        for (int i = comps.Count - 1; i >= 0; i--) FinalizeComponent(comps[i]);
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++) FinalizeObject(tr.GetChild(i).SceneObject);
    }

    private static void FinalizeComponent(Component c)
    {
        if (c.EnabledHookState)
        {
            c.EnabledHookState = false;
            try { c.EngineActiveChanged(false); } catch (Exception e) { Log.Exception(e, c); }
            if (c is Behaviour b) { try { b.OnDisabled(); } catch (Exception e) { Log.Exception(e, b); } }
        }
        if (c is Behaviour bb)
        {
            // Stopped between OnDisabled and OnDestroyed, so routines or delayed calls started in
            // OnDisabled are cancelled too.
            Routines.StopAll(bb);
            DelayedCalls.Cancel(bb);
            if (bb.Created) { try { bb.OnDestroyed(); } catch (Exception e) { Log.Exception(e, bb); } }
        }
        // Mirrors EngineAttached: first in at creation, last out here. A component that was never
        // created gets neither this call nor OnDestroyed.
        if (c.Created) { try { c.EngineRemoved(); } catch (Exception e) { Log.Exception(e, c); } }
    }

    // ------------------------------------------------------------------ lookups

    internal static SceneObject? FindFirstByTag(string tag, bool includeInactive)
    {
        foreach (var s in SceneManager.Loaded)
            foreach (var r in s.Roots)
            {
                var f = FindTag(r, tag, includeInactive);
                if (f is not null) return f;
            }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag, bool includeInactive)
    {
        // Cuts off the whole subtree, so with includeInactive false nothing below an inactive
        // object is examined.
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return null;
        if (o.Tag == tag) return o;
        var tr = o.Transform;
        // Depth first: an object is tested before its children, and the first child's whole
        // subtree before the second child. That decides which of several matches is returned.
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var f = FindTag(tr.GetChild(i).SceneObject, tag, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    internal static SceneObject? FindFirst(Func<SceneObject, bool> match, bool includeInactive)
    {
        foreach (var s in SceneManager.Loaded)
            foreach (var r in s.Roots)
            {
                var f = FindIn(r, match, includeInactive);
                if (f is not null) return f;
            }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match, bool includeInactive)
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return null;
        // The predicate is called unguarded, so an exception in it reaches the caller of the
        // lookup.
        if (match(o)) return o;
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var f = FindIn(tr.GetChild(i).SceneObject, match, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    internal static SceneObject[] FindAll(Func<SceneObject, bool> match, bool includeInactive)
    {
        var result = new List<SceneObject>();
        foreach (var s in SceneManager.Loaded)
            foreach (var r in s.Roots) CollectAll(r, match, includeInactive, result);
        return result.ToArray();
    }

    private static void CollectAll(SceneObject o, Func<SceneObject, bool> match, bool includeInactive, List<SceneObject> result)
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return;
        // Does not stop at a match, so matching objects nested under another match are collected
        // as well, parents ahead of children.
        if (match(o)) result.Add(o);
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++) CollectAll(tr.GetChild(i).SceneObject, match, includeInactive, result);
    }

    /// <summary>
    /// The constraint is class, not Component, so an interface can be searched for too. All roots
    /// append to one shared list.
    /// </summary>
    internal static T[] FindAllComponents<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var s in SceneManager.Loaded)
            foreach (var r in s.Roots) r.GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }
}

/// <summary>Behaviours with one hook, sorted by execution order then creation order. Additions made
/// while the list runs take effect on its next run; destroyed entries are dropped at the next flush.</summary>
internal sealed class HookList
{
    /// <summary>
    /// Stays sorted by Compare, because Merge is the one place that inserts; adding directly would
    /// break its binary search.
    /// </summary>
    public readonly List<Behaviour> Items = new();
    private readonly List<Behaviour> _pending = new();
    public bool NeedsCompact;

    public static readonly Comparison<Behaviour> Compare = static (a, b) =>
    {
        // Lower Order runs first and age breaks ties: Order -10 with index 9 comes before Order 0
        // with index 3, then Order 0 with index 7. CompareTo avoids the overflow a subtraction
        // could cause.
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    };

    public void Add(Behaviour b) => _pending.Add(b);

    public void Merge()
    {
        if (_pending.Count == 0) return;
        foreach (var b in _pending)
        {
            int lo = 0, hi = Items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                // Searches for the place after the last entry that is not greater. For Orders 0,
                // 0, 10 and a newer behaviour of Order 0, mid 1 moves lo to 2, mid 2 moves hi to
                // 2, and it lands between 0 and 10.
                if (Compare(Items[mid], b) <= 0) lo = mid + 1; else hi = mid;
            }
            Items.Insert(lo, b);
        }
        _pending.Clear();
    }

    public void Compact()
    {
        Items.RemoveAll(static b => b.IsDestroyed);
        // Covers behaviours destroyed before their first run, so they do not enter Items at the
        // next Merge.
        _pending.RemoveAll(static b => b.IsDestroyed);
        NeedsCompact = false;
    }

    public void Clear() { Items.Clear(); _pending.Clear(); NeedsCompact = false; }
}
