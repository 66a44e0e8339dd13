using System.Numerics;
using Rollwerk.Engine.Testing;

namespace Rollwerk.Engine.Tests.Physics;

/// <summary>
/// The four-wheel rig of <see cref="WheelTestRig"/> on a minimal rigid body of its own (symplectic
/// Euler, box inertia, gravity) over an infinite, possibly sloped plane. It drives the wheel model
/// exactly as the physics world does: pose, probe, all wheels of the body from one state, impulses
/// applied once per step.
/// </summary>
internal sealed class WheelRig
{
    public const float Dt = 0.02f;
    public const float G = 9.81f;

    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public readonly WheelCore[] Wheels = new WheelCore[4];
    public readonly float[] Steer = new float[4];
    public Vector3 GroundNormal = Vector3.UnitY;
    public Vector3 Gravity = new(0f, -G, 0f);
    public float Time;

    public WheelRig(float yawDegrees = 0f, Vector3? groundNormal = null)
    {
        for (int i = 0; i < 4; i++)
        {
            Wheels[i] = new WheelCore();
            WheelTestRig.Configure(Wheels[i]);
        }
        if (groundNormal is { } n) GroundNormal = Vector3.Normalize(n);
        // stand the rig on the ground, body aligned with the ground plane
        var align = Quat.FromToRotation(Vector3.UnitY, GroundNormal);
        Rotation = align * Quat.Euler(0f, yawDegrees, 0f);
        Position = GroundNormal * WheelTestRig.RestHeight(G);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public float Speed => Velocity.Length();

    /// <summary>Sets the body moving forward at <paramref name="speed"/> with the wheels rolling along.</summary>
    public void Launch(float speed)
    {
        Velocity = Forward * speed;
        foreach (var w in Wheels) w.AngularVelocity = speed / w.Radius;
    }

    public void SetBrake(float torque) { foreach (var w in Wheels) w.BrakeTorque = torque; }

    public void SetStiffness(float s)
    {
        foreach (var w in Wheels) { w.Forward.Stiffness = s; w.Sideways.Stiffness = s; }
    }

    public void Step()
    {
        var body = WheelBodyState.FromDiagonal(Position, Rotation, WheelTestRig.Mass, WheelTestRig.Inertia, Velocity, AngularVelocity);
        var up = Up;
        for (int i = 0; i < 4; i++)
        {
            var center = Position + Vector3.Transform(WheelTestRig.WheelMount(i), Rotation);
            var fwd = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, Steer[i], 0f)), Rotation);
            var w = Wheels[i];
            WheelProbeHit? hit = Probe(center, -up, w.SuspensionDistance + w.Radius, out var h) ? h : null;
            w.BeginStep(body, center, up, fwd, hit, Dt);
        }
        WheelSolver.Step(body, Wheels, 4, Dt, Gravity);
        for (int i = 0; i < 4; i++) body.ApplyImpulse(Wheels[i].Impulse, Wheels[i].ApplicationPoint);
        // the world's own part of the step: gravity, then positions from the new velocities
        Velocity = body.Velocity + Gravity * Dt;
        AngularVelocity = body.AngularVelocity;
        Position += Velocity * Dt;
        float wl = AngularVelocity.Length();
        if (wl > 1e-12f) Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(AngularVelocity / wl, wl * Dt) * Rotation);
        Time += Dt;
    }

    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) Step();
    }

    private bool Probe(Vector3 origin, Vector3 dir, float maxDist, out WheelProbeHit hit)
    {
        hit = default;
        float dn = Vector3.Dot(dir, GroundNormal);
        if (dn >= -1e-6f) return false;
        float t = -Vector3.Dot(origin, GroundNormal) / dn;
        if (t < 0f || t > maxDist) return false;
        hit.Point = origin + dir * t;
        hit.Normal = GroundNormal;
        hit.Distance = t;
        return true;
    }
}
