/*
 * Keeps a Jitter world in line with the scene and steps it. Component changes register bodies and
 * collider proxies and set dirty flags; SyncFromScene later turns these into owners, shapes,
 * masses and poses. Simulate syncs, applies inputs, steps the solver, writes poses back and
 * gathers events, and AfterSimulate then delivers them. A Jitter body's origin is its centre of
 * mass, so its position is the object's position plus the rotated ComInUse, and code that converts
 * poses has to keep to this. Pose stamps tell a move made by game code from one written by the
 * step itself.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollwerk.Engine;

/// <summary>A component simulated inside the physics step: <see cref="PreStep"/> runs in every step
/// after the bodies took over the scene's changes and before the solver, so impulses applied there act
/// in this step.</summary>
internal interface IPhysicsStepParticipant
{
    /// <summary>
    /// Called once per step with the full step length. An exception is logged and the remaining
    /// participants still run; a participant may unregister itself from here.
    /// </summary>
    void PreStep(float dt);
}

/// <summary>Optionally also called before each solver substep.</summary>
internal interface IPhysicsSubstepParticipant
{
    /// <summary>
    /// Called from within World.Step, when _inStep is set, so a query made here sees the world as
    /// it stands and does not sync the scene.
    /// </summary>
    void PreSubStep(float substepDt);
}

/// <summary>
/// The rigid-body simulation of the running engine: one Jitter world per engine reset, stepped with the
/// fixed physics step, single-threaded and in deterministic solve mode. Each step it takes over what
/// game code changed (bodies and colliders added, removed, enabled, re-parented or moved; masses and
/// centres of mass), applies the pending forces, runs the step participants (wheels), solves, writes
/// the body poses back to the transforms, and gathers contacts, triggers and broken joints, which are
/// delivered afterwards so that their handlers may change the world.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    /// <summary>The physics of the running engine (null between a shutdown and the next reset).</summary>
    internal static PhysicsSystem? Current { get; private set; }

    /// <summary>
    /// Created in the constructor and disposed in Shutdown; no Jitter body held by a component may
    /// be used after that.
    /// </summary>
    internal readonly World World;
    /// <summary>Bytes allocated inside the solver step so far (the library's own share of the step's allocations).</summary>
    internal long WorldStepBytes;
    /// <summary>
    /// The registered bodies, each with a live J. After SortBodies parents come before their
    /// children, which AfterStep needs when it writes poses.
    /// </summary>
    private readonly List<RigidBody> _bodies = new();
    /// <summary>
    /// One proxy per active collider. A proxy can be listed before it has a shape, as shapes are
    /// built in SyncFromScene.
    /// </summary>
    private readonly List<ColliderProxy> _proxies = new();
    /// <summary>
    /// The proxies from _proxies whose collider is a terrain, kept apart so that ray queries can
    /// cast them on their height grid.
    /// </summary>
    private readonly List<ColliderProxy> _terrains = new();
    /// <summary>
    /// The Jitter bodies made for RigidBody components, without the static hosts; BodyChanged adds
    /// them and ReleaseBody takes them out.
    /// </summary>
    private readonly List<JBody> _movers = new();
    /// <summary>
    /// Maps a Jitter shape id to its proxy, for code such as MixSurfaces that gets ids alone.
    /// Entries are added in Rebuild and removed in Detach.
    /// </summary>
    private readonly Dictionary<ulong, ColliderProxy> _shapeOwners = new();
    /// <summary>
    /// May hold null slots: unregistering blanks an entry, and Simulate removes the blanks.
    /// </summary>
    private readonly List<IPhysicsStepParticipant> _participants = new();
    private readonly List<IPhysicsSubstepParticipant> _substepParticipants = new();
    /// <summary>
    /// Set when a collider may have got another owner or has no shape yet; RebuildStructure clears
    /// it.
    /// </summary>
    private bool _structureDirty = true;
    /// <summary>
    /// Set when the depth of a body in the hierarchy may have changed; SortBodies clears it.
    /// </summary>
    private bool _depthDirty = true;
    /// <summary>
    /// True while World.Step runs, not during the whole of Simulate; EnsureSynced uses it to leave
    /// the world alone.
    /// </summary>
    private bool _inStep;
    /// <summary>
    /// Also serves as the mark that UpdateTriggers puts on each pair seen in this step.
    /// </summary>
    private int _stepIndex;
    private int _substepIndex;
    private float _dt = 0.02f;
    private readonly List<Jitter2.Collision.Shapes.RigidBodyShape> _shapeScratch = new();
    private readonly List<JVector> _vertexScratch = new();
    private readonly List<int> _indexScratch = new();
    /// <summary>
    /// Held in fields so that the very same delegates can be unsubscribed later, and so that a new
    /// body does not need a new one for BeginCollide.
    /// </summary>
    private readonly Action<SceneObject> _onHierarchy, _onLayer;
    private readonly Action<Arbiter> _onBeginCollide;

    public PhysicsSystem()
    {
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            SolverIterations = (8, 4),
            AllowDeactivation = true,
        };
        World.BroadPhaseFilter = new LayerFilter(this);
        // The world's current filter is read before the assignment replaces it, so the library's
        // own edge filter lives on inside the new one.
        World.NarrowPhaseFilter = new SurfaceFilter(World, World.NarrowPhaseFilter);
        World.PostSubStep += OnPostSubStep;
        World.PreSubStep += OnPreSubStep;
        // Layer masks and gravity are static and would otherwise carry over from an earlier engine
        // run. All 32 bits set means that each layer collides with each other.
        Array.Fill(Physics.LayerMasks, 0xFFFFFFFFu);
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        _onHierarchy = _ => { _structureDirty = true; _depthDirty = true; };
        _onLayer = OnLayerChanged;
        _onBeginCollide = MixSurfaces;
        // These events are static and would keep this system alive, so Shutdown has to unsubscribe
        // from them.
        EngineLoop.HierarchyChanged += _onHierarchy;
        EngineLoop.LayerChanged += _onLayer;
        Current = this;
    }

    public override int Order => -100;

    /// <summary>Solver substeps per physics step (1 by default).</summary>
    public int SubstepCount { get => World.SubstepCount; set => World.SubstepCount = Math.Clamp(value, 1, 16); }

    /// <summary>Steps the world with its worker threads (results stay deterministic, order differs from single-threaded only in cost).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Length of the current (or last) physics step in seconds.</summary>
    internal float StepLength => _dt;

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => _stepIndex;

    // ------------------------------------------------------------------ registration from components

    internal void RegisterParticipant(IPhysicsStepParticipant p) { if (!_participants.Contains(p)) _participants.Add(p); }
    /// <summary>
    /// Blanks the slot instead of removing it, so that a participant leaving during the loop in
    /// Simulate does not shift the others and make one miss its turn.
    /// </summary>
    internal void UnregisterParticipant(IPhysicsStepParticipant p) { int i = _participants.IndexOf(p); if (i >= 0) _participants[i] = null!; }
    internal void RegisterSubstepParticipant(IPhysicsSubstepParticipant p) { if (!_substepParticipants.Contains(p)) _substepParticipants.Add(p); }
    /// <summary>
    /// Blanked for the same reason: it can happen within a substep. Simulate removes the blanks
    /// before the next world step.
    /// </summary>
    internal void UnregisterSubstepParticipant(IPhysicsSubstepParticipant p) { int i = _substepParticipants.IndexOf(p); if (i >= 0) _substepParticipants[i] = null!; }

    /// <summary>
    /// Makes the Jitter body exist exactly while the component is enabled, alive and active in the
    /// hierarchy. Calls that change nothing return early, so it can be called after any state
    /// change.
    /// </summary>
    internal void BodyChanged(RigidBody b)
    {
        bool active = !b.IsDestroyed && b.EnabledHookState && b.SceneObject.ActiveInHierarchy;
        if (active == b.Registered) return;
        if (active)
        {
            b.Registered = true;
            _bodies.Add(b);
            var j = World.CreateRigidBody();
            j.Tag = b;
            // The library's damping is switched off because ApplyBodyInputs applies Drag and
            // AngularDrag itself; leaving it on would damp twice.
            j.Damping = (0f, 0f);
            j.AffectedByGravity = b.UseGravity;
            j.EnableCcd = b.CollisionDetection != CollisionDetectionMode.Discrete;
            var t = b.Transform;
            j.Position = JConvert.V(t.Position);
            j.Orientation = JConvert.Q(t.Rotation);
            j.MotionType = b.JitterMotion;
            b.J = j;
            // A dynamic body resumes with its stored velocities; the velocity of a kinematic one
            // is worked out from its targets in each step.
            if (!b.IsKinematic)
            {
                j.Velocity = JConvert.V(b.StoredVelocity);
                j.AngularVelocity = JConvert.V(b.StoredAngularVelocity);
            }
            j.BeginCollide += _onBeginCollide;
            // No transform stamp matches -1, so the next SyncBody places the body again, this time
            // with the centre of mass, which is not known here.
            b.PoseStamp = -1;
            b.MassDirty = true;
            _movers.Add(j);
            ReservePairs();
        }
        else
        {
            b.Registered = false;
            // Runs before ReleaseBody, while the component still has its Jitter body and its
            // colliders.
            RestoreLeaving(b);
            _bodies.Remove(b);
            ReleaseBody(b);
        }
        // Colliders at or below this body may now belong to another owner, and the list order has
        // to be worked out again.
        _structureDirty = true; _depthDirty = true;
    }

    /// <summary>
    /// The counterpart for a component that goes away. A body that was already unregistered is not
    /// released a second time.
    /// </summary>
    internal void BodyRemoved(RigidBody b)
    {
        if (b.Registered) { b.Registered = false; RestoreLeaving(b); _bodies.Remove(b); ReleaseBody(b); }
        _structureDirty = true; _depthDirty = true;
    }

    private void ReleaseBody(RigidBody b)
    {
        // Goes backwards because Detach removes the proxy from Members. The detached colliders end
        // up without a host, so the next RebuildStructure finds them a new owner or makes them
        // static.
        for (int i = b.Members.Count - 1; i >= 0; i--) Detach(b.Members[i]);
        b.Members.Clear();
        var j = b.J;
        if (j is null) return;
        // Event, joints and mover entry are undone before the body leaves the world, as each of
        // these steps still needs it.
        ForgetMover(j);
        j.BeginCollide -= _onBeginCollide;
        RemoveJointsOf(j);
        World.Remove(j);
        b.J = null;
    }

    /// <summary>
    /// Creates or drops the proxy and builds no shape. A new proxy has no host, so RebuildStructure
    /// marks it dirty and SyncFromScene builds it in the same pass; several changes between steps
    /// thus cost one build.
    /// </summary>
    internal void ColliderChanged(Collider c)
    {
        bool active = !c.IsDestroyed && c.EnabledHookState && c.SceneObject.ActiveInHierarchy;
        if (active)
        {
            if (c.Proxy is null)
            {
                var p = new ColliderProxy(c) { Layer = c.SceneObject.Layer };
                c.Proxy = p;
                p.Registered = true;
                _proxies.Add(p);
                if (c is TerrainCollider) _terrains.Add(p);
                _structureDirty = true;
            }
        }
        else if (c.Proxy is { } p)
        {
            UnregisterProxy(p);
        }
    }

    internal void ColliderRemoved(Collider c)
    {
        if (c.Proxy is { } p) UnregisterProxy(p);
    }

    /// <summary>
    /// Detach comes first, while the proxy still knows its host and owner. ProxyGone then ends the
    /// trigger pairs it was in and queues their exits for the next delivery.
    /// </summary>
    private void UnregisterProxy(ColliderProxy p)
    {
        Detach(p);
        p.Registered = false;
        _proxies.Remove(p);
        _terrains.Remove(p);
        p.Collider.Proxy = null;
        ProxyGone(p);
        _structureDirty = true;
    }

    /// <summary>
    /// The filters read the proxy's copy of the layer, so it is refreshed here. Clearing the
    /// contact cache makes pairs that already touch be judged again by the new layer.
    /// </summary>
    private void OnLayerChanged(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.Proxy is not { } p) continue;
            p.Layer = o.Layer;
            p.Host?.ClearContactCache();
        }
    }

    /// <summary>
    /// Pairs in contact were let through under the old matrix; clearing the caches of every body
    /// makes the broad-phase filter decide again.
    /// </summary>
    internal void LayerMatrixChanged()
    {
        foreach (var b in World.RigidBodies) b.ClearContactCache();
    }

    /// <summary>
    /// Switches a live body between dynamic and kinematic. Velocities are read before the switch
    /// and put back for a dynamic body, while a kinematic one starts at rest. The mass is marked
    /// dirty because UpdateMass gives kinematic bodies a different inertia.
    /// </summary>
    internal static void ApplyMotionType(RigidBody b)
    {
        var j = b.J;
        if (j is null) return;
        var v = j.Velocity; var w = j.AngularVelocity;
        j.MotionType = b.JitterMotion;
        if (!b.IsKinematic) { j.Velocity = v; j.AngularVelocity = w; }
        else { j.Velocity = JVector.Zero; j.AngularVelocity = JVector.Zero; }
        b.MassDirty = true;
        j.SetActivationState(true);
    }

    private void ForgetMover(JBody j)
    {
        int i = _movers.IndexOf(j);
        if (i >= 0) _movers.RemoveAt(i);
    }


    // ------------------------------------------------------------------ the step

    public override void Simulate(float dt)
    {
        // One fixed step; zero, negative and NaN lengths are ignored. The order matters: the scene
        // is synced before forces act, so that masses and poses are current, and participants run
        // after the forces, so that they see the velocities the solver will start from.
        if (!(dt > 0f)) return;
        _dt = dt;
        _stepIndex++;
        World.Gravity = JConvert.V(Physics.Gravity);
        RestoreSimulatedPoses(); // normally done at the end of the frame already
        SyncFromScene();
        RecordStepStartPoses();
        ApplyBodyInputs(dt);
        JointsPreStep(dt);
        for (int i = 0; i < _participants.Count; i++)
        {
            var p = _participants[i];
            // The index steps back after the removal, so the entry that slid into this slot is
            // still visited.
            if (p is null) { _participants.RemoveAt(i--); continue; }
            try { p.PreStep(dt); } catch (Exception e) { Log.Exception(e); }
        }
        // Keeps the velocities as they were just before the solver, after forces and participants
        // have acted.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var j = b.J!;
            b.StepVelocity = JConvert.V(j.Velocity);
            b.StepAngularVelocity = JConvert.V(j.AngularVelocity);
        }
        for (int i = _substepParticipants.Count - 1; i >= 0; i--) if (_substepParticipants[i] is null) _substepParticipants.RemoveAt(i);
        ResetPairImpulses();
        _substepIndex = 0;
        _inStep = true;
        // Counts the allocations of the calling thread alone; those made by worker threads are not
        // included.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        // The flag is reset even if the step throws; if it stayed set, EnsureSynced would never
        // sync again.
        try { World.Step(dt, MultiThreaded); }
        finally { _inStep = false; }
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        WorldStepBytes += a1 - a0;
        // Poses are settled first, because the trigger tests that follow use the final positions
        // of the bodies.
        AfterStep(dt);
        UpdateTriggers();
        // The scan of the last substep, which OnPostSubStep leaves to this call.
        ScanContacts(final: true);
        FinishContacts();
        JointsPostStep();

    }

    /// <summary>
    /// Runs handlers after the step is complete, so they may add, remove or move objects. Joint
    /// breaks come first, then contacts, then triggers.
    /// </summary>
    public override void AfterSimulate()
    {
        DeliverJointBreaks();
        DeliverContacts();
        DeliverTriggers();
    }

    public override void Shutdown()
    {
        EngineLoop.HierarchyChanged -= _onHierarchy;
        EngineLoop.LayerChanged -= _onLayer;
        // A newer system may already have taken this place, and its entry must not be wiped.
        if (ReferenceEquals(Current, this)) Current = null;
        World.Dispose();
    }

    private void OnPreSubStep(TimeStep ts)
    {
        for (int i = 0; i < _substepParticipants.Count; i++)
        {
            var p = _substepParticipants[i];
            if (p is null) continue;
            try { p.PreSubStep(ts.SubstepDt); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Scans contacts between substeps, so that a touch shorter than a full step is still noticed.
    /// With 4 substeps it scans after the first three, and Simulate does the fourth with final set.
    /// </summary>
    private void OnPostSubStep(TimeStep ts)
    {
        if (_substepIndex < ts.SubstepCount - 1) ScanContacts(final: false);
        _substepIndex++;
    }

    /// <summary>Takes over what the scene changed since the last step: compounds, shapes, moved
    /// transforms, masses. Queries call it too when the structure changed.</summary>
    internal void SyncFromScene()
    {
        // The order is fixed by what each part needs: owners decide how shapes are built, shapes
        // decide the mass, and the mass gives the centre that body positions are computed from.
        if (_structureDirty) RebuildStructure();
        for (int i = 0; i < _proxies.Count; i++)
        {
            var p = _proxies[i];
            var c = p.Collider;
            // The proxy holds the trigger flag its shape was built with, so a difference shows
            // that the collider was switched since.
            if (p.ShapeDirty || c.ShapeValuesChanged() || p.IsTrigger != c.IsTrigger) Rebuild(p);
        }
        if (_depthDirty) SortBodies();
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i]);
        for (int i = 0; i < _proxies.Count; i++)
        {
            var p = _proxies[i];
            // Colliders that belong to a body are handled by SyncBody; these have a static host of
            // their own.
            if (p.OwnsHost && p.Host is not null) SyncStatic(p);
        }
    }

    /// <summary>
    /// Gives each proxy the owner it should have now. Proxies whose owner changed, or that have no
    /// host and are not yet marked, are detached and marked for Rebuild; the others keep their
    /// shapes.
    /// </summary>
    private void RebuildStructure()
    {
        _structureDirty = false;
        for (int i = 0; i < _proxies.Count; i++)
        {
            var p = _proxies[i];
            var owner = FindOwner(p.Collider);
            // Detach has to see the old owner, so that the old body loses this member and
            // recomputes its mass; the new owner is stored after that.
            if (!ReferenceEquals(owner, p.Owner) || (p.Host is null && !p.ShapeDirty)) { Detach(p); p.Owner = owner; p.ShapeDirty = true; }
        }
    }

    /// <summary>
    /// Walks up from the collider's own object and returns the nearest registered body, or null for
    /// a static collider. A disabled body is passed over: a door whose body is off joins the car
    /// body above it.
    /// </summary>
    private static RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.Registered && rb.J is not null) return rb;
        }
        return null;
    }

    /// <summary>
    /// Orders bodies by their number of ancestors. A parent's pose write moves its children's
    /// transforms, so a child has to be written after it for its own pose to hold.
    /// </summary>
    private void SortBodies()
    {
        _depthDirty = false;
        foreach (var b in _bodies)
        {
            int d = 0;
            for (var t = b.Transform.Parent; t is not null; t = t.Parent) d++;
            b.Depth = d;
        }
        // Insertion sort: stable and allocation-free; the list changes rarely.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var x = _bodies[i];
            int k = i - 1;
            // Depths 0, 2, 1 become 0, 1, 2. The strict comparison leaves bodies of equal depth in
            // their former order.
            while (k >= 0 && _bodies[k].Depth > x.Depth) { _bodies[k + 1] = _bodies[k]; k--; }
            _bodies[k + 1] = x;
        }
    }

    // ------------------------------------------------------------------ shapes

    private void Detach(ColliderProxy p)
    {
        // Takes a collider out of the world and resets its proxy; it is fine on one that was never
        // built. A host of its own is removed whole, while a shared body loses just this
        // collider's shapes. Callers that want the shape back set ShapeDirty or build it
        // themselves.
        if (p.Host is { } host)
        {
            if (p.OwnsHost)
            {
                foreach (var s in p.Shapes) _shapeOwners.Remove(s.ShapeId);
                World.Remove(host);
            }
            else
            {
                foreach (var s in p.Shapes)
                {
                    _shapeOwners.Remove(s.ShapeId);
                    // Preserve leaves the body's mass untouched here, because UpdateMass
                    // recomputes it from the remaining members.
                    if (s.RigidBody == host) host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                }
            }
        }
        if (p.Owner is { } owner) { owner.Members.Remove(p); owner.MassDirty = true; }
        p.Shapes.Clear();
        p.Host = null;
        p.OwnsHost = false;
        p.Owner = null;
        p.Convex = null;
    }

    /// <summary>
    /// Builds the shapes afresh, either as a member of the owner's body or on a static body of its
    /// own. If there is nothing to build, the proxy stays registered without a host.
    /// </summary>
    private void Rebuild(ColliderProxy p)
    {
        var owner = p.Owner;
        Detach(p);
        // Detach clears the owner, which was chosen by RebuildStructure, so it is put back.
        p.Owner = owner;
        p.ShapeDirty = false;
        var c = p.Collider;
        p.IsTrigger = c.IsTrigger;
        p.Layer = c.SceneObject.Layer;
        var ct = c.Transform;
        var scale = ct.LossyScale;
        // The scale is built into the geometry. SyncStatic and SyncBody compare against this value
        // to see when moving the shape is not enough.
        p.BuiltScale = scale;
        bool onBody = owner is not null;
        var convex = c.BuildConvex(scale, onBody, out var offset, out var rot);
        p.ConvexOffset = offset;
        p.ConvexRotation = rot;
        if (onBody)
        {
            if (convex is null) return; // nothing to collide with (an empty mesh)
            p.Convex = convex;
            var body = owner!;
            var bt = body.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            // The collider's place in the body's frame, taken from world positions and therefore
            // already scaled. A body turned 90 degrees about y with a collider 2 units along world
            // z from it gives (-2, 0, 0).
            p.LocalPos = Vector3.Transform(ct.Position - bt.Position, inv);
            p.LocalRot = Quaternion.Normalize(inv * ct.Rotation);
            p.PoseStamp = ChainStamp(ct, bt);
            // Starts without any offset; UpdateMass sets the real one relative to the centre of
            // mass, which depends on all members.
            var shape = new EngineShape(p, convex, JVector.Zero, JMatrix.Identity);
            p.Shapes.Add(shape);
            p.Host = body.J;
            body.Members.Add(p);
            body.J!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeOwners[shape.ShapeId] = p;
            body.MassDirty = true;
            return;
        }

        // A static collider gets a static body of its own at its transform.
        _shapeScratch.Clear();
        if (convex is not null)
        {
            p.Convex = convex;
            // A static host has its origin at the transform and no centre-of-mass shift, so the
            // shape's offset can go in directly.
            _shapeScratch.Add(new EngineShape(p, convex, JConvert.V(offset), JConvert.Matrix(rot)));
        }
        else
        {
            _vertexScratch.Clear(); _indexScratch.Clear();
            if (!c.BuildTriangles(scale, _vertexScratch, _indexScratch)) return;
            Jitter2.Collision.Shapes.TriangleMesh mesh;
            // The library may refuse the geometry. This collider then stays without shapes and the
            // rest of the sync goes on.
            try { mesh = new Jitter2.Collision.Shapes.TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertexScratch), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indexScratch), true); }
            catch (Exception e) { Log.Warning($"[{c.Name}] mesh collider could not be built: {e.Message}"); return; }
            int n = mesh.Indices.Length;
            // Each triangle becomes a shape of its own, so one mesh collider can own thousands of
            // shapes that share a proxy.
            for (int i = 0; i < n; i++) _shapeScratch.Add(new EngineTriangle(p, mesh, i));
            _vertexScratch.Clear(); _indexScratch.Clear();
        }
        if (_shapeScratch.Count == 0) return;
        var host = World.CreateRigidBody();
        host.Tag = p;
        host.Position = JConvert.V(ct.Position);
        host.Orientation = JConvert.Q(ct.Rotation);
        host.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        host.MotionType = MotionType.Static;
        host.Friction = c.Friction;
        host.Restitution = c.Bounciness;
        foreach (var s in _shapeScratch)
        {
            p.Shapes.Add(s);
            _shapeOwners[s.ShapeId] = p;
            World.DynamicTree.DeactivateProxy(s);
        }
        _shapeScratch.Clear();
        p.Host = host;
        p.OwnsHost = true;
        // Here the stamp covers the whole way to the root, since a move of any ancestor moves a
        // static collider; members of a body use ChainStamp instead.
        p.PoseStamp = ct.WorldStamp;
    }

    /// <summary>Latest stamp of the transforms from <paramref name="t"/> up to, not including, <paramref name="stop"/>.</summary>
    private static long ChainStamp(Transform t, Transform stop)
    {
        // With stamps 7 on the collider, 12 on the object between and 30 on the body, the result
        // is 12: moving the body as a whole does not change where the collider sits in it. A
        // collider on the body's own object gives -1.
        long s = -1;
        for (var x = t; x is not null && !ReferenceEquals(x, stop); x = x.Parent) if (x.Stamp > s) s = x.Stamp;
        return s;
    }

    /// <summary>
    /// Moves a static host after its transform. Nothing else refreshes the bounding boxes of a
    /// static body, so they are updated in the tree by hand; queries would otherwise look for it in
    /// the old place.
    /// </summary>
    private void SyncStatic(ColliderProxy p)
    {
        var ct = p.Collider.Transform;
        long stamp = ct.WorldStamp;
        if (stamp == p.PoseStamp) return;
        p.PoseStamp = stamp;
        // Rebuild also places the host and takes the new stamp, so nothing is left to do here.
        if (ct.LossyScale != p.BuiltScale) { Rebuild(p); return; }
        var host = p.Host!;
        host.Position = JConvert.V(ct.Position);
        host.Orientation = JConvert.Q(ct.Rotation);
        foreach (var s in p.Shapes)
        {
            s.UpdateWorldBoundingBox(0f);
            World.DynamicTree.Update(s);
        }
        // Contacts made at the old place no longer hold.
        host.ClearContactCache();
    }

    /// <summary>
    /// Brings a body up to date in three stages: members that moved within it, then its mass, then
    /// its pose. The mass comes before the pose because the teleport uses ComInUse.
    /// </summary>
    private void SyncBody(RigidBody b)
    {
        var j = b.J!;
        var bt = b.Transform;
        // Compound members that moved relative to the body.
        for (int i = 0; i < b.Members.Count; i++)
        {
            var p = b.Members[i];
            var ct = p.Collider.Transform;
            long s = ChainStamp(ct, bt);
            if (s == p.PoseStamp) continue;
            p.PoseStamp = s;
            // The rebuild loop of this sync has already run, so the new shape is made by the next
            // SyncFromScene, which a query also starts when it finds the mark.
            if (ct.LossyScale != p.BuiltScale) { p.ShapeDirty = true; continue; }
            var inv = Quaternion.Inverse(bt.Rotation);
            p.LocalPos = Vector3.Transform(ct.Position - bt.Position, inv);
            p.LocalRot = Quaternion.Normalize(inv * ct.Rotation);
            b.MassDirty = true;
        }
        if (b.MassDirty) UpdateMass(b);
        long stamp = bt.WorldStamp;
        if (stamp != b.PoseStamp)
        {
            // Game code moved the object (or it is new): teleport the body there.
            b.PoseStamp = stamp;
            var rot = bt.Rotation;
            // An object at (0, 1, 0) without rotation and with its centre of mass at (0, -0.2, 0)
            // gets its Jitter body at (0, 0.8, 0).
            j.Position = JConvert.V(bt.Position + Vector3.Transform(b.ComInUse, rot));
            j.Orientation = JConvert.Q(rot);
            j.SetActivationState(true);
        }
    }

    /// <summary>
    /// Computes centre of mass, shape offsets, inertia and the body's own surface values from the
    /// members. The centre has to be known first, because the shapes are then placed relative to it
    /// and their inertia is taken about it.
    /// </summary>
    private void UpdateMass(RigidBody b)
    {
        b.MassDirty = false;
        var j = b.J!;
        var bt = b.Transform;
        // Centre of the shapes (volume-weighted), in the body frame.
        Vector3 sum = Vector3.Zero; float vol = 0f;
        foreach (var p in b.Members)
        {
            if (p.IsTrigger || p.Convex is null) continue;
            p.Convex.CalculateMassInertia(out _, out var c, out float m);
            // Goes from the shape's own frame through the collider's frame to the body's. Shapes
            // of volume 1 at x = 0 and volume 3 at x = 2 give a centre at x = 1.5.
            var local = p.LocalPos + Vector3.Transform(p.ConvexOffset + Vector3.Transform(JConvert.V(c), p.ConvexRotation), p.LocalRot);
            sum += local * m; vol += m;
        }
        var scale = bt.LossyScale;
        var shapeCenter = vol > 0 ? sum / vol : Vector3.Zero;
        // Stored without the scale, in the same units as CenterOfMass, which is multiplied by the
        // scale on the next line.
        b.ShapeCenter = SafeDiv(shapeCenter, scale);
        var com = b.ComIsSet ? b.CenterOfMass * scale : shapeCenter;
        var oldCom = b.ComInUse;
        b.ComInUse = com;
        // Trigger members are placed too, although they add no mass: their overlap queries need
        // them in the right spot.
        foreach (var p in b.Members)
        {
            if (p.Shapes.Count == 0) continue;
            var es = (EngineShape)p.Shapes[0];
            // The body's origin is the centre of mass, so each shape is shifted back by it.
            es.Translation = JConvert.V(p.LocalPos + Vector3.Transform(p.ConvexOffset, p.LocalRot) - com);
            es.Transformation = JConvert.Matrix(p.LocalRot * p.ConvexRotation);
        }
        // Inertia of the solid shapes about the centre of mass, scaled to the mass.
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float total = 0f;
        foreach (var p in b.Members)
        {
            if (p.IsTrigger || p.Shapes.Count == 0) continue;
            p.Shapes[0].CalculateMassInertia(out var I, out _, out float m);
            inertia = JSymmetricMatrix.Add(inertia, I);
            total += m;
        }
        float mass = b.Mass;
        // The sum is for shapes whose mass equals their volume. With a total of 2 and a body mass
        // of 1000 it is multiplied by 500. Without any solid shape, a plain diagonal tensor
        // proportional to the mass stands in.
        if (total > 1e-9f) inertia = JSymmetricMatrix.Multiply(inertia, mass / total);
        else inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass * 0.1f);
        if (b.IsKinematic) inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass * 0.1f);
        // If the library rejects the tensor, the diagonal one is used, so the body still gets its
        // mass.
        try { j.SetMassInertia(inertia, mass, false); }
        catch (Exception) { var fallback = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass * 0.1f); j.SetMassInertia(fallback, mass, false); }
        if (oldCom != com)
        {
            // Keep the object where it is: the body origin (the centre of mass) moves instead.
            var rot = JConvert.Q(j.Orientation);
            var objectPos = JConvert.V(j.Position) - Vector3.Transform(oldCom, rot);
            j.Position = JConvert.V(objectPos + Vector3.Transform(com, rot));
        }
        // Touching shape pairs mix their colliders' values (see MixSurfaces); the body's own values only
        // matter for shapes that are not the engine's.
        float friction = 0f; int n = 0; float bounce = 0f;
        foreach (var p in b.Members) if (!p.IsTrigger) { friction += p.Collider.Friction; bounce += p.Collider.Bounciness; n++; }
        // The plain mean over the non-trigger members; a body without any keeps the values it had.
        if (n > 0) { j.Friction = friction / n; j.Restitution = bounce / n; }
    }

    /// <summary>A shape pair starts touching: its friction and bounciness are the means of the two
    /// colliders' values (taken as the touch begins). The solver reads the friction of a pair every
    /// step, so setting it here is enough; bounciness goes into each contact point as the point is made,
    /// so the narrow-phase filter sets it before the pair's first points where it matters.</summary>
    private void MixSurfaces(Arbiter arb)
    {
        // Taken by reference so that the writes below reach the solver's contact data. If either
        // shape is not known here, the library's values stay.
        ref var cd = ref arb.Handle.Data;
        if (!Mix(ProxyOfShapeId(cd.Key.Key1), ProxyOfShapeId(cd.Key.Key2), out float f, out float r)) return;
        cd.Friction = f;
        cd.Restitution = r;
    }

    /// <summary>
    /// Friction 0.4 against 0.8 gives 0.6. Results that are not finite become 0, friction has no
    /// upper limit and bounciness is kept within 0 to 1. Returns false when a proxy is missing, and
    /// the outputs are then 0.
    /// </summary>
    private static bool Mix(ColliderProxy? a, ColliderProxy? b, out float friction, out float bounciness)
    {
        friction = bounciness = 0f;
        if (a is null || b is null) return false;
        var ca = a.Collider; var cb = b.Collider;
        float f = 0.5f * (ca.Friction + cb.Friction);
        float r = 0.5f * (ca.Bounciness + cb.Bounciness);
        friction = float.IsFinite(f) ? MathF.Max(f, 0f) : 0f;
        bounciness = float.IsFinite(r) ? Math.Clamp(r, 0f, 1f) : 0f;
        return true;
    }

    /// <summary>Keeps the library's edge filter for meshes, and gives a new pair whose mixed bounciness
    /// differs from what the library would take (the larger of the two bodies' values) its mixed
    /// values before its first contact points are made. Runs on worker threads when the world steps
    /// multi-threaded; arbiter creation is safe there.</summary>
    private sealed class SurfaceFilter(World world, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(Jitter2.Collision.Shapes.RigidBodyShape shapeA, Jitter2.Collision.Shapes.RigidBodyShape shapeB,
            ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // The inner filter goes first, since it can refuse the contact or change its normal; a
            // refused contact needs no arbiter.
            if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (shapeA is not IEngineShape ea || shapeB is not IEngineShape eb) return true;
            var ba = shapeA.RigidBody; var bb = shapeB.RigidBody;
            if (ba is null || bb is null) return true;
            if (!Mix(ea.Proxy, eb.Proxy, out float f, out float r)) return true;
            // When both rules agree there is nothing to correct. Bounciness 0 against 0.8 does
            // differ: the library would take 0.8, while the mean is 0.4.
            if (r == MathF.Max(ba.Restitution, bb.Restitution)) return true;
            // The library keys its arbiters by the ordered shape ids (smaller first).
            Jitter2.Dynamics.Arbiter arb;
            // The bodies are swapped together with the ids, so that each body still goes with its
            // own shape.
            if (shapeA.ShapeId < shapeB.ShapeId) world.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, ba, bb, out arb);
            else world.GetOrCreateArbiter(shapeB.ShapeId, shapeA.ShapeId, bb, ba, out arb);
            ref var cd = ref arb.Handle.Data;
            cd.Friction = f;
            cd.Restitution = r;
            return true;
        }
    }

    /// <summary>
    /// Divides by component; a scale of zero on an axis gives 0 there instead of infinity or NaN.
    /// </summary>
    private static Vector3 SafeDiv(Vector3 a, Vector3 b) => new(b.X != 0 ? a.X / b.X : 0, b.Y != 0 ? a.Y / b.Y : 0, b.Z != 0 ? a.Z / b.Z : 0);

    // ------------------------------------------------------------------ per-step body inputs and outputs

    private void ApplyBodyInputs(float dt)
    {
        // Turns what game code asked for since the last step into velocities. Kinematic bodies get
        // the velocity that reaches their target within this step; dynamic ones get pending
        // impulses, then drag, then the spin limit.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var j = b.J!;
            if (b.IsKinematic)
            {
                // Forces do not act on a kinematic body. They are dropped here, so that they do
                // not burst out when it becomes dynamic.
                b.PendingLinearImpulse = b.PendingAngularImpulse = b.PendingDv = b.PendingDw = Vector3.Zero;
                var rot = JConvert.Q(j.Orientation);
                Vector3 v = Vector3.Zero, w = Vector3.Zero;
                if (b.HasRotateTarget)
                {
                    var dq = Quat.Normalize(b.RotateTarget * Quaternion.Inverse(rot));
                    // A quaternion and its negative are the same rotation; a positive W picks the
                    // shorter way, so a turn of 270 degrees becomes 90 the other way.
                    if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float len = axis.Length();
                    // The checks avoid dividing by a zero axis when there is nothing to turn. A
                    // quarter turn in a step of 0.02 s gives 1.571 / 0.02, about 78.5 rad/s.
                    if (len > 1e-9f && angle > 1e-7f) w = axis / len * (angle / dt);
                    rot = b.RotateTarget;
                }
                if (b.HasMoveTarget || b.HasRotateTarget)
                {
                    // With just a rotation target the object's origin stays put, so a centre of
                    // mass away from it swings round and needs a linear velocity as well.
                    var objectPos = b.HasMoveTarget ? b.MoveTarget : JConvert.V(j.Position) - Vector3.Transform(b.ComInUse, JConvert.Q(j.Orientation));
                    var target = objectPos + Vector3.Transform(b.ComInUse, rot);
                    v = (target - JConvert.V(j.Position)) / dt;
                }
                j.Velocity = JConvert.V(v);
                j.AngularVelocity = JConvert.V(w);
                // The solver would not carry a sleeping body along, so one that has to move is
                // woken; one without a target may sleep.
                if (v != Vector3.Zero || w != Vector3.Zero) j.SetActivationState(true);
                continue;
            }
            var lin = JConvert.V(j.Velocity);
            var ang = JConvert.V(j.AngularVelocity);
            bool pushed = b.PendingLinearImpulse != Vector3.Zero || b.PendingAngularImpulse != Vector3.Zero || b.PendingDv != Vector3.Zero || b.PendingDw != Vector3.Zero;
            if (pushed)
            {
                // An impulse is divided by the mass and a velocity change is added as it is: an
                // impulse of 500 on a mass of 1000 adds 0.5.
                lin += b.PendingLinearImpulse / b.Mass + b.PendingDv;
                ang += JConvert.Mul(j.Data.InverseInertiaWorld, b.PendingAngularImpulse) + b.PendingDw;
                b.PendingLinearImpulse = b.PendingAngularImpulse = b.PendingDv = b.PendingDw = Vector3.Zero;
            }
            // Dividing instead of subtracting means that strong drag slows the body but cannot
            // reverse it. Drag 1 with a step of 0.02 leaves 1 / 1.02, about 98 percent.
            if (b.Drag > 0f) lin *= 1f / (1f + b.Drag * dt);
            if (b.AngularDrag > 0f) ang *= 1f / (1f + b.AngularDrag * dt);
            float maxW = b.MaxAngularVelocity;
            // A negative MaxAngularVelocity switches the limit off, here and in AfterStep.
            if (maxW >= 0f && ang.LengthSquared() > maxW * maxW) ang = Vector3.Normalize(ang) * maxW;
            // A sleeping body that nobody pushed is left alone, so drag does not disturb its
            // sleep.
            if (pushed || (j.IsActive && (b.Drag > 0f || b.AngularDrag > 0f)))
            {
                RigidBody.SetVelocities(j, JConvert.V(lin), JConvert.V(ang));
                if (pushed) j.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// Carries the solver's result back to the scene: kinematic bodies are put on their targets,
    /// spin is limited again, and poses are written parents first.
    /// </summary>
    private void AfterStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var j = b.J!;
            if (b.IsKinematic)
            {
                if (b.HasMoveTarget || b.HasRotateTarget)
                {
                    var rot = b.HasRotateTarget ? b.RotateTarget : JConvert.Q(j.Orientation);
                    var objectPos = b.HasMoveTarget ? b.MoveTarget : JConvert.V(j.Position) - Vector3.Transform(b.ComInUse, rot);
                    // The velocity brought the body close; setting the pose removes the rounding
                    // error, so the object ends exactly on its target.
                    j.Position = JConvert.V(objectPos + Vector3.Transform(b.ComInUse, rot));
                    j.Orientation = JConvert.Q(rot);
                }
                // A target holds for one step and has to be set again for the next.
                b.HasMoveTarget = b.HasRotateTarget = false;
            }
            else
            {
                float maxW = b.MaxAngularVelocity;
                var ang = JConvert.V(j.AngularVelocity);
                if (maxW >= 0f && ang.LengthSquared() > maxW * maxW) j.AngularVelocity = JConvert.V(Vector3.Normalize(ang) * maxW);
            }
            // A sleeping body has not moved, so its write can be skipped, unless its stamp shows
            // that a parent's write has just moved its transform; then its own pose is written
            // back.
            if (!j.IsActive && b.PoseStamp == b.Transform.WorldStamp) continue;
            var q = JConvert.Q(j.Orientation);
            // The inverse of the placement in SyncBody: the rotated centre of mass is taken off to
            // get the object's origin.
            b.Transform.SetPositionAndRotation(JConvert.V(j.Position) - Vector3.Transform(b.ComInUse, q), q);
        }
        // Stamps are taken after every write, so that a parent's write does not look like a move of its child bodies.
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PoseStamp = _bodies[i].Transform.WorldStamp;
    }

    // ------------------------------------------------------------------ helpers for queries and components

    internal static ColliderProxy? ProxyOf(IDynamicTreeProxy? shape) => shape is IEngineShape es ? es.Proxy : null;

    /// <summary>The collider a Jitter shape belongs to.</summary>
    internal static Collider? ColliderOf(IDynamicTreeProxy? shape) => (shape as IEngineShape)?.Proxy.Collider;

    /// <summary>
    /// Returns null for a shape that no collider of this system owns; Mix takes that as a reason to
    /// leave the pair alone.
    /// </summary>
    internal ColliderProxy? ProxyOfShapeId(ulong id) => _shapeOwners.TryGetValue(id, out var p) ? p : null;

    /// <summary>Broad-phase filter: triggers never make contacts (they are queried), layers follow
    /// the collision matrix, and joined bodies can ignore each other.</summary>
    private sealed class LayerFilter(PhysicsSystem sys) : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning false drops the pair before any narrow-phase work. Shapes that are not the
        /// engine's pass, as they have neither layer nor trigger flag.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IEngineShape ea || b is not IEngineShape eb) return true;
            var pa = ea.Proxy; var pb = eb.Proxy;
            if (pa.IsTrigger || pb.IsTrigger) return false;
            // Reads the row of one layer alone, while the two shapes may come in either order, so
            // the matrix has to be symmetric.
            if ((Physics.LayerMasks[pa.Layer] & (1u << pb.Layer)) == 0) return false;
            // The count is checked first, so that worlds without ignored pairs skip the lookup for
            // each candidate pair.
            if (sys._ignoredPairs.Count > 0 && pa.Host is { } ha && pb.Host is { } hb && sys.IsPairIgnored(ha, hb)) return false;
            return true;
        }
    }
}
