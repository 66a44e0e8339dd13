using System.Diagnostics;
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Bench;

/// <summary>
/// Simulation cost of particles and trails on the CPU: 16 world-space emitters (smoke-like, with
/// size and colour curves) at about 600 live particles each, 400 wheel-style overridden emits per
/// frame, and 8 moving trails, stepped at 60 frames per second. Prints the cost per frame, the
/// simulated seconds per wall second of the effects alone, and the bytes allocated per frame.
/// </summary>
[Scenario("effects", "CPU cost of particle emitters and trails per frame")]
public static class EffectsBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;
        using var host = new HeadlessHost();
        var emitters = new ParticleEmitter[16];
        for (int i = 0; i < emitters.Length; i++)
        {
            var o = new SceneObject($"fx{i}");
            o.Transform.Position = new Vector3(i * 3f, 0.5f, 0f);
            o.Transform.Rotation = Quat.Euler(-90, 0, 0);
            var e = o.AddComponent<ParticleEmitter>();
            e.SimulationSpace = SimulationSpace.World;
            e.RateOverTime = 300f;
            e.StartLifetime = new MinMaxFloat(1.5f, 2.5f);
            e.StartSpeed = new MinMaxFloat(0.5f, 1.5f);
            e.SizeOverLifetime = Curve.Linear(0, 0.5f, 1, 2f);
            e.ColorOverLifetime = ColorGradient.Fade((0f, 0f), (0.1f, 1f), (1f, 0f));
            e.GravityModifier = -0.05f;
            e.Drag = 0.3f;
            e.MaxParticles = 1000;
            emitters[i] = e;
        }
        var trails = new TrailRenderer[8];
        for (int i = 0; i < trails.Length; i++)
        {
            var t = new SceneObject($"trail{i}").AddComponent<TrailRenderer>();
            t.Time = 3f;
            t.Alignment = TrailAlignment.TransformUp;
            trails[i] = t;
        }

        const float dt = 1f / 60f;
        var system = EffectsSystem.Current!;
        var wheel = new EmitParams { StartSize = 0.4f, StartLifetime = 0.8f, StartColor = new Color(0.6f, 0.55f, 0.5f, 0.6f) };

        void Frame(int n)
        {
            float time = n * dt;
            for (int i = 0; i < trails.Length; i++)
                trails[i].Transform.Position = new Vector3(MathF.Cos(time + i) * 20f, 0.05f, MathF.Sin(time + i) * 20f + i * 5f);
            for (int k = 0; k < 400; k++)
            {
                wheel.Position = new Vector3(k * 0.1f, 0f, MathF.Sin(time) * 3f);
                wheel.Velocity = new Vector3(0f, 1f, -3f);
                emitters[k & 15].Emit(wheel);
            }
            host.Step(1, dt);
        }

        for (int n = 0; n < 240; n++) Frame(n); // reach the steady state
        int live = 0; foreach (var e in emitters) live += e.ParticleCount;
        int points = 0; foreach (var t in trails) points += t.PointCount;

        // The effects system alone, timed inside the same frames.
        double effectsMs = 0;
        var sw = new Stopwatch();
        long allocated = 0;
        for (int n = 240; n < 240 + frames; n++)
        {
            Frame(n);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            system.LateFrame(); // one extra effects step at the same frame time, measured on its own
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            effectsMs += sw.Elapsed.TotalMilliseconds;
        }
        double perFrame = effectsMs / frames;
        Console.WriteLine($"live particles {live} in {emitters.Length} emitters, trail points {points} in {trails.Length} trails");
        Console.WriteLine($"effects step: {perFrame:0.000} ms per frame; {dt * 1000.0 / perFrame:0.0} simulated s per wall s (60 fps frames)");
        Console.WriteLine($"allocated in the effects step: {allocated / (double)frames:0.0} B per frame");
        return 0;
    }
}
