/*
 * Checks the sounds of SoundLibrary as plain sample arrays, and the hum of the sample scene as
 * mixed output. The catalogue test runs once for each name in SoundLibrary.Catalog, so a sound
 * added there is covered without a change here. Loops are judged at the seam where the last sample
 * meets the first, other clips at their two ends. Only the scene test needs a HeadlessHost and the
 * mixer.
 */
using Rollwerk.Content.Sounds;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.Audio;

public class SoundLibraryTests
{
    public static IEnumerable<object[]> Names() => SoundLibrary.Catalog.Select(s => new object[] { s.Name });

    private static float[] Samples(AudioClip c)
    {
        var d = new float[c.Samples * c.Channels];
        c.GetData(d);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Clip_IsFiniteInRangeAndAudible_LoopsWrapSmoothly_OneShotsStartAndEndSilent(string name)
    {
        var clip = SoundLibrary.Get(name);
        var x = Samples(clip);
        Assert.Equal(48000, clip.Frequency);
        Assert.All(x, v => Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f));
        // sumSq gives the overall level. diffSq gives the typical step between neighbouring
        // samples, the yardstick for the step across the loop seam.
        double sumSq = 0, diffSq = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sumSq += x[i] * (double)x[i];
            if (i > 0) diffSq += (x[i] - x[i - 1]) * (double)(x[i] - x[i - 1]);
        }
        float rms = (float)Math.Sqrt(sumSq / x.Length);
        float diffRms = (float)Math.Sqrt(diffSq / (x.Length - 1));
        Assert.True(rms > 0.03f, $"{name} is nearly silent (rms {rms})");

        if (SoundLibrary.IsLoop(name))
        {
            // The step across the seam is an ordinary step, and the level around the seam is the level elsewhere.
            float seam = MathF.Abs(x[0] - x[^1]);
            Assert.True(seam <= 4f * diffRms + 1e-4f, $"{name}: seam step {seam} vs typical {diffRms}");
            int w = 2400;
            double around = 0;
            // k runs from 2,400 samples before the seam to 2,400 after it, 50 ms each way. Adding
            // the length first is needed because % keeps the sign in C#: k = -1 must become the
            // last index.
            for (int k = -w; k < w; k++) { float v = x[(k + x.Length) % x.Length]; around += v * (double)v; }
            float aroundRms = (float)Math.Sqrt(around / (2 * w));
            Assert.InRange(aroundRms, rms * 0.25f, rms * 4f);
            Assert.True(clip.Length >= 1f, $"{name}: a loop shorter than a second repeats audibly");
        }
        else
        {
            Assert.True(MathF.Abs(x[0]) < 0.05f, $"{name} starts with a click");
            Assert.True(MathF.Abs(x[^1]) < 1e-3f, $"{name} ends with a click");
        }
    }

    [Fact]
    public void Sounds_AreDeterministic_Cached_AndDistinct()
    {
        // Both sides are built anew, so equal samples show repeatable synthesis and not a shared
        // cached clip.
        Assert.Equal(Samples(SoundLibrary.BuildUncached("Backfire2")), Samples(SoundLibrary.BuildUncached("Backfire2")));
        Assert.Same(SoundLibrary.CrashHeavy, SoundLibrary.CrashHeavy);
        var pops = SoundLibrary.Backfires();
        Assert.Equal(SoundLibrary.BackfireVariants, pops.Distinct().Count());
        // Distinct clip objects could still hold the same sound, so the samples are compared too.
        Assert.NotEqual(Samples(pops[0]).Take(4000), Samples(pops[1]).Take(4000));
        Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("NoSuchSound"));
    }

    [Fact]
    public void EngineBands_ShareTheirFiringNote_AndGrowBrighterWithRevs()
    {
        // Crossfading bands at one pitch must not change the note: the strongest periodicity near the
        // firing period is the same in all three; the higher bands carry more high-frequency energy.
        float Brightness(float[] x)
        {
            // Divides the energy of the steps between samples by the energy of the signal.
            // Loudness cancels out, and faster oscillation gives a larger ratio.
            double d = 0, s = 0;
            for (int i = 1; i < x.Length; i++) { d += (x[i] - x[i - 1]) * (double)(x[i] - x[i - 1]); s += x[i] * (double)x[i]; }
            return (float)(d / s);
        }
        int Period(float[] x)
        {
            int best = 0; double bestC = double.MinValue;
            for (int lag = 300; lag <= 600; lag++) // 80..160 Hz
            {
                double c = 0;
                // Autocorrelation: the sum is largest when the shift matches the period. The index
                // wraps because the bands are loops, so the shifted signal continues at the start.
                for (int i = 0; i < 24000; i++) c += x[i] * (double)x[(i + lag) % x.Length];
                if (c > bestC) { bestC = c; best = lag; }
            }
            return best;
        }
        var low = Samples(SoundLibrary.EngineLow);
        var mid = Samples(SoundLibrary.EngineMid);
        var high = Samples(SoundLibrary.EngineHigh);
        // The firing period in samples; a 100 Hz note, for example, would give 480.
        int expected = (int)MathF.Round(48000 / SoundLibrary.EngineFiringHz);
        foreach (var band in new[] { low, mid, high }) Assert.InRange(Period(band), expected - 6, expected + 6);
        Assert.True(Brightness(low) < Brightness(mid) && Brightness(mid) < Brightness(high));
    }
}

public class SampleSceneAudioTests
{
    [Fact]
    public void SampleScene_HumsAtTheLamp_HeardThroughTheCamera()
    {
        using var host = new HeadlessHost();
        Rollwerk.Content.Samples.SampleScene.Build(host.Scene);
        host.Step(2);
        var hum = SceneObject.Find("Lamp Hum")!.GetComponent<AudioSource>()!;
        Assert.True(hum.IsPlaying && hum.Loop && hum.SpatialBlend == 1f);
        Assert.True(SceneObject.Find("Main Camera")!.GetComponent<AudioListener>()!.IsCurrent);
        var buf = new float[9600];
        AudioSystem.Current!.Mixer.Render(buf);
        // The second render overwrites the first, so the level is measured after the fade-in.
        AudioSystem.Current!.Mixer.Render(buf);
        Assert.True(buf.Max(MathF.Abs) > 0.01f);
    }
}
