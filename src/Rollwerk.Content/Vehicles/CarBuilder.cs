using System.Numerics;
using Rollwerk.Engine;
using Rollwerk.Game;
using Rollwerk.Content.Meshes;
using DriveType = Rollwerk.Game.DriveType;

namespace Rollwerk.Content;

/// <summary>
/// Builds a complete car template from a <see cref="CarDescription"/>: the root with its rigid body
/// and <see cref="CarController"/>, a low centre-of-mass marker, the deformable body mesh, a
/// separate low-poly convex collider, the first-person camera position, the engine's damageable part
/// and four wheels (physics wheel, <see cref="Wheel"/>, a model with tyre and rim, a caliper hub and
/// the anti-roll partner on the same axle). The body and the wheels cast their sun shadows with
/// cheap stand-ins (<see cref="CarMeshes.BuildBodyShadow"/>, <see cref="CarMeshes.BuildWheelShadow"/>);
/// the interior and the calipers, inside them, cast none.
/// </summary>
public static class CarBuilder
{
    /// <summary>The meshes of the body and its collider; the one place that decides where they come
    /// from. The body has the sub-meshes paint, glass, head lamps, trim and tail lamps (<see cref="CarBody"/>); the
    /// collider mesh holds only the body's hull points.</summary>
    public static (Mesh Body, Mesh Hull) BuildBodyMeshes(CarDescription d)
    {
        var body = CarBodyMesh.Build(CarMeshes.BodyShape(d));
        body.Mesh.Name = d.Name + " Body";
        var hull = new Mesh(d.Name + " Hull") { Vertices = body.HullPoints };
        hull.RecalculateBounds();
        return (body.Mesh, hull);
    }

    /// <summary>Suspension compression (m) of a wheel carrying its share of the car's weight.</summary>
    public static float StaticCompression(CarDescription d, bool front)
    {
        float frontShare = 0.5f + d.ComForward / d.Wheelbase;
        float load = d.Mass * 9.81f * (front ? frontShare : 1f - frontShare) * 0.5f;
        return Math.Clamp(d.SuspensionDistance * d.SpringTarget + load / d.Spring, 0f, d.SuspensionDistance);
    }

    public static SceneObject Build(CarDescription d)
    {
        var root = SceneObject.CreateTemplate(d.Name);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = d.Mass;
        rb.Drag = d.Drag;
        rb.AngularDrag = d.AngularDrag;
        rb.Interpolation = BodyInterpolation.Interpolate;
        rb.CollisionDetection = CollisionDetectionMode.ContinuousSpeculative;
        var car = root.AddComponent<CarController>();
        car.VehicleName = d.Name;

        var com = Child(root.Transform, "COM", new Vector3(0f, d.ComHeight, d.ComForward));
        car.COM = com;

        var (bodyMesh, hullMesh) = BuildBodyMeshes(d);
        var body = Child(root.Transform, "Body", Vector3.Zero);
        body.SceneObject.AddComponent<MeshFilter>().SharedMesh = bodyMesh;
        var bodyRenderer = body.SceneObject.AddComponent<MeshRenderer>();
        // The sun's shadow comes from a coarse copy of the body (a tenth of the triangles).
        bodyRenderer.ShadowProxy = CarMeshes.BuildBodyShadow(d);
        bodyRenderer.SharedMaterials = new Material?[]
        {
            new Material(d.Name + " Paint", d.Paint) { Smoothness = 0.7f },
            new Material("Glass", new Color(0.08f, 0.1f, 0.13f, 0.68f), ShadingMode.Transparent) { Smoothness = 0.9f },
            new Material("Head Lamp", new Color(0.95f, 0.94f, 0.86f)) { EmissionColor = new Color(0.25f, 0.24f, 0.2f), Smoothness = 0.9f },
            new Material("Trim", new Color(0.07f, 0.07f, 0.08f)) { Smoothness = 0.2f },
            new Material("Tail Lamp", new Color(0.34f, 0.02f, 0.03f)) { EmissionColor = new Color(0.3f, 0.01f, 0.02f), Smoothness = 0.9f },
        };

        var interior = Child(root.Transform, "Interior", Vector3.Zero);
        interior.SceneObject.AddComponent<MeshFilter>().SharedMesh = CarMeshes.BuildInterior(d);
        var interiorRenderer = interior.SceneObject.AddComponent<MeshRenderer>();
        interiorRenderer.CastShadows = false; // inside the body, whose shadow covers it
        interiorRenderer.SharedMaterials = new Material?[]
        {
            new Material("Interior Plastic", new Color(0.09f, 0.09f, 0.1f)) { Smoothness = 0.25f },
            new Material(d.Name + " Seats", d.SeatColor) { Smoothness = 0.1f },
            new Material("Headliner", new Color(0.55f, 0.54f, 0.5f)) { Smoothness = 0.1f },
        };

        var collider = Child(root.Transform, "BodyCollider", Vector3.Zero);
        var mc = collider.SceneObject.AddComponent<MeshCollider>();
        mc.Convex = true;
        mc.SharedMesh = hullMesh;

        car.FirstPersonCameraPos = Child(root.Transform, "FirstPersonCameraPos", CarMeshes.DriverEye(d));

        var engine = Child(root.Transform, "Engine", new Vector3(0f, d.GroundClearance + 0.35f, d.Wheelbase * 0.5f + (d.Length - d.Wheelbase) * 0.2f));
        car.EngineDamageableObject = engine.SceneObject.AddComponent<DamageableObject>();

        var wheelsRoot = Child(root.Transform, "Wheels", Vector3.Zero);
        // One wheel model and one loose-wheel collider, shared by the four wheels.
        var wheelModel = WheelMesh.Build(d.WheelRadius, d.WheelWidth, segments: 32, tyreProfile: 10, rimProfile: 4);
        var tyreMesh = CarMeshes.BuildTyre(d.WheelRadius, d.WheelWidth);
        var wheelShadow = CarMeshes.BuildWheelShadow(d.WheelRadius, d.WheelWidth);
        var fl = BuildWheel(d, wheelsRoot, "WheelFL", front: true, left: true, wheelModel, tyreMesh, wheelShadow);
        var fr = BuildWheel(d, wheelsRoot, "WheelFR", front: true, left: false, wheelModel, tyreMesh, wheelShadow);
        var rl = BuildWheel(d, wheelsRoot, "WheelRL", front: false, left: true, wheelModel, tyreMesh, wheelShadow);
        var rr = BuildWheel(d, wheelsRoot, "WheelRR", front: false, left: false, wheelModel, tyreMesh, wheelShadow);
        fl.AntiRollWheel = fr; fr.AntiRollWheel = fl;
        rl.AntiRollWheel = rr; rr.AntiRollWheel = rl;
        car.Wheels = new[] { fl, fr, rl, rr };

        car.Engine = BuildEngine(d);
        car.Gearbox = new GearboxConfig
        {
            AutomaticGearBox = d.Automatic,
            GearsRatio = (float[])d.GearRatios.Clone(),
            MainRatio = d.FinalRatio,
            ReversGearRatio = d.ReverseRatio,
            HasRGear = true,
        };
        car.Steer = BuildSteer(d);
        return root;
    }

    private static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    private static Wheel BuildWheel(CarDescription d, Transform parent, string name, bool front, bool left, Mesh wheelModel, Mesh tyreMesh, Mesh wheelShadow)
    {
        float x = (left ? -1f : 1f) * d.Track * 0.5f;
        float z = (front ? 1f : -1f) * d.Wheelbase * 0.5f;
        // The object is the wheel centre at full compression, placed so that the car's root stands on
        // the ground when the wheel carries its static load.
        float hang = d.SuspensionDistance - StaticCompression(d, front);
        float y = d.WheelRadius + hang;
        var t = Child(parent, name, new Vector3(x, y, z));
        var so = t.SceneObject;

        var pw = so.AddComponent<PhysicsWheel>();
        pw.Radius = d.WheelRadius;
        pw.Mass = d.WheelMass;
        pw.SuspensionDistance = d.SuspensionDistance;
        pw.SuspensionSpring = new JointSpring(d.Spring, d.Damper, d.SpringTarget);
        pw.Center = Vector3.Zero;
        pw.ForwardFriction = d.ForwardFriction;
        pw.SidewaysFriction = d.SidewaysFriction;

        var w = so.AddComponent<Wheel>();
        w.SteerPercent = front ? 1f : 0f;
        w.DriveWheel = d.Drive == DriveType.AWD || (d.Drive == DriveType.FWD) == front;
        w.MaxBrakeTorque = front ? d.FrontBrakeTorque : d.RearBrakeTorque;
        w.BrakeSpeed = d.BrakeSpeed;
        w.HandBrakeWheel = !front;
        w.AntiRollBar = d.AntiRollBar;
        w.MaxSuspensionWheelAngle = 4f;
        w.Health = 100f;

        float outward = left ? -1f : 1f;
        var view = Child(t, "View", new Vector3(0f, -hang, 0f));
        // The model's spokes face +x: a left wheel is turned round so they face outwards.
        var model = Child(view, "Model", Vector3.Zero);
        if (left) model.LocalRotation = Quat.AngleAxis(180f, Vector3.UnitY);
        model.SceneObject.AddComponent<MeshFilter>().SharedMesh = wheelModel;
        var modelRenderer = model.SceneObject.AddComponent<MeshRenderer>();
        modelRenderer.ShadowProxy = wheelShadow;
        modelRenderer.SharedMaterials = new Material?[]
        {
            new Material("Tyre", new Color(0.06f, 0.06f, 0.06f)) { Smoothness = 0.1f },
            new Material("Rim", new Color(0.7f, 0.7f, 0.72f)) { Smoothness = 0.6f },
            new Material("Hub", new Color(0.25f, 0.25f, 0.27f)) { Smoothness = 0.4f },
        };
        var tyreCollider = model.SceneObject.AddComponent<MeshCollider>();
        tyreCollider.Convex = true;
        tyreCollider.SharedMesh = tyreMesh;
        tyreCollider.Enabled = false;
        w.WheelView = view;

        var hub = Child(t, "Hub", view.LocalPosition);
        var caliper = Child(hub, "Caliper", new Vector3(-outward * d.WheelWidth * 0.2f, 0f, 0f));
        caliper.SceneObject.AddComponent<MeshFilter>().SharedMesh = CarMeshes.BuildCaliper(d.WheelRadius);
        var caliperRenderer = caliper.SceneObject.AddComponent<MeshRenderer>();
        caliperRenderer.SharedMaterial = new Material("Caliper", new Color(0.6f, 0.08f, 0.05f));
        caliperRenderer.CastShadows = false; // inside the wheel's shadow
        w.WheelHub = hub;
        return w;
    }

    private static EngineConfig BuildEngine(CarDescription d)
    {
        var pts = d.TorqueCurve;
        var keys = new (float, float)[pts.Length];
        for (int i = 0; i < pts.Length; i++) keys[i] = (pts[i].Krpm, pts[i].Factor);
        return new EngineConfig
        {
            MaxMotorTorque = d.MaxTorque,
            MotorTorqueFromRpmCurve = Curve.Smooth(keys),
            MinRPM = d.MinRpm,
            MaxRPM = d.MaxRpm,
            CutOffRPM = d.CutOffRpm,
            TargetCutOffRPM = d.TargetCutOffRpm,
            RPMToNextGear = d.UpshiftRpm,
            RPMToPrevGearDiff = 500f,
            EnableTurbo = d.Turbo,
            TurboAdditionalTorque = d.TurboTorque,
            EnableBoost = d.Boost,
            BoostAmount = d.BoostSeconds,
            BoostAdditionalPower = d.BoostPower,
        };
    }

    private static SteerConfig BuildSteer(CarDescription d) => new()
    {
        MaxSteerAngle = d.MaxSteerAngle,
        EnableSteerLimit = true,
        SteerLimitCurve = Curve.Smooth((0f, 1f), (5f, 0.9f), (15f, 0.55f), (30f, 0.3f), (50f, 0.18f), (80f, 0.12f)),
        SteerChangeSpeedToVelocity = Curve.Smooth((0f, 90f), (15f, 150f), (45f, 300f)),
        SteerChangeSpeedFromVelocity = Curve.Smooth((0f, 45f), (20f, 90f), (60f, 180f)),
        MaxVelocityAngleForHelp = 120f,
        MinSpeedForHelp = 1.5f,
        HelpDriftIntensity = d.HelpDriftIntensity,
        HandBrakeAngularHelpCurve = Curve.Smooth((-4f, 0f), (-2f, 1f), (0f, 2.5f), (1f, 1.5f), (2.5f, 0f)),
        DriftResistanceCurve = Curve.Smooth((-2f, 0f), (0f, 0.5f), (1f, 2f), (2.5f, 4f)),
        MaxSpeedForMaxAngularHelp = 20f,
        DriftLimitAngle = d.DriftLimitAngle,
        ABS = d.Abs,
        TCS = d.Tcs,
    };
}
