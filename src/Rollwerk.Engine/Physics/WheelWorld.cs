using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// Connects the wheel system to the running physics world: it takes part in every physics step
/// (after the scene sync and pending forces, before the solver) and gives the wheels rays, body states
/// and impulses that act in that step.
/// </summary>
internal sealed class WheelWorld : IWheelWorld, IPhysicsStepParticipant
{
    private readonly PhysicsSystem _physics;
    private readonly WheelSystem _wheels;

    public WheelWorld(PhysicsSystem physics, WheelSystem wheels)
    {
        _physics = physics;
        _wheels = wheels;
        physics.RegisterParticipant(this);
    }

    public PhysicsSystem Physics => _physics;

    public void Detach() => _physics.UnregisterParticipant(this);

    public void PreStep(float dt) => _wheels.Step(this, dt);

    public Vector3 GravityOf(RigidBody body) => body.UseGravity && !body.IsKinematic ? Rollwerk.Engine.Physics.Gravity : Vector3.Zero;

    public bool RaycastForWheel(Vector3 origin, Vector3 direction, float maxDistance, RigidBody? ignore, out RaycastHit hit)
        => _physics.RaycastForWheel(origin, direction, maxDistance, ignore, out hit);

    public WheelBodyState GetBodyState(RigidBody body) => new()
    {
        CenterOfMass = body.WorldCenterOfMass,
        Velocity = body.Velocity,
        AngularVelocity = body.AngularVelocity,
        InverseMass = body.InverseMass,
        InvInertia0 = body.InverseInertiaTimes(Vector3.UnitX),
        InvInertia1 = body.InverseInertiaTimes(Vector3.UnitY),
        InvInertia2 = body.InverseInertiaTimes(Vector3.UnitZ),
    };

    public Vector3 GetPointVelocity(RigidBody body, Vector3 point) => body.GetPointVelocity(point);

    public void ApplyImpulseAtPoint(RigidBody body, Vector3 impulse, Vector3 point) => body.ApplyImpulseAtPoint(impulse, point);
}

internal sealed partial class WheelSystem
{
    private WheelWorld? _world;

    partial void AttachWorld()
    {
        if (_world is not null && ReferenceEquals(_world.Physics, PhysicsSystem.Current)) return;
        var physics = PhysicsSystem.Current;
        if (physics is null) return;
        _world?.Detach();
        _world = new WheelWorld(physics, this);
    }
}
