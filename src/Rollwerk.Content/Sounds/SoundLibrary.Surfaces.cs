/*
 * Synthesises the wind, rolling, skidding and scraping sounds as loops of 3 or 4 seconds. The
 * builders prepare noise buffers, and for loose ground or metal also grains from GrainLoop, then
 * filter and mix them sample by sample inside Signal.SteadyLoop and level the result by RMS. To
 * stay seamless, grains and swishes wrap around the end and tones complete whole cycles per loop,
 * so a changed length or frequency must keep that true. Filters carry state between samples. Where
 * a skid flag exists, one builder makes both the rolling and the skidding version.
 */
using Rollwerk.Engine;

namespace Rollwerk.Content.Sounds;

public static partial class SoundLibrary
{
    /// <summary>Grains (short bursts) scattered around a loop with a given density per second.</summary>
    private static float[] GrainLoop(int n, float perSecond, float grainSeconds, float tau, float loudness, ulong seed)
    {
        var buf = new float[n];
        var rng = new SynthRandom(seed);
        // The fraction is dropped, so a very low density on a short loop can give no grains at
        // all. At 350 per second, 3 s holds about 1,050.
        int count = (int)(perSecond * n / R);
        for (int k = 0; k < count; k++)
        {
            var grain = Signal.NoiseGrain(ref rng, grainSeconds * rng.Range(0.5f, 1.5f), tau * rng.Range(0.6f, 1.6f));
            // Exponential loudness gives many faint grains and a few loud ones, which sounds like
            // loose stones rather than even hiss. Circular placement carries a grain over the end
            // back to the start.
            Signal.AddGrain(buf, rng.Next() * n, grain, loudness * rng.Exponential(1f), circular: true);
        }
        return buf;
    }

    private static AudioClip BuildWind()
    {
        int n = Signal.Frames(4f);
        var pink = Noise.Buffer(NoiseColor.Pink, n, 1001);
        var brown = Noise.Buffer(NoiseColor.Brown, n, 1002);
        var white = Noise.Buffer(NoiseColor.White, n, 1003);
        var rng = new SynthRandom(1004);
        var sweep = Signal.Wobble(ref rng, n, 1, 2, 3);
        var whistleSweep = Signal.Wobble(ref rng, n, 2, 5);
        var gusts = Signal.Wobble(ref rng, n, 1, 3);
        var body = new Biquad();
        var whistle = new Biquad();
        var rumble = Biquad.LowPass(160f, 0.7f, R);
        var data = Signal.SteadyLoop(n, i =>
        {
            // Retuning once per 16 samples saves work. Sample 0 is included, so both filters are
            // set before they first process anything.
            if ((i & 15) == 0)
            {
                // The sweep is in octaves, so it moves evenly to the ear: a wobble of +1 gives
                // about 900 Hz and -1 about 196 Hz.
                body.SetBandPass(420f * MathF.Pow(2f, 1.1f * sweep(i)), 0.7f, R);
                whistle.SetBandPass(1600f * MathF.Pow(2f, 0.4f * whistleSweep(i)), 14f, R);
            }
            float g = 0.65f + 0.35f * gusts(i);
            // The whistle is multiplied by the gust twice, so it fades faster than the body in a
            // lull: at a gust of 0.5 the body keeps half its level and the whistle a quarter.
            return g * (body.Process(pink[i]) + 0.7f * rumble.Process(brown[i]) + 0.5f * whistle.Process(white[i]) * g);
        });
        Signal.NormalizeRms(data, 0.16f);
        return Signal.ToClip("Wind", data);
    }

    private static AudioClip BuildAsphaltRoll()
    {
        int n = Signal.Frames(3f);
        var pink = Noise.Buffer(NoiseColor.Pink, n, 1101);
        var brown = Noise.Buffer(NoiseColor.Brown, n, 1102);
        var road = Biquad.BandPass(650f, 0.6f, R);
        var rumble = Biquad.LowPass(180f, 0.7f, R);
        var rng = new SynthRandom(1103);
        var texture = Signal.Wobble(ref rng, n, 4, 9, 17);
        // Filtered pink noise is the tyre hiss and brown noise the low rumble; one slow texture
        // moves both by the same factor.
        var data = Signal.SteadyLoop(n, i =>
            (road.Process(pink[i]) * 1.2f + rumble.Process(brown[i]) * 0.8f) * (1f + 0.12f * texture(i)));
        Signal.NormalizeRms(data, 0.15f);
        return Signal.ToClip("AsphaltRoll", data);
    }

    private static AudioClip BuildAsphaltSkid()
    {
        int n = Signal.Frames(3f);
        float seconds = n / (float)R;
        var rng = new SynthRandom(1201);
        var wobble = Signal.Wobble(ref rng, n, 2, 5, 11, 23);
        var chirp = Signal.Wobble(ref rng, n, 7, 17, 31);
        var scrub = Noise.Buffer(NoiseColor.White, n, 1202);
        var scrubBand = Biquad.BandPass(2500f, 0.8f, R);
        // The squeal: a stick-slip tone with whole cycles per loop, phase-modulated by the wobble.
        (float f, float g)[] partials = { (1020f, 1f), (2040f, 0.35f), (3060f, 0.12f), (1561f, 0.2f) };
        var data = Signal.SteadyLoop(n, i =>
        {
            float t = i / (float)R;
            float w = wobble(i);
            float y = 0;
            // The phase swing is proportional to frequency, so the partials bend together like one
            // tone. For 1,020 Hz it is about 11.5 radians per unit of wobble.
            foreach (var (f, g) in partials) y += g * MathF.Sin(2f * MathF.PI * f * t + 0.03f * f * seconds / 8f * w);
            // The absolute value makes swings in either direction louder, and the level does not
            // drop below 0.6.
            float amp = 0.6f + 0.4f * MathF.Abs(chirp(i));
            return Shaper.Tanh((y * 0.5f + scrubBand.Process(scrub[i]) * 0.6f) * amp, 1.5f);
        });
        Signal.NormalizeRms(data, 0.17f);
        return Signal.ToClip("AsphaltSkid", data);
    }

    private static AudioClip BuildGravel(string name, bool skid)
    {
        int n = Signal.Frames(3f);
        // Base for four neighbouring seeds, one per random layer. Rolling and skidding start 100
        // apart, so their seeds do not overlap.
        ulong seed = skid ? 1400UL : 1300UL;
        var grains = GrainLoop(n, skid ? 1400f : 350f, 0.003f, 0.0008f, 1f, seed);
        var spray = Noise.Buffer(NoiseColor.White, n, seed + 1);
        var brown = Noise.Buffer(NoiseColor.Brown, n, seed + 2);
        var hp = Biquad.HighPass(500f, 0.7f, R);
        var crunch = Biquad.BandPass(skid ? 1800f : 2200f, 0.7f, R);
        var sprayHp = Biquad.HighPass(3000f, 0.7f, R);
        var rumble = Biquad.LowPass(140f, 0.7f, R);
        var rng = new SynthRandom(seed + 3);
        var surge = Signal.Wobble(ref rng, n, 3, 7, 13);
        var data = Signal.SteadyLoop(n, i =>
        {
            float g = crunch.Process(hp.Process(grains[i])) * 6f;
            // Rolling leaves out the spray entirely; skidding adds it with a slow surge in level.
            float s = skid ? sprayHp.Process(spray[i]) * 0.12f * (1f + 0.4f * surge(i)) : 0f;
            return g + s + rumble.Process(brown[i]) * (skid ? 0.6f : 0.45f);
        });
        Signal.NormalizeRms(data, skid ? 0.18f : 0.14f);
        return Signal.ToClip(name, data);
    }

    private static AudioClip BuildSand(string name, bool skid)
    {
        int n = Signal.Frames(3f);
        ulong seed = skid ? 1600UL : 1500UL;
        var pink = Noise.Buffer(NoiseColor.Pink, n, seed);
        var white = Noise.Buffer(NoiseColor.White, n, seed + 1);
        var grains = GrainLoop(n, skid ? 500f : 120f, 0.004f, 0.002f, 1f, seed + 2);
        // Skidding darkens the base noise, 700 Hz instead of 1,100, and the whoosh below puts back
        // some upper range.
        var soft = Biquad.LowPass(skid ? 700f : 1100f, 0.7f, R);
        var whoosh = Biquad.BandPass(1800f, 0.5f, R);
        var grainLp = Biquad.LowPass(2500f, 0.7f, R);
        var rng = new SynthRandom(seed + 3);
        var drift = Signal.Wobble(ref rng, n, 2, 5, 8);
        var data = Signal.SteadyLoop(n, i =>
        {
            float y = soft.Process(pink[i]) + grainLp.Process(grains[i]) * 2f;
            if (skid) y += whoosh.Process(white[i]) * 0.8f;
            return y * (1f + 0.2f * drift(i));
        });
        Signal.NormalizeRms(data, skid ? 0.17f : 0.12f);
        return Signal.ToClip(name, data);
    }

    private static AudioClip BuildGrass(string name, bool skid)
    {
        int n = Signal.Frames(3f);
        ulong seed = skid ? 1800UL : 1700UL;
        var white = Noise.Buffer(NoiseColor.White, n, seed);
        var brown = Noise.Buffer(NoiseColor.Brown, n, seed + 1);
        // Blades brushing the tyre: overlapping soft swishes, placed around the loop.
        var swish = new float[n];
        var rng = new SynthRandom(seed + 2);
        // About 27 swishes in 3 s when rolling and 54 when skidding.
        int count = (int)((skid ? 18f : 9f) * n / R);
        for (int k = 0; k < count; k++)
        {
            float width = rng.Range(0.03f, 0.09f) * R;
            float centre = rng.Next() * n, amp = rng.Range(0.3f, 1f);
            // j may run below 0 or past n, and the double remainder wraps it: with n at 100, -5
            // lands on 95 and 104 on 4. The bump is computed from the unwrapped j, so its shape
            // stays whole across the seam.
            for (int j = (int)(centre - width / 2); j < (int)(centre + width / 2); j++)
                swish[((j % n) + n) % n] += amp * Envelope.Bump(j, centre, width);
        }
        // When rolling, a silent buffer stands in for the tearing, so the mix below needs no
        // branch.
        var tearing = skid ? GrainLoop(n, 400f, 0.004f, 0.0015f, 1f, seed + 3) : new float[n];
        var hp = Biquad.HighPass(1500f, 0.7f, R);
        var lp = Biquad.LowPass(7000f, 0.7f, R);
        var tear = Biquad.BandPass(900f, 0.8f, R);
        var rumble = Biquad.LowPass(120f, 0.7f, R);
        // The 0.25 keeps a faint hiss between swishes, which otherwise shape the loudness of the
        // white noise.
        var data = Signal.SteadyLoop(n, i =>
            lp.Process(hp.Process(white[i])) * (0.25f + swish[i]) + tear.Process(tearing[i]) * 4f + rumble.Process(brown[i]) * 0.4f);
        Signal.NormalizeRms(data, skid ? 0.17f : 0.12f);
        return Signal.ToClip(name, data);
    }

    private static AudioClip BuildScrape()
    {
        int n = Signal.Frames(3f);
        var grains = GrainLoop(n, 180f, 0.006f, 0.002f, 1f, 1901);
        var grit = Noise.Buffer(NoiseColor.White, n, 1902);
        // The grains strike these narrow resonances; their high Q, 18 to 30, is what makes the
        // scrape ring like metal.
        var metal = new ResonatorBank(R, (830f, 18f, 1f), (1940f, 22f, 0.8f), (3170f, 25f, 0.6f), (4720f, 30f, 0.45f), (6110f, 30f, 0.3f));
        var gritHp = Biquad.HighPass(3500f, 0.7f, R);
        var follow = new OnePole(30f, R);
        var data = Signal.SteadyLoop(n, i =>
        {
            float g = grains[i];
            // Grains swing both ways and would largely cancel in the smoothing, so the absolute
            // value is followed. The result lifts the grit noise around the strikes, above a floor
            // of 0.3.
            float env = follow.Process(MathF.Abs(g)) * 20f;
            return Shaper.Tanh(metal.Process(g) * 4f + gritHp.Process(grit[i]) * 0.3f * (0.3f + env), 2f);
        });
        Signal.NormalizeRms(data, 0.16f);
        return Signal.ToClip("Scrape", data);
    }
}
