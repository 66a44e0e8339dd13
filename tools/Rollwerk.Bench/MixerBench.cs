using System.Diagnostics;
using System.Numerics;
using Rollwerk.Content.Sounds;
using Rollwerk.Engine;

namespace Rollwerk.Bench;

/// <summary>
/// The mixer's cost: 32 looping sources with mixed pitches, half of them positioned around a moving
/// listener, plus a few overlapping one-shots, rendered headless in 1,024-frame blocks (about what a
/// device asks for). Prints the render time as a fraction of the audio's real time, and the bytes
/// allocated per render call.
/// </summary>
[Scenario("mixer", "audio mixer: cost of 32 playing sources as a fraction of real time, bytes allocated per render")]
public static class MixerBench
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 20f;
        using var host = new HeadlessHost();
        var clips = new[]
        {
            SoundLibrary.EngineLow, SoundLibrary.EngineMid, SoundLibrary.EngineHigh, SoundLibrary.TurboWhistle,
            SoundLibrary.Wind, SoundLibrary.AsphaltRoll, SoundLibrary.AsphaltSkid, SoundLibrary.GravelRoll,
        };
        var ears = new SceneObject("Listener").AddComponent<AudioListener>();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 32; i++)
        {
            var o = new SceneObject($"Source {i}");
            float angle = i * MathF.PI * 2f / 32f;
            o.Transform.Position = new Vector3(MathF.Cos(angle) * (3 + i), 0f, MathF.Sin(angle) * (3 + i));
            var src = o.AddComponent<AudioSource>();
            src.Clip = clips[i % clips.Length];
            src.Loop = true;
            src.Pitch = 0.5f + (i % 11) * 0.1f + 0.013f * i; // none of them integer steps
            src.SpatialBlend = i % 2 == 0 ? 1f : 0.4f;
            src.Volume = 0.5f;
            src.Play();
            sources.Add(src);
        }
        var crash = SoundLibrary.CrashMedium;
        host.Step();

        var mixer = AudioSystem.Current!.Mixer;
        const int block = 1024;
        var buffer = new float[block * 2];
        int rate = mixer.SampleRate;
        int blocksPerFrame = Math.Max(1, rate / 60 / block + 1);
        for (int i = 0; i < 50; i++) mixer.Render(buffer); // warm up (JIT, first-chunk ramps)

        int totalBlocks = (int)(seconds * rate / block);
        long allocated = 0;
        var sw = new Stopwatch();
        int frame = 0;
        for (int b = 0; b < totalBlocks; b++)
        {
            if (b % blocksPerFrame == 0)
            {
                // The game's side: move the listener, change pitches, fire a one-shot now and then.
                frame++;
                ears.Transform.Position = new Vector3(MathF.Sin(frame * 0.01f) * 5f, 0f, 0f);
                ears.Transform.Rotation = Quat.Euler(0f, frame * 0.5f, 0f);
                for (int i = 0; i < sources.Count; i++) sources[i].Pitch = 0.6f + 0.8f * (0.5f + 0.5f * MathF.Sin(frame * 0.02f + i));
                if (frame % 20 == 0) sources[frame % sources.Count].PlayOneShot(crash, 0.5f);
                host.Step();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            mixer.Render(buffer);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        double audioSeconds = totalBlocks * (double)block / rate;
        double renderSeconds = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"mixer: 32 sources (mixed pitch, 16 positioned, one-shots), {rate} Hz stereo, {block}-frame blocks");
        Console.WriteLine($"  audio rendered     {audioSeconds:F1} s in {renderSeconds * 1000:F1} ms");
        Console.WriteLine($"  cost               {renderSeconds / audioSeconds:P3} of real time ({audioSeconds / renderSeconds:F0}x faster than real time)");
        Console.WriteLine($"  per block          {renderSeconds / totalBlocks * 1e6:F1} us for {block / (double)rate * 1000:F1} ms of audio");
        Console.WriteLine($"  allocated          {allocated / (double)totalBlocks:F1} bytes per render call (goal 0)");
        Console.WriteLine($"  audible voices     {mixer.AudibleVoices} in the last chunk");
        return 0;
    }
}
