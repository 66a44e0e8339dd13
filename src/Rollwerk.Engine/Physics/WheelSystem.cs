using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>What the wheels need from the physics world during a step.</summary>
internal interface IWheelWorld
{
    /// <summary>Gravity acting on a body (zero for kinematic bodies and bodies without gravity).</summary>
    Vector3 GravityOf(RigidBody body);

    /// <summary>Nearest non-trigger hit along the ray, ignoring the colliders of <paramref name="ignore"/>.</summary>
    bool RaycastForWheel(Vector3 origin, Vector3 direction, float maxDistance, RigidBody? ignore, out RaycastHit hit);

    /// <summary>The velocity state of a body now (a kinematic body reports zero inverse mass and inertia).</summary>
    WheelBodyState GetBodyState(RigidBody body);

    /// <summary>Velocity of a body at a world point.</summary>
    Vector3 GetPointVelocity(RigidBody body, Vector3 point);

    /// <summary>Applies an impulse at a world point, effective in the current step (no-op for kinematic bodies).</summary>
    void ApplyImpulseAtPoint(RigidBody body, Vector3 impulse, Vector3 point);

    /// <summary>Applies the step's impulses of the wheels of one body (and their reactions to the
    /// bodies they stand on), effective in the current step.</summary>
    void ApplyWheelImpulses(RigidBody body, PhysicsWheel[] wheels, int count)
    {
        for (int i = 0; i < count; i++) wheels[i].ApplyStep(this, body);
    }
}

/// <summary>
/// Runs every enabled <see cref="PhysicsWheel"/> once per physics step, inside the step and before the
/// solver: the wheels of one body are probed and then sub-stepped together from the same body state,
/// and their impulses are applied to the body at the end. Allocation-free in steady state.
/// One instance belongs to each <see cref="PhysicsSystem"/> and is one of its step participants; that
/// is the only path by which wheels are stepped.
/// </summary>
internal sealed class WheelSystem : IPhysicsStepParticipant
{
    private readonly List<PhysicsWheel> _wheels = new();
    private readonly Dictionary<RigidBody, int> _groupOf = new(ReferenceEqualityComparer.Instance);
    private Group[] _groups = new Group[8];
    private int _groupCount;

    private sealed class Group
    {
        public RigidBody? Body;
        public PhysicsWheel[] Wheels = new PhysicsWheel[4];
        public WheelCore[] Cores = new WheelCore[4];
        public int Count;

        public void Add(PhysicsWheel w)
        {
            if (Count == Wheels.Length)
            {
                Array.Resize(ref Wheels, Count * 2);
                Array.Resize(ref Cores, Count * 2);
            }
            Wheels[Count] = w;
            Cores[Count] = w.Core;
            Count++;
        }
    }

    private readonly WheelWorld _world;

    internal WheelSystem(PhysicsSystem physics)
    {
        _world = new WheelWorld(physics);
        physics.RegisterParticipant(this);
    }

    /// <summary>The wheel system of the running engine (null without a physics world).</summary>
    public static WheelSystem? Current => PhysicsSystem.Current?.Wheels;

    public int Count => _wheels.Count;

    internal void Register(PhysicsWheel w)
    {
        if (!_wheels.Contains(w)) _wheels.Add(w);
    }

    internal void Unregister(PhysicsWheel w) => _wheels.Remove(w);

    /// <summary>The physics step's pre-solver hook: all wheels against the real world.</summary>
    void IPhysicsStepParticipant.PreStep(float dt) => Step(_world, dt);

    /// <summary>One physics step of all wheels against <paramref name="world"/>.</summary>
    public void Step(IWheelWorld world, float dt)
    {
        if (dt <= 0f || _wheels.Count == 0) return;
        // group the wheels by the body they push
        _groupOf.Clear();
        for (int i = 0; i < _groupCount; i++) _groups[i].Count = 0;
        _groupCount = 0;
        Group? loose = null;
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            if (w.IsDestroyed || !w.IsActiveAndEnabled) continue;
            var body = w.AttachedRigidBody;
            Group g;
            if (body is null)
            {
                loose ??= NextGroup(null);
                g = loose;
            }
            else if (_groupOf.TryGetValue(body, out int gi)) g = _groups[gi];
            else
            {
                _groupOf[body] = _groupCount;
                g = NextGroup(body);
            }
            g.Add(w);
        }

        for (int gi = 0; gi < _groupCount; gi++)
        {
            var g = _groups[gi];
            if (g.Body is not null && gi + 1 < _groupCount && _groups[gi + 1].Body is not null)
            {
                StepPair(world, g, _groups[gi + 1], dt);
                gi++;
            }
            else StepGroup(world, g, dt);
        }
    }

    /// <summary>Probes, sub-steps and applies the wheels of one group.</summary>
    private static void StepGroup(IWheelWorld world, Group g, float dt)
    {
        var state = g.Body is null ? default : world.GetBodyState(g.Body);
        for (int i = 0; i < g.Count; i++) g.Wheels[i].BeginStep(world, g.Body, state, dt);
        if (g.Body is null)
        {
            // a wheel on no body reports its ground but has nothing to push
            for (int i = 0; i < g.Count; i++) g.Cores[i].EndStep(dt);
        }
        else
        {
            WheelSolver.Step(state, g.Cores, g.Count, dt, world.GravityOf(g.Body));
            world.ApplyWheelImpulses(g.Body, g.Wheels, g.Count);
        }
        Finish(g);
    }

    /// <summary>
    /// Two groups with bodies, sub-stepped side by side (see <see cref="WheelSolver.StepPair"/>). The
    /// result is that of two <see cref="StepGroup"/> calls in turn as long as neither group stands on a
    /// body, since then the first group's impulses cannot change what the second group probed; when
    /// one does, the second group is probed again after the first has pushed.
    /// </summary>
    private static void StepPair(IWheelWorld world, Group a, Group b, float dt)
    {
        var bodyA = a.Body!;
        var bodyB = b.Body!;
        var stateA = world.GetBodyState(bodyA);
        for (int i = 0; i < a.Count; i++) a.Wheels[i].BeginStep(world, bodyA, stateA, dt);
        var stateB = world.GetBodyState(bodyB);
        for (int i = 0; i < b.Count; i++) b.Wheels[i].BeginStep(world, bodyB, stateB, dt);
        if (StandsOnBody(a) || StandsOnBody(b))
        {
            WheelSolver.Step(stateA, a.Cores, a.Count, dt, world.GravityOf(bodyA));
            world.ApplyWheelImpulses(bodyA, a.Wheels, a.Count);
            Finish(a);
            StepGroup(world, b, dt);
            return;
        }
        WheelSolver.StepPair(stateA, a.Cores, a.Count, world.GravityOf(bodyA), stateB, b.Cores, b.Count, world.GravityOf(bodyB), dt);
        world.ApplyWheelImpulses(bodyA, a.Wheels, a.Count);
        world.ApplyWheelImpulses(bodyB, b.Wheels, b.Count);
        Finish(a);
        Finish(b);
    }

    private static bool StandsOnBody(Group g)
    {
        for (int i = 0; i < g.Count; i++) if (g.Wheels[i].GroundBody is not null) return true;
        return false;
    }

    private static void Finish(Group g)
    {
        for (int i = 0; i < g.Count; i++) g.Wheels[i].FinishStep();
        Array.Clear(g.Wheels, 0, g.Count);
        g.Body = null;
    }

    private Group NextGroup(RigidBody? body)
    {
        if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
        var g = _groups[_groupCount] ??= new Group();
        g.Body = body;
        g.Count = 0;
        _groupCount++;
        return g;
    }
}
