/*
 * Drives complete cars through a physics simulation and checks speeds, distances and gear changes
 * against ranges. Drive builds a world with the test map and one car, then lets it stand for a
 * second. Each test then loops: write the pedals and steering into Control, call Step, read the
 * car. Inputs stay as set until overwritten, so KeepLane and ShiftLikeADriver have to run before
 * each Step to react to the latest state. Loops that wait for a speed also have a time limit, so a
 * car that fails to get there ends in a failed assertion and not an endless run.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Game.Tests.Vehicles;

/// <summary>The real car templates driven on the test map through their control interface only (a
/// manual car is shifted by the driver's gear commands).</summary>
public class DrivingTests
{
    /// <summary>
    /// Seconds per simulation step, so 50 steps make one second; the step counts in the loops below
    /// rest on this value.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// One car on the test map with its own world; dispose it after the test, since it owns the
    /// fixture.
    /// </summary>
    private sealed class Drive : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the fixture exists before the map
        /// and the car are instantiated.
        /// </summary>
        public readonly VehicleFixture F = new();
        public readonly CarController Car;
        public readonly TestControl Control = new();

        public Drive(string templatePath, Vector3 position, float yaw = 0f)
        {
            // The map goes in before the car, so there is ground under the car from the first
            // step.
            EngineObject.Instantiate(Resources.Load<SceneObject>(TestMap.Path)!);
            var template = Resources.Load<SceneObject>(templatePath)!;
            Car = EngineObject.Instantiate(template, position, Quat.Euler(0f, yaw, 0f)).GetComponent<CarController>()!;
            Car.CarControl = Control;
            // One second without input lets the car come to rest on its suspension before a test
            // measures anything.
            F.Host.Step(50, Dt);
        }

        public void Step(int n = 1) => F.Host.Step(n, Dt);

        /// <summary>Steers along the runway's centre line (x = 0, heading +z).</summary>
        public void KeepLane()
        {
            // The heading is 0 along +z and grows towards +x, in radians. Each term steers against
            // its own error: heading, sideways offset and yaw rate, the last of which damps
            // weaving.
            var f = Car.Transform.Forward;
            float heading = MathF.Atan2(f.X, f.Z);
            // The floor of 5 m/s avoids dividing by zero at standstill and limits the offset term
            // to 0.06 of steering per metre.
            float v = MathF.Max(Car.CurrentSpeed, 5f);
            // At 20 m/s and 1 m to the right of the line, the offset gives -0.015 and a heading of
            // 0.1 rad gives -0.3, so the car mainly straightens first and drifts back slowly.
            Control.Horizontal = Math.Clamp(-3f * heading - 0.3f * Car.Transform.Position.X / v - 0.5f * Car.RB.AngularVelocity.Y, -1f, 1f);
        }

        /// <summary>The driver of a manual car: first gear to move off, the next gear near the limiter.</summary>
        public void ShiftLikeADriver()
        {
            // Called before each step, so it has to hold back while a change is running or the
            // engine is still off.
            if (!Car.EngineIsOn || Car.InChangeGear) return;
            if (Car.CurrentGear == 0 || Car.EngineRPM > Car.Engine.RPMToNextGear) Car.NextGear();
        }

        public float Kmh => Car.CurrentSpeed * 3.6f;

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// x = 0 is the line KeepLane steers to, and the negative z leaves the runway ahead of a car
    /// heading +z.
    /// </summary>
    private static readonly Vector3 RunwayStart = new(0f, 0.05f, -90f);

    [Fact]
    public void TheAutomaticHatchbackStartsMovesOffShiftsUpAndReachesItsTopSpeed()
    {
        using var d = new Drive(Cars.HatchbackPath, RunwayStart);
        var car = d.Car;
        Assert.False(car.EngineIsOn);
        var gears = new List<int>();
        car.OnChangeGearAction += gears.Add;
        float t = 0f, best = 0f, bestAt = 0f, movedAt = float.NaN;
        // Stops once 10 s pass without a new best; the 200 s limit is checked afterwards, so
        // running out of time fails the test.
        while (t < 200f && t - bestAt < 10f)
        {
            d.Control.Acceleration = 1f;
            d.KeepLane();
            d.Step();
            t += Dt;
            // NaN marks "not moved yet", so just the first step above 0.5 m/s is recorded.
            if (float.IsNaN(movedAt) && car.CurrentSpeed > 0.5f) movedAt = t;
            // Gains are measured from the last recorded best, so slow creeping still adds up to a
            // new one. The recorded value can lie up to 0.5 km/h under the true peak.
            if (d.Kmh > best + 0.5f) { best = d.Kmh; bestAt = t; }
        }
        Assert.True(car.EngineIsOn);
        Assert.InRange(movedAt, 0.4f, 2f); // after the start sequence
        // Up through every gear in order, never down at full throttle.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, gears.ToArray());
        // Top speed held for 10 s without gain: the gearing and drag set it.
        Assert.True(t < 200f);
        Assert.InRange(best, 180f, 196f);
    }

    [Fact]
    public void TheManualCoupeChangesGearOnlyWhenTold()
    {
        using var d = new Drive(Cars.CoupePath, RunwayStart);
        var car = d.Car;
        d.Control.Acceleration = 1f;
        // Three seconds at full throttle, which covers the start sequence and leaves time to rev.
        for (int i = 0; i < 150; i++) { d.KeepLane(); d.Step(); }
        // Engine running and revving, but in neutral the car does not move.
        Assert.True(car.EngineIsOn);
        Assert.Equal(0, car.CurrentGear);
        Assert.True(car.EngineRPM > 3000f);
        Assert.True(car.CurrentSpeed < 0.5f);

        car.NextGear();
        Assert.Equal(1, car.CurrentGear);
        float maxRpm = 0f;
        // The highest reading is kept because the engine speed at the last step may lie below the
        // cut-off.
        for (int i = 0; i < 400; i++) { d.KeepLane(); d.Step(); maxRpm = MathF.Max(maxRpm, car.EngineRPM); }
        // 8 s at full throttle in first: on the limiter, still in first.
        Assert.Equal(1, car.CurrentGear);
        Assert.True(maxRpm >= car.Engine.CutOffRPM);
        Assert.True(car.CurrentSpeed > 10f);

        car.NextGear();
        for (int i = 0; i < 100; i++) { d.KeepLane(); d.Step(); }
        Assert.Equal(2, car.CurrentGear);
    }

    [Theory]
    [InlineData(Cars.HatchbackPath, 36f, 42f)]
    [InlineData(Cars.CoupePath, 33f, 38f)]
    public void FullBrakesFrom100StopTheCarWithinItsClassDistanceAndAbsKeepsTheFrontWheelsTurning(string path, float minMetres, float maxMetres)
    {
        using var d = new Drive(path, RunwayStart);
        var car = d.Car;
        float t = 0f;
        // The shift helper matters for the coupe, which would otherwise stay in neutral and run
        // into the 30 s limit.
        while (d.Kmh < 100f && t < 30f) { d.Control.Acceleration = 1f; d.ShiftLikeADriver(); d.KeepLane(); d.Step(); t += Dt; }
        Assert.True(d.Kmh >= 100f);

        d.Control.Acceleration = 0f;
        d.Control.BrakeReverse = 1f;
        var start = car.Transform.Position;
        int steps = 0, frontTurning = 0, absSteps = 0;
        while (car.CurrentSpeed > 0.3f && steps < 400)
        {
            d.KeepLane();
            d.Step();
            steps++;
            // Slow steps are left out of both counts but remain in steps. Stopping from 100 km/h
            // in 39 m takes about 140 steps, of which some 14 fall below 3 m/s, so the 80 %
            // demanded below leaves room for them.
            if (car.CurrentSpeed < 3f) continue;
            if (car.ABSIsActive) absSteps++;
            if (car.Wheels[0].RPM > 10f && car.Wheels[1].RPM > 10f) frontTurning++;
        }
        Assert.True(car.CurrentSpeed <= 0.3f, $"still at {car.CurrentSpeed} m/s");
        Assert.InRange(Vector3.Distance(start, car.Transform.Position), minMetres, maxMetres);
        Assert.True(absSteps > 0);
        // Locked wheels would stand still; with ABS the front wheels turn nearly all the way down.
        Assert.True(frontTurning >= 0.8f * steps, $"front wheels turning in {frontTurning} of {steps} steps");
    }

    [Fact]
    public void OnIceFullThrottleSpinsTheWheelsAndTractionControlCutsTorque()
    {
        var ice = TestMap.PatchCentre("Ice");
        // Starts in line with the ice patch. KeepLane is not used here, as it would steer the car
        // towards x = 0 and away from that line.
        using var d = new Drive(Cars.HatchbackPath, new Vector3(ice.X, 0.05f, -90f));
        var car = d.Car;
        float maxSlip = 0f, minTcs = 1f;
        var iced = GroundDetection.GetGroundConfig(GroundType.Iced);
        bool onIce = false;
        for (int i = 0; i < 300; i++)
        {
            d.Control.Acceleration = 1f;
            d.Step();
            // The extremes are collected over the whole run, because slip and torque cut rise and
            // fall from step to step.
            foreach (var w in car.DrivenWheels) maxSlip = MathF.Max(maxSlip, w.ForwardSlipNormalized);
            minTcs = MathF.Min(minTcs, car.TCSMultiplayer);
            // Compares by reference, so the wheel must hold the very object GetGroundConfig
            // returns. One step on ice is enough to set the flag.
            onIce |= ReferenceEquals(car.Wheels[0].CurrentGroundConfig, iced);
        }
        Assert.True(onIce);
        Assert.True(maxSlip > 1.5f, $"slip {maxSlip}");
        Assert.True(minTcs < 0.5f, $"traction control factor {minTcs}");
        Assert.True(car.CurrentSpeed > 1f); // it still gets going
    }

    [Theory]
    [InlineData(Cars.HatchbackPath, 5f, 6f)]
    [InlineData(Cars.CoupePath, 5.5f, 6.5f)]
    public void AFullLockTurnAtWalkingPaceHasTheTurningRadiusOfItsClass(string path, float min, float max)
    {
        // The turning radius is taken from the extent of the circle the outer front wheel draws,
        // so neither its centre nor the car's heading is needed.
        using var d = new Drive(path, new Vector3(-120f, 0.05f, 0f));
        var car = d.Car;
        var outer = car.Wheels[1]; // front right is outside a left turn
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        d.Control.Horizontal = -1f;
        for (int i = 0; i < 2000; i++)
        {
            if (!car.Gearbox.AutomaticGearBox && car.EngineIsOn && car.CurrentGear == 0) car.NextGear();
            // Full throttle gets the engine started; after that a quarter throttle below 2 m/s and
            // none above it hold walking pace.
            d.Control.Acceleration = !car.EngineIsOn ? 1f : car.CurrentSpeed < 2f ? 0.25f : 0f;
            d.Step();
            // The first 15 s are for starting and reaching a steady circle. The remaining 25 s
            // cover a full lap: a radius of 6 m is 37.7 m round, about 19 s at 2 m/s.
            if (i < 750) continue;
            var w = outer.Position;
            minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
            minZ = MathF.Min(minZ, w.Z); maxZ = MathF.Max(maxZ, w.Z);
        }
        float dx = maxX - minX, dz = maxZ - minZ;
        // An unfinished lap or a wandering circle would give unequal extents and make the radius
        // below meaningless.
        Assert.True(MathF.Abs(dx - dz) < 0.3f, $"not a circle: {dx} × {dz}");
        // Both extents are diameters, so their sum is four radii: 11 m and 11 m give 5.5 m.
        Assert.InRange((dx + dz) * 0.25f, min, max);
    }

    [Fact]
    public void AHandBrakeTurnAt60InTheCoupeStaysControllable()
    {
        using var d = new Drive(Cars.CoupePath, RunwayStart);
        var car = d.Car;
        float t = 0f;
        while (d.Kmh < 60f && t < 20f) { d.Control.Acceleration = 1f; d.ShiftLikeADriver(); d.KeepLane(); d.Step(); t += Dt; }
        Assert.True(d.Kmh >= 60f);

        d.Control.Acceleration = 0f;
        d.Control.Horizontal = 1f;
        d.Control.HandBrake = true;
        float peak = 0f;
        // The hand brake and full right steering last 0.7 s; the peak angle carries over into the
        // recovery loop.
        for (int i = 0; i < 35; i++) { d.Step(); peak = MathF.Max(peak, MathF.Abs(car.VelocityAngle)); }
        d.Control.HandBrake = false;
        d.Control.Horizontal = 0f;
        float settledAt = float.NaN;
        for (int i = 0; i < 150; i++)
        {
            d.Step();
            float a = MathF.Abs(car.VelocityAngle);
            peak = MathF.Max(peak, a);
            // Recovery counts only after the slide has reached 25 degrees, otherwise the small
            // angle before the slide builds up would pass as settled.
            if (float.IsNaN(settledAt) && peak >= 25f && a < 10f) settledAt = i * Dt;
            Assert.True(a <= 120f, $"spun out: {a} degrees");
        }
        Assert.InRange(peak, 25f, 90f);
        Assert.False(float.IsNaN(settledAt), "still sliding after 3 s");
    }

    [Fact]
    public void CoastingTheAutomaticHatchbackShiftsDownOnceTheLowerGearFitsUnderTheShiftPoint()
    {
        using var d = new Drive(Cars.HatchbackPath, RunwayStart);
        var car = d.Car;
        float t = 0f;
        while (d.Kmh < 50f && t < 30f) { d.Control.Acceleration = 1f; d.KeepLane(); d.Step(); t += Dt; }
        Assert.Equal(2, car.CurrentGear);

        // Released: the box goes down to first where first gear at the wheels' speed comes under the
        // upshift point less the downshift margin (about 43 km/h and 5,400 rpm for this car).
        float fits = car.Engine.RPMToNextGear - car.Engine.RPMToPrevGearDiff;
        var shifts = new List<(int Gear, float FirstGearRpm)>();
        // The wheel speed is read inside the event, at the moment of the change. Index 2 is first
        // gear, as the ratio table begins with reverse and neutral.
        car.OnChangeGearAction += g => shifts.Add((g, DrivenWheelRpm(car) * car.GearRatios[2]));
        d.Control.Acceleration = 0f;
        for (int i = 0; i < 500 && car.CurrentGear != 1; i++) { d.KeepLane(); d.Step(); }
        var shift = Assert.Single(shifts);
        Assert.Equal(1, shift.Gear);
        // The narrow window below the limit shows that the change comes soon after first gear
        // fits, neither early nor late.
        Assert.InRange(shift.FirstGearRpm, fits - 150f, fits);
        Assert.InRange(d.Kmh, 40f, 46f);

        // In first the engine follows the wheels below the upshift point, and nothing hunts.
        for (int i = 0; i < 150; i++)
        {
            d.KeepLane();
            d.Step();
            Assert.True(car.EngineRPM < car.Engine.RPMToNextGear, $"{car.EngineRPM} rpm in first");
        }
        // The list still holds one entry after three more seconds, so the box did not shift again.
        Assert.Single(shifts);
        Assert.InRange(car.EngineRPM, DrivenWheelRpm(car) * car.GearRatios[2] - 100f, DrivenWheelRpm(car) * car.GearRatios[2] + 100f);
    }

    /// <summary>
    /// Mean speed of the driven wheels; the car needs at least one, or the division gives NaN.
    /// </summary>
    private static float DrivenWheelRpm(CarController car)
    {
        float sum = 0f;
        foreach (var w in car.DrivenWheels) sum += w.RPM;
        return sum / car.DrivenWheels.Length;
    }
}
