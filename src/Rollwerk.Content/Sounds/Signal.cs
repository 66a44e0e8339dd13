using Rollwerk.Engine;

namespace Rollwerk.Content.Sounds;

/// <summary>Buffer helpers for building clips: steady-state loops, grains, levels and fades.</summary>
public static class Signal
{
    public const int Rate = 48000;

    public static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    /// <summary>
    /// Renders a seamless loop: <paramref name="sample"/> is asked for index 0..frames-1 over and over,
    /// <paramref name="laps"/> times, and only the last lap is kept. Anything periodic in the index
    /// (noise buffers, grains placed modulo the length, modulations with whole cycles per loop) stays
    /// periodic through filters and feedback once their state has settled, so the wrap is continuous.
    /// </summary>
    public static float[] SteadyLoop(int frames, Func<int, float> sample, int laps = 3)
    {
        var output = new float[frames];
        for (int lap = 0; lap < laps; lap++)
        {
            bool keep = lap == laps - 1;
            for (int i = 0; i < frames; i++)
            {
                float y = sample(i);
                if (keep) output[i] = y;
            }
        }
        return output;
    }

    /// <summary>Renders a one-shot of <paramref name="frames"/> samples from time-based code.</summary>
    public static float[] Render(int frames, Func<int, float> sample)
    {
        var output = new float[frames];
        for (int i = 0; i < frames; i++) output[i] = sample(i);
        return output;
    }

    /// <summary>Adds <paramref name="grain"/> into <paramref name="buffer"/> at a fractional position,
    /// wrapping around the end when <paramref name="circular"/>.</summary>
    public static void AddGrain(float[] buffer, double position, ReadOnlySpan<float> grain, float gain, bool circular)
    {
        int start = (int)Math.Floor(position);
        float frac = (float)(position - start);
        int n = buffer.Length;
        for (int k = 0; k <= grain.Length; k++)
        {
            float a = k < grain.Length ? grain[k] : 0f;
            float b = k > 0 ? grain[k - 1] : 0f;
            float v = (a * (1f - frac) + b * frac) * gain; // linear fractional delay
            int idx = start + k;
            if (circular) idx = ((idx % n) + n) % n;
            else if (idx < 0 || idx >= n) continue;
            buffer[idx] += v;
        }
    }

    /// <summary>A raised-cosine click of the given width in samples, unit area.</summary>
    public static float[] Pulse(float widthSamples)
    {
        int w = Math.Max(2, (int)MathF.Ceiling(widthSamples));
        var p = new float[w];
        float sum = 0;
        for (int i = 0; i < w; i++) { p[i] = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * (i + 0.5f) / w); sum += p[i]; }
        for (int i = 0; i < w; i++) p[i] /= sum;
        return p;
    }

    /// <summary>A decaying noise burst (the grain of gravel, scraping, crunching).</summary>
    public static float[] NoiseGrain(ref SynthRandom rng, float seconds, float tau)
    {
        int n = Frames(seconds);
        var g = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            g[i] = rng.Bipolar() * MathF.Exp(-t / tau) * MathF.Min(1f, i / 24f);
        }
        return g;
    }

    /// <summary>A sum of decaying sine modes (a clank, a tinkle).</summary>
    public static float[] ModalGrain(ref SynthRandom rng, float seconds, ReadOnlySpan<(float freq, float tau, float gain)> modes)
    {
        int n = Frames(seconds);
        var g = new float[n];
        foreach (var (freq, tau, gain) in modes)
        {
            float ph = rng.Next() * 2f * MathF.PI;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                g[i] += gain * MathF.Sin(2f * MathF.PI * freq * t + ph) * MathF.Exp(-t / tau);
            }
        }
        for (int i = 0; i < Math.Min(n, 12); i++) g[i] *= i / 12f; // no step at the onset
        return g;
    }

    /// <summary>A smooth periodic wobble in −1..1 with whole cycles per loop (random phases and weights).</summary>
    public static Func<int, float> Wobble(ref SynthRandom rng, int loopFrames, params int[] cyclesPerLoop)
    {
        var weights = new float[cyclesPerLoop.Length];
        var phases = new float[cyclesPerLoop.Length];
        float total = 0;
        for (int j = 0; j < weights.Length; j++) { weights[j] = rng.Range(0.4f, 1f); phases[j] = rng.Next() * 2f * MathF.PI; total += weights[j]; }
        var cycles = (int[])cyclesPerLoop.Clone();
        return i =>
        {
            float s = 0;
            for (int j = 0; j < cycles.Length; j++) s += weights[j] * MathF.Sin(2f * MathF.PI * cycles[j] * i / loopFrames + phases[j]);
            return s / total;
        };
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float m = 0;
        foreach (float x in buffer) m = MathF.Max(m, MathF.Abs(x));
        return m;
    }

    public static float Rms(ReadOnlySpan<float> buffer)
    {
        double s = 0;
        foreach (float x in buffer) s += x * (double)x;
        return (float)Math.Sqrt(s / Math.Max(1, buffer.Length));
    }

    public static void Scale(Span<float> buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static void NormalizePeak(Span<float> buffer, float peak)
    {
        float p = Peak(buffer);
        if (p > 0) Scale(buffer, peak / p);
    }

    /// <summary>Scales to the RMS level <paramref name="rms"/> unless that would push a peak past
    /// <paramref name="maxPeak"/>; then peaks are softly compressed towards it.</summary>
    public static void NormalizeRms(Span<float> buffer, float rms, float maxPeak = 0.95f)
    {
        float r = Rms(buffer);
        if (r <= 0) return;
        Scale(buffer, rms / r);
        if (Peak(buffer) <= maxPeak) return;
        const float knee = 0.6f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i] / maxPeak, a = MathF.Abs(x);
            if (a > knee) x = MathF.Sign(x) * (knee + (1f - knee) * MathF.Tanh((a - knee) / (1f - knee)));
            buffer[i] = x * maxPeak;
        }
    }

    /// <summary>Linear fade from silence over the first <paramref name="seconds"/>.</summary>
    public static void FadeIn(Span<float> buffer, float seconds)
    {
        int n = Math.Min(buffer.Length, Frames(seconds));
        for (int i = 0; i < n; i++) buffer[i] *= i / (float)n;
    }

    /// <summary>Fade to exact silence over the last <paramref name="seconds"/> (equal-power curve).</summary>
    public static void FadeOut(Span<float> buffer, float seconds)
    {
        int n = Math.Min(buffer.Length, Frames(seconds));
        for (int i = 0; i < n; i++)
        {
            float t = (i + 1) / (float)n; // 1/n .. 1
            buffer[buffer.Length - n + i] *= MathF.Cos(t * MathF.PI / 2f);
        }
    }

    /// <summary>Wraps a finished buffer (mono, <see cref="Rate"/>) in a clip.</summary>
    public static AudioClip ToClip(string name, float[] buffer) => AudioClip.Wrap(name, buffer, 1, Rate);
}
