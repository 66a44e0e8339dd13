using System.Numerics;
using Rollwerk.Engine.Testing;

namespace Rollwerk.Engine.Tests.Physics;

/// <summary>The four-wheel rig of <see cref="WheelTestRig"/> as the wheel tests drive it, on either backend.</summary>
internal abstract class RigBase : IDisposable
{
    public const float Dt = 0.02f;
    public const float G = 9.81f;

    /// <summary>The wheels' dynamic state (read only: commands go through the setters).</summary>
    public abstract WheelCore Wheel(int i);
    public abstract void SetMotor(int i, float torque);
    public abstract void SetBrake(int i, float torque);
    public abstract void SetSteer(int i, float degrees);
    public abstract void SetStiffness(float stiffness);
    public abstract Vector3 Position { get; }
    public abstract Vector3 Velocity { get; }
    public abstract Quaternion Rotation { get; }
    /// <summary>Sets the body moving forward at <paramref name="speed"/> with the wheels rolling along.</summary>
    public abstract void Launch(float speed);
    /// <summary>Moves the body up by <paramref name="dy"/>.</summary>
    public abstract void Lift(float dy);
    /// <summary>One physics step.</summary>
    public abstract void Step();
    public float Time { get; protected set; }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public float Speed => Velocity.Length();

    public void SetBrake(float torque) { for (int i = 0; i < 4; i++) SetBrake(i, torque); }

    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) Step();
    }

    public virtual void Dispose() { }

    /// <summary>The backends: "model" (the wheel model on a small rigid body of the test's own) and
    /// "world" (the wheel components in the engine's physics world).</summary>
    public static RigBase Create(string backend, float yawDegrees = 0f, Vector3? groundNormal = null) => backend switch
    {
        "model" => new WheelRig(yawDegrees, groundNormal),
        "world" => new WorldRig(yawDegrees, groundNormal),
        _ => throw new ArgumentException(backend),
    };
}

/// <summary>
/// The rig on a minimal rigid body of its own (symplectic Euler, box inertia, gravity) over an
/// infinite, possibly sloped plane. It drives the wheel model exactly as the physics world does: pose,
/// probe, all wheels of the body from one state, impulses applied once per step.
/// </summary>
internal sealed class WheelRig : RigBase
{
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _velocity;
    public Vector3 AngularVelocity;
    public readonly WheelCore[] Wheels = new WheelCore[4];
    public readonly float[] Steer = new float[4];
    public Vector3 GroundNormal = Vector3.UnitY;
    public Vector3 Gravity = new(0f, -G, 0f);

    public WheelRig(float yawDegrees = 0f, Vector3? groundNormal = null)
    {
        for (int i = 0; i < 4; i++)
        {
            Wheels[i] = new WheelCore();
            WheelTestRig.Configure(Wheels[i]);
        }
        if (groundNormal is { } n) GroundNormal = Vector3.Normalize(n);
        // stand the rig on the ground, body aligned with the ground plane
        _rotation = Quat.FromToRotation(Vector3.UnitY, GroundNormal) * Quat.Euler(0f, yawDegrees, 0f);
        _position = GroundNormal * WheelTestRig.RestHeight(G);
    }

    public override WheelCore Wheel(int i) => Wheels[i];
    public override void SetMotor(int i, float torque) => Wheels[i].MotorTorque = torque;
    public override void SetBrake(int i, float torque) => Wheels[i].BrakeTorque = torque;
    public override void SetSteer(int i, float degrees) => Steer[i] = degrees;
    public override void SetStiffness(float s) { foreach (var w in Wheels) { w.Forward.Stiffness = s; w.Sideways.Stiffness = s; } }
    public override Vector3 Position => _position;
    public override Vector3 Velocity => _velocity;
    public override Quaternion Rotation => _rotation;
    public override void Lift(float dy) => _position.Y += dy;

    public override void Launch(float speed)
    {
        _velocity = Forward * speed;
        foreach (var w in Wheels) w.AngularVelocity = speed / w.Radius;
    }

    public override void Step()
    {
        var body = WheelBodyState.FromDiagonal(_position, _rotation, WheelTestRig.Mass, WheelTestRig.Inertia, _velocity, AngularVelocity);
        var up = Up;
        for (int i = 0; i < 4; i++)
        {
            var center = _position + Vector3.Transform(WheelTestRig.WheelMount(i), _rotation);
            var fwd = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, Steer[i], 0f)), _rotation);
            var w = Wheels[i];
            WheelProbeHit? hit = Probe(center, -up, w.SuspensionDistance + w.Radius, out var h) ? h : null;
            w.BeginStep(body, center, up, fwd, hit, Dt);
        }
        WheelSolver.Step(body, Wheels, 4, Dt, Gravity);
        for (int i = 0; i < 4; i++) body.ApplyImpulse(Wheels[i].Impulse, Wheels[i].ApplicationPoint);
        // the world's own part of the step: gravity, then positions from the new velocities
        _velocity = body.Velocity + Gravity * Dt;
        AngularVelocity = body.AngularVelocity;
        _position += _velocity * Dt;
        float wl = AngularVelocity.Length();
        if (wl > 1e-12f) _rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(AngularVelocity / wl, wl * Dt) * _rotation);
        Time += Dt;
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

/// <summary>The rig as scene objects in the engine's physics world, on a static box ground.</summary>
internal sealed class WorldRig : RigBase
{
    private readonly HeadlessHost _host = new();
    public readonly WheelTestRig.Instance Rig;

    public WorldRig(float yawDegrees = 0f, Vector3? groundNormal = null)
    {
        var n = Vector3.Normalize(groundNormal ?? Vector3.UnitY);
        var ground = new SceneObject("Ground");
        ground.Transform.Rotation = Quat.FromToRotation(Vector3.UnitY, n);
        ground.Transform.Position = -n * 1f; // top face through the origin
        ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 2f, 600f);
        Rig = WheelTestRig.Build("Rig", Vector3.Zero, yawDegrees, n);
    }

    public override WheelCore Wheel(int i) => Rig.Wheels[i].Core;
    public override void SetMotor(int i, float torque) => Rig.Wheels[i].MotorTorque = torque;
    public override void SetBrake(int i, float torque) => Rig.Wheels[i].BrakeTorque = torque;
    public override void SetSteer(int i, float degrees) => Rig.Wheels[i].SteerAngle = degrees;
    public override void SetStiffness(float s) { foreach (var w in Rig.Wheels) { w.ForwardFriction.Stiffness = s; w.SidewaysFriction.Stiffness = s; } }
    public override Vector3 Position => Rig.Body.Transform.Position;
    public override Vector3 Velocity => Rig.Body.Velocity;
    public override Quaternion Rotation => Rig.Body.Transform.Rotation;
    public override void Lift(float dy) => Rig.Root.Transform.Position += new Vector3(0f, dy, 0f);

    public override void Launch(float speed)
    {
        Rig.Body.Velocity = Forward * speed;
        foreach (var w in Rig.Wheels) w.Core.AngularVelocity = speed / w.Radius;
    }

    public override void Step()
    {
        _host.Step(1, Dt);
        Time += Dt;
    }

    public override void Dispose() => _host.Dispose();
}

/// <summary>
/// A stand-in physics world for the wheel components: the bodies it is given integrate with gravity
/// (symplectic Euler, box inertia) and write their transforms; the ground is the plane y = 0.
/// </summary>
internal sealed class FakeWheelWorld : IWheelWorld
{
    private sealed class Body
    {
        public Vector3 Velocity, AngularVelocity, Inertia;
        public float Mass;
    }

    private readonly Dictionary<RigidBody, Body> _bodies = new();
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    public Vector3 GravityOf(RigidBody body) => Gravity;
    public Collider? GroundCollider;
    public int Rays;

    public void Add(RigidBody rb, float mass, Vector3 inertia) => _bodies[rb] = new Body { Mass = mass, Inertia = inertia };

    public Vector3 VelocityOf(RigidBody rb) => _bodies[rb].Velocity;

    public bool RaycastForWheel(Vector3 origin, Vector3 direction, float maxDistance, RigidBody? ignore, out RaycastHit hit)
    {
        Rays++;
        hit = default;
        if (direction.Y >= -1e-6f) return false;
        float t = -origin.Y / direction.Y;
        if (t < 0f || t > maxDistance) return false;
        hit.Point = origin + direction * t;
        hit.Normal = Vector3.UnitY;
        hit.Distance = t;
        hit.Collider = GroundCollider;
        return true;
    }

    public WheelBodyState GetBodyState(RigidBody body)
    {
        var b = _bodies[body];
        return WheelBodyState.FromDiagonal(body.Transform.Position, body.Transform.Rotation, b.Mass, b.Inertia, b.Velocity, b.AngularVelocity);
    }

    public Vector3 GetPointVelocity(RigidBody body, Vector3 point)
    {
        var b = _bodies[body];
        return b.Velocity + Vector3.Cross(b.AngularVelocity, point - body.Transform.Position);
    }

    public void ApplyImpulseAtPoint(RigidBody body, Vector3 impulse, Vector3 point)
    {
        var s = GetBodyState(body);
        s.ApplyImpulse(impulse, point);
        var b = _bodies[body];
        b.Velocity = s.Velocity;
        b.AngularVelocity = s.AngularVelocity;
    }

    public void Step(WheelSystem wheels, float dt)
    {
        wheels.Step(this, dt);
        foreach (var (rb, b) in _bodies)
        {
            b.Velocity += Gravity * dt;
            var t = rb.Transform;
            t.Position += b.Velocity * dt;
            float wl = b.AngularVelocity.Length();
            if (wl > 1e-12f) t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(b.AngularVelocity / wl, wl * dt) * t.Rotation);
        }
    }
}
