using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// One wheel of a vehicle, on the scene object that carries the physics wheel. It takes motor, brake
/// and steer commands from the car, sets the tyre grip from the surface under it (and weakens the
/// sideways grip while the tyre spins or locks), smooths rising brake torque, pushes against body
/// roll with its axle partner, measures slip, suspension travel and tyre temperature, and moves the
/// visible model. When its health runs out the model comes off as a free body; restoring puts it back.
/// </summary>
public class Wheel : MoveableDO
{
    /// <summary>Share of the car's steer angle this wheel takes (negative steers the other way).</summary>
    public float SteerPercent;
    public bool DriveWheel;
    /// <summary>Brake torque at full pedal and with the hand brake.</summary>
    public float MaxBrakeTorque;
    public bool HandBrakeWheel;
    /// <summary>Rate at which the applied brake torque closes the gap to a higher command (share of the
    /// gap per second); a lower command takes effect at once.</summary>
    public float BrakeSpeed = 2f;
    /// <summary>The visible wheel model (a child of this object).</summary>
    public Transform? WheelView;
    /// <summary>A hub or caliper model that follows position, steer and tilt but does not spin.</summary>
    public Transform? WheelHub;
    public float MaxVisualDamageAngle = 5f;
    public float AntiRollBar;
    public Wheel? AntiRollWheel;
    public float MaxSuspensionWheelAngle;
    public bool DependentSuspension;

    public float CurrentForwardSlip { get; internal set; }
    public float CurrentSidewaysSlip { get; internal set; }
    public float SlipNormalized { get; internal set; }
    public float ForwardSlipNormalized { get; internal set; }
    public float SidewaysSlipNormalized { get; internal set; }
    public float SuspensionPos { get; internal set; }
    public float PrevSuspensionPos { get; private set; }
    public float SuspensionPosDiff { get; private set; }
    public float WheelTemperature { get; private set; }
    public Vector3 HitPoint { get; private set; }
    public bool StopEmitFX { get; set; }
    public Vector3 LocalPositionOnAwake { get; private set; }

    private Transform[] ViewChilds = Array.Empty<Transform>();
    private readonly Dictionary<Transform, Quaternion> InitialChildRotations = new(ReferenceEqualityComparer.Instance);
    private Transform? InitialParent;

    /// <summary>The physics wheel on this object.</summary>
    public PhysicsWheel PhysicsWheel { get; private set; } = null!;

    [NotCopied] public Vector3 Position;
    [NotCopied] public Quaternion Rotation = Quaternion.Identity;
    private Vector3 LocalPosition;
    protected VehicleController Vehicle = null!;
    protected WheelHit Hit;
    protected float CurrentRotateAngle;
    public const float TemperatureChangeSpeed = 0.1f;
    private float GroundStiffness;
    private float CurrentBrakeTorque;
    public float DamageCurveExponent = 2f;
    private GroundConfig? _CurrentGroundConfig;
    private float TemperatureTarget;

    public float RPM => PhysicsWheel.Rpm;
    public float CurrentMaxSlip => CurrentForwardSlip > CurrentSidewaysSlip ? CurrentForwardSlip : CurrentSidewaysSlip;
    public bool HasForwardSlip => CurrentForwardSlip > PhysicsWheel.ForwardFriction.AsymptoteSlip;
    public bool HasSideSlip => CurrentSidewaysSlip > PhysicsWheel.SidewaysFriction.AsymptoteSlip;
    public WheelHit GetHit => Hit;
    public bool IsGrounded => !IsDead && PhysicsWheel is not null && PhysicsWheel.IsGrounded;
    public float Radius => PhysicsWheel.Radius;
    public bool IsSteeringWheel => !Maths.ApproximatelyZero(SteerPercent);
    public GroundConfig? DefaultGroundConfig => GroundDetection.GetDefaultGroundConfig;

    /// <summary>The brake torque the car last commanded.</summary>
    public float CommandedBrakeTorque => CurrentBrakeTorque;

    public GroundConfig? CurrentGroundConfig
    {
        get => _CurrentGroundConfig;
        set
        {
            if (ReferenceEquals(_CurrentGroundConfig, value)) return;
            _CurrentGroundConfig = value;
            if (value is not null) GroundStiffness = value.WheelStiffness;
        }
    }

    protected override void OnCreate()
    {
        Vehicle = GetComponentInParent<VehicleController>()!;
        if (Vehicle is null)
        {
            Log.Error("[Wheel] Parents without CarController", this);
            Destroy(this);
            return;
        }
        PhysicsWheel = GetComponent<PhysicsWheel>()!;
        if (PhysicsWheel is null || !WheelView.IsAlive())
        {
            Log.Error($"[{Name}] Wheel without {(PhysicsWheel is null ? "PhysicsWheel" : "WheelView")}", this);
            Enabled = false;
            return;
        }
        LocalPositionOnAwake = Transform.LocalPosition;
        InitialPos = Transform.LocalPosition;
        InitDamageObject();

        int n = WheelView.ChildCount;
        ViewChilds = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var child = WheelView.GetChild(i);
            ViewChilds[i] = child;
            InitialChildRotations[child] = child.LocalRotation;
        }
        InitialParent = WheelView.Parent;

        CurrentGroundConfig = DefaultGroundConfig;
        Vehicle.AfterResetVehicleAction += OnResetAction;

        // The physics wheel is configured last, after everything that only needs authored data.
        PhysicsWheel.ConfigureSubsteps(40f, 100, 20);
        PhysicsWheel.GetWorldPose(out Position, out Rotation);
        LocalPosition = Position - Transform.Position;
        SuspensionPos = TravelFraction(LocalPosition);
        PrevSuspensionPos = SuspensionPos;
    }

    protected override void OnDestroyed()
    {
        if (Vehicle.IsAlive()) Vehicle.AfterResetVehicleAction -= OnResetAction;
    }

    /// <summary>Suspension compression 0..1 of a pose given in this object's local space.</summary>
    private float TravelFraction(Vector3 local)
    {
        float c = PhysicsWheel.Center.Y;
        float d = PhysicsWheel.SuspensionDistance;
        if (d == 0f) return 0f;
        return Maths.Clamp01((local.Y - (c - d)) / d);
    }

    protected override void OnPhysicsStep()
    {
        PhysicsWheel.GetWorldPose(out Position, out Rotation);
        LocalPosition = Transform.InverseTransformPoint(Position);
        bool hasHit = PhysicsWheel.GetGroundHit(out var hit);
        Step(hasHit, in hit, Time.FixedDeltaTime);
        ApplyAntiRoll();
    }

    /// <summary>The measurement, surface, stiffness and brake part of the physics step, given this
    /// step's ground hit.</summary>
    internal void Step(bool hasHit, in WheelHit hit, float dt)
    {
        Hit = hit;
        if (hasHit)
        {
            CurrentForwardSlip = (CurrentForwardSlip + MathF.Abs(hit.ForwardSlip)) * 0.5f;
            CurrentSidewaysSlip = (CurrentSidewaysSlip + MathF.Abs(hit.SidewaysSlip)) * 0.5f;
            HitPoint = hit.Point;
            float fe = PhysicsWheel.ForwardFriction.ExtremumSlip, se = PhysicsWheel.SidewaysFriction.ExtremumSlip;
            ForwardSlipNormalized = fe > 0f ? CurrentForwardSlip / fe : 0f;
            SidewaysSlipNormalized = se > 0f ? CurrentSidewaysSlip / se : 0f;
            SlipNormalized = ForwardSlipNormalized > SidewaysSlipNormalized ? ForwardSlipNormalized : SidewaysSlipNormalized;

            GroundConfig? config;
            var entity = hit.Collider.IsAlive() ? GroundDetection.GetGroundEntity(hit.Collider.SceneObject) : null;
            config = entity is not null ? entity.GetGroundConfig(hit.Point) : DefaultGroundConfig;
            TemperatureTarget = HasForwardSlip || HasSideSlip ? 1f : 0f;
            CurrentGroundConfig = config;

            PrevSuspensionPos = SuspensionPos;
            SuspensionPos = TravelFraction(LocalPosition);
            SuspensionPosDiff = SuspensionPos - PrevSuspensionPos;
        }
        else
        {
            CurrentForwardSlip = 0f;
            CurrentSidewaysSlip = 0f;
            SlipNormalized = 0f;
            ForwardSlipNormalized = 0f;
            SidewaysSlipNormalized = 0f;
            CurrentGroundConfig = DefaultGroundConfig;
            TemperatureTarget = 0f;
            SuspensionPos = 0f;
            PrevSuspensionPos = 0f;
            SuspensionPosDiff = 0f;
        }

        WheelTemperature = Maths.MoveTowards(WheelTemperature, TemperatureTarget, TemperatureChangeSpeed * dt);

        var forward = PhysicsWheel.ForwardFriction;
        forward.Stiffness = GroundStiffness;
        PhysicsWheel.ForwardFriction = forward;
        var sideways = PhysicsWheel.SidewaysFriction;
        sideways.Stiffness = GroundStiffness * SidewaysGripShare(ForwardSlipNormalized);
        PhysicsWheel.SidewaysFriction = sideways;

        float applied = PhysicsWheel.BrakeTorque;
        if (CurrentBrakeTorque > applied)
            PhysicsWheel.BrakeTorque = Maths.Lerp(applied, CurrentBrakeTorque, MathF.Min(1f, BrakeSpeed * dt));
        else
            PhysicsWheel.BrakeTorque = CurrentBrakeTorque;
    }

    /// <summary>Share of the sideways grip left at a normalised forward slip: all of it up to 1, falling
    /// linearly to 30 % at 2 and beyond.</summary>
    internal static float SidewaysGripShare(float forwardSlipNormalized)
    {
        float k = forwardSlipNormalized <= 1f ? 1f : forwardSlipNormalized < 2f ? 2f - forwardSlipNormalized : 0f;
        return 0.3f + 0.7f * k;
    }

    /// <summary>The anti-roll force this wheel applies this step (zero when in the air or without a partner).</summary>
    internal Vector3 AntiRollForce()
    {
        var partner = AntiRollWheel;
        if (partner is null || !partner.IsAlive() || !IsGrounded) return Vector3.Zero;
        var body = PhysicsWheel.AttachedRigidBody;
        if (body is null) return Vector3.Zero;
        return (SuspensionPos - partner.SuspensionPos) * AntiRollBar * 3f * (body.Mass * Transform.Up);
    }

    private void ApplyAntiRoll()
    {
        var force = AntiRollForce();
        if (force == Vector3.Zero) return;
        PhysicsWheel.AttachedRigidBody?.AddForceAtPosition(force, Transform.Position, ForceMode.Force);
    }

    protected override void OnLateFrame()
    {
        if (!Vehicle.IsAlive() || !Vehicle.VehicleIsVisible) return;
        UpdateVisual(Time.DeltaTime);
    }

    internal void UpdateVisual(float dt)
    {
        var view = WheelView;
        if (view is null) return;
        PhysicsWheel.GetWorldPose(out Position, out Rotation);

        var p = view.LocalPosition;
        var modelPos = p + (LocalPosition - p) * 0.3f;
        view.LocalPosition = modelPos;

        CurrentRotateAngle += PhysicsWheel.Rpm * dt * 6.28f;
        if (CurrentRotateAngle > 360f || CurrentRotateAngle < -360f) CurrentRotateAngle %= 360f;

        float a;
        var partner = AntiRollWheel;
        float ownX = Transform.LocalPosition.X;
        if (!DependentSuspension || partner is null || !partner.IsAlive())
        {
            a = (SuspensionPos - 0.5f) * MaxSuspensionWheelAngle;
            if (ownX < 0f) a = -a;
        }
        else
        {
            float partnerX = partner.Transform.LocalPosition.X;
            a = ownX >= partnerX
                ? (SuspensionPos - partner.SuspensionPos) * 0.5f * MaxSuspensionWheelAngle
                : (partner.SuspensionPos - SuspensionPos) * 0.5f * MaxSuspensionWheelAngle;
        }

        var r = Quat.AngleAxis(a, Vector3.UnitZ) * Quat.AngleAxis(PhysicsWheel.SteerAngle, Vector3.UnitY);
        view.LocalRotation = r * Quat.AngleAxis(CurrentRotateAngle, Vector3.UnitX);
        if (WheelHub.IsAlive())
        {
            WheelHub.LocalPosition = modelPos;
            WheelHub.LocalRotation = r;
        }
    }

    // ---------------------------------------------------------------- commands from the car

    /// <summary>Writes motor torque to a driven wheel (or to any wheel when forced).</summary>
    public void SetMotorTorque(float motorTorque, bool forceSetTroque)
    {
        if (DriveWheel || forceSetTroque) PhysicsWheel.MotorTorque = motorTorque;
    }

    /// <summary>Writes <see cref="SteerPercent"/> × the angle to a steering wheel.</summary>
    public void SetSteerAngle(float steerAngle)
    {
        if (IsSteeringWheel) PhysicsWheel.SteerAngle = SteerPercent * steerAngle;
    }

    /// <summary>Stores the brake command for a pedal fraction 0..1 (applied, smoothed, in the wheel's step).</summary>
    public void SetBrakeTorque(float brakeTorque) => CurrentBrakeTorque = MaxBrakeTorque * brakeTorque;

    /// <summary>Full brake on a hand-brake wheel, released on every other.</summary>
    public void SetHandBrake(bool handBrake) => CurrentBrakeTorque = handBrake && HandBrakeWheel ? MaxBrakeTorque : 0f;

    // ---------------------------------------------------------------- damage

    public override void SetDamage(float damage)
    {
        float d = GetClampedDamage(damage);
        base.SetDamage(d);
        if (InitHealth == 0f) return;
        var wobble = Quat.AngleAxis(MaxVisualDamageAngle * d / InitHealth, Vector3.UnitY);
        for (int i = 0; i < ViewChilds.Length; i++)
        {
            var c = ViewChilds[i];
            if (c.IsAlive()) c.LocalRotation *= wobble;
        }
    }

    public override void DoDeath()
    {
        base.DoDeath();
        // A dead wheel runs no more steps, so every slip it reports is cleared here; a stale reading
        // would block upshifts and keep traction control cutting until the car is restored.
        CurrentForwardSlip = 0f;
        CurrentSidewaysSlip = 0f;
        SlipNormalized = 0f;
        ForwardSlipNormalized = 0f;
        SidewaysSlipNormalized = 0f;
        Hit = default;

        Enabled = false;
        if (PhysicsWheel is not null) PhysicsWheel.Enabled = false;

        var view = WheelView;
        if (!view.IsAlive()) return;
        view.SetParent(null, true);
        var collider = view.SceneObject.GetComponentInChildren<MeshCollider>(true);
        if (collider is not null) collider.Enabled = true;

        var body = view.SceneObject.AddComponent<RigidBody>();
        body.Mass = PhysicsWheel?.Mass ?? 20f;
        body.Interpolation = BodyInterpolation.Interpolate;
        body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        body.MaxAngularVelocity = 50f;
        var carBody = PhysicsWheel?.AttachedRigidBody;
        if (carBody is not null)
        {
            body.Velocity = carBody.Velocity + Vector3.Cross(carBody.AngularVelocity, view.Position - carBody.WorldCenterOfMass);
            body.AngularVelocity = carBody.AngularVelocity;
        }
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        foreach (var pair in InitialChildRotations)
            if (pair.Key.IsAlive()) pair.Key.LocalRotation = pair.Value;

        Enabled = true;
        if (PhysicsWheel is null) return;
        PhysicsWheel.Enabled = true;

        var view = WheelView;
        if (view.IsAlive())
        {
            if (!ReferenceEquals(view.Parent, InitialParent))
            {
                view.SetParent(InitialParent, false);
                view.LocalPosition = LocalPosition;
                view.LocalRotation = Quaternion.Identity;
            }
            var collider = view.SceneObject.GetComponentInChildren<MeshCollider>(true);
            if (collider is not null) collider.Enabled = false;
            var body = view.SceneObject.GetComponent<RigidBody>();
            if (body is not null) Destroy(body);
        }
        PhysicsWheel.ConfigureSubsteps(40f, 100, 20);
    }

    /// <summary>After the vehicle was reset: slips cleared and the default surface taken.</summary>
    public void OnResetAction()
    {
        CurrentForwardSlip = 0f;
        CurrentSidewaysSlip = 0f;
        SlipNormalized = 0f;
        CurrentGroundConfig = DefaultGroundConfig;
    }
}
