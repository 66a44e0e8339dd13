using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollwerk.Engine;

/// <summary>
/// A joint configured per axis. Its frame: X along <see cref="Axis"/>, Y along
/// <see cref="SecondaryAxis"/> made perpendicular to X (when the two are parallel, the object's z and
/// then x axis stand in), Z = X × Y; both in this object's local space. Each linear axis is locked,
/// limited or free; the limited axes together keep the anchors within <see cref="LinearLimit"/>
/// metres of each other (read every step, so it can be reeled in). Angular X turns between
/// <see cref="LowAngularXLimit"/> and <see cref="HighAngularXLimit"/>; angular Y and Z swing the X axis
/// within ±<see cref="AngularYLimit"/> and ±<see cref="AngularZLimit"/> degrees.
/// </summary>
public sealed partial class ConfigurableJoint : PhysicsJoint
{
    public Vector3 Axis = Vector3.UnitX;
    public Vector3 SecondaryAxis = Vector3.UnitY;
    /// <summary>Axes and anchors are given in world space instead of local space.</summary>
    public bool ConfiguredInWorldSpace;
    public JointMotion XMotion = JointMotion.Free, YMotion = JointMotion.Free, ZMotion = JointMotion.Free;
    public JointMotion AngularXMotion = JointMotion.Free, AngularYMotion = JointMotion.Free, AngularZMotion = JointMotion.Free;
    public SoftJointLimit LowAngularXLimit, HighAngularXLimit, AngularYLimit, AngularZLimit;
    /// <summary>Distance the limited linear axes allow (m).</summary>
    public SoftJointLimit LinearLimit;
    /// <summary>Spring (N/m) and damper (N·s/m) of the linear limit: past the limit the anchors are
    /// pulled back as by that spring and damper (read every step). A spring of 0 makes the limit hard.</summary>
    public SoftJointLimitSpring LinearLimitSpring;

    private DistanceLimit? _distance;
    private float _builtLimit = float.NaN;
    private SoftJointLimitSpring _builtSpring;
    private float _builtStep;
    private readonly List<Constraint> _linear = new(2), _angular = new(2);

    internal override void Build(PhysicsSystem sys, JBody j1, JBody j2, Vector3 anchor1, Vector3 anchor2, Quaternion frame1)
    {
        _linear.Clear(); _angular.Clear(); _distance = null;
        var toWorld = ConfiguredInWorldSpace ? Quaternion.Identity : frame1;
        var x = Vector3.Transform(Norm(Axis, Vector3.UnitX), toWorld);
        var sec = Vector3.Transform(Norm(SecondaryAxis, Vector3.UnitY), toWorld);
        var y = sec - x * Vector3.Dot(sec, x);
        if (y.LengthSquared() < 1e-6f)
        {
            var alt = Vector3.Transform(Vector3.UnitZ, toWorld);
            y = alt - x * Vector3.Dot(alt, x);
            if (y.LengthSquared() < 1e-6f) { alt = Vector3.Transform(Vector3.UnitX, toWorld); y = alt - x * Vector3.Dot(alt, x); }
        }
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        var world = sys.World;

        // Linear freedom.
        Span<Vector3> axes = [x, y, z];
        Span<JointMotion> motion = [XMotion, YMotion, ZMotion];
        int open = 0, lockedIndex = -1, openIndex = -1; bool limited = false;
        for (int i = 0; i < 3; i++)
        {
            if (motion[i] == JointMotion.Locked) lockedIndex = i;
            else { open++; openIndex = i; if (motion[i] == JointMotion.Limited) limited = true; }
        }
        var a1 = JConvert.V(anchor1); var a2 = JConvert.V(anchor2);
        if (open == 0)
        {
            var bs = world.CreateConstraint<BallSocket>(j1, j2);
            bs.Initialize(a1);
            if (Vector3.DistanceSquared(anchor1, anchor2) > 1e-12f) bs.Anchor2 = a2;
            _linear.Add(bs);
        }
        else if (open == 1)
        {
            var pl = world.CreateConstraint<PointOnLine>(j1, j2);
            pl.Initialize(JConvert.V(axes[openIndex]), a1, a2, Jitter2.Dynamics.Constraints.LinearLimit.Full);
            _linear.Add(pl);
        }
        else if (open == 2)
        {
            var pp = world.CreateConstraint<PointOnPlane>(j1, j2);
            pp.Initialize(JConvert.V(axes[lockedIndex]), a1, a2, Jitter2.Dynamics.Constraints.LinearLimit.Full);
            _linear.Add(pp);
        }
        if (limited && open > 0)
        {
            float l = MathF.Max(LinearLimit.Limit, MinDistance);
            var dl = world.CreateConstraint<DistanceLimit>(j1, j2);
            dl.Initialize(a1, a2, new LinearLimit(-1e6f, 0f));
            dl.TargetDistance = l;
            _builtLimit = l;
            ApplySpring(dl, LinearLimitSpring, sys.StepLength);
            _distance = dl;
            _linear.Add(dl);
        }

        // Angular freedom.
        if (AngularXMotion == JointMotion.Locked && AngularYMotion == JointMotion.Locked && AngularZMotion == JointMotion.Locked)
        {
            var fa = world.CreateConstraint<FixedAngle>(j1, j2);
            fa.Initialize();
            _angular.Add(fa);
        }
        else
        {
            if (AngularXMotion != JointMotion.Free)
            {
                var tw = world.CreateConstraint<TwistAngle>(j1, j2);
                var lim = AngularXMotion == JointMotion.Locked ? AngularLimit.Fixed
                    : AngularLimit.FromDegree(MathF.Min(LowAngularXLimit.Limit, HighAngularXLimit.Limit), MathF.Max(LowAngularXLimit.Limit, HighAngularXLimit.Limit));
                tw.Initialize(JConvert.V(x), JConvert.V(x), lim);
                _angular.Add(tw);
            }
            if (AngularYMotion != JointMotion.Free || AngularZMotion != JointMotion.Free)
            {
                // Turning about Y swings X towards Z; turning about Z swings X towards Y.
                float ly = SwingLimit(AngularYMotion, AngularYLimit.Limit), lz = SwingLimit(AngularZMotion, AngularZLimit.Limit);
                var cone = world.CreateConstraint<EllipticalConeLimit>(j1, j2);
                cone.Initialize(JConvert.V(x), JConvert.V(z), AngularLimit.FromDegree(0f, ly), AngularLimit.FromDegree(0f, lz));
                _angular.Add(cone);
            }
        }
        Constraints.AddRange(_linear);
        Constraints.AddRange(_angular);
    }

    private const float MinDistance = 0.002f;

    private static float SwingLimit(JointMotion m, float limit) => m switch
    {
        JointMotion.Locked => 0.01f,
        JointMotion.Limited => Math.Clamp(MathF.Abs(limit), 0.01f, 177f),
        _ => 177f,
    };

    private static Vector3 Norm(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    /// <summary>The limit as an implicit spring-damper: per step of length h the solver's compliance is
    /// 1 / (c + h k) and its error feedback h k / (c + h k) (the library applies both per step, also
    /// when it substeps).</summary>
    private void ApplySpring(DistanceLimit dl, SoftJointLimitSpring s, float h)
    {
        _builtSpring = s; _builtStep = h;
        float k = float.IsFinite(s.Spring) ? s.Spring : 0f;
        float c = float.IsFinite(s.Damper) ? MathF.Max(s.Damper, 0f) : 0f;
        if (k <= 0f || !(h > 0f))
        {
            dl.Softness = Constraint.DefaultLinearSoftness;
            dl.Bias = Constraint.DefaultLinearBias;
            return;
        }
        float d = c + h * k;
        dl.Softness = 1f / d;
        dl.Bias = h * k / d;
    }

    internal override void PreStep(PhysicsSystem sys, float dt)
    {
        if (_distance is null) return;
        var spring = LinearLimitSpring;
        if (spring.Spring != _builtSpring.Spring || spring.Damper != _builtSpring.Damper || dt != _builtStep)
        {
            ApplySpring(_distance, spring, dt);
            J1?.SetActivationState(true);
            J2?.SetActivationState(true);
        }
        float l = MathF.Max(LinearLimit.Limit, MinDistance);
        if (l == _builtLimit) return;
        _builtLimit = l;
        _distance.TargetDistance = l;
        J1?.SetActivationState(true);
        J2?.SetActivationState(true);
    }

    internal override void Measure(float substepDt, out float force, out float torque)
    {
        float f = 0f, t = 0f;
        foreach (var c in _linear)
        {
            if (!c.IsValid) continue;
            f += c switch
            {
                BallSocket b => JConvert.V(b.Impulse).Length(),
                PointOnLine p => JConvert.V(p.Impulse).Length(),
                PointOnPlane p => MathF.Abs(p.Impulse),
                DistanceLimit d => MathF.Abs(d.Impulse),
                _ => 0f,
            };
        }
        foreach (var c in _angular)
        {
            if (!c.IsValid) continue;
            t += c switch
            {
                FixedAngle a => JConvert.V(a.Impulse).Length(),
                TwistAngle a => MathF.Abs(a.Impulse),
                EllipticalConeLimit a => MathF.Abs(a.Impulse),
                _ => 0f,
            };
        }
        force = f / substepDt; torque = t / substepDt;
    }

    internal void Forget() { _distance = null; _linear.Clear(); _angular.Clear(); }
}
