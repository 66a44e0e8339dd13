using System.Diagnostics;
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Bench;

/// <summary>
/// Cars driving on the test map: 1, 12, 100 and 200 cars (hatchbacks and coupés alternating, spaced
/// on the skid pad and runway) at part throttle, straight ahead in a grid 13 m × 12 m (so that they do not crash into each other), single-threaded physics. Prints
/// the cost of one physics step per car, the ratio of simulated to wall time and the bytes allocated
/// per step in steady state (goals: 12 cars at 50× real time, 200 cars at real time, 0 B per step).
/// </summary>
[Scenario("cars", "1, 12, 100 and 200 cars driving on the test map: µs per car, sim/wall ratio, bytes per step")]
public static class CarsOnTestMap
{
    private sealed class Cruise : ICarControl
    {
        public float Acceleration { get; set; } = 0.6f;
        public float BrakeReverse => 0f;
        public float Horizontal { get; set; } = 0.15f;
        public float Pitch => 0f;
        public bool HandBrake => false;
        public bool Boost => false;
    }

    public static int Run(string[] args)
    {
        int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 1, 12, 100, 200 };
        Console.WriteLine($"{"cars",5} {"µs/step",10} {"µs/car",9} {"sim/wall",9} {"B/step",8}");
        // Unprinted runs first, so that every printed run sees fully optimised code (the runtime
        // recompiles hot methods in stages; one run was not enough).
        for (int i = 0; i < 3; i++) Measure(12, print: false);
        foreach (int n in counts) Measure(n);
        return 0;
    }

    private static void Measure(int n, bool print = true)
    {
        using var host = new HeadlessHost();
        GameContent.Register();
        Log.ToConsole = false;
        EngineObject.Instantiate(Resources.Load<SceneObject>(TestMap.Path)!);
        var hatch = Resources.Load<SceneObject>(Cars.HatchbackPath)!;
        var coupe = Resources.Load<SceneObject>(Cars.CoupePath)!;
        foreach (var t in new[] { hatch, coupe })
        {
            var c = t.GetComponent<CarController>()!;
            c.StartEngineInAwake = true;
            c.Gearbox.AutomaticGearBox = true;
        }
        for (int i = 0; i < n; i++)
        {
            // A grid on the skid pad and the runway's start, 12 m apart.
            int col = i % 14, row = i / 14;
            var pos = new Vector3(-210f + col * 13f, 0.1f, -90f + row * 12f);
            var car = EngineObject.Instantiate(i % 2 == 0 ? hatch : coupe, pos, Quaternion.Identity).GetComponent<CarController>()!;
            car.CarControl = new Cruise { Horizontal = 0f };
        }
        float dt = Time.FixedDeltaTime;
        host.Step(150, dt);              // settle, start engines, warm up
        // ROLLWERK_BENCH_STEPS sets a longer window (the cars speed up past the wheels' 40 m/s sub-step threshold within a few hundred steps).
        int steps = int.TryParse(Environment.GetEnvironmentVariable("ROLLWERK_BENCH_STEPS"), out int s) && s > 0 ? s : 500;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(steps, dt);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double usStep = sw.Elapsed.TotalMicroseconds / steps;
        double ratio = steps * dt / sw.Elapsed.TotalSeconds;
        if (print) Console.WriteLine($"{n,5} {usStep,10:F1} {usStep / n,9:F2} {ratio,9:F1} {bytes / (double)steps,8:F0}");
        // ROLLWERK_BENCH_CHECKSUM=1 prints a checksum of every car's final pose and velocity, to compare runs bit for bit.
        if (print && Environment.GetEnvironmentVariable("ROLLWERK_BENCH_CHECKSUM") == "1")
        {
            ulong sum = 14695981039346656037UL;
            foreach (var rb in SceneObject.FindAllOfType<RigidBody>())
            {
                var p = rb.Position; var v = rb.Velocity; var q = rb.Rotation;
                foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, v.X, v.Y, v.Z, q.X, q.Y, q.Z, q.W])
                    sum = (sum ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
            Console.WriteLine($"      checksum {sum:x16}");
        }
        Log.ToConsole = true;
    }
}
