using System.Diagnostics;
using Rollwerk.Engine;

namespace Rollwerk.Bench;

/// <summary>
/// The engine loop's own cost: a headless scene of 1,000 behaviours, each with a frame and a physics
/// hook doing a little arithmetic (one in ten also with a timed routine), stepped at 60 frames per second (50 physics steps per second).
/// Prints the time per frame, the same work called directly without the engine as a ratio, and the
/// bytes the loop allocates per frame in steady state (the goal is 0).
/// </summary>
[Scenario("core", "1,000 behaviours with frame and physics hooks: cost and allocation per frame")]
public static class CoreLoop
{
    private sealed class Spinner : Behaviour
    {
        public float Angle, Speed = 1f;
        public int Steps;

        protected internal override void OnFrame() => Angle += Speed * Time.DeltaTime;
        protected internal override void OnPhysicsStep() { Steps++; Speed = Speed * 0.999f + 0.001f; }
        public System.Collections.IEnumerator Pulse()
        {
            while (true)
            {
                yield return null;
                yield return Wait.PhysicsStep;
                yield return Wait.EndOfFrame;
            }
        }

        public void Frame(float dt) => Angle += Speed * dt;
        public void Physics() { Steps++; Speed = Speed * 0.999f + 0.001f; }
    }

    public static int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 1000;
        const int warmup = 600, frames = 6000;
        const float dt = 1f / 60f;
        Log.ToConsole = false;

        using var host = new HeadlessHost();
        var spinners = new Spinner[count];
        for (int i = 0; i < count; i++)
        {
            // A few levels of hierarchy, as in a real scene.
            var parent = i % 10 == 0 ? null : spinners[i - i % 10].Transform;
            spinners[i] = new SceneObject($"spinner{i}", parent).AddComponent<Spinner>();
        }
        // One in ten also runs a routine that waits for frames, physics steps and frame ends.
        for (int i = 0; i < count; i += 10) spinners[i].StartRoutine(spinners[i].Pulse());
        host.Step(warmup, dt);
        int stepsBefore = spinners[0].Steps;

        var sw = new Stopwatch();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        sw.Start();
        host.Step(frames, dt);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int gcs = GC.CollectionCount(0) - gc0;
        int physicsSteps = spinners[0].Steps - stepsBefore;

        // The same calls without the engine: a plain loop over the components.
        var direct = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            if (f % 6 != 5) for (int i = 0; i < count; i++) spinners[i].Physics();
            for (int i = 0; i < count; i++) spinners[i].Frame(dt);
        }
        direct.Stop();

        double usPerFrame = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        double directUs = direct.Elapsed.TotalMilliseconds * 1000.0 / frames;
        Console.WriteLine($"core: {count} behaviours ({count / 10} routines), {frames} frames of {dt * 1000:0.##} ms, {physicsSteps} physics steps");
        Console.WriteLine($"  engine loop       {usPerFrame,8:0.0} us/frame");
        Console.WriteLine($"  direct calls      {directUs,8:0.0} us/frame   (engine/direct ratio {usPerFrame / directUs:0.0})");
        Console.WriteLine($"  simulated/wall    {frames * dt / sw.Elapsed.TotalSeconds,8:0} s per s");
        Console.WriteLine($"  allocated         {(double)allocated / frames,8:0.0} B/frame   ({allocated} B in total, {gcs} gen-0 collections)");
        return 0;
    }
}
