using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// What the wheels see of the running physics world inside its step (after the scene sync and the
/// pending forces, before the solver): rays, body states and impulses that act in that step.
/// </summary>
internal sealed class WheelWorld(PhysicsSystem physics) : IWheelWorld
{
    public Vector3 GravityOf(RigidBody body) => body.UseGravity && !body.IsKinematic ? Physics.Gravity : Vector3.Zero;

    /// <summary>The world's ray cast (which already retries beside mesh vertices and edges).</summary>
    public bool RaycastForWheel(Vector3 origin, Vector3 direction, float maxDistance, RigidBody? ignore, out RaycastHit hit)
        => physics.RaycastForWheel(origin, direction, maxDistance, ignore, out hit);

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

    /// <summary>The wheels' impulses summed into one linear and one angular impulse on the body, applied
    /// once: the body's velocity changes (and its swept bounds are refreshed) once per step, not once per wheel.</summary>
    public void ApplyWheelImpulses(RigidBody body, PhysicsWheel[] wheels, int count)
    {
        var com = body.WorldCenterOfMass;
        Vector3 linear = Vector3.Zero, angular = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var w = wheels[i];
            var c = w.Core;
            if (!c.Grounded || c.Impulse == Vector3.Zero || !c.Impulse.IsFinite()) continue;
            linear += c.Impulse;
            angular += Vector3.Cross(c.ApplicationPoint - com, c.Impulse);
            w.ApplyGroundReaction(this, body);
        }
        body.ApplyImpulses(linear, angular);
    }
}
