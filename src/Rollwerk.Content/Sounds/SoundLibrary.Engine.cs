/*
 * Synthesises the engine, turbo, boost and backfire clips from seeded noise, firing pulses and
 * filters. For a steady loop, BuildEngineLoop has EngineFirings lay out the pulses, impulses and
 * noise of an EngineBand, measures them through a linear EngineTone, then renders them through a
 * second one with its gain set. The start and stop clips place firings at a changing rate with
 * PlaceFirings and share RenderEngineOneShot. Filters and tones keep state from sample to sample,
 * so samples must be fed in order and a fresh render needs fresh instances. Levelling comes last
 * before the clip is made, with fades after it on one-shots.
 */
using Rollwerk.Engine;

namespace Rollwerk.Content.Sounds;

public static partial class SoundLibrary
{
    /// <summary>How one engine band sounds: firing irregularity, exhaust resonances, intake noise,
    /// muffling and how hard the exhaust saturates.</summary>
    private sealed record EngineBand(
        float Seconds, float PulseMs, float[] CylinderGain, float[] CylinderOffset, float TimingJitter,
        float AmpJitter, float Body, (float f, float q, float g)[] Resonances, float NoiseLevel, float NoiseHz,
        float NoiseQ, float Muffler, float Drive, float Hunting, float Whine, ulong Seed);

    /// <summary>
    /// The gain and offset arrays need at least four entries, because the firing code indexes them
    /// with the firing number modulo 4. From Low to High the pulses shorten (1.6 to 0.55 ms), the
    /// muffler opens (700 to 6,000 Hz), drive and intake noise rise, and jitter and hunting shrink.
    /// </summary>
    private static class EngineBands
    {
        /// <summary>
        /// Offsets are fractions of the gap between firings: 0.05 makes the fourth cylinder 5% of a
        /// gap late, and -0.03 makes the third 3% early. With gains down to 0.7 this gives the
        /// lumpy beat.
        /// </summary>
        public static readonly EngineBand Low = new(1.6f, 1.6f, new[] { 1f, 0.78f, 0.92f, 0.7f }, new[] { 0f, 0.04f, -0.03f, 0.05f },
            0.01f, 0.12f, 1.0f, new[] { (140f, 2.5f, 0.6f), (320f, 3f, 0.4f), (650f, 4f, 0.2f) }, 0.15f, 900f, 0.8f, 700f, 1.5f, 0.1f, 0f, 101);
        public static readonly EngineBand Mid = new(1.4f, 0.9f, new[] { 1f, 0.9f, 0.96f, 0.86f }, new[] { 0f, 0.02f, -0.015f, 0.025f },
            0.006f, 0.08f, 0.7f, new[] { (180f, 2.5f, 0.6f), (450f, 3f, 0.5f), (1100f, 4f, 0.35f), (2300f, 5f, 0.15f) }, 0.35f, 1500f, 0.9f, 2400f, 2.2f, 0.03f, 0f, 202);
        /// <summary>
        /// The one band with whine above zero. Its hunting of 0 leaves the loudness multiplier in
        /// BuildEngineLoop at exactly 1.
        /// </summary>
        public static readonly EngineBand High = new(1.2f, 0.55f, new[] { 1f, 0.95f, 0.98f, 0.93f }, new[] { 0f, 0.01f, -0.01f, 0.012f },
            0.004f, 0.06f, 0.5f, new[] { (260f, 2.5f, 0.5f), (700f, 3f, 0.6f), (1600f, 4f, 0.45f), (3200f, 5f, 0.25f) }, 0.6f, 2500f, 0.7f, 6000f, 3.2f, 0f, 0.012f, 303);
    }

    /// <summary>The exhaust and intake of an engine: firing pulses in, engine sound out.</summary>
    private sealed class EngineTone
    {
        private readonly EngineBand _b;
        private Biquad _body, _noiseBand, _muffler1, _muffler2;
        private readonly ResonatorBank _bank;
        private OnePole _envelope;
        private DcBlocker _dc;
        /// <summary>
        /// Applied ahead of the saturation, so it changes how hard the sound distorts as well as
        /// how loud it is.
        /// </summary>
        public float PreGain = 1f;
        /// <summary>
        /// Makes Process return before saturation, mufflers and DC blocker, so a caller can measure
        /// the level that will hit the shaper.
        /// </summary>
        public bool Linear;

        /// <summary>
        /// The body and envelope filters scale with the firing rate, while the resonances, noise
        /// band and mufflers stay at the band's fixed frequencies. At 55 Hz the body cutoff is
        /// 137.5 Hz and the envelope cutoff 66 Hz.
        /// </summary>
        public EngineTone(EngineBand band, float firingHz)
        {
            _b = band;
            _body = Biquad.LowPass(firingHz * 2.5f, 0.9f, R);
            _bank = new ResonatorBank(R, band.Resonances);
            _noiseBand = Biquad.BandPass(band.NoiseHz, band.NoiseQ, R);
            _envelope = new OnePole(firingHz * 1.2f, R);
            _muffler1 = Biquad.LowPass(band.Muffler, 0.707f, R);
            _muffler2 = Biquad.LowPass(band.Muffler * 1.4f, 0.6f, R);
            _dc = new DcBlocker(R, 25f);
        }

        /// <param name="pulse">The smooth firing pulses.</param>
        /// <param name="impulse">The same firings as single samples (drives the noise envelope).</param>
        /// <param name="noise">Intake noise.</param>
        public float Process(float pulse, float impulse, float noise)
        {
            float body = _body.Process(pulse) * _b.Body;
            float res = _bank.Process(pulse) * 6f;
            // Smears the single-sample firings into a swell, so the intake noise breathes with the
            // engine instead of hissing evenly.
            float env = _envelope.Process(impulse);
            float n = _noiseBand.Process(noise) * env * _b.NoiseLevel * 0.02f;
            float x = (body + res + n) * PreGain;
            if (Linear) return x;
            x = Shaper.Asymmetric(x, _b.Drive, 0.15f);
            // The mufflers follow the shaper because they must also dull the harmonics it creates.
            // Asymmetric shaping shifts the average away from zero, which is why the DC blocker
            // comes last.
            x = _muffler2.Process(_muffler1.Process(x));
            return _dc.Process(x);
        }
    }

    /// <summary>
    /// Lays out firings for a seamless loop. The requested length is rounded to whole four-cylinder
    /// cycles, at least one, so the cylinder pattern does not break at the seam.
    /// </summary>
    private static FiringSignals EngineFirings(EngineBand b, out int frames, out int firings)
    {
        const int cylinders = 4;
        float cycleHz = EngineFiringHz / cylinders;
        int cycles = Math.Max(1, (int)MathF.Round(b.Seconds * cycleHz));
        frames = (int)MathF.Round(cycles / cycleHz * R);
        firings = cycles * cylinders;
        // Taken from the rounded frame count rather than the nominal rate, so the firings divide
        // the loop exactly.
        double period = frames / (double)firings;
        var pulses = new float[frames];
        var impulses = new float[frames];
        var rng = new SynthRandom(b.Seed);
        var shape = Signal.Pulse(b.PulseMs * 0.001f * R);
        for (int k = 0; k < firings; k++)
        {
            int c = k % cylinders;
            float amp = b.CylinderGain[c] * (1f + b.AmpJitter * rng.Bipolar());
            // Jitter can push the first firing below zero or a late one past the end, hence the
            // circular placement on the next line.
            double pos = (k + b.CylinderOffset[c] + b.TimingJitter * rng.Bipolar()) * period;
            Signal.AddGrain(pulses, pos, shape, amp, circular: true);
            // C# keeps the sign of a remainder, so it is taken twice: with 1,000 frames, position
            // -3 becomes 997 and 1,000 becomes 0.
            int at = ((int)Math.Round(pos) % frames + frames) % frames;
            impulses[at] += amp;
        }
        return new FiringSignals(pulses, impulses, Noise.Buffer(NoiseColor.White, frames, b.Seed + 7));
    }

    private readonly record struct FiringSignals(float[] Pulses, float[] Impulses, float[] Noise);

    private static AudioClip BuildEngineLoop(string name, EngineBand b)
    {
        var src = EngineFirings(b, out int n, out int firings);
        // The real rate after rounding, which can differ slightly from EngineFiringHz.
        float firingHz = firings / (n / (float)R);

        // Calibrate the level going into the saturation, so drive means the same for every band.
        var probe = new EngineTone(b, firingHz) { Linear = true };
        float rms = Signal.Rms(Signal.SteadyLoop(n, i => probe.Process(src.Pulses[i], src.Impulses[i], src.Noise[i]), 2));
        // A new tone, because the probe's filters already hold state. The gain brings the linear
        // level to 0.35 RMS: a measured 0.07 gives a gain of 5. Silence keeps a gain of 1 and
        // avoids a division by zero.
        var tone = new EngineTone(b, firingHz) { PreGain = rms > 0 ? 0.35f / rms : 1f };

        var rng = new SynthRandom(b.Seed + 11);
        var hunting = Signal.Wobble(ref rng, n, 2, 3);
        int whineHarmonic = 30;
        var data = Signal.SteadyLoop(n, i =>
        {
            float y = tone.Process(src.Pulses[i], src.Impulses[i], src.Noise[i]);
            y *= 1f + b.Hunting * hunting(i);
            // Whole cycles per loop (30 times the firing count), so the sine meets itself at the
            // seam. It is added after the saturation and stays a pure tone.
            if (b.Whine > 0f) y += b.Whine * MathF.Sin(2f * MathF.PI * whineHarmonic * firings * (i / (float)n));
            return y;
        });
        Signal.NormalizeRms(data, 0.2f, 0.92f);
        return Signal.ToClip(name, data);
    }

    /// <summary>Firing times for a firing rate that changes over time (start-up, shut-down).</summary>
    private static void PlaceFirings(float[] pulses, float[] impulses, Func<float, float> rateHz, Func<float, float> amplitude,
        float from, float to, EngineBand b, ulong seed)
    {
        var rng = new SynthRandom(seed);
        var shape = Signal.Pulse(b.PulseMs * 0.001f * R);
        double phase = 0;
        int k = 0;
        // Adds up the rate sample by sample and fires when a full cycle is reached, so the first
        // firing comes one cycle after the start time, not on it. Both buffers must be equally
        // long, as only the length of pulses is checked.
        for (int i = (int)(from * R); i < Math.Min(pulses.Length, (int)(to * R)); i++)
        {
            float t = i / (float)R;
            phase += rateHz(t) / R;
            if (phase < 1) continue;
            // Subtracting 1 instead of resetting to 0 keeps the fraction left over, so rounding to
            // whole samples does not add up to a drift in rate.
            phase -= 1;
            int c = k++ % 4;
            float amp = amplitude(t) * b.CylinderGain[c] * (1f + b.AmpJitter * rng.Bipolar());
            Signal.AddGrain(pulses, i, shape, amp, circular: false);
            impulses[i] += amp;
        }
    }

    /// <summary>
    /// Filters are tuned for a fixed 55 Hz although the firing rate moves. The gain is set from the
    /// peak, to 1.1, because the silent stretches of a one-shot would pull an RMS reading down.
    /// </summary>
    private static float[] RenderEngineOneShot(float[] pulses, float[] impulses, EngineBand b, ulong seed)
    {
        int n = pulses.Length;
        var noise = Noise.Buffer(NoiseColor.White, n, seed);
        var probe = new EngineTone(b, 55f) { Linear = true };
        var linear = Signal.Render(n, i => probe.Process(pulses[i], impulses[i], noise[i]));
        float peak = Signal.Peak(linear);
        var tone = new EngineTone(b, 55f) { PreGain = peak > 0 ? 1.1f / peak : 1f };
        return Signal.Render(n, i => tone.Process(pulses[i], impulses[i], noise[i]));
    }

    private static AudioClip BuildEngineStart()
    {
        int n = Signal.Frames(2.0f);
        var b = EngineBands.Low;
        var pulses = new float[n];
        var impulses = new float[n];
        // Coughs, a flare and a settle to idle (55 Hz, the low band at pitch 0.5).
        PlaceFirings(pulses, impulses,
            t => t < 0.7f ? 10f + (t - 0.55f) * 90f : t < 1.0f ? 24f + (t - 0.7f) / 0.3f * 96f : 55f + 65f * MathF.Exp(-(t - 1.0f) / 0.18f),
            t => t < 0.7f ? 0.7f : t < 1.0f ? 1f : 0.85f,
            0.55f, 2.0f, b, 401);
        var engine = RenderEngineOneShot(pulses, impulses, b, 402);

        // The starter motor: a geared whine that slows at each compression stroke.
        var starter = new Oscillator(Waveform.Saw, R);
        var gear = new Noise(NoiseColor.White, 403);
        var band = Biquad.BandPass(700f, 0.6f, R);
        var hp = Biquad.HighPass(120f, 0.7f, R);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            float compression = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 4.6f * t);
            // Squaring narrows the peaks, so the motor runs fast for most of a stroke and labours
            // briefly.
            compression *= compression;
            // After the 0.3 s run-up the pitch swings between about 190 Hz with no compression and
            // 152 Hz at full compression.
            float whine = starter.Next(165f * (1f - 0.2f * compression) * (1f + 0.15f * MathF.Min(t / 0.3f, 1f)));
            // Fades in over 30 ms, holds to 0.7 s and is gone by 0.85 s, so the starter overlaps
            // the first firings.
            float level = MathF.Min(t / 0.03f, 1f) * (t < 0.7f ? 1f : MathF.Max(0f, 1f - (t - 0.7f) / 0.15f)) * (1f - 0.45f * compression);
            float s = hp.Process(band.Process(whine * 0.8f + gear.Next() * 0.25f)) * level * 0.5f;
            data[i] = s + engine[i] * 0.8f;
        }
        Signal.NormalizePeak(data, 0.9f);
        Signal.FadeIn(data, 0.005f);
        Signal.FadeOut(data, 0.4f);
        return Signal.ToClip("EngineStart", data);
    }

    private static AudioClip BuildEngineStop()
    {
        int n = Signal.Frames(1.4f);
        var b = EngineBands.Low;
        var pulses = new float[n];
        var impulses = new float[n];
        // The rate falls from 55 Hz to about 8 Hz over one second, some 20 firings in all, while
        // their strength drops to about 0.12.
        PlaceFirings(pulses, impulses,
            t => 6f + 49f * MathF.Exp(-t / 0.3f),
            t => 0.9f * MathF.Exp(-t / 0.5f),
            0f, 1.0f, b, 501);
        var data = RenderEngineOneShot(pulses, impulses, b, 502);
        // The engine settling on its mounts.
        for (int i = 0; i < n; i++)
        {
            // Starts at 0.95 s, just before the firings end, so the thump covers the last of them.
            float t = i / (float)R - 0.95f;
            if (t < 0) continue;
            data[i] += 0.35f * MathF.Sin(2f * MathF.PI * 38f * t) * Envelope.AttackDecay(t, 0.01f, 0.09f);
        }
        Signal.NormalizePeak(data, 0.85f);
        Signal.FadeIn(data, 0.01f);
        Signal.FadeOut(data, 0.25f);
        return Signal.ToClip("EngineStop", data);
    }

    private static AudioClip BuildTurboWhistle()
    {
        int n = Signal.Frames(2f);
        float seconds = n / (float)R;
        var air = Noise.Buffer(NoiseColor.White, n, 601);
        var band = Biquad.BandPass(2400f, 25f, R);
        var hiss = Biquad.HighPass(5000f, 0.7f, R);
        var rng = new SynthRandom(602);
        var flutter = Signal.Wobble(ref rng, n, 3, 7, 11);
        float phaseMod = rng.Next() * 6.28f;
        // Whole cycles per loop: 2,400 Hz and its partials over 2 s; vibrato as phase modulation with 6 cycles.
        (float f, float g)[] partials = { (2400f, 1f), (4800f, 0.25f), (3600f, 0.08f) };
        var data = Signal.SteadyLoop(n, i =>
        {
            float t = i / (float)R;
            float vib = MathF.Sin(2f * MathF.PI * 6f * t / seconds + phaseMod);
            float y = 0;
            foreach (var (f, g) in partials)
            {
                // Depth grows with frequency so the partials bend by the same ratio. For 2,400 Hz
                // it is 2.4 radians, which at 3 Hz vibrato is a swing of 7.2 Hz, or 0.3%.
                float beta = 0.003f * f / (6f / seconds);
                y += g * MathF.Sin(2f * MathF.PI * f * t + beta * vib);
            }
            y *= 1f + 0.08f * flutter(i);
            return y * 0.6f + band.Process(air[i]) * 3f + hiss.Process(air[i]) * 0.03f;
        });
        Signal.NormalizeRms(data, 0.18f, 0.9f);
        return Signal.ToClip("TurboWhistle", data);
    }

    private static AudioClip BuildBlowOff()
    {
        int n = Signal.Frames(0.8f);
        var noise = new Noise(NoiseColor.White, 701);
        var sweep = new Biquad();
        var whistle = new Biquad();
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            // Coefficients are refreshed once per 32 samples to save work. Sample 0 qualifies,
            // which matters because both filters start without any settings.
            if ((i & 31) == 0)
            {
                // Falls from 3,200 Hz towards 700 Hz and passes about 1,620 Hz at 0.18 s; the
                // whistle stays 1.3 times higher.
                float fc = 700f + 2500f * MathF.Exp(-t / 0.18f);
                sweep.SetBandPass(fc, 1.6f, R);
                whistle.SetBandPass(fc * 1.3f, 6f, R);
            }
            float x = noise.Next();
            float env = Envelope.AttackDecay(t, 0.004f, 0.16f) + 0.15f * Envelope.Decay(t, 0.5f);
            // A 32 Hz flutter whose depth shrinks to nothing at 0.3 s, so the switch to a constant
            // 1 makes no step.
            float chatter = t < 0.3f ? 1f - 0.5f * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 32f * t)) * (1f - t / 0.3f) : 1f;
            data[i] = (sweep.Process(x) + 0.6f * whistle.Process(x)) * env * chatter;
        }
        Signal.NormalizePeak(data, 0.9f);
        Signal.FadeOut(data, 0.08f);
        return Signal.ToClip("TurboBlowOff", data);
    }

    private static AudioClip BuildBoost()
    {
        int n = Signal.Frames(2f);
        var white = Noise.Buffer(NoiseColor.White, n, 801);
        var brown = Noise.Buffer(NoiseColor.Brown, n, 802);
        var hp = Biquad.HighPass(1800f, 0.7f, R);
        var bp = Biquad.BandPass(5500f, 0.6f, R);
        var lp = Biquad.LowPass(220f, 0.8f, R);
        var rng = new SynthRandom(803);
        var surge = Signal.Wobble(ref rng, n, 2, 5, 9);
        var data = Signal.SteadyLoop(n, i =>
        {
            float hiss = bp.Process(hp.Process(white[i])) * (1f + 0.15f * surge(i));
            float rumble = lp.Process(brown[i]) * 0.6f;
            // Sixty whole cycles per loop, which is 30 Hz over 2 s, so the throb joins up at the
            // seam.
            float throb = 1f + 0.1f * MathF.Sin(2f * MathF.PI * 60 * i / (float)n);
            return Shaper.Tanh((hiss + rumble) * throb, 1.2f);
        });
        Signal.NormalizeRms(data, 0.16f);
        return Signal.ToClip("Boost", data);
    }

    /// <summary>
    /// The variant seeds the random draws, so a given variant keeps its sound. Odd variants get a
    /// second pop: variant 1 does, and is named Backfire2.
    /// </summary>
    private static AudioClip BuildBackfire(int variant)
    {
        float duration = 0.45f;
        int n = Signal.Frames(duration);
        var rng = new SynthRandom(900UL + (ulong)variant * 17);
        float boomHz = rng.Range(60f, 90f);
        float crackTau = rng.Range(0.006f, 0.012f);
        float boomTau = rng.Range(0.035f, 0.055f);
        bool doublePop = variant % 2 == 1;
        // Drawn even for single pops, so the draws after it do not depend on doublePop.
        float secondAt = rng.Range(0.06f, 0.11f);
        var exhaust = new ResonatorBank(R, (220f * rng.Range(0.9f, 1.1f), 3f, 1f), (520f, 4f, 0.6f), (1300f, 5f, 0.3f));
        var hp = Biquad.HighPass(300f, 0.7f, R);
        var lp = Biquad.LowPass(rng.Range(2500f, 4000f), 0.7f, R);
        var noise = new Noise(NoiseColor.White, 950UL + (ulong)variant);
        var data = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            float burst = Envelope.AttackDecay(t, 0.0008f, crackTau);
            if (doublePop) burst += 0.55f * Envelope.AttackDecay(t - secondAt, 0.0008f, crackTau * 0.8f);
            float x = noise.Next() * burst;
            // The pitch glides down to 60% of its start, for example from 80 to 48 Hz. Adding up
            // phase keeps the sine continuous while the frequency changes.
            phase += boomHz * (0.6f + 0.4f * MathF.Exp(-t / 0.08f)) / R;
            float boom = MathF.Sin((float)(2 * Math.PI * phase)) * Envelope.AttackDecay(t, 0.002f, boomTau);
            float y = lp.Process(hp.Process(x)) + exhaust.Process(x) * 2.5f + boom * 0.8f;
            data[i] = Shaper.Tanh(y * 1.2f, 2f);
        }
        Signal.NormalizePeak(data, 0.95f);
        Signal.FadeOut(data, 0.06f);
        return Signal.ToClip($"Backfire{variant + 1}", data);
    }
}
