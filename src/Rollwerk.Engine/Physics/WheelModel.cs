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
    private float _slipSum, _sideSlipSum, _forceSum, _sideForceSum;
    private int _subCount;
    private Vector3 _suspensionImpulsePerSub;
    private float _staticK, _staticCForward, _staticCSideways;
    private float _staticWeight;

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
        _slipSum = _sideSlipSum = _forceSum = _sideForceSum = 0f;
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

    /// <summary>Prepares the suspension impulse share per sub-step once the count is known.</summary>
    public void SetSubsteps(int count, float dt)
    {
        _suspensionImpulsePerSub = Grounded ? _up * (Load * dt / count) : Vector3.Zero;
    }

    /// <summary>One sub-step of length <paramref name="h"/> against the shared body state.</summary>
    public void SubStep(ref WheelBodyState body, float h)
    {
        float inertia = _inertia;
        float w = AngularVelocity + MotorTorque * h / inertia;
        float brakeImpulse = MathF.Max(BrakeTorque, 0f) * h;

        if (!Grounded)
        {
            AngularVelocity = ApplyBrake(w, brakeImpulse / inertia);
            return;
        }

        if (_suspensionImpulsePerSub != Vector3.Zero) body.ApplyImpulse(_suspensionImpulsePerSub, ApplicationPoint);

        var vp = body.PointVelocity(ApplicationPoint) - Hit.GroundVelocity;
        float vx = Vector3.Dot(vp, ForwardDir);
        float vy = Vector3.Dot(vp, SidewaysDir);
        float r = Radius;
        float ur = w * r;

        // slips: ratio along the rolling direction (tread speed against ground speed, over the larger
        // of the two, so a locked wheel reads −1 and a wheel spinning on the spot +1), angle (rad) across it
        float denom = MathF.Max(MathF.Abs(vx), SlipSpeedFloor);
        float slip = (ur - vx) / MathF.Max(denom, MathF.Abs(ur));
        float sideSlip = MathF.Atan(vy / denom);

        // friction limits (N) at this load
        float load = Load;
        float maxFx = WheelCurve.Peak(Forward) * MathF.Max(Forward.Stiffness, 0f) * load;
        float maxFy = WheelCurve.Peak(Sideways) * MathF.Max(Sideways.Stiffness, 0f) * load;

        float speed = MathF.Max(MathF.Max(MathF.Abs(vx), MathF.Abs(vy)), MathF.Abs(ur));
        float staticWeight = speed <= StaticSpeed ? 1f : speed >= DynamicSpeed ? 0f : (DynamicSpeed - speed) / (DynamicSpeed - StaticSpeed);

        float rr = r * r / inertia;
        float jx = 0f, jy = 0f;
        bool locked = brakeImpulse > 0f && MathF.Abs(w) * inertia <= brakeImpulse;

        if (staticWeight < 1f)
        {
            // combined slip: both curves at the same normalised slip, so the resultant stays on the ellipse
            float nx = Forward.ExtremumSlip > 1e-6f ? slip / Forward.ExtremumSlip : (slip != 0f ? 1e6f * slip : 0f);
            float ny = Sideways.ExtremumSlip > 1e-6f ? sideSlip / Sideways.ExtremumSlip : (sideSlip != 0f ? 1e6f * sideSlip : 0f);
            float rho = MathF.Sqrt(nx * nx + ny * ny);
            float fx = 0f, fy = 0f;
            if (rho > 1e-9f)
            {
                float fwdMu = WheelCurve.Evaluate(Forward, rho * Forward.ExtremumSlip) * Forward.Stiffness;
                float sideMu = WheelCurve.Evaluate(Sideways, rho * Sideways.ExtremumSlip) * Sideways.Stiffness;
                fx = nx / rho * fwdMu * load;
                fy = -ny / rho * sideMu * load;
            }
            float dx = fx * h, dy = fy * h;
            // never push past zero slip velocity within the sub-step (no chatter at small slip)
            float slipVel = ur - vx;
            float kx = 1f / _massForward + (locked ? 0f : rr);
            float capX = MathF.Abs(slipVel) / kx;
            if (dx * slipVel > 0f) { if (MathF.Abs(dx) > capX) dx = MathF.CopySign(capX, dx); }
            else dx = 0f;
            float capY = MathF.Abs(vy) * _massSideways;
            if (dy * vy < 0f) { if (MathF.Abs(dy) > capY) dy = MathF.CopySign(capY, dy); }
            else dy = 0f;
            jx = dx * (1f - staticWeight);
            jy = dy * (1f - staticWeight);
        }

        if (staticWeight > 0f)
        {
            // static hold: soft constraints on the tread slip velocity with a deflection spring (implicit, stable for any h)
            float k = _staticK;
            float sx, sy;
            {
                float m = 1f / (1f / _massForward + (locked ? 0f : rr));
                float c = _staticCForward;
                float denomS = c + h * k;
                float gamma = denomS > 1e-9f ? 1f / (h * denomS) : 0f;
                float beta = denomS > 1e-9f ? h * k / denomS : 0f;
                float cdot = vx - ur;
                sx = -(cdot + beta / h * AnchorForward) / (1f / m + gamma);
            }
            {
                float m = _massSideways;
                float c = _staticCSideways;
                float denomS = c + h * k;
                float gamma = denomS > 1e-9f ? 1f / (h * denomS) : 0f;
                float beta = denomS > 1e-9f ? h * k / denomS : 0f;
                sy = -(vy + beta / h * AnchorSideways) / (1f / m + gamma);
            }
            // friction ellipse at the peak values
            float lx = maxFx * h, ly = maxFy * h;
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

        if (jx != 0f || jy != 0f) body.ApplyImpulse(ForwardDir * jx + SidewaysDir * jy, ApplicationPoint);
        w -= jx * r / inertia;
        AngularVelocity = ApplyBrake(w, brakeImpulse / inertia);

        Impulse += ForwardDir * jx + SidewaysDir * jy;
        _slipSum += slip;
        _sideSlipSum += sideSlip;
        _forceSum += jx / h;
        _sideForceSum += jy / h;
        _subCount++;
    }

    /// <summary>
    /// Moves the tread deflection by the slip velocity the body has after all wheels acted in this
    /// sub-step (the motion the body really makes), dragging it along where the hold slides.
    /// </summary>
    public void UpdateDeflection(in WheelBodyState body, float h)
    {
        if (!Grounded || _staticWeight <= 0f)
        {
            AnchorForward = AnchorSideways = 0f;
            return;
        }
        var vp = body.PointVelocity(ApplicationPoint) - Hit.GroundVelocity;
        AnchorForward += (Vector3.Dot(vp, ForwardDir) - AngularVelocity * Radius) * h;
        AnchorSideways += Vector3.Dot(vp, SidewaysDir) * h;
        float k = _staticK;
        if (k <= 0f) { AnchorForward = AnchorSideways = 0f; return; }
        // the spring part never stores more than the peak force
        float maxFx = WheelCurve.Peak(Forward) * MathF.Max(Forward.Stiffness, 0f) * Load;
        float maxFy = WheelCurve.Peak(Sideways) * MathF.Max(Sideways.Stiffness, 0f) * Load;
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
            Impulse += _up * (Load * dt);
            if (_subCount > 0)
            {
                ForwardSlip = _slipSum / _subCount;
                SidewaysSlip = _sideSlipSum / _subCount;
                ForwardForce = _forceSum / _subCount;
                SidewaysForce = _sideForceSum / _subCount;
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
        int n = 1;
        for (int i = 0; i < count; i++)
        {
            int k = wheels[i].SubstepsFor(body, wheels[i].WheelCenter);
            if (k > n) n = k;
        }
        float h = dt / n;
        for (int i = 0; i < count; i++) wheels[i].SetSubsteps(n, dt);
        var g = body.InverseMass > 0f ? gravity * h : Vector3.Zero;
        for (int s = 0; s < n; s++)
        {
            body.Velocity += g;
            for (int i = 0; i < count; i++) wheels[i].SubStep(ref body, h);
            for (int i = 0; i < count; i++) wheels[i].UpdateDeflection(body, h);
        }
        for (int i = 0; i < count; i++) wheels[i].EndStep(dt);
    }
}
