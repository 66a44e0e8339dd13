using System.Numerics;

namespace Rollwerk.Engine.Testing;

/// <summary>
/// The four-wheel test rig shared by the wheel tests and the benchmark: a 1,200 kg box body on four
/// suspension wheels, wide enough (track ÷ (2 × centre-of-mass height) ≈ 1.6) to slide before it rolls.
/// Forward curve extremum 0.4 / 1.0, asymptote 0.8 / 0.5; sideways extremum 0.2 / 1.0, asymptote
/// 0.5 / 0.75; stiffness 1.
/// </summary>
internal static class WheelTestRig
{
    public const float Mass = 1200f;
    /// <summary>Box size: width (x), height (y), length (z).</summary>
    public static readonly Vector3 BoxSize = new(1.8f, 0.5f, 4.2f);
    public const float HalfTrack = 0.8f;
    public const float HalfWheelbase = 1.3f;
    /// <summary>Wheel objects sit this far below the body centre (y).</summary>
    public const float WheelMountY = -0.05f;
    public const float WheelRadius = 0.35f;
    public const float WheelMass = 20f;
    public const float SuspensionDistance = 0.3f;
    public static readonly JointSpring Spring = new(40000f, 4000f, 0.4f);
    public static readonly WheelFrictionCurve ForwardCurve = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static readonly WheelFrictionCurve SidewaysCurve = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Wheel mount points in body space: front left, front right, rear left, rear right.</summary>
    public static Vector3 WheelMount(int i) =>
        new((i & 1) == 0 ? -HalfTrack : HalfTrack, WheelMountY, i < 2 ? HalfWheelbase : -HalfWheelbase);

    public static bool IsFront(int i) => i < 2;

    /// <summary>Box inertia (body-space diagonal).</summary>
    public static Vector3 Inertia => new(
        Mass / 12f * (BoxSize.Y * BoxSize.Y + BoxSize.Z * BoxSize.Z),
        Mass / 12f * (BoxSize.X * BoxSize.X + BoxSize.Z * BoxSize.Z),
        Mass / 12f * (BoxSize.X * BoxSize.X + BoxSize.Y * BoxSize.Y));

    /// <summary>Suspension compression (m from full extension) the spring predicts at rest on flat ground.</summary>
    public static float PredictedCompression(float gravity) =>
        Spring.TargetPosition * SuspensionDistance + Mass * gravity / 4f / Spring.Spring;

    /// <summary>Height of the body centre above flat ground at rest.</summary>
    public static float RestHeight(float gravity) =>
        WheelRadius + (SuspensionDistance - PredictedCompression(gravity)) - WheelMountY;

    /// <summary>Copies the rig's wheel parameters onto a wheel model.</summary>
    public static void Configure(WheelCore w)
    {
        w.Radius = WheelRadius;
        w.Mass = WheelMass;
        w.SuspensionDistance = SuspensionDistance;
        w.Spring = Spring;
        w.Forward = ForwardCurve;
        w.Sideways = SidewaysCurve;
        w.SpeedThreshold = 40f;
        w.StepsBelow = 100;
        w.StepsAbove = 20;
    }

    /// <summary>A rig built in the active scene.</summary>
    public sealed class Instance
    {
        public required SceneObject Root;
        public required RigidBody Body;
        public required PhysicsWheel[] Wheels;
    }

    /// <summary>
    /// Builds the rig as scene objects: a box body with a box collider and four wheel objects below
    /// it, each with a configured <see cref="PhysicsWheel"/> (sub-stepping 40 m/s, 100, 20). The body
    /// stands at its rest height above <paramref name="groundPoint"/>, aligned with a ground of normal
    /// <paramref name="groundNormal"/> (up when null) and turned <paramref name="yawDegrees"/> about it.
    /// </summary>
    public static Instance Build(string name, Vector3 groundPoint, float yawDegrees = 0f, Vector3? groundNormal = null)
    {
        var n = Vector3.Normalize(groundNormal ?? Vector3.UnitY);
        var root = new SceneObject(name);
        root.Transform.Rotation = Quat.FromToRotation(Vector3.UnitY, n) * Quat.Euler(0f, yawDegrees, 0f);
        root.Transform.Position = groundPoint + n * RestHeight(-Physics.Gravity.Y);
        root.AddComponent<BoxCollider>().Size = BoxSize;
        var body = root.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.AngularDrag = 0f;
        var wheels = new PhysicsWheel[4];
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject(i switch { 0 => "WheelFL", 1 => "WheelFR", 2 => "WheelRL", _ => "WheelRR" }, root.Transform);
            o.Transform.LocalPosition = WheelMount(i);
            var w = o.AddComponent<PhysicsWheel>();
            w.Radius = WheelRadius;
            w.Mass = WheelMass;
            w.SuspensionDistance = SuspensionDistance;
            w.SuspensionSpring = Spring;
            w.ForwardFriction = ForwardCurve;
            w.SidewaysFriction = SidewaysCurve;
            w.ConfigureSubsteps(40f, 100, 20);
            wheels[i] = w;
        }
        return new Instance { Root = root, Body = body, Wheels = wheels };
    }
}
