/*
 * Drives a CarController by hand, mostly through EngineStep with a step of 0.02 s, and compares
 * engine speed, torque, turbo, boost and gear state with worked numbers. A test opens a
 * VehicleFixture, takes a car and its TestControl from it, sets inputs on the control and then
 * steps. Values derived from the body, such as speed, angle and ground contact, are refreshed by
 * calling MeasureBody after a change. Only the start sequence needs frames from the host, because
 * it runs over time.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Game.Tests.Vehicles;

/// <summary>The engine step, driven through the car's control source with fixed wheel readings.</summary>
public class CarEngineTests
{
    private static (CarController Car, TestControl Control) DefaultEngineCar(VehicleFixture f, bool automatic = false, Action<CarController>? edit = null) =>
        f.FlatTorqueCoupe(automatic, edit);

    [Fact]
    public void InNeutralTheEngineRevsFreelyAndFallsBackToIdle()
    {
        using var f = new VehicleFixture();
        var (car, control) = DefaultEngineCar(f);
        car.EngineRPM = 800f;
        control.Acceleration = 1f;
        car.EngineStep(0.02f);
        // With full throttle in neutral the target lies 1000 above the current speed, and one step
        // covers 0.3 of the gap: 800 + 0.3 × 1000 = 1100.
        Assert.Equal(1800f, car.TargetRPM, 3);
        Assert.Equal(1100f, car.EngineRPM, 3);
        Assert.Equal(1f, car.EngineLoad, 5);

        control.Acceleration = 0f;
        car.EngineRPM = 3000f;
        car.EngineStep(0.02f);
        Assert.Equal(700f, car.TargetRPM);
        // Falling is slower than rising: one step covers 0.08 of the gap to idle, 3000 - 184 =
        // 2816.
        Assert.Equal(3000f - 2300f * 0.08f, car.EngineRPM, 2);
        Assert.Equal(0f, car.EngineLoad);
    }

    [Fact]
    public void TheLimiterCutsPullsDownAndSnapsToItsTarget()
    {
        using var f = new VehicleFixture();
        var (car, control) = DefaultEngineCar(f);
        // Backfiring is a matter of chance, so a probability of 1 makes the count below certain.
        car.Engine.ProbabilityBackfire = 1f;
        int backfires = 0;
        car.BackFireAction += () => backfires++;
        car.EngineRPM = 6850f;
        control.Acceleration = 1f;
        car.EngineStep(0.02f);
        Assert.True(car.InRevCut);
        Assert.Equal(1, backfires);

        // With the throttle released the target after the cut is idle, so the limiter is not hit
        // again and the end of the cut can be seen.
        control.Acceleration = 0f;
        float prev = car.EngineRPM;
        for (int i = 0; i < 5; i++)
        {
            car.EngineStep(0.02f);
            Assert.True(car.InRevCut);
            Assert.Equal(Maths.Lerp(prev, 6400f, 0.3f), car.EngineRPM, 2);
            prev = car.EngineRPM;
        }
        // The cut ends: the engine speed snaps to 6400 and follows its idle target from there.
        car.EngineStep(0.02f);
        Assert.False(car.InRevCut);
        // One step on from the snap gives 6400 - 0.08 × 5700 = 5944.
        Assert.Equal(Maths.Lerp(6400f, 700f, 0.08f), car.EngineRPM, 2);
    }

    [Fact]
    public void TurboSpoolsWithEngineSpeedAndDropsDuringAShift()
    {
        using var f = new VehicleFixture();
        var (car, control) = DefaultEngineCar(f, edit: t => t.Engine.EnableTurbo = true);
        // Free revving in neutral from 3000 rpm: one step takes the engine to 3000 + 0.3 × 1000 = 3300,
        // so the turbo target is p = 3300 / 6800 (the default limiter) and the spool rate p × 3.
        control.Acceleration = 1f;
        car.CurrentGear = 0;
        car.EngineRPM = 3000f;
        car.EngineStep(0.02f);
        Assert.Equal(3300f, car.EngineRPM, 1);
        float p = 3300f / 6800f;
        // The pressure starts at 0 and moves towards p by the fraction rate × time. With p about
        // 0.485 that is 0.485 × 1.456 × 0.02, about 0.014.
        Assert.Equal(p * (p * 3f) * 0.02f, car.CurrentTurbo, 4);
        // Held at that speed the pressure settles at p.
        for (int i = 0; i < 300; i++) { car.EngineRPM = 3000f; car.EngineStep(0.02f); }
        Assert.Equal(p, car.CurrentTurbo, 2);

        // During a shift the target is 0 and the pressure drops at rate 10.
        car.GearChangeTimeLeft = 0.3f;
        car.EngineRPM = 3000f;
        car.EngineStep(0.02f);
        Assert.Equal(p * (1f - 0.2f), car.CurrentTurbo, 2);
    }

    [Fact]
    public void BoostRunsOutAndIsNotRefilled()
    {
        using var f = new VehicleFixture();
        var (car, control) = DefaultEngineCar(f, edit: t => { t.Engine.EnableBoost = true; t.Engine.BoostAmount = 2f; });
        control.Boost = true;
        control.Acceleration = 1f;
        float plain;
        car.EngineStep(0.02f);
        Assert.True(car.InBoost);
        float boosted = car.CurrentMotorTorque;
        int steps = 1;
        // BoostAmount is a time in seconds: 2 s at 0.02 s a step is about 100 steps, counting the
        // one above. The limit of 1000 ends the loop if boost never runs out.
        while (car.InBoost && steps < 1000) { car.EngineStep(0.02f); steps++; }
        Assert.InRange(steps * 0.02f, 1.99f, 2.05f);
        Assert.Equal(0f, car.BoostAmount);
        // Throttle and gear are the same as for the boosted reading, so the ratio shows the boost
        // factor alone.
        plain = car.CurrentMotorTorque;
        Assert.Equal(2f, boosted / plain, 3);
        // Releasing and pressing again must not bring back any boost.
        control.Boost = false;
        car.EngineStep(0.02f);
        control.Boost = true;
        car.EngineStep(0.02f);
        Assert.False(car.InBoost);
    }

    /// <summary>
    /// Full torque holds up to 25, half the limit of 50. Above that the factor is (50 - speed) /
    /// 25, so 37.5 gives 0.5, and it stays at 0 beyond the limit.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(25f, 1f)]
    [InlineData(37.5f, 0.5f)]
    [InlineData(50f, 0f)]
    [InlineData(70f, 0f)]
    public void TorqueFadesFromHalfTheSpeedLimitToIt(float speed, float factor)
    {
        using var f = new VehicleFixture();
        var (car, _) = DefaultEngineCar(f, edit: t => t.Engine.SpeedLimit = 50f);
        // The speed limit is in the same unit as the body's velocity, not in the km/h or mph shown
        // to the player.
        car.RB.Velocity = new Vector3(0, 0, speed);
        car.MeasureBody();
        Assert.Equal(factor, car.CurrentMotorTorque, 4);
    }

    [Fact]
    public void BlockedControlsReadAsReleasedAndEngineHealthScalesTheThrottle()
    {
        using var f = new VehicleFixture();
        var (car, control) = DefaultEngineCar(f, edit: t => { t.Engine.EnableBoost = true; });
        control.Acceleration = 1f; control.BrakeReverse = 1f; control.Horizontal = 1f; control.HandBrake = true; control.Boost = true;
        car.BlockControl = true;
        car.EngineStep(0.02f);
        Assert.Equal(0f, car.CurrentAcceleration);
        Assert.Equal(0f, car.CurrentBrake);
        Assert.False(car.InHandBrake);
        Assert.Equal(0f, car.HorizontalControl);
        Assert.False(car.InBoost);

        car.BlockControl = false;
        // The throttle is still held at 1, so the 0.3 below comes from engine health alone after
        // 70 damage.
        car.EngineDamageableObject!.SetDamage(70f);
        car.EngineStep(0.02f);
        Assert.Equal(0.3f, car.CurrentAcceleration, 5);
    }

    [Fact]
    public void TheAcceleratorStartsTheEngineThroughTheStartSequence()
    {
        using var f = new VehicleFixture();
        var (car, control) = f.Car(Cars.Hatchback, Vector3.Zero);
        foreach (var w in car.Wheels) w.Enabled = false;
        // -1 marks that no start has been announced; a throttle of 0.4 must leave it so.
        float announced = -1f;
        car.OnStartEngineAction += d => announced = d;
        Assert.False(car.EngineIsOn);
        control.Acceleration = 0.4f;
        car.EngineStep(0.02f);
        Assert.Equal(-1f, announced);
        control.Acceleration = 1f;
        car.EngineStep(0.02f);
        Assert.Equal(0.5f, announced);
        Assert.False(car.EngineIsOn);
        // 12 frames are 0.2 s, inside the announced 0.5 s: the engine is already turning but not
        // yet on. The 30 frames further down bring the total to 0.7 s, past the delay.
        f.Host.Step(12, 1f / 60f);
        Assert.False(car.EngineIsOn);
        Assert.InRange(car.EngineRPM, 1f, car.MinRPM);
        f.Host.Step(30, 1f / 60f);
        Assert.True(car.EngineIsOn);

        bool stopped = false;
        car.OnStopEngineAction += () => stopped = true;
        car.StopEngine();
        Assert.True(stopped);
        Assert.Equal(0f, car.EngineRPM);
    }

    [Fact]
    public void WithNoStartDelayTheEngineStartsAtOnceAndStartsAgainAfterAStop()
    {
        using var f = new VehicleFixture();
        var (car, control) = f.Car(Cars.Hatchback, Vector3.Zero, t => t.StartEngineDellay = 0f);
        foreach (var w in car.Wheels) w.Enabled = false;
        control.Acceleration = 1f;
        car.EngineStep(0.02f);
        Assert.True(car.EngineIsOn); // the whole sequence ran inside the step
        car.StopEngine();
        Assert.False(car.EngineIsOn);
        // The accelerator is still down from before, so a restart needs no release in between.
        car.EngineStep(0.02f);
        Assert.True(car.EngineIsOn);
    }

    [Fact]
    public void ResetStandsTheCarUpAtIdleInNeutral()
    {
        using var f = new VehicleFixture();
        var (car, _) = DefaultEngineCar(f);
        car.Transform.Rotation = Quat.Euler(0f, 30f, 180f);
        car.RB.Velocity = new Vector3(3, 1, 2);
        car.CurrentGear = 3;
        car.EngineRPM = 5000f;
        var y0 = car.Transform.Position.Y;
        var order = new List<string>();
        // -5 is no gear the test expects, so the 0 checked below proves that the event was raised.
        int gear = -5;
        car.BeforeResetVehicleAction += () => order.Add("before " + car.Transform.Position.Y);
        car.AfterResetVehicleAction += () => order.Add("after " + car.Transform.Position.Y);
        car.OnChangeGearAction += g => gear = g;
        car.ResetVehicle();
        // The first event fires before the car is moved and the second after it has been lifted by
        // 2. The yaw of 30 degrees is kept while the roll of 180 is removed.
        Assert.Equal(new[] { "before " + y0, "after " + (y0 + 2f) }, order);
        Assert.Equal(30f, car.Transform.EulerAngles.Y, 2);
        Assert.Equal(1f, car.Transform.Up.Y, 4);
        Assert.Equal(Vector3.Zero, car.RB.Velocity);
        Assert.Equal(700f, car.EngineRPM);
        Assert.Equal(0, gear);
        Assert.Equal(0, car.CurrentGear);
    }

    [Fact]
    public void ACarWithoutDriveWheelsHasNoTorqueAndSaysSoOnce()
    {
        using var f = new VehicleFixture();
        var (car, control) = DefaultEngineCar(f, edit: t => { foreach (var w in t.Wheels) w.DriveWheel = false; });
        // Counted right after creation, before any step, so the message comes from setting the car
        // up.
        Assert.Equal(1, f.Count(LogLevel.Error, "[Coupe] Car without drive wheels"));
        Assert.Equal(0f, car.MaxMotorTorquePerWheel);
        control.Acceleration = 1f;
        car.CurrentGear = 1;
        car.Step(0.02f);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.PhysicsWheel.MotorTorque));
        // Sharing torque or averaging wheel speed over zero drive wheels could give NaN, which
        // would then stay in the engine speed.
        Assert.False(float.IsNaN(car.EngineRPM));
    }

    [Fact]
    public void VehicleBodyMeasuresDriftAngleDirectionAndSpeedInUnits()
    {
        using var f = new VehicleFixture();
        var (car, _) = DefaultEngineCar(f);
        car.Transform.Rotation = Quaternion.Identity; // exactly square to the axes after settling
        (Vector3 v, float angle, int dir)[] cases =
        {
            (new(0.05f, 0, 0), 0f, 0),
            (new(5f, 0, 0), 90f, -1),
            (new(-5f, 0, 0), -90f, -1),
            (new(0, 0, 0.9f), 0f, 0),
            (new(0, 0, 1f), 0f, 1),
            (new(0, 0, -4f), -180f, -1),
            (new(1f, 0, 1f), 45f, 1),
        };
        foreach (var (v, angle, dir) in cases)
        {
            car.RB.Velocity = v;
            car.MeasureBody();
            Assert.Equal(angle, car.VelocityAngle, 3);
            Assert.Equal(dir, car.VehicleDirection);
        }
        car.RB.Velocity = new Vector3(0, 0, 10);
        car.MeasureBody();
        Assert.Equal(36f, car.SpeedInHour, 4);
        B.GameSettings.EnumMeasurementSystem = MeasurementSystem.Mile;
        // There is no new MeasureBody call, so the unit is applied when SpeedInHour is read: 10 ×
        // 2.236936.
        Assert.Equal(22.36936f, car.SpeedInHour, 4);

        // Standing on the floor; with three wheels dead the fourth alone still counts, a dead one never.
        for (int i = 0; i < 3; i++) car.Wheels[i].SetDamage(1000f);
        car.MeasureBody();
        Assert.True(car.VehicleIsGrounded);
        car.Wheels[3].SetDamage(1000f);
        car.MeasureBody();
        Assert.False(car.VehicleIsGrounded);
    }

    [Fact]
    public void CreationMeasuresTheBodyAndPicksTheLargestRendererAsTheView()
    {
        using var f = new VehicleFixture();
        var (car, _) = f.Car(Cars.Hatchback, new Vector3(3, 0, 4));
        Assert.Single(car.BaseViews);
        Assert.Equal("Body", car.BaseViews[0].SceneObject.Name);
        // The measured size must match the car's length to within 0.05.
        Assert.InRange(car.Size, Cars.Hatchback.Length - 0.05f, Cars.Hatchback.Length + 0.05f);
        var ai = car.Transform.Find("Collider for AI detection")!;
        var box = ai.SceneObject.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        // The trigger box has the same size as the measured bounds, so a change to how the body is
        // measured also changes what the AI detects.
        Assert.Equal(car.Bounds.Size, box.Size);
        Assert.Equal(car.COM!.LocalPosition, car.RB.CenterOfMass);

        // This car has no damage controller, so restoring it logs one error and does not throw.
        car.RestoreVehicle();
        Assert.Equal(1, f.Count(LogLevel.Error, "VehicleDamageController component not found"));
    }
}
