/*
 * Runs closed-loop driving tests on a simulated car and prints the measured figures, either as a
 * table or, in the tuning modes, for one car with altered brake values. Run picks the mode; each
 * measurement calls Setup for its own host, map and car, then repeats one cycle until a stop
 * condition: write the Pedals, step the host, read the car's state. The car holds the same Pedals
 * object, so a pedal value has to be written before the step it should act on. CarTrace borrows
 * Setup and FullThrottleStep to print a time series instead of a result.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Bench;

/// <summary>
/// The physics sanity table of the fleet, measured headless on the test map: 0–100 km/h, top speed,
/// 100–0 km/h with ABS, the largest steady lateral acceleration on a 40 m circle and the turning
/// radius at full lock (path of the outer front wheel). Every car is driven through its control
/// interface only; a manual car is shifted up by the driver near its limiter.
/// </summary>
[Scenario("sanity", "physics sanity table of the cars: 0-100, top speed, 100-0, lateral g, turning radius")]
public static class CarSanity
{
    /// <summary>A driver's pedals and wheel, set directly.</summary>
    public sealed class Pedals : ICarControl
    {
        /// <summary>
        /// Values persist from step to step, so a driver loop has to release a pedal itself.
        /// HandBrake, Boost and Pitch are left at their defaults by the tests here.
        /// </summary>
        public float Acceleration { get; set; }
        public float BrakeReverse { get; set; }
        public float Horizontal { get; set; }
        public float Pitch { get; set; }
        public bool HandBrake { get; set; }
        public bool Boost { get; set; }
    }

    /// <summary>
    /// 50 steps make one simulated second; the step counts below rely on it (50 to settle = 1 s,
    /// 100 samples = 2 s, 1000 braking steps = 20 s).
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// Switched on by the "brake" and "lat" modes of Run and left on; Brake and Lateral then print
    /// their state while they drive.
    /// </summary>
    public static bool Verbose;
    public static int VerboseEvery = 5;

    public static int Run(string[] args)
    {
        // A car name. The table uses it as a filter, while the sweep, brake and lat modes take the
        // hatchback for anything but "coupe".
        var only = args.Length > 0 ? args[0] : null;
        if (args.Length > 1 && args[1] == "sweep")
        {
            var b = only == "coupe" ? Cars.Coupe : Cars.Hatchback;
            // brake speed, front torque, rear share and forward peak from the command line: lists separated by commas
            static float[] List(string[] a, int i, float def) => a.Length > i ? Array.ConvertAll(a[i].Split(','), x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)) : new[] { def };
            // The four lists are combined in full, and each combination is a complete braking run:
            // two speeds and three torques make six runs. A list left out collapses to the car's
            // own value.
            foreach (float bs in List(args, 2, b.BrakeSpeed))
            foreach (float fb in List(args, 3, b.FrontBrakeTorque))
            foreach (float rs in List(args, 4, b.RearBrakeTorque / b.FrontBrakeTorque))
            foreach (float pk in List(args, 5, b.ForwardFriction.ExtremumValue))
            {
                // The rear torque is given as a share of the front, so changing the front alone
                // keeps the balance: front 1500 with share 0.4 gives 600 at the rear. The with
                // expressions leave the fleet's description unchanged.
                var d = b with { BrakeSpeed = bs, FrontBrakeTorque = fb, RearBrakeTorque = fb * rs,
                    ForwardFriction = b.ForwardFriction with { ExtremumValue = pk } };
                Console.WriteLine($"speed {bs,5} front {fb,6} rear share {rs:F2} peak {pk:F2}: {Brake(d):F1} m");
            }
            return 0;
        }
        if (args.Length > 1 && args[1] == "brake")
        {
            Verbose = true;
            var b = only == "coupe" ? Cars.Coupe : Cars.Hatchback;
            float F(int i, float def) => args.Length > i ? float.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture) : def;
            // Argument 2 is the print interval in steps here, so brake speed, front torque and
            // rear share sit one place later than in the sweep.
            VerboseEvery = (int)F(2, 5f);
            float fb = F(4, b.FrontBrakeTorque);
            var d = b with { BrakeSpeed = F(3, b.BrakeSpeed), FrontBrakeTorque = fb, RearBrakeTorque = fb * F(5, b.RearBrakeTorque / b.FrontBrakeTorque) };
            Console.WriteLine(Brake(d));
            return 0;
        }
        if (args.Length > 1 && args[1] == "lat") { Verbose = true; Console.WriteLine(Lateral(only == "coupe" ? Cars.Coupe : Cars.Hatchback)); return 0; }
        Console.WriteLine($"{"car",-10} {"0-100 s",8} {"top km/h",9} {"100-0 m",8} {"lat g",6} {"turn m",7}");
        foreach (var (name, d) in new[] { ("hatchback", Cars.Hatchback), ("coupe", Cars.Coupe) })
        {
            if (only is not null && only != name) continue;
            float acc = Accelerate(d, out float top);
            float brake = Brake(d);
            float lat = Lateral(d);
            float turn = TurningRadius(d);
            Console.WriteLine($"{name,-10} {acc,8:F2} {top,9:F1} {brake,8:F1} {lat,6:F2} {turn,7:F2}");
        }
        return 0;
    }

    /// <summary>A fresh engine with the content and the test map, and one car on it.</summary>
    public static (HeadlessHost Host, CarController Car, Pedals Pedals) Setup(CarDescription d, Vector3 position, float yaw = 0f)
    {
        // Ownership passes to the caller, which disposes the host after its run.
        var host = new HeadlessHost();
        GameContent.Register();
        Log.ToConsole = false;
        EngineObject.Instantiate(Resources.Load<SceneObject>(TestMap.Path)!);
        var template = CarBuilder.Build(d);
        var obj = EngineObject.Instantiate(template, position, Quat.Euler(0f, yaw, 0f));
        var car = obj.GetComponent<CarController>()!;
        var p = new Pedals();
        car.CarControl = p;
        // One simulated second with untouched pedals, so the drop from the spawn height does not
        // enter the measurement.
        host.Step(50, Dt); // settle on the springs
        return (host, car, p);
    }

    /// <summary>Full throttle from rest with the engine off; the manual box is shifted near the limiter.</summary>
    public static void FullThrottleStep(CarController car, Pedals p)
    {
        p.Acceleration = 1f;
        KeepLane(car, p);
        // The InChangeGear test keeps a second shift from being requested while one is running.
        // Gears count from 1 to GearsRatio.Length, so with five ratios the last upshift is from 4
        // to 5.
        if (!car.Gearbox.AutomaticGearBox && car.EngineIsOn && !car.InChangeGear)
        {
            if (car.CurrentGear == 0) car.NextGear();
            else if (car.EngineRPM > car.Engine.RPMToNextGear && car.CurrentGear < car.Gearbox.GearsRatio.Length) car.NextGear();
        }
    }

    /// <summary>Steers along the runway's centre line (x = 0, heading +z).</summary>
    public static void KeepLane(CarController car, Pedals p)
    {
        var f = car.Transform.Forward;
        // Zero along +z and positive towards +x, the same sign as a positive yaw rate and a
        // positive steering input.
        float heading = MathF.Atan2(f.X, f.Z);
        float x = car.Transform.Position.X;
        // The floor of 5 m/s avoids a division by zero at rest and limits the offset correction at
        // a crawl.
        float v = MathF.Max(car.CurrentSpeed, 5f);
        // Heading and offset pull the car back to the line, and the yaw rate term damps the swing.
        // Two metres to the right at 10 m/s with no heading error gives -0.3 * 2 / 10 = -0.06, a
        // slight left.
        p.Horizontal = Math.Clamp(-3f * heading - 0.3f * x / v - 0.5f * car.RB.AngularVelocity.Y, -1f, 1f);
    }

    /// <summary>Seconds from 0 to 100 km/h (from the first wheel movement) and the top speed.</summary>
    public static float Accelerate(CarDescription d, out float top)
    {
        var (host, car, p) = Setup(d, new Vector3(0f, 0.05f, -90f));
        using (host)
        {
            // NaN means "not reached yet". A car that never gets to 100 km/h therefore returns
            // NaN.
            float t = 0f, t100 = float.NaN, moveT = float.NaN;
            float best = 0f, bestAt = 0f;
            while (t < 200f)
            {
                FullThrottleStep(car, p);
                host.Step(1, Dt);
                t += Dt;
                float kmh = car.CurrentSpeed * 3.6f;
                // The clock starts once the car exceeds 0.1 m/s, which leaves out the time the
                // engine needs to start. It must be set before the next line subtracts it.
                if (float.IsNaN(moveT) && car.CurrentSpeed > 0.1f) moveT = t;
                if (float.IsNaN(t100) && kmh >= 100f) t100 = t - moveT;
                // Only a gain above 0.1 km/h counts as progress; otherwise tiny fluctuations would
                // keep restarting the 8 s wait below.
                if (kmh > best + 0.1f) { best = kmh; bestAt = t; }
                if (t - bestAt > 8f) break; // no gain for 8 s: top speed
                if (car.Transform.Position.Z > TestMap.RunwayEnd - 50f) break;
            }
            top = best;
            return t100;
        }
    }

    /// <summary>Metres from 100 km/h to a stop with full brakes.</summary>
    public static float Brake(CarDescription d)
    {
        var (host, car, p) = Setup(d, new Vector3(0f, 0.05f, -90f));
        using (host)
        {
            float t = 0f;
            // Ends on the first step at or above 100 km/h, or after 60 s with whatever speed the
            // car has by then.
            while (car.CurrentSpeed * 3.6f < 100f && t < 60f) { FullThrottleStep(car, p); host.Step(1, Dt); t += Dt; }
            // FullThrottleStep left the throttle at 1, so it has to be released by hand.
            p.Acceleration = 0f;
            p.BrakeReverse = 1f;
            var start = car.Transform.Position;
            float prev = car.CurrentSpeed;
            for (int i = 0; i < 1000; i++)
            {
                KeepLane(car, p);
                host.Step(1, Dt);
                if (Verbose && i % VerboseEvery == 0)
                {
                    var w = car.Wheels;
                    Console.WriteLine($"{i * Dt,5:F2} v {car.CurrentSpeed * 3.6f,6:F1} g {car.CurrentGear} abs {car.ABSIsActive} bt {w[0].PhysicsWheel.BrakeTorque,5:F0}/{w[2].PhysicsWheel.BrakeTorque,5:F0} fs {w[0].ForwardSlipNormalized:F2}/{w[1].ForwardSlipNormalized:F2}/{w[2].ForwardSlipNormalized:F2}/{w[3].ForwardSlipNormalized:F2} rpm {w[0].RPM,5:F0}/{w[2].RPM,5:F0} acc {car.CurrentAcceleration:F2} br {car.CurrentBrake:F2} load {w[0].GetHit.Force:F0}/{w[2].GetHit.Force:F0}");
                }
                // The brake pedal doubles as reverse, so the run also ends when the car rolls
                // backwards or gains more than 0.5 m/s within one step; otherwise the way back
                // would alter the distance.
                if (car.CurrentSpeed < 0.05f || car.VehicleDirection < 0 || car.CurrentSpeed > prev + 0.5f) break;
                prev = car.CurrentSpeed;
            }
            // Straight line between the two points, not the path driven; KeepLane keeps the two
            // close.
            return Vector3.Distance(start, car.Transform.Position);
        }
    }

    /// <summary>The largest lateral acceleration (g) held for 2 s while following a 40 m circle with
    /// slowly rising speed.</summary>
    public static float Lateral(CarDescription d)
    {
        const float radius = 40f;
        var centre = new Vector3(-120f, 0f, 0f);
        // start on the circle's bottom, heading +x (counter-clockwise seen from above is a left turn)
        var (host, car, p) = Setup(d, centre + new Vector3(0f, 0.05f, -radius), 90f);
        using (host)
        {
            float target = 5f, best = 0f;
            float window = 0f; int n = 0;
            float t = 0f;
            float iErr = 0f, iRad = 0f;
            while (t < 240f)
            {
                var pos = car.Transform.Position;
                var rel = pos - centre; rel.Y = 0f;
                // Taken before the step, while the speed and yaw rate sampled below are read after
                // it.
                float r = rel.Length();
                // desired heading: tangent of a counter-clockwise circle (left turn), seen from above
                var tangent = Vector3.Normalize(new Vector3(-rel.Z, 0f, rel.X));
                var fwd = car.Transform.Forward; fwd.Y = 0f; fwd = Vector3.Normalize(fwd);
                // Signed angle from the car's heading to the tangent, in -π to π; positive asks
                // for a right turn.
                float headingErr = MathF.Atan2(Vector3.Cross(fwd, tangent).Y, Vector3.Dot(fwd, tangent));
                float radialErr = r - radius; // positive: outside the circle, steer more left
                float yawRate = car.RB.AngularVelocity.Y;
                // A left turn has a negative yaw rate: 10 m/s on the 40 m circle wants -0.25
                // rad/s.
                float wantYaw = -car.CurrentSpeed / radius;
                // Removes the lasting offset that the proportional term alone would leave. The
                // limit of 20 caps its share of the steering at 0.05 * 20 = 1, one full lock.
                iRad = Math.Clamp(iRad + radialErr * Dt, -20f, 20f);
                float steer = -0.15f * radialErr - 0.05f * iRad + 1.5f * headingErr + 0.8f * (wantYaw - yawRate);
                p.Horizontal = Math.Clamp(steer, -1f, 1f);
                float err = target - car.CurrentSpeed;
                // The limit caps the integral's share of the throttle at 0.1 * 5 = 0.5, so a long
                // lag behind the target cannot build up without bound.
                iErr = Math.Clamp(iErr + err * Dt, -5f, 5f);
                float thr = 0.3f * err + 0.1f * iErr;
                p.Acceleration = Math.Clamp(thr, 0f, 1f);
                p.BrakeReverse = 0f;
                if (!car.Gearbox.AutomaticGearBox && car.EngineIsOn && !car.InChangeGear)
                {
                    if (car.CurrentGear == 0) car.NextGear();
                    else if (car.EngineRPM > car.Engine.RPMToNextGear && car.CurrentGear < car.Gearbox.GearsRatio.Length) car.NextGear();
                    else if (car.CurrentGear > 1 && car.EngineRPM < 2500f) car.PrevGear();
                }
                host.Step(1, Dt);
                t += Dt;
                // Gains 0.1 m/s per second, from 5 to 29 m/s over the 240 s, slow enough to treat
                // each 2 s window as steady.
                target += 0.1f * Dt;
                if (Verbose && ((int)(t / Dt)) % 100 == 0)
                    Console.WriteLine($"t {t,6:F1} want {target,5:F1} v {car.CurrentSpeed,5:F1} r {r,5:F1} lat {MathF.Abs(car.CurrentSpeed * car.RB.AngularVelocity.Y) / 9.81f:F2} steer {p.Horizontal,5:F2} ang {car.SteerAngle,5:F1} va {car.VelocityAngle,5:F1} ss {car.Wheels[0].SidewaysSlipNormalized:F2}/{car.Wheels[1].SidewaysSlipNormalized:F2}/{car.Wheels[2].SidewaysSlipNormalized:F2}/{car.Wheels[3].SidewaysSlipNormalized:F2} g {car.CurrentGear} thr {p.Acceleration:F2}");
                if (t > 10f)
                {
                    // Speed times yaw rate: 15 m/s at 0.375 rad/s is 5.6 m/s², or 0.57 g.
                    float lat = MathF.Abs(car.CurrentSpeed * car.RB.AngularVelocity.Y) / 9.81f;
                    // Leaving the 3 m band discards the window, so the 100 samples averaged below
                    // are consecutive.
                    if (MathF.Abs(radialErr) < 3f) { window += lat; n++; }
                    else { window = 0f; n = 0; }
                    if (n >= 100) { best = MathF.Max(best, window / n); window = 0f; n = 0; }
                    // More than 10 m off the circle means the car no longer follows it, and the
                    // best window so far stands.
                    if (MathF.Abs(radialErr) > 10f) break;
                }
            }
            return best;
        }
    }

    /// <summary>Radius (m) of the path of the outer front wheel at full lock and walking pace.</summary>
    public static float TurningRadius(CarDescription d)
    {
        var (host, car, p) = Setup(d, new Vector3(-120f, 0.05f, 0f));
        using (host)
        {
            var outer = car.Wheels[1]; // front right is outside a left turn
            float t = 0f;
            p.Horizontal = -1f;
            // Inverted extremes, so the first sample sets both ends of each range.
            float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
            while (t < 40f)
            {
                if (!car.Gearbox.AutomaticGearBox && car.EngineIsOn && car.CurrentGear == 0 && !car.InChangeGear) car.NextGear();
                // hold about 2 m/s
                p.Acceleration = car.CurrentSpeed < 2f ? 0.25f : 0f;
                // Between 2 and 2.6 m/s the car coasts, which keeps throttle and brake from
                // alternating.
                p.BrakeReverse = car.CurrentSpeed > 2.6f ? 0.2f : 0f;
                // Comes after the speed control because it overrides it: the throttle is what gets
                // the engine started here.
                if (!car.EngineIsOn) p.Acceleration = 1f;
                host.Step(1, Dt);
                t += Dt;
                // Skips the run-in to a steady circle. The box needs a whole lap: the remaining 25
                // s at 2 m/s cover 50 m, enough for a radius of about 8 m.
                if (t > 15f)
                {
                    var w = outer.Position;
                    minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
                    minZ = MathF.Min(minZ, w.Z); maxZ = MathF.Max(maxZ, w.Z);
                }
            }
            // Width and depth of the box are both diameters, so a quarter of their sum is the mean
            // radius: (10.4 + 10.6) * 0.25 = 5.25 m.
            return ((maxX - minX) + (maxZ - minZ)) * 0.25f;
        }
    }
}

/// <summary>
/// Drives one car at full throttle for a set time, 30 s by default, and prints its state twice per
/// simulated second, with CarSanity supplying the world and the driver.
/// </summary>
[Scenario("trace", "trace of a full-throttle run: time, speed, gear, rpm, wheel rpm, slips")]
public static class CarTrace
{
    public static int Run(string[] args)
    {
        var d = args.Length > 0 && args[0] == "coupe" ? Cars.Coupe : Cars.Hatchback;
        float seconds = args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30f;
        var (host, car, p) = CarSanity.Setup(d, new Vector3(0f, 0.05f, -90f));
        using (host)
        {
            var w = car.Wheels;
            Console.WriteLine($"y after settle {car.Transform.Position.Y:F3} grounded {w[0].IsGrounded}{w[1].IsGrounded}{w[2].IsGrounded}{w[3].IsGrounded} susp {w[0].SuspensionPos:F2}");
            float t = 0f;
            int k = 0;
            while (t < seconds)
            {
                CarSanity.FullThrottleStep(car, p);
                // Same step length as CarSanity's Dt, with which Setup settled the car; change
                // them together.
                host.Step(1, 0.02f);
                t += 0.02f;
                // Every 25th step is 0.5 s; the first line appears after the first step, at t =
                // 0.02.
                if (k++ % 25 == 0)
                    Console.WriteLine($"t {t,6:F2} v {car.CurrentSpeed * 3.6f,6:F1} g {car.CurrentGear} rpm {car.EngineRPM,5:F0} wrpm {w[0].RPM,6:F0}/{w[2].RPM,6:F0} fs {w[0].ForwardSlipNormalized,5:F2}/{w[2].ForwardSlipNormalized,5:F2} tq {w[0].PhysicsWheel.MotorTorque,6:F0}/{w[2].PhysicsWheel.MotorTorque,6:F0} tcs {car.TCSMultiplayer:F2} y {car.Transform.Position.Y:F2} x {car.Transform.Position.X:F2} z {car.Transform.Position.Z:F0} yaw {car.Transform.EulerAngles.Y:F2}");
            }
        }
        return 0;
    }
}
