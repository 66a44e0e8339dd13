using Rollwerk.Content.Sounds;
using Rollwerk.Engine;

namespace Rollwerk.Content.Samples;

/// <summary>The sample scene's sound: an electric hum looping at the lamp, heard through the circling camera.</summary>
public static class SampleAudio
{
    private static AudioClip? _hum;

    /// <summary>A one-second mains hum: 100 Hz with odd-heavy harmonics and a little buzz (whole cycles, so it loops seamlessly).</summary>
    public static AudioClip Hum => _hum ??= BuildHum();

    /// <summary>Puts a looping positioned hum on <paramref name="lamp"/> and the listener on the main camera.</summary>
    public static AudioSource AddLampHum(SceneObject lamp, SceneObject camera)
    {
        if (camera.GetComponent<AudioListener>() is null) camera.AddComponent<AudioListener>();
        var hum = new SceneObject("Lamp Hum", lamp.Transform);
        var source = hum.AddComponent<AudioSource>();
        source.PlayOnCreate = true;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 3f;
        source.Volume = 0.6f;
        source.Clip = Hum;
        source.Play();
        return source;
    }

    private static AudioClip BuildHum()
    {
        int n = Signal.Rate;
        (int h, float g)[] partials = { (1, 1f), (2, 0.35f), (3, 0.5f), (5, 0.25f), (7, 0.12f), (9, 0.06f) };
        var noise = Noise.Buffer(NoiseColor.White, n, 77);
        var buzzBand = Biquad.BandPass(2400f, 1.2f, Signal.Rate);
        var data = Signal.SteadyLoop(n, i =>
        {
            float t = i / (float)Signal.Rate;
            float y = 0;
            foreach (var (h, g) in partials) y += g * MathF.Sin(2f * MathF.PI * 100f * h * t);
            float buzz = buzzBand.Process(noise[i]) * MathF.Max(0f, MathF.Sin(2f * MathF.PI * 100f * t)) * 0.6f;
            return y * 0.3f + buzz;
        });
        Signal.NormalizeRms(data, 0.15f);
        return Signal.ToClip("Lamp Hum", data);
    }
}
