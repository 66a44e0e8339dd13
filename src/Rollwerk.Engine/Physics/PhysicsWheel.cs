using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// A suspension wheel: a ray probe along the wheel object's down axis from its centre (ignoring its
/// own body and triggers), a spring and damper towards the target position, rolling dynamics from
/// motor and brake torque with the wheel's inertia, and tyre forces from the forward and sideways
/// friction curves (force = curve(slip) × stiffness × load, combined so the total stays within what
/// the curves allow), applied to the attached body. Its pose follows the wheel object's transform.
/// A disabled wheel gives no force and reports no ground.
/// </summary>
/// <remarks>
/// Slips are dimensionless. Forward slip is the slip ratio (tread speed − ground speed) ÷ the larger
/// of the two (−1 for a locked wheel, +1 for a wheel spinning on the spot); sideways slip is the slip
/// angle in radians, atan(lateral ÷ |longitudinal| contact speed). Both divide by at least 0.5 m/s, so
/// they stay finite at a stop. Below about 0.5 m/s the tyre blends into a static hold (a stiff,
/// damped tread deflection limited by the peak friction), so a braked car stands still on a slope
/// and a resting car does not jitter. The suspension position runs from full extension (the wheel
/// centre <see cref="SuspensionDistance"/> below <see cref="Center"/>) to full compression (the wheel
/// centre at <see cref="Center"/>); the spring force is spring × (compression − target × distance)
/// plus damper × compression speed, never pulling.
/// </remarks>
public sealed partial class PhysicsWheel : Collider
{
    /// <summary>Wheel radius (m).</summary>
    public float Radius = 0.35f;

    /// <summary>Wheel mass (kg), for its rolling inertia (0.5 × m × r²).</summary>
    public float Mass = 20f;

    /// <summary>Maximum suspension travel (m).</summary>
    public float SuspensionDistance = 0.3f;

    /// <summary>Spring (N/m), damper (N·s/m) and target position (0 = fully extended, 1 = fully compressed).</summary>
    public JointSpring SuspensionSpring = new(35000f, 4500f, 0.5f);

    /// <summary>Wheel centre in the object's local space at full compression; the probe starts here
    /// and at full extension the wheel centre hangs <see cref="SuspensionDistance"/> below it.</summary>
    public Vector3 Center;

    /// <summary>Distance from the wheel's ground contact up to where forces are applied (m).</summary>
    public float ForceAppPointDistance;

    /// <summary>Friction curve along the rolling direction.</summary>
    public WheelFrictionCurve ForwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>Friction curve across the rolling direction.</summary>
    public WheelFrictionCurve SidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Drive torque on the axle (N·m), positive forward.</summary>
    [NotCopied] public float MotorTorque;

    /// <summary>Brake torque (N·m); a negative value brakes like 0.</summary>
    [NotCopied] public float BrakeTorque;

    /// <summary>Steer angle in degrees about the wheel object's up axis (positive turns right).</summary>
    [NotCopied] public float SteerAngle;

    /// <summary>Signed wheel speed in revolutions per minute (positive rolling forward).</summary>
    public float Rpm { get; internal set; }

    /// <summary>True while the probe finds ground.</summary>
    public bool IsGrounded { get; internal set; }

    internal readonly WheelCore Core = new();
    private Collider? _groundCollider;
    private float _travel = float.NaN; // wheel centre below Center (m), from the last step
    private bool _registered;
    private WheelSystem? _system;

    /// <summary>The current ground contact; false (and a default record) when in the air or disabled.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!IsGrounded || !IsActiveAndEnabled)
        {
            hit = default;
            return false;
        }
        hit = new WheelHit
        {
            Point = Core.Hit.Point,
            Normal = Core.Hit.Normal,
            Force = Core.Load,
            ForwardSlip = Core.ForwardSlip,
            SidewaysSlip = Core.SidewaysSlip,
            ForwardDir = Core.ForwardDir,
            SidewaysDir = Core.SidewaysDir,
            Collider = _groundCollider.Alive(),
        };
        return true;
    }

    /// <summary>World position and rotation of the wheel (after suspension, steer and roll).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float travel = float.IsNaN(_travel) ? MathF.Max(SuspensionDistance, 0f) : _travel;
        position = t.TransformPoint(Center) - up * travel;
        rotation = rot * Quat.AngleAxis(SteerAngle, Vector3.UnitY) * Quat.AngleAxis(Core.RollAngle, Vector3.UnitX);
    }

    /// <summary>Sub-steps the wheel dynamics within each physics step: <paramref name="stepsBelow"/>
    /// below <paramref name="speedThreshold"/> m/s, <paramref name="stepsAbove"/> above it.</summary>
    public void ConfigureSubsteps(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        Core.SpeedThreshold = speedThreshold;
        Core.StepsBelow = Math.Clamp(stepsBelow, 1, 1000);
        Core.StepsAbove = Math.Clamp(stepsAbove, 1, 1000);
    }

    // ---------------------------------------------------------------- engine side

    internal override void EngineActiveChanged(bool activeAndEnabled)
    {
        base.EngineActiveChanged(activeAndEnabled);
        if (activeAndEnabled) Register();
        else
        {
            Unregister();
            IsGrounded = false;
            _groundCollider = null;
            _travel = MathF.Max(SuspensionDistance, 0f);
            Core.ResetState();
            Rpm = 0f;
        }
    }

    internal override void EngineRemoved()
    {
        Unregister();
        base.EngineRemoved();
    }

    private void Register()
    {
        if (_registered) return;
        _system = WheelSystem.Current;
        if (_system is null) return;
        _system.Register(this);
        _registered = true;
    }

    private void Unregister()
    {
        if (!_registered) return;
        _system?.Unregister(this);
        _system = null;
        _registered = false;
    }

    /// <summary>Copies the authored values and commands into the model, probes and starts the step.</summary>
    internal void BeginStep(IWheelWorld world, RigidBody? body, in WheelBodyState state, float dt)
    {
        var c = Core;
        c.Radius = MathF.Max(Radius, 1e-3f);
        c.Mass = MathF.Max(Mass, 1e-3f);
        c.SuspensionDistance = MathF.Max(SuspensionDistance, 0f);
        c.Spring = SuspensionSpring;
        c.ForceAppPointDistance = ForceAppPointDistance;
        c.Forward = ForwardFriction;
        c.Sideways = SidewaysFriction;
        c.MotorTorque = float.IsFinite(MotorTorque) ? MotorTorque : 0f;
        c.BrakeTorque = BrakeTorque > 0f && float.IsFinite(BrakeTorque) ? BrakeTorque : 0f;

        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var center = t.TransformPoint(Center);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot * Quat.AngleAxis(SteerAngle, Vector3.UnitY));

        WheelProbeHit? probe = null;
        _groundCollider = null;
        if (world.RaycastForWheel(center, -up, c.SuspensionDistance + c.Radius, body, out var rh))
        {
            var hit = new WheelProbeHit { Point = rh.Point, Normal = rh.Normal, Distance = rh.Distance };
            var groundBody = rh.RigidBody;
            if (groundBody is not null && !ReferenceEquals(groundBody, body)) hit.GroundVelocity = world.GetPointVelocity(groundBody, rh.Point);
            _groundCollider = rh.Collider;
            probe = hit;
        }
        c.BeginStep(state, center, up, fwd, probe, dt);
    }

    /// <summary>Applies the step's impulse to the body (and its reaction to a ground body).</summary>
    internal void ApplyStep(IWheelWorld world, RigidBody body)
    {
        var c = Core;
        if (!c.Grounded || c.Impulse == Vector3.Zero) return;
        world.ApplyImpulseAtPoint(body, c.Impulse, c.ApplicationPoint);
        ApplyGroundReaction(world, body);
    }

    /// <summary>The body under the wheel after its probe this step (null on static ground or in the air).</summary>
    internal RigidBody? GroundBody => Core.Grounded ? _groundCollider?.AttachedRigidBody : null;

    /// <summary>Applies the reaction of the step's impulse to the body the wheel stands on, if any.</summary>
    internal void ApplyGroundReaction(IWheelWorld world, RigidBody body)
    {
        var c = Core;
        var groundBody = _groundCollider?.AttachedRigidBody;
        if (groundBody is not null && !ReferenceEquals(groundBody, body)) world.ApplyImpulseAtPoint(groundBody, -c.Impulse, c.Hit.Point);
    }

    /// <summary>Publishes the step's results.</summary>
    internal void FinishStep()
    {
        var c = Core;
        IsGrounded = c.Grounded;
        Rpm = c.Rpm;
        _travel = c.Grounded ? c.SuspensionDistance - c.Compression : c.SuspensionDistance;
        if (!c.Grounded) _groundCollider = null;
    }
}
