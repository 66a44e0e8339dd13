/*
 * Synthesises the knock, crash and glass one-shots at three strengths. The level, 0 to 2, indexes
 * the tables and seeds the random draws, so a level outside that range throws and a given level
 * keeps its sound. The builders scatter short noise or modal grains into buffers, filter or ring
 * them sample by sample, and add enveloped sine or noise layers. They then normalise the peak,
 * higher for harder hits, fade the end and make the clip. Changing the order or number of random
 * draws changes what comes after them.
 */
using Rollwerk.Engine;

namespace Rollwerk.Content.Sounds;

public static partial class SoundLibrary
{
    private static AudioClip BuildKnock(string name, int level)
    {
        float[] durations = { 0.3f, 0.35f, 0.45f };
        int n = Signal.Frames(durations[level]);
        var rng = new SynthRandom(2000UL + (ulong)level);
        var data = new float[n];
        // Harder knocks are higher and longer: 65, 75 and 85 Hz with decays of 0.05, 0.07 and 0.09
        // s.
        float thumpHz = 65f + 10f * level, thumpTau = 0.05f + 0.02f * level;
        float metal = 0.15f + 0.17f * level, click = 0.3f + 0.15f * level;
        var clank = Signal.ModalGrain(ref rng, 0.2f, new (float, float, float)[] { (430f, 0.03f, 1f), (1130f, 0.02f, 0.7f), (2270f, 0.012f, 0.5f) });
        Signal.AddGrain(data, 0.002 * R, clank, metal, circular: false);
        var tick = Signal.NoiseGrain(ref rng, 0.003f, 0.0006f);
        // Kept apart from data so that the high-pass in the loop below thins the click without
        // touching the clank.
        var clickBuf = new float[n];
        Signal.AddGrain(clickBuf, 0, tick, click, circular: false);
        // Only the hardest knock rattles, with three small clanks 30 to 80 ms after the hit.
        if (level == 2)
            for (int k = 0; k < 3; k++)
            {
                var rattle = Signal.ModalGrain(ref rng, 0.08f, new (float, float, float)[] { (rng.Range(900f, 2500f), 0.015f, 1f), (rng.Range(2500f, 4000f), 0.01f, 0.5f) });
                Signal.AddGrain(data, rng.Range(0.03f, 0.08f) * R, rattle, 0.2f, circular: false);
            }
        var hp = Biquad.HighPass(1000f, 0.7f, R);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            // The pitch starts 30% high and drops quickly, from 84.5 to 65 Hz at level 0, which
            // gives the thump its punch.
            phase += thumpHz * (1f + 0.3f * MathF.Exp(-t / 0.02f)) / R;
            data[i] += MathF.Sin((float)(2 * Math.PI * phase)) * Envelope.AttackDecay(t, 0.002f, thumpTau) + hp.Process(clickBuf[i]);
        }
        Signal.NormalizePeak(data, 0.55f + 0.2f * level);
        Signal.FadeOut(data, 0.05f);
        return Signal.ToClip(name, data);
    }

    private static AudioClip BuildCrash(string name, int level)
    {
        float[] durations = { 0.6f, 1.0f, 1.8f };
        int[] events = { 6, 16, 40 };
        float[] spread = { 0.03f, 0.06f, 0.12f };
        float[] boomAmp = { 0.5f, 0.8f, 1f };
        float[] boomHz = { 95f, 75f, 55f };
        float[] boomTau = { 0.12f, 0.2f, 0.3f };
        int[] debris = { 0, 6, 18 };
        float[] drive = { 1.5f, 2.2f, 3f };
        int n = Signal.Frames(durations[level]);
        var rng = new SynthRandom(3000UL + (ulong)level * 31);

        // The crunch: bursts clustered after the first hit, ringing the body panels.
        var excitation = new float[n];
        for (int k = 0; k < events[level]; k++)
        {
            // The first hit is fixed at 2 ms and full strength; the others follow at random delays
            // that tend to lengthen with the level's spread.
            float at = k == 0 ? 0.002f : 0.002f + rng.Exponential(spread[level]);
            // Late bursts are dropped, not moved, so the crunch can have fewer than the listed
            // events. At level 0 the limit is 0.4 s.
            if (at > durations[level] - 0.2f) continue;
            // Later bursts are weaker: at level 2 one at 0.24 s is scaled by about 0.37 on top of
            // its random strength.
            float amp = k == 0 ? 1f : rng.Range(0.2f, 0.9f) * MathF.Exp(-at / (spread[level] * 2f));
            var grain = Signal.NoiseGrain(ref rng, rng.Range(0.004f, 0.02f), rng.Range(0.002f, 0.006f));
            Signal.AddGrain(excitation, at * R, grain, amp, circular: false);
        }
        // Tuples are frequency, Q and gain. Higher modes ring more sharply but more quietly.
        var panels = new ResonatorBank(R, (180f, 6f, 0.8f), (310f, 8f, 0.7f), (520f, 9f, 0.6f), (870f, 10f, 0.5f),
            (1400f, 12f, 0.45f), (2300f, 14f, 0.35f), (3700f, 16f, 0.25f), (5200f, 16f, 0.15f));
        var direct = Biquad.HighPass(1500f, 0.7f, R);

        // Loose bits falling and rattling afterwards.
        var tail = new float[n];
        // Level 0 has no debris, so its tail stays silent. The others start their pieces at least
        // 0.3 s before the end, which leaves room for the 0.15 s clanks.
        for (int k = 0; k < debris[level]; k++)
        {
            float at = rng.Range(0.15f, durations[level] - 0.3f);
            var modes = new (float, float, float)[] { (rng.Range(700f, 1800f), rng.Range(0.02f, 0.06f), 1f), (rng.Range(1800f, 4000f), rng.Range(0.015f, 0.04f), 0.6f), (rng.Range(3000f, 6000f), 0.012f, 0.3f) };
            var clank = Signal.ModalGrain(ref rng, 0.15f, modes);
            Signal.AddGrain(tail, at * R, clank, rng.Range(0.1f, 0.3f) * MathF.Exp(-at / durations[level]), circular: false);
        }

        var data = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            phase += boomHz[level] * (1f + 0.6f * MathF.Exp(-t / 0.03f)) / R;
            float boom = MathF.Sin((float)(2 * Math.PI * phase)) * Envelope.AttackDecay(t, 0.003f, boomTau[level]) * boomAmp[level];
            float e = excitation[i];
            float y = panels.Process(e) * 5f + direct.Process(e) * 0.35f + boom + tail[i];
            // Crunch, boom and debris are saturated together, so a loud boom squashes the others.
            // Drive rises from 1.5 to 3 with the level.
            data[i] = Shaper.Tanh(y, drive[level]);
        }
        Signal.NormalizePeak(data, 0.8f + 0.075f * level);
        Signal.FadeOut(data, 0.08f);
        return Signal.ToClip(name, data);
    }

    private static AudioClip BuildGlass(string name, int level)
    {
        float[] durations = { 0.7f, 1.1f, 1.6f };
        int[] grains = { 25, 60, 130 };
        float[] tailTau = { 0.15f, 0.25f, 0.4f };
        float[] crashTau = { 0.04f, 0.06f, 0.09f };
        int n = Signal.Frames(durations[level]);
        var rng = new SynthRandom(4000UL + (ulong)level * 13);
        var data = new float[n];

        // The crack: a very short broadband snap.
        var crack = Signal.NoiseGrain(ref rng, 0.004f, 0.001f);
        var crackBuf = new float[n];
        Signal.AddGrain(crackBuf, 0.001 * R, crack, 1f, circular: false);

        // Tinkling shards: small glassy modes, thinning out.
        for (int k = 0; k < grains[level]; k++)
        {
            float at = 0.005f + rng.Exponential(tailTau[level]);
            // A shard lasts 0.12 s, so one starting later than this would be cut off by the end of
            // the clip. It is skipped, leaving slightly fewer shards than the table says.
            if (at > durations[level] - 0.12f) continue;
            var modes = new (float, float, float)[]
            {
                (rng.Range(2500f, 9000f), rng.Range(0.01f, 0.05f), 1f),
                (rng.Range(2500f, 9000f), rng.Range(0.01f, 0.04f), rng.Range(0.3f, 0.8f)),
                (rng.Range(4000f, 11000f), rng.Range(0.005f, 0.02f), rng.Range(0.2f, 0.5f)),
            };
            var shard = Signal.ModalGrain(ref rng, 0.12f, modes);
            // Strength fades more slowly than the shards thin out: at level 1 the time constant is
            // 0.375 s against a spread of 0.25 s.
            Signal.AddGrain(data, at * R, shard, rng.Range(0.3f, 1f) * MathF.Exp(-at / (tailTau[level] * 1.5f)) * 0.5f, circular: false);
        }

        var crackHp = Biquad.HighPass(2000f, 0.7f, R);
        var crashHp = Biquad.HighPass(3000f, 0.7f, R);
        var noise = new Noise(NoiseColor.White, 4100UL + (ulong)level);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            float shatter = crashHp.Process(noise.Next()) * Envelope.AttackDecay(t, 0.001f, crashTau[level]) * 0.5f;
            // Only the heaviest break gets this low 120 Hz thud; the lighter ones stay all treble.
            float thud = level == 2 ? 0.3f * MathF.Sin(2f * MathF.PI * 120f * t) * Envelope.AttackDecay(t, 0.002f, 0.04f) : 0f;
            data[i] += crackHp.Process(crackBuf[i]) * 1.5f + shatter + thud;
        }
        Signal.NormalizePeak(data, 0.85f + 0.05f * level);
        Signal.FadeOut(data, 0.05f);
        return Signal.ToClip(name, data);
    }
}
