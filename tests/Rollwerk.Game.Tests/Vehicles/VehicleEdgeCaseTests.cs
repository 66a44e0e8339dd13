using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Game.Tests.Vehicles;

/// <summary>Corner cases of the vehicle body, the engine start, the gearbox, the steering and the
/// surface grip that the behaviour tests beside this file do not reach.</summary>
public class VehicleEdgeCaseTests
{
    private static (CarController Car, TestControl Control) Coupe(VehicleFixture f, bool automatic, Action<CarController>? edit = null) =>
        f.FlatTorqueCoupe(automatic, edit);

    // ------------------------------------------------------------------ vehicle body: views

    /// <summary>A bare vehicle body whose children carry box renderers of the given sizes, in this
    /// order; <paramref name="authoredView"/> (an index into them) is put into the views before creation.</summary>
    private static (VehicleController Vehicle, MeshRenderer[] Renderers) BodyWithBoxes(int? authoredView, params Vector3[] sizes)
    {
        SceneObject template;
        using (EngineLoop.TemplateScope())
        {
            template = new SceneObject("Box car");
            template.AddComponent<RigidBody>();
            var com = new SceneObject("COM", template.Transform);
            var parts = new MeshRenderer[sizes.Length];
            for (int i = 0; i < sizes.Length; i++)
            {
                var part = new SceneObject("Part " + i, template.Transform);
                part.Transform.LocalPosition = new Vector3(3f * i, 1f, 0f);
                part.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(sizes[i]);
                parts[i] = part.AddComponent<MeshRenderer>();
            }
            var v = template.AddComponent<VehicleController>();
            v.COM = com.Transform;
            if (authoredView is { } a) v.BaseViews = new[] { parts[a] };
        }
        var vehicle = EngineObject.Instantiate(template).GetComponent<VehicleController>()!;
        var renderers = new MeshRenderer[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
            renderers[i] = vehicle.Transform.Find("Part " + i)!.SceneObject.GetComponent<MeshRenderer>()!;
        return (vehicle, renderers);
    }

    [Fact]
    public void OfTwoEquallyLargeRenderersTheFirstBecomesTheView()
    {
        using var f = new VehicleFixture();
        // Box diagonals 2, 3 and 3 m (squared 4, 9 and 9 exactly).
        var (vehicle, r) = BodyWithBoxes(null, new(2f / 3f, 4f / 3f, 4f / 3f), new(1f, 2f, 2f), new(2f, 2f, 1f));
        Assert.Equal(9f, r[1].Bounds.Size.LengthSquared());
        Assert.Equal(9f, r[2].Bounds.Size.LengthSquared());
        Assert.Single(vehicle.BaseViews);
        Assert.Same(r[1], vehicle.BaseViews[0]);
        // The body box still encloses every renderer: x from −1/3 (the first box) to 7 (the last).
        Assert.Equal(7f + 1f / 3f, vehicle.Bounds.Size.X, 4);
        Assert.Equal(2f, vehicle.Bounds.Size.Y, 4);
    }

    [Fact]
    public void AuthoredViewsStayAsAuthored()
    {
        using var f = new VehicleFixture();
        var (vehicle, r) = BodyWithBoxes(0, new(2f / 3f, 4f / 3f, 4f / 3f), new(1f, 2f, 2f));
        Assert.Single(vehicle.BaseViews);
        Assert.Same(r[0], vehicle.BaseViews[0]);
    }

    [Fact]
    public void VisibilityWaitsHalfASecondAfterStartAndIsCheckedAtMostTwiceASecond()
    {
        using var f = new VehicleFixture();
        f.Floor();
        var (car, _) = f.Car(Cars.Hatchback, new Vector3(0f, 0.05f, 0f));
        var camObject = new SceneObject("Camera");
        camObject.Transform.Position = new Vector3(0f, 2f, -12f);
        var cam = camObject.AddComponent<Camera>();
        var body = car.BaseViews[0];
        const float frame = 1f / 60f;

        // The camera sees the body from the first frame on, but the car counts as unseen until 0.5 s.
        f.Host.Step(1, frame);
        int frames = 0;
        while (Time.GameTime < 0.49f)
        {
            Assert.True(body.IsVisible);
            Assert.False(car.VehicleIsVisible, $"visible at {Time.GameTime} s");
            f.Host.Step(1, frame);
            frames++;
        }
        Assert.True(frames > 20);
        while (Time.GameTime < 0.55f) f.Host.Step(1, frame);
        Assert.True(car.VehicleIsVisible);

        // With the camera gone the renderer is unseen at once; the car's answer holds for up to 0.5 s.
        cam.Enabled = false;
        f.Host.Step(1, frame);
        Assert.False(body.IsVisible);
        while (Time.GameTime < 1f)
        {
            Assert.True(car.VehicleIsVisible, $"re-checked early at {Time.GameTime} s");
            f.Host.Step(1, frame);
        }
        while (Time.GameTime < 1.1f) f.Host.Step(1, frame);
        Assert.False(car.VehicleIsVisible);
    }

    // ------------------------------------------------------------------ engine start

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(70f, 0.3f)]
    public void AStartAttemptCatchesWithTheEnginesHealthAsItsChance(float damage, float chance)
    {
        using var f = new VehicleFixture();
        var (car, control) = f.Car(Cars.Hatchback, Vector3.Zero, t => t.StartEngineDellay = 0f);
        car.EngineDamageableObject!.SetDamage(damage);
        Assert.Equal(chance, car.EngineHealth, 5);
        Rng.Seed(20240);
        control.Acceleration = 1f;
        const int attempts = 4000;
        int started = 0, sequences = 0;
        car.OnStartEngineAction += _ => sequences++;
        for (int i = 0; i < attempts; i++)
        {
            car.StopEngine();
            car.EngineStep(0.02f); // with no start delay the whole sequence runs inside this step
            if (car.EngineIsOn) started++;
        }
        Assert.Equal(attempts, sequences);
        Assert.InRange(started / (float)attempts, chance - 0.03f, MathF.Min(1f, chance + 0.03f));
    }

    // ------------------------------------------------------------------ gearbox

    [Fact]
    public void OnlyAnUpshiftMayBackfirePedalSelectionAndDownshiftsNever()
    {
        using var f = new VehicleFixture();
        var (car, control) = Coupe(f, automatic: true, t => t.Engine.ProbabilityBackfire = 1f);
        int backfires = 0;
        car.BackFireAction += () => backfires++;
        control.Acceleration = 1f;
        car.EngineStep(0f);

        // Neutral to first by the pedal: immediate, no shift time, no backfire.
        car.GearboxStep(0.02f);
        Assert.Equal(1, car.CurrentGear);
        Assert.False(car.InChangeGear);
        Assert.Equal(0, backfires);

        // An automatic upshift at 6600 rpm, with grip: backfires at the engine's probability (here 1).
        car.EngineRPM = 6600f;
        car.GearboxStep(0.02f);
        Assert.Equal(2, car.CurrentGear);
        Assert.Equal(1, backfires);

        // A downshift (second to first at 1000 rpm) makes no backfire.
        car.GearChangeTimeLeft = 0f;
        car.EngineRPM = 1000f;
        car.GearboxStep(0.02f);
        Assert.Equal(1, car.CurrentGear);
        Assert.Equal(1, backfires);

        // With the probability at 0 the upshift stays quiet.
        car.Engine.ProbabilityBackfire = 0f;
        car.GearChangeTimeLeft = 0f;
        car.EngineRPM = 6600f;
        car.GearboxStep(0.02f);
        Assert.Equal(2, car.CurrentGear);
        Assert.Equal(1, backfires);
    }

    [Theory]
    [InlineData(true, true, true)]   // the arcade reverse of an automatic local car
    [InlineData(false, true, false)] // a manual car: the accelerator stays the accelerator
    [InlineData(true, false, false)] // a car simulated elsewhere
    public void InReverseOnlyAnAutomaticLocalCarSwapsThePedals(bool automatic, bool local, bool swapped)
    {
        using var f = new VehicleFixture();
        var (car, control) = Coupe(f, automatic);
        car.IsLocalVehicle = local;
        car.CurrentGear = -1;
        control.Acceleration = 1f;
        control.BrakeReverse = 0.25f;
        car.EngineStep(0.02f);
        Assert.Equal(-1, car.CurrentGear);
        Assert.Equal(swapped ? 0.25f : 1f, car.CurrentAcceleration);
        Assert.Equal(swapped ? 1f : 0.25f, car.CurrentBrake);
    }

    // ------------------------------------------------------------------ steering

    private static Vector3 Travel(float angle, float speed) =>
        new Vector3(MathF.Sin(angle * Maths.Deg2Rad), 0f, MathF.Cos(angle * Maths.Deg2Rad)) * speed;

    [Theory]
    [InlineData(10f, 20f, true)]    // forwards: the steering follows the drift angle's change
    [InlineData(170f, 160f, false)] // backwards: no follow, although the angle changes just as much
    public void TheSteeringFollowsTheDriftAngleOnlyWhenMovingForwards(float before, float after, bool follows)
    {
        using var f = new VehicleFixture();
        var (car, control) = Coupe(f, automatic: false, t => t.Steer.MaxSteerAngle = 30f);
        car.CurrentGear = 0; // no drift help: the target angle stays 0 without steering input
        control.Horizontal = 0f;
        car.Transform.Rotation = Quaternion.Identity;
        car.RB.Velocity = Travel(before, 15f);
        car.MeasureBody();
        car.RB.Velocity = Travel(after, 15f);
        car.MeasureBody();
        Assert.Equal(after, car.VelocityAngle, 2);
        Assert.Equal(before, car.PrevVelocityAngle, 2);
        Assert.Equal(follows ? 1 : -1, car.VehicleDirection);

        car.SteeringStep(0.02f);
        float expected = follows ? (after - before) * 30f / 90f : 0f;
        Assert.Equal(expected, car.SteerAngle, 3);
    }

    // ------------------------------------------------------------------ surface grip

    [Fact]
    public void WithoutAConfigForTheDefaultTypeUnmarkedGroundKeepsTheLastStiffness()
    {
        using var f = new VehicleFixture();
        // The scene's ground detection knows sand only; its default type (asphalt) has no configuration.
        var gdObject = new SceneObject("GD");
        gdObject.SetActive(false);
        var gd = gdObject.AddComponent<GroundDetection>();
        var sand = new GroundConfig { GroundType = GroundType.Sand, WheelStiffness = 0.5f };
        gd.Configs = new List<GroundConfig> { sand };
        gdObject.SetActive(true);
        Assert.Equal(GroundType.Asphalt, gd.DefaultGroundType);
        Assert.Null(gd.DefaultGroundConfig);

        f.Floor();
        var car = EngineObject.Instantiate(CarBuilder.Build(Cars.Hatchback), new Vector3(0f, 0.05f, 0f), Quaternion.Identity)
            .GetComponent<CarController>()!;
        // Fresh wheels on the unmarked floor: no configuration and no grip.
        f.Settle(car);
        foreach (var w in car.Wheels)
        {
            Assert.Null(w.CurrentGroundConfig);
            Assert.Equal(0f, w.PhysicsWheel.ForwardFriction.Stiffness);
            Assert.Equal(0f, w.PhysicsWheel.SidewaysFriction.Stiffness);
        }

        // Once on sand, the wheel keeps sand's stiffness on unmarked ground and in the air.
        var wheel = car.Wheels[0];
        var sandObject = new SceneObject("Sand patch");
        var sandCollider = sandObject.AddComponent<BoxCollider>();
        sandObject.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Sand;
        var floor = SceneObject.Find("Floor")!.GetComponent<BoxCollider>()!;
        var onSand = new WheelHit { Point = Vector3.Zero, Normal = Vector3.UnitY, Collider = sandCollider };
        var onFloor = new WheelHit { Point = Vector3.Zero, Normal = Vector3.UnitY, Collider = floor };
        wheel.Step(true, in onSand, 0.02f);
        Assert.Same(sand, wheel.CurrentGroundConfig);
        Assert.Equal(0.5f, wheel.PhysicsWheel.ForwardFriction.Stiffness);
        wheel.Step(true, in onFloor, 0.02f);
        Assert.Null(wheel.CurrentGroundConfig);
        Assert.Equal(0.5f, wheel.PhysicsWheel.ForwardFriction.Stiffness);
        Assert.Equal(0.5f, wheel.PhysicsWheel.SidewaysFriction.Stiffness);
        wheel.Step(false, default, 0.02f);
        Assert.Equal(0.5f, wheel.PhysicsWheel.ForwardFriction.Stiffness);
    }
}
