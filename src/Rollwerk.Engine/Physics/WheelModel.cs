using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rollwerk.Engine;

/// <summary>Evaluation of a <see cref="WheelFrictionCurve"/> (the friction coefficient before stiffness and load).</summary>
internal static class WheelCurve
{
    /// <summary>
    /// The curve's value at a slip magnitude <paramref name="slip"/> ≥ 0: from 0 it rises with a finite
    /// initial slope (2 × value ÷ slip at the extremum) to the extremum, where it is flat, then falls
    /// smoothly to the asymptote and stays there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Evaluate(in WheelFrictionCurve c, float slip)
    {
        float se = c.ExtremumSlip, ve = c.ExtremumValue;
        if (slip <= 0f) return 0f;
        if (se > 1e-6f && slip < se)
        {
            float t = slip / se;
            return ve * t * (2f - t);
        }
        float sa = c.AsymptoteSlip;
        if (sa <= se || slip >= sa) return c.AsymptoteValue;
        float u = (slip - se) / (sa - se);
        return ve + (c.AsymptoteValue - ve) * u * u * (3f - 2f * u);
    }

    /// <summary>The largest value the curve reaches.</summary>
    public static float Peak(in WheelFrictionCurve c) => MathF.Max(MathF.Max(c.ExtremumValue, c.AsymptoteValue), 0f);
}

/// <summary>
/// A <see cref="WheelFrictionCurve"/> prepared for evaluation at slips given in units of its extremum
/// slip (the same values as <see cref="WheelCurve.Evaluate"/> at ρ × extremum slip, without divisions).
/// </summary>
internal struct NormalisedCurve
{
    private float _ve, _va, _k, _se;
    private bool _regular, _falls;
    private WheelFrictionCurve _curve;

    public void Set(in WheelFrictionCurve c)
    {
        _curve = c;
        _se = c.ExtremumSlip;
        _ve = c.ExtremumValue;
        _va = c.AsymptoteValue;
        _regular = c.ExtremumSlip > 1e-6f;
        _falls = c.AsymptoteSlip > c.ExtremumSlip;
        _k = _falls ? c.ExtremumSlip / (c.AsymptoteSlip - c.ExtremumSlip) : 0f;
    }

    /// <summary>The curve's value at ρ extremum slips (ρ &gt; 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float At(float rho)
    {
        if (!_regular) return WheelCurve.Evaluate(_curve, rho * _se);
        if (rho < 1f) return _ve * rho * (2f - rho);
        if (!_falls) return _va;
        float u = (rho - 1f) * _k;
        if (u >= 1f) return _va;
        return _ve + (_va - _ve) * u * u * (3f - 2f * u);
    }
}

/// <summary>
/// The velocity state of a body as the wheels see it during one physics step: the wheels work on this
/// copy (sub-stepping, all wheels of a body in turn), and the impulses they accumulate are applied to
/// the real body once, at the end. Positions and orientation are frozen for the step.
/// </summary>
internal struct WheelBodyState
{
    public Vector3 CenterOfMass;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public float InverseMass;
    /// <summary>Rows of the world-space inverse inertia tensor (symmetric).</summary>
    public Vector3 InvInertia0, InvInertia1, InvInertia2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MulInvInertia(Vector3 x) =>
        new(Vector3.Dot(InvInertia0, x), Vector3.Dot(InvInertia1, x), Vector3.Dot(InvInertia2, x));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 PointVelocity(Vector3 p) => Velocity + Vector3.Cross(AngularVelocity, p - CenterOfMass);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ApplyImpulse(Vector3 j, Vector3 p)
    {
        Velocity += j * InverseMass;
        AngularVelocity += MulInvInertia(Vector3.Cross(p - CenterOfMass, j));
    }

    /// <summary>Mass the body shows to an impulse along unit <paramref name="d"/> at <paramref name="p"/>.</summary>
    public readonly float EffectiveMass(Vector3 p, Vector3 d)
    {
        var rd = Vector3.Cross(p - CenterOfMass, d);
        float k = InverseMass + Vector3.Dot(rd, MulInvInertia(rd));
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>Body state with a diagonal body-space inertia and an orientation.</summary>
    public static WheelBodyState FromDiagonal(Vector3 com, Quaternion rotation, float mass, Vector3 inertiaDiagonal, Vector3 velocity, Vector3 angularVelocity)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        // rows of R (row-vector convention): the body axes in world space
        var ax = new Vector3(r.M11, r.M12, r.M13);
        var ay = new Vector3(r.M21, r.M22, r.M23);
        var az = new Vector3(r.M31, r.M32, r.M33);
        Vector3 inv = new(Inv(inertiaDiagonal.X), Inv(inertiaDiagonal.Y), Inv(inertiaDiagonal.Z));
        // I⁻¹w = Σ inv_i a_i a_iᵀ
        Vector3 Row(int k) => ax * (inv.X * Comp(ax, k)) + ay * (inv.Y * Comp(ay, k)) + az * (inv.Z * Comp(az, k));
        return new WheelBodyState
        {
            CenterOfMass = com, Velocity = velocity, AngularVelocity = angularVelocity,
            InverseMass = mass > 0f ? 1f / mass : 0f,
            InvInertia0 = Row(0), InvInertia1 = Row(1), InvInertia2 = Row(2),
        };
        static float Inv(float v) => v > 1e-9f ? 1f / v : 0f;
        static float Comp(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;
    }
}

/// <summary>What the ground probe of a wheel found.</summary>
internal struct WheelProbeHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Velocity of the ground at the hit point (zero for static ground).</summary>
    public Vector3 GroundVelocity;
}

/// <summary>
/// The dynamics of one suspension wheel, free of the scene and the physics world so that it can be
/// driven by any body and ground. Per physics step: <see cref="BeginStep"/> with the pose and the probe
/// result (suspension force, contact frame), then <see cref="SubStep"/> a number of times against the
/// shared body state (rolling dynamics and tyre forces), then <see cref="EndStep"/>; the accumulated
/// <see cref="Impulse"/> is applied at <see cref="ApplicationPoint"/> to the real body.
/// </summary>
internal sealed class WheelCore
{
    // ---------------------------------------------------------------- low-speed treatment
    /// <summary>Below this contact speed (m/s) the tyre holds like static friction.</summary>
    internal const float StaticSpeed = 0.1f;
    /// <summary>Above this contact speed (m/s) the tyre works purely from its slip curves.</summary>
    internal const float DynamicSpeed = 0.5f;
    /// <summary>Floor of the speed that slips are divided by (m/s), so slips stay finite at a stop.</summary>
    internal const float SlipSpeedFloor = 0.5f;
    /// <summary>Tread deflection (m) at which the static hold reaches the tyre's peak force.</summary>
    internal const float StaticDeflection = 0.01f;
    /// <summary>Largest wheel spin (rad/s), a guard against run-away spin in the air.</summary>
    internal const float MaxSpin = 1500f;

    // ---------------------------------------------------------------- parameters (set by the owner)
    public float Radius = 0.35f;
    public float Mass = 20f;
    public float SuspensionDistance = 0.3f;
    public JointSpring Spring = new(35000f, 4500f, 0.5f);
    public float ForceAppPointDistance;
    public WheelFrictionCurve Forward = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve Sideways = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    public float MotorTorque;
    public float BrakeTorque;
    public float SpeedThreshold = 40f;
    public int StepsBelow = 100;
    public int StepsAbove = 20;

    // ---------------------------------------------------------------- state
    /// <summary>Spin about the axle (rad/s), positive rolling forward.</summary>
    public float AngularVelocity;
    /// <summary>Accumulated spin angle for the pose (degrees, 0..360).</summary>
    public float RollAngle;
    /// <summary>Tread deflection against the ground while holding statically (m, forward and sideways).</summary>
    public float AnchorForward, AnchorSideways;

    // ---------------------------------------------------------------- results of the step
    public bool Grounded;
    public WheelProbeHit Hit;
    /// <summary>Suspension compression from full extension (m, 0..distance).</summary>
    public float Compression;
    /// <summary>Suspension force along the wheel's up axis (N).</summary>
    public float Load;
    public float ForwardSlip, SidewaysSlip;
    public Vector3 ForwardDir, SidewaysDir;
    /// <summary>Wheel centre in world space after suspension travel.</summary>
    public Vector3 WheelCenter;
    /// <summary>Where <see cref="Impulse"/> acts.</summary>
    public Vector3 ApplicationPoint;
    /// <summary>Total impulse of this step on the body (suspension and tyre), N·s.</summary>
    public Vector3 Impulse;
    /// <summary>Tyre force of this step in the ground plane (N), averaged over the sub-steps.</summary>
    public float ForwardForce, SidewaysForce;

    // ---------------------------------------------------------------- per-step working values
    private Vector3 _up;
    private float _massForward, _massSideways;
    private float _inertia;
    private float _slipSum, _sideSlipSum;
    private int _subCount;
    private Vector3 _suspensionImpulsePerSub;
    private float _staticK, _staticCForward, _staticCSideways;
    private float _staticWeight;

    // Constants of the step, prepared once so that a sub-step is a handful of multiply-adds: the
    // body's velocity change per unit impulse along the contact directions, the contact point's
    // velocity as dot products with the body's velocities, the friction limits and the curves.
    private Vector3 _rxF, _rxS;               // lever arm × contact direction
    private Vector3 _dvF, _dvS, _dwF, _dwS;   // linear and angular velocity change per unit impulse
    private Vector3 _suspDv, _suspDw;         // velocity change of one sub-step's suspension impulse
    private float _groundF, _groundS;         // ground velocity along the contact directions
    private float _maxFx, _maxFy;             // friction limits (N) at this load
    private float _fwdStiff, _sideStiff;
    private float _invSeF, _invSeS;           // 1 / extremum slips (0: a degenerate curve)
    private float _h, _invInertia, _rr, _invMassForward, _motorDw, _brakeImpulse;
    private float _mStaticFree, _mStaticLocked, _gammaF, _betaF, _gammaS, _betaS;
    private NormalisedCurve _fwdCurve, _sideCurve;
    private float _jxSum, _jySum;

    /// <summary>Rolling inertia of the wheel (kg·m²).</summary>
    public float Inertia => MathF.Max(0.5f * Mass * Radius * Radius, 1e-3f);

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => AngularVelocity * (60f / (2f * MathF.PI));

    /// <summary>Sub-steps this wheel wants for the coming step.</summary>
    public int SubstepsFor(in WheelBodyState body, Vector3 center)
    {
        float speed = body.PointVelocity(center).Length();
        int n = speed < SpeedThreshold ? StepsBelow : StepsAbove;
        return n < 1 ? 1 : n;
    }

    /// <summary>
    /// Starts a step: suspension from the probe (<paramref name="hit"/> null when the probe found
    /// nothing), contact frame and load. <paramref name="center"/> is the wheel centre at full
    /// compression, <paramref name="up"/> the suspension axis, <paramref name="forward"/> the steered
    /// rolling direction.
    /// </summary>
    public void BeginStep(in WheelBodyState body, Vector3 center, Vector3 up, Vector3 forward, in WheelProbeHit? hit, float dt)
    {
        _up = up;
        _inertia = Inertia;
        Impulse = Vector3.Zero;
        _slipSum = _sideSlipSum = 0f;
        _jxSum = _jySum = 0f;
        _subCount = 0;
        _suspensionImpulsePerSub = Vector3.Zero;
        float d = MathF.Max(SuspensionDistance, 0f);

        if (hit is not { } h)
        {
            Grounded = false;
            Compression = 0f;
            Load = 0f;
            ForwardSlip = SidewaysSlip = 0f;
            ForwardForce = SidewaysForce = 0f;
            AnchorForward = AnchorSideways = 0f;
            WheelCenter = center - up * d;
            ForwardDir = forward;
            SidewaysDir = Vector3.Normalize(Vector3.Cross(up, forward));
            ApplicationPoint = WheelCenter;
            Hit = default;
            return;
        }

        Grounded = true;
        Hit = h;
        var n = h.Normal;
        float s = h.Distance - Radius;               // wheel centre below the full-compression point
        float over = s < 0f ? -s : 0f;               // beyond full compression (bump stop)
        float travel = Maths.Clamp(s, 0f, d);
        Compression = d - travel;
        WheelCenter = center - up * travel;

        float un = Vector3.Dot(up, n);
        if (un < 0.2f) un = 0.2f;
        var vRel = body.PointVelocity(center) - h.GroundVelocity;
        float compressionRate = -Vector3.Dot(vRel, n) / un;

        float spring = Spring.Spring * (Compression + over - Maths.Clamp01(Spring.TargetPosition) * d);
        float damper = Spring.Damper * compressionRate;
        float load = spring + damper;
        if (over > 0f)
        {
            // bump stop: stiff and dissipative, stopping the closing speed within a step
            float m = body.EffectiveMass(h.Point, up);
            load += Spring.Spring * 4f * over + MathF.Max(compressionRate, 0f) * m / dt;
        }
        Load = load > 0f ? load : 0f;

        // contact frame in the ground plane
        var f = forward - n * Vector3.Dot(forward, n);
        float fl = f.Length();
        f = fl > 1e-6f ? f / fl : Vector3.Normalize(Vector3.Cross(Vector3.Cross(n, forward), n) + new Vector3(0f, 0f, 1e-6f));
        ForwardDir = f;
        SidewaysDir = Vector3.Cross(n, f);

        ApplicationPoint = h.Point + up * ForceAppPointDistance;
        _massForward = body.EffectiveMass(ApplicationPoint, ForwardDir);
        _massSideways = body.EffectiveMass(ApplicationPoint, SidewaysDir);

        // static hold: tread spring reaching the peak force at StaticDeflection, critically damped on the body
        float peak = MathF.Max(WheelCurve.Peak(Forward) * Forward.Stiffness, WheelCurve.Peak(Sideways) * Sideways.Stiffness);
        _staticK = MathF.Max(peak, 0f) * Load / StaticDeflection;
        _staticCForward = 2f * MathF.Sqrt(_staticK * _massForward);
        _staticCSideways = 2f * MathF.Sqrt(_staticK * _massSideways);
    }

    /// <summary>Prepares the sub-steps once their count is known: the suspension impulse share per
    /// sub-step and every constant of the step that the sub-steps share.</summary>
    public void SetSubsteps(in WheelBodyState body, int count, float dt)
    {
        float h = dt / count;
        _h = h;
        _jxSum = _jySum = 0f;
        _invInertia = 1f / _inertia;
        _motorDw = MotorTorque * h / _inertia;
        _brakeImpulse = MathF.Max(BrakeTorque, 0f) * h;
        _suspensionImpulsePerSub = Grounded ? _up * (Load * dt / count) : Vector3.Zero;
        if (!Grounded) return;

        var r = ApplicationPoint - body.CenterOfMass;
        _rxF = Vector3.Cross(r, ForwardDir);
        _rxS = Vector3.Cross(r, SidewaysDir);
        _dvF = ForwardDir * body.InverseMass;
        _dvS = SidewaysDir * body.InverseMass;
        _dwF = body.MulInvInertia(_rxF);
        _dwS = body.MulInvInertia(_rxS);
        _suspDv = _suspensionImpulsePerSub * body.InverseMass;
        _suspDw = body.MulInvInertia(Vector3.Cross(r, _suspensionImpulsePerSub));
        _groundF = Vector3.Dot(Hit.GroundVelocity, ForwardDir);
        _groundS = Vector3.Dot(Hit.GroundVelocity, SidewaysDir);

        _fwdStiff = Forward.Stiffness;
        _sideStiff = Sideways.Stiffness;
        _maxFx = WheelCurve.Peak(Forward) * MathF.Max(Forward.Stiffness, 0f) * Load;
        _maxFy = WheelCurve.Peak(Sideways) * MathF.Max(Sideways.Stiffness, 0f) * Load;
        _invSeF = Forward.ExtremumSlip > 1e-6f ? 1f / Forward.ExtremumSlip : 0f;
        _invSeS = Sideways.ExtremumSlip > 1e-6f ? 1f / Sideways.ExtremumSlip : 0f;
        _fwdCurve.Set(Forward);
        _sideCurve.Set(Sideways);

        _rr = Radius * Radius / _inertia;
        _invMassForward = 1f / _massForward;
        _mStaticFree = 1f / (_invMassForward + _rr);
        _mStaticLocked = _massForward;
        float k = _staticK;
        Soft(_staticCForward, k, h, out _gammaF, out _betaF);
        Soft(_staticCSideways, k, h, out _gammaS, out _betaS);

        static void Soft(float c, float k, float h, out float gamma, out float betaOverH)
        {
            float d = c + h * k;
            gamma = d > 1e-9f ? 1f / (h * d) : 0f;
            betaOverH = d > 1e-9f ? k / d : 0f;
        }
    }

    /// <summary>One sub-step (of the length <see cref="SetSubsteps"/> prepared) against the shared body state.</summary>
    public void SubStep(ref WheelBodyState body)
    {
        float w = AngularVelocity + _motorDw;
        float brakeImpulse = _brakeImpulse;

        if (!Grounded)
        {
            AngularVelocity = ApplyBrake(w, brakeImpulse * _invInertia);
            return;
        }

        body.Velocity += _suspDv;
        body.AngularVelocity += _suspDw;

        float vx = Vector3.Dot(body.Velocity, ForwardDir) + Vector3.Dot(body.AngularVelocity, _rxF) - _groundF;
        float vy = Vector3.Dot(body.Velocity, SidewaysDir) + Vector3.Dot(body.AngularVelocity, _rxS) - _groundS;
        float r = Radius;
        float h = _h;
        float ur = w * r;

        // slips: ratio along the rolling direction (tread speed against ground speed, over the larger
        // of the two, so a locked wheel reads −1 and a wheel spinning on the spot +1), angle (rad) across it
        float avx = MathF.Abs(vx), aur = MathF.Abs(ur);
        float denom = MathF.Max(avx, SlipSpeedFloor);
        float slip = (ur - vx) / MathF.Max(denom, aur);
        float sideSlip = FastAtan(vy / denom);

        float speed = MathF.Max(MathF.Max(avx, MathF.Abs(vy)), aur);
        float staticWeight = speed <= StaticSpeed ? 1f : speed >= DynamicSpeed ? 0f : (DynamicSpeed - speed) * (1f / (DynamicSpeed - StaticSpeed));

        float inertia = _inertia;
        float jx = 0f, jy = 0f;
        bool locked = brakeImpulse > 0f && MathF.Abs(w) * inertia <= brakeImpulse;

        if (staticWeight < 1f)
        {
            // combined slip: both curves at the same normalised slip, so the resultant stays on the ellipse
            float nx = _invSeF > 0f ? slip * _invSeF : (slip != 0f ? 1e6f * slip : 0f);
            float ny = _invSeS > 0f ? sideSlip * _invSeS : (sideSlip != 0f ? 1e6f * sideSlip : 0f);
            float rho2 = nx * nx + ny * ny;
            float dx = 0f, dy = 0f;
            if (rho2 > 1e-18f)
            {
                float rho = MathF.Sqrt(rho2);
                float loadOverRho = Load / rho * h;
                dx = nx * _fwdCurve.At(rho) * _fwdStiff * loadOverRho;
                dy = -ny * _sideCurve.At(rho) * _sideStiff * loadOverRho;
            }
            // never push past zero slip velocity within the sub-step (no chatter at small slip)
            float slipVel = ur - vx;
            if (dx * slipVel > 0f)
            {
                float capX = MathF.Abs(slipVel) * (locked ? _massForward : _mStaticFree);
                if (MathF.Abs(dx) > capX) dx = MathF.CopySign(capX, dx);
            }
            else dx = 0f;
            if (dy * vy < 0f)
            {
                float capY = MathF.Abs(vy) * _massSideways;
                if (MathF.Abs(dy) > capY) dy = MathF.CopySign(capY, dy);
            }
            else dy = 0f;
            float dyn = 1f - staticWeight;
            jx = dx * dyn;
            jy = dy * dyn;
        }

        if (staticWeight > 0f)
        {
            // static hold: soft constraints on the tread slip velocity with a deflection spring (implicit, stable for any h)
            float m = locked ? _mStaticLocked : _mStaticFree;
            float sx = -(vx - ur + _betaF * AnchorForward) / (1f / m + _gammaF);
            float sy = -(vy + _betaS * AnchorSideways) / (1f / _massSideways + _gammaS);
            // friction ellipse at the peak values
            float lx = _maxFx * h, ly = _maxFy * h;
            float e = (lx > 0f ? sx * sx / (lx * lx) : (sx != 0f ? float.PositiveInfinity : 0f))
                    + (ly > 0f ? sy * sy / (ly * ly) : (sy != 0f ? float.PositiveInfinity : 0f));
            float scale = 1f;
            if (e > 1f) scale = float.IsPositiveInfinity(e) ? 0f : 1f / MathF.Sqrt(e);
            // a locked wheel holds only as much as its brake can take
            if (locked)
            {
                float spare = brakeImpulse - MathF.Abs(w) * inertia;
                float need = MathF.Abs(sx * scale) * r;
                if (need > spare && need > 0f) { float f2 = spare / need; sx *= f2; }
            }
            sx *= scale; sy *= scale;
            jx += sx * staticWeight;
            jy += sy * staticWeight;
        }
        _staticWeight = staticWeight;

        if (jx != 0f || jy != 0f)
        {
            body.Velocity += _dvF * jx + _dvS * jy;
            body.AngularVelocity += _dwF * jx + _dwS * jy;
        }
        w -= jx * r * _invInertia;
        AngularVelocity = ApplyBrake(w, brakeImpulse * _invInertia);

        _jxSum += jx;
        _jySum += jy;
        _slipSum += slip;
        _sideSlipSum += sideSlip;
        _subCount++;
    }

    /// <summary>Arctangent within 2e-6 rad (a minimax polynomial on [−1, 1], reflected outside it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float FastAtan(float x)
    {
        float ax = MathF.Abs(x);
        bool big = ax > 1f;
        float t = big ? 1f / ax : ax;
        float t2 = t * t;
        float p = t * (0.99997726f + t2 * (-0.33262347f + t2 * (0.19354346f + t2 * (-0.11643287f + t2 * (0.05265332f + t2 * -0.01172120f)))));
        if (big) p = MathF.PI / 2f - p;
        return MathF.CopySign(p, x);
    }

    /// <summary>
    /// Moves the tread deflection by the slip velocity the body has after all wheels acted in this
    /// sub-step (the motion the body really makes), dragging it along where the hold slides.
    /// </summary>
    public void UpdateDeflection(in WheelBodyState body)
    {
        if (!Grounded || _staticWeight <= 0f)
        {
            AnchorForward = AnchorSideways = 0f;
            return;
        }
        float h = _h;
        float vx = Vector3.Dot(body.Velocity, ForwardDir) + Vector3.Dot(body.AngularVelocity, _rxF) - _groundF;
        float vy = Vector3.Dot(body.Velocity, SidewaysDir) + Vector3.Dot(body.AngularVelocity, _rxS) - _groundS;
        AnchorForward += (vx - AngularVelocity * Radius) * h;
        AnchorSideways += vy * h;
        float k = _staticK;
        if (k <= 0f) { AnchorForward = AnchorSideways = 0f; return; }
        // the spring part never stores more than the peak force
        float maxFx = _maxFx, maxFy = _maxFy;
        float ax = maxFx > 0f ? AnchorForward * k / maxFx : 0f;
        float ay = maxFy > 0f ? AnchorSideways * k / maxFy : 0f;
        float a = MathF.Sqrt(ax * ax + ay * ay);
        if (a > 1f) { AnchorForward /= a; AnchorSideways /= a; }
        if (maxFx <= 0f) AnchorForward = 0f;
        if (maxFy <= 0f) AnchorSideways = 0f;
    }

    /// <summary>Finishes the step: totals, reported slips and the spin angle.</summary>
    public void EndStep(float dt)
    {
        if (Grounded)
        {
            Impulse += ForwardDir * _jxSum + SidewaysDir * _jySum + _up * (Load * dt);
            if (_subCount > 0)
            {
                ForwardSlip = _slipSum / _subCount;
                SidewaysSlip = _sideSlipSum / _subCount;
                // every sub-step has the same length: the mean force is the total impulse over the step
                ForwardForce = _jxSum / (_h * _subCount);
                SidewaysForce = _jySum / (_h * _subCount);
            }
        }
        if (AngularVelocity > MaxSpin) AngularVelocity = MaxSpin;
        else if (AngularVelocity < -MaxSpin) AngularVelocity = -MaxSpin;
        RollAngle = Maths.Repeat(RollAngle + AngularVelocity * dt * (180f / MathF.PI), 360f);
    }

    /// <summary>The brake takes spin away towards zero and never past it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ApplyBrake(float w, float maxChange)
    {
        if (maxChange <= 0f) return w;
        return MathF.Abs(w) <= maxChange ? 0f : w - MathF.CopySign(maxChange, w);
    }

    /// <summary>Clears the dynamic state (a wheel that is re-enabled starts at rest).</summary>
    public void ResetState()
    {
        AngularVelocity = 0f;
        AnchorForward = AnchorSideways = 0f;
        Grounded = false;
        ForwardSlip = SidewaysSlip = 0f;
        Load = 0f;
        Impulse = Vector3.Zero;
    }
}

/// <summary>Steps all wheels of one body together against a shared body state.</summary>
internal static class WheelSolver
{
    /// <summary>
    /// Sub-steps the wheels (already begun with <see cref="WheelCore.BeginStep"/>) of one body over
    /// <paramref name="dt"/>. <paramref name="gravity"/> acts on the working copy of the body only, so
    /// the tyres see the slope pull they must hold; the caller applies each wheel's
    /// <see cref="WheelCore.Impulse"/> to the real body afterwards.
    /// </summary>
    public static void Step(WheelBodyState body, WheelCore[] wheels, int count, float dt, Vector3 gravity)
    {
        if (dt <= 0f || count == 0) return;
        int n = Prepare(body, wheels, count, dt, gravity, out var g);
        for (int s = 0; s < n; s++) SubStep(ref body, wheels, count, g);
        for (int i = 0; i < count; i++) wheels[i].EndStep(dt);
    }

    /// <summary>
    /// <see cref="Step"/> for two independent bodies at once, with the same result for each as two
    /// calls. The sub-steps of the two bodies alternate wheel by wheel, so the processor works on
    /// the second body's chain of dependent calculations while the first one's waits for its results.
    /// </summary>
    public static void StepPair(WheelBodyState a, WheelCore[] wa, int ca, Vector3 gravityA,
                                WheelBodyState b, WheelCore[] wb, int cb, Vector3 gravityB, float dt)
    {
        if (dt <= 0f || ca == 0 || cb == 0)
        {
            Step(a, wa, ca, dt, gravityA);
            Step(b, wb, cb, dt, gravityB);
            return;
        }
        int na = Prepare(a, wa, ca, dt, gravityA, out var ga);
        int nb = Prepare(b, wb, cb, dt, gravityB, out var gb);
        int both = Math.Min(na, nb);
        int wheels = Math.Max(ca, cb);
        for (int s = 0; s < both; s++)
        {
            a.Velocity += ga;
            b.Velocity += gb;
            for (int i = 0; i < wheels; i++)
            {
                if (i < ca) wa[i].SubStep(ref a);
                if (i < cb) wb[i].SubStep(ref b);
            }
            for (int i = 0; i < ca; i++) wa[i].UpdateDeflection(a);
            for (int i = 0; i < cb; i++) wb[i].UpdateDeflection(b);
        }
        for (int s = both; s < na; s++) SubStep(ref a, wa, ca, ga);
        for (int s = both; s < nb; s++) SubStep(ref b, wb, cb, gb);
        for (int i = 0; i < ca; i++) wa[i].EndStep(dt);
        for (int i = 0; i < cb; i++) wb[i].EndStep(dt);
    }

    /// <summary>The sub-step count (the most any wheel asks for), the wheels prepared for it and the
    /// velocity gravity adds in one sub-step.</summary>
    private static int Prepare(in WheelBodyState body, WheelCore[] wheels, int count, float dt, Vector3 gravity, out Vector3 g)
    {
        int n = 1;
        for (int i = 0; i < count; i++)
        {
            int k = wheels[i].SubstepsFor(body, wheels[i].WheelCenter);
            if (k > n) n = k;
        }
        float h = dt / n;
        for (int i = 0; i < count; i++) wheels[i].SetSubsteps(body, n, dt);
        g = body.InverseMass > 0f ? gravity * h : Vector3.Zero;
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SubStep(ref WheelBodyState body, WheelCore[] wheels, int count, Vector3 g)
    {
        body.Velocity += g;
        for (int i = 0; i < count; i++) wheels[i].SubStep(ref body);
        for (int i = 0; i < count; i++) wheels[i].UpdateDeflection(body);
    }
}
