using System.Diagnostics;
using Rollwerk.Content.Sounds;
using Rollwerk.Engine;
using Rollwerk.Engine.Raylib;

namespace Rollwerk.Bench;

/// <summary>
/// Opens the real audio device through the backend, plays an engine loop and a few one-shots for a
/// few seconds of real time, and reports how fast the device consumed frames and whether the ring
/// ran dry. Without a device it shows the silent path (one log line, nothing else).
/// </summary>
[Scenario("audio-device", "plays through the real audio device for a few seconds and reports its consumption")]
public static class AudioDeviceCheck
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 3f;
        if (args.Length > 1 && int.TryParse(args[1], out int rate)) AudioSettings.SampleRate = rate;
        using var host = new HeadlessHost();
        var output = new AudioOutput();
        EngineLoop.AddSystem(output);
        new SceneObject("Listener").AddComponent<AudioListener>();
        var engine = new SceneObject("Engine").AddComponent<AudioSource>();
        engine.Clip = SoundLibrary.EngineMid;
        engine.Loop = true;
        engine.Play();

        var sw = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        long startRead = -1;
        double startAt = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            double now = sw.Elapsed.TotalSeconds;
            engine.Pitch = 0.6f + 0.8f * (float)(0.5 + 0.5 * Math.Sin(now * 2));
            if (++frame % 45 == 0) engine.PlayOneShot(SoundLibrary.Backfires()[frame / 45 % SoundLibrary.BackfireVariants]);
            host.Step(1, (float)(now - last));
            last = now;
            var ring = output.Ring;
            if (ring is not null && startRead < 0 && now > 0.5) { startRead = ring.TotalFramesRead; startAt = now; }
            Thread.Sleep(16);
        }
        var r = output.Ring;
        if (r is null)
        {
            Console.WriteLine("audio-device: no device; the game runs silent (see the log line above)");
        }
        else
        {
            double elapsed = sw.Elapsed.TotalSeconds - startAt;
            long consumed = r.TotalFramesRead - startRead;
            Console.WriteLine($"audio-device: streamed {r.TotalFramesRead} frames; {consumed / elapsed:F0} frames/s after warm-up (mixer rate {AudioSystem.Current!.Mixer.SampleRate}); underruns {r.Underruns}; largest device request {r.LargestRead} frames");
        }
        return 0;
    }
}
