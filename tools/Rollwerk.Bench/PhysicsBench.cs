using System.Diagnostics;
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Bench;

/// <summary>N boxes on a 200 x 200 m triangle-mesh ground (1 m cells, 80,000 triangles): half rest,
/// half are pushed along so they keep sliding. After a warm-up (<c>--warmup=N</c> steps, 1500 by
/// default) it prints the cost of one physics step, the ratio of
/// simulated to wall time and the bytes allocated per step in steady state.</summary>
[Scenario("physics", "boxes resting and sliding on a 200 x 200 m triangle-mesh ground: us per step, bytes per step")]
public static class PhysicsBench
{
    private sealed class Pusher : Behaviour
    {
        public RigidBody Body = null!;
        public Vector3 Force;
        private int _steps;
        // Back and forth every 2 s, so that a slider never reaches its neighbours.
        protected internal override void OnPhysicsStep() => Body.AddForce((_steps++ / 100) % 2 == 0 ? Force : -Force);
    }

    public static int Run(string[] args)
    {
        int warmup = 1500;
        var counts = new List<int>();
        foreach (var a in args)
        {
            if (a.StartsWith("--warmup=", StringComparison.Ordinal)) warmup = int.Parse(a["--warmup=".Length..]);
            else counts.Add(int.Parse(a));
        }
        if (counts.Count == 0) counts.AddRange([1, 12, 100, 200]);
        Console.WriteLine($"warm-up {warmup} steps, then 400 measured steps");
        Console.WriteLine("bodies  us/step  us/body  sim/wall  bytes/step  (in solver)  awake");
        foreach (int n in counts) RunOne(n, warmup);
        return 0;
    }

    private static Mesh Ground(int size)
    {
        int k = size + 1;
        var v = new Vector3[k * k];
        for (int j = 0; j < k; j++) for (int i = 0; i < k; i++) v[j * k + i] = new Vector3(i - size / 2f, 0.3f * MathF.Sin(i * 0.21f) * MathF.Cos(j * 0.17f), j - size / 2f);
        var t = new int[size * size * 6];
        int w = 0;
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                int a = j * k + i, b = a + 1, c = a + k, d = c + 1;
                t[w++] = a; t[w++] = c; t[w++] = b; t[w++] = b; t[w++] = c; t[w++] = d;
            }
        return new Mesh("bench ground") { Vertices = v, Triangles = t };
    }

    private static void RunOne(int n, int warmup)
    {
        using var host = new HeadlessHost();
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshCollider>().SharedMesh = Ground(200);
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        float spacing = 180f / MathF.Max(1, side);
        for (int b = 0; b < n; b++)
        {
            var o = new SceneObject("Box" + b);
            o.Transform.Position = new Vector3(-90 + (b % side + 0.5f) * spacing, 1.5f, -90 + (b / side + 0.5f) * spacing);
            o.AddComponent<BoxCollider>().Size = new Vector3(4.5f, 1.4f, 2f);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 1200f;
            if (b % 2 == 1)
            {
                var p = o.AddComponent<Pusher>();
                p.Body = rb;
                p.Force = new Vector3(1200f * 9.81f * 0.75f, 0, 0); // above sliding friction
            }
        }
        var sys = EngineLoop.GetSystem<PhysicsSystem>()!;
        host.Step(warmup, 0.02f); // settle, let the JIT reach its optimised code and the pools their size
        const int steps = 400;
        var sw = new Stopwatch(); // created before the byte count starts: it is the bench's, not the step's
        long world0 = sys.WorldStepBytes;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.Step(steps, 0.02f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / steps;
        int awake = 0;
        foreach (var rb in SceneObject.FindAllOfType<RigidBody>()) if (!rb.IsSleeping) awake++;
        double worldBytes = (sys.WorldStepBytes - world0) / (double)steps;
        Console.WriteLine($"{n,6}  {us,7:F1}  {us / n,7:F2}  {0.02e6 / us,8:F1}  {bytes / (double)steps,10:F1}  {worldBytes,10:F1}  {awake,5}");
    }
}
