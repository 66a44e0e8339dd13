using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Rollwerk.Engine;

/// <summary>
/// A hinge: the anchor points of the two bodies stay together and the bodies turn only about
/// <see cref="Axis"/> (this object's local space). <see cref="Angle"/> is the turn of this body about
/// the axis relative to the connected body since the joint was built, positive by the rotation
/// <c>Quat.AngleAxis(+angle, axis)</c>. Optional limits keep the angle within [min, max]; an optional
/// spring pulls it towards its target (spring, damper and target may be rewritten every step).
/// </summary>
public sealed partial class HingeJoint : PhysicsJoint
{
    /// <summary>Hinge axis in this object's local space.</summary>
    public Vector3 Axis = Vector3.UnitX;

    public bool UseLimits;
    public JointLimits Limits;
    public bool UseSpring;
    public JointSpring Spring;

    /// <summary>Current hinge angle in degrees.</summary>
    public float Angle { get; private set; }

    /// <summary>Angular speed about the axis in degrees per second.</summary>
    public float Velocity { get; private set; }

    private JHinge? _hinge;
    private Vector3 _axisOn2;
    private Quaternion _rel0 = Quaternion.Identity;
    private bool _builtLimits;
    private JointLimits _builtLimitValues;
    private float _springImpulse;

    internal override void Build(PhysicsSystem sys, JBody j1, JBody j2, Vector3 anchor1, Vector3 anchor2, Quaternion frame1)
    {
        var axisLocal = Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Axis) : Vector3.UnitX;
        var axisWorld = Vector3.Transform(axisLocal, frame1);
        _builtLimits = UseLimits; _builtLimitValues = Limits;
        var limit = UseLimits ? LimitFor(Limits) : AngularLimit.Full;
        _hinge = new JHinge(sys.World, j1, j2, JConvert.V(anchor1), JConvert.V(axisWorld), limit, JointDrive.None);
        if (Vector3.DistanceSquared(anchor1, anchor2) > 1e-12f) _hinge.BallSocket.Anchor2 = JConvert.V(anchor2);
        _hinge.HingeAngle.LimitSoftness = LimitSoftness;
        _hinge.HingeAngle.LimitBias = LimitBias;
        foreach (var c in _hinge.Constraints) Constraints.Add(c);
        var q2 = JConvert.Q(j2.Orientation);
        _axisOn2 = Vector3.Transform(axisWorld, Quaternion.Inverse(q2));
        _rel0 = Quaternion.Normalize(Quaternion.Inverse(q2) * frame1);
    }

    // Stiffer than the solver's defaults, so that a slammed door stops close to its limit.
    private const float LimitSoftness = 0.0001f, LimitBias = 0.6f;

    // Jitter measures the hinge angle with the opposite sense to ours.
    private static AngularLimit LimitFor(JointLimits l)
    {
        float lo = MathF.Min(l.Min, l.Max), hi = MathF.Max(l.Min, l.Max);
        return AngularLimit.FromDegree(-hi, -lo);
    }

    internal override void PreStep(PhysicsSystem sys, float dt)
    {
        if (_hinge is null || J1 is null || J2 is null) return;
        if (UseLimits != _builtLimits || (UseLimits && !Limits.Equals(_builtLimitValues)))
        {
            _builtLimits = UseLimits; _builtLimitValues = Limits;
            _hinge.HingeAngle.Limit = UseLimits ? LimitFor(Limits) : AngularLimit.Full;
            J1.SetActivationState(true);
        }
        Measure(out float angle, out float rate, out var axis);
        Angle = angle * (180f / MathF.PI);
        Velocity = rate * (180f / MathF.PI);
        _springImpulse = 0f;
        if (!UseSpring || (Spring.Spring <= 0f && Spring.Damper <= 0f)) return;
        // Implicit spring-damper about the axis: stable for any stiffness at this step length.
        var i1 = Vector3.Dot(axis, JConvert.Mul(J1.Data.InverseInertiaWorld, axis));
        var i2 = J2.MotionType == Jitter2.Dynamics.MotionType.Dynamic ? Vector3.Dot(axis, JConvert.Mul(J2.Data.InverseInertiaWorld, axis)) : 0f;
        float invI = i1 + i2;
        if (invI <= 0f) return;
        float m = 1f / invI;
        float k = MathF.Max(0f, Spring.Spring), c = MathF.Max(0f, Spring.Damper);
        float x = angle - Spring.TargetPosition * (MathF.PI / 180f);
        float v1 = (rate - dt * k * x / m) / (1f + dt * c / m + dt * dt * k / m);
        float impulse = m * (v1 - rate);
        _springImpulse = MathF.Abs(impulse);
        var L = axis * impulse;
        Apply(J1, L);
        if (J2.MotionType == Jitter2.Dynamics.MotionType.Dynamic) Apply(J2, -L);
    }

    private static void Apply(JBody j, Vector3 angularImpulse)
    {
        var w = JConvert.V(j.AngularVelocity) + JConvert.Mul(j.Data.InverseInertiaWorld, angularImpulse);
        j.AngularVelocity = JConvert.V(w);
        j.SetActivationState(true);
    }

    /// <summary>Our angle (radians), its rate and the world axis, from the two bodies' poses.</summary>
    private void Measure(out float angle, out float rate, out Vector3 axis)
    {
        var q1 = JConvert.Q(J1!.Orientation); var q2 = JConvert.Q(J2!.Orientation);
        axis = Vector3.Normalize(Vector3.Transform(_axisOn2, q2));
        // Relative turn since the build, expressed in body 2's frame, twisted about the hinge axis.
        var rel = Quaternion.Normalize(Quaternion.Inverse(q2) * q1);
        var d = Quaternion.Normalize(rel * Quaternion.Inverse(_rel0));
        float s = Vector3.Dot(new Vector3(d.X, d.Y, d.Z), _axisOn2);
        angle = 2f * MathF.Atan2(s, d.W);
        if (angle > MathF.PI) angle -= 2f * MathF.PI; else if (angle < -MathF.PI) angle += 2f * MathF.PI;
        rate = Vector3.Dot(JConvert.V(J1.AngularVelocity) - JConvert.V(J2.AngularVelocity), axis);
    }

    internal override void Measure(float substepDt, out float force, out float torque)
    {
        force = torque = 0f;
        if (_hinge is null) return;
        force = JConvert.V(_hinge.BallSocket.Impulse).Length() / substepDt;
        torque = (JConvert.V(_hinge.HingeAngle.Impulse).Length() + _springImpulse) / substepDt;
        if (J1 is not null && J2 is not null) { Measure(out float a, out float r, out _); Angle = a * (180f / MathF.PI); Velocity = r * (180f / MathF.PI); }
    }

    internal void Forget() { _hinge = null; }
}
