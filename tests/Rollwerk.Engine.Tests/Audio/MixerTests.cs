/*
 * Checks the audio mixer by rendering known signals and measuring the samples that come out. The
 * usual path is to open a HeadlessHost, add a listener and sources, step the host so that the
 * scene's state reaches the mixer, and then render a block. A change to a source, a listener or
 * the global pause is likewise followed by a step before the next render. Many measurements leave
 * out the first AudioMixer.ChunkFrames frames, since level changes are faded and would blur the
 * result.
 */
using System.Numerics;
using Rollwerk.Engine;
using static Rollwerk.Engine.Tests.Audio.AudioFixture;

namespace Rollwerk.Engine.Tests.Audio;

public class MixerTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Pitch_ScalesPlaybackSpeed_ZeroCrossingsAndMarkerSpacing(float pitch)
    {
        using var host = new HeadlessHost();
        Listener(Vector3.Zero);
        Source(Sine(100f, Rate), pitch: pitch); // one second, 100 whole cycles
        host.Step();
        var out1 = Render(Rate);
        // One second of a 100 Hz tone has 100 * pitch rising crossings, so 50, 100 or 200; the
        // margin of 2 covers the edges of the block.
        Assert.InRange(RisingZeroCrossings(out1, 0), 100 * pitch - 2, 100 * pitch + 2);

        // A single marker sample every 4,800 frames comes back every 4,800 / pitch output frames.
        using var host2 = new HeadlessHost();
        var marker = new float[4800];
        marker[0] = 0.5f;
        Listener(Vector3.Zero);
        Source(AudioClip.Create("marker", marker, 1, Rate), pitch: pitch);
        host2.Step();
        var out2 = Render(Rate);
        var peaks = new List<int>();
        // The threshold lies just below the marker's 0.5. At pitch 0.5 the marker returns every
        // 9,600 frames, which is 5 times in the block, so the 3 peaks required below are reached
        // even if the first is lost in the fade-in.
        for (int i = 0; i < Rate; i++) if (out2[2 * i] > 0.45f) peaks.Add(i);
        Assert.True(peaks.Count >= 3);
        // The tolerance allows half a frame, because a peak can only be found at a whole output
        // frame.
        for (int k = 1; k < peaks.Count; k++) Assert.Equal(4800 / pitch, peaks[k] - peaks[k - 1], 0.51);
    }

    [Fact]
    public void PitchZero_IsASilentHold_ThatResumesWhereItStopped()
    {
        using var host = new HeadlessHost();
        Listener(Vector3.Zero);
        var ramp = new float[48000];
        // The ramp rises by 1/96000 per frame, so a sample value reveals the playback position:
        // 0.01 is frame 960.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 96000f;
        var s = Source(AudioClip.Create("ramp", ramp, 1, Rate), loop: false);
        host.Step();
        var a = Render(1000);
        float last = a[2 * 999];
        s.Pitch = 0f;
        host.Step();
        var held = Render(4000);
        // The first chunk is left out because the sound may still be fading into the hold there.
        Assert.True(MaxAbs(held, AudioMixer.ChunkFrames) == 0f, "pitch 0 must be silent");
        s.Pitch = 1f;
        host.Step();
        var b = Render(1000);
        // The hold began near frame 1,000, so output frame 200 should be near clip frame 1,200. A
        // restart would give about 200 / 96000, below the range, and a clip that ran on during the
        // hold about 5,200 / 96000, above it.
        Assert.InRange(b[2 * 200], last, last + 300 / 96000f); // continues from about where it was held
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Loop_WrapsSeamlessly_ExactAtPitchOne_AndContinuousWhenResampled()
    {
        using var host = new HeadlessHost();
        Listener(Vector3.Zero);
        var clip = Sine(144f, 1000, 0.25f, cosine: true); // 3 cycles in 1,000 frames, far from zero at the seam
        var s = Source(clip);
        host.Step();
        Render(AudioMixer.ChunkFrames); // the master fades in over the first chunk
        var out1 = Render(3500);
        for (int k = 0; k < 3500; k++)
        {
            // The chunk rendered above has already moved playback on, so output frame k is clip
            // frame k + ChunkFrames, wrapped at 1,000. The 3,500 frames cross the seam at least
            // three times.
            float want = clip.GetSample((k + AudioMixer.ChunkFrames) % 1000);
            Assert.True(Math.Abs(want - out1[2 * k]) < 1e-6, $"frame {k}: {want} vs {out1[2 * k]}");
        }

        s.Pitch = 0.73f;
        host.Step();
        Render(AudioMixer.ChunkFrames); // let the restart-free pitch change settle
        var out2 = Render(5000);
        // The steepest step of a sine is amplitude * 2 * pi * frequency * pitch / Rate, here about
        // 0.0034, plus 5 percent for rounding. A click at the seam would be a larger step.
        double maxStep = 0.25 * 2 * Math.PI * 144 * 0.73 / Rate * 1.05;
        for (int k = 1; k < 5000; k++) Assert.True(Math.Abs(out2[2 * k] - out2[2 * (k - 1)]) <= maxStep, $"jump at frame {k}");
    }

    [Theory]
    [InlineData(0f, 3f, 0f, "right")]    // listener faces +z: +x is its right
    [InlineData(0f, -3f, 0f, "left")]
    [InlineData(180f, 3f, 0f, "left")]   // turned around: +x is on its left now
    [InlineData(90f, 3f, 0f, "centre")]  // facing +x: the source is straight ahead
    [InlineData(0f, 0f, 3f, "centre")]
    public void Panning_FollowsTheListenersRight(float yaw, float x, float z, string side)
    {
        using var host = new HeadlessHost();
        Listener(Vector3.Zero, yaw);
        Source(Sine(200f, 4800), new Vector3(x, 0f, z), blend: 1f);
        host.Step();
        var o = Render(9600);
        float l = Rms(o, 0), r = Rms(o, 1);
        switch (side)
        {
            // The far channel must stay below 5 percent of the near one, so a source directly to
            // the side is almost fully panned.
            case "right": Assert.True(r > 0.05f && l < r * 0.05f, $"L {l} R {r}"); break;
            case "left": Assert.True(l > 0.05f && r < l * 0.05f, $"L {l} R {r}"); break;
            // Equal channels alone would also pass on silence, hence the second check.
            default: Assert.Equal(l, r, 3); Assert.True(l > 0.02f); break;
        }
    }

    [Fact]
    public void Distance_AttenuatesPositionedSources_AndNotPlainOnes()
    {
        // Each call opens its own host, so no source from an earlier measurement is heard. The
        // positions used below all have x = 0, which keeps panning out of the comparison of left
        // levels.
        float Level(Vector3 at, float blend, float min = 1f, float max = 500f)
        {
            using var host = new HeadlessHost();
            Listener(Vector3.Zero);
            var s = Source(Sine(200f, 4800), at, blend);
            s.MinDistance = min;
            s.MaxDistance = max;
            host.Step();
            return Rms(Render(9600), 0);
        }

        float near = Level(new Vector3(0, 0, 2), 1f), far = Level(new Vector3(0, 0, 8), 1f);
        // The gains at 2 and 8 units are 1/2 and 1/8, so their ratio is 4.
        Assert.Equal(4f, near / far, 1); // inverse distance
        Assert.Equal(Level(new Vector3(0, 0, 0.5f), 1f), Level(new Vector3(0, 0, 1f), 1f), 4); // full inside min distance
        Assert.Equal(Level(new Vector3(0, 0, 10), 1f, 1f, 10f), Level(new Vector3(0, 0, 40), 1f, 1f, 10f), 4); // no quieter past max
        Assert.Equal(Level(new Vector3(0, 0, 1), 0f), Level(new Vector3(0, 0, 80), 0f), 4); // plain stereo ignores distance
        // A half blend must lie between the fully positioned and the plain level at the same
        // distance.
        float half = Level(new Vector3(0, 0, 8), 0.5f);
        Assert.True(half > far && half < Level(new Vector3(0, 0, 8), 0f));
    }

    [Fact]
    public void OneShots_OverlapEachOtherAndTheSourcesClip_AndStopEndsThem()
    {
        using var host = new HeadlessHost();
        Listener(Vector3.Zero);
        // Constant clips make the levels of overlapping sounds add up directly: 0.1 for the loop
        // plus 0.2 for a full-volume shot is 0.3.
        var s = Source(Constant(0.1f, 4800)); // the source's own loop
        var shot = Constant(0.2f, Rate / 2);
        s.PlayOneShot(shot);
        host.Step();
        Assert.Equal(0.3f, Render(4800)[2 * 4000], 4);
        s.PlayOneShot(shot, 0.5f);
        host.Step();
        Assert.Equal(0.4f, Render(4800)[2 * 4000], 4); // loop + first shot + half-volume second shot
        // A shot lasts 24,000 frames and the first has played 9,600, so these 15,400 take it 1,000
        // frames past its end. The second started 4,800 later and stops at 20,200, still sounding
        // at 0.1 on top of the loop's 0.1.
        var rest = Render(Rate / 2 - 9600 + 1000);
        Assert.Equal(0.2f, rest[rest.Length - 2], 4); // the first ended, the second still plays
        s.PlayOneShot(shot);
        host.Step();
        Render(1000);
        s.Stop();
        host.Step();
        Assert.Equal(0f, MaxAbs(Render(2000), AudioMixer.ChunkFrames));
    }

    [Fact]
    public void GlobalPause_SilencesAndHolds_UnpauseResumes_TimeScaleDoesNothing()
    {
        using var host = new HeadlessHost();
        Listener(Vector3.Zero);
        var s = Source(Sine(100f, 4800));
        host.Step();
        Assert.True(Rms(Render(4800), 0) > 0.1f);

        AudioSettings.Paused = true;
        host.Step();
        // Read after the step that applies the pause, so the later comparison sees only movement
        // during the pause.
        float t = s.Time;
        var paused = Render(9600);
        Assert.Equal(0f, MaxAbs(paused, AudioMixer.ChunkFrames));
        host.Step(10);
        Assert.Equal(t, s.Time);
        Assert.True(s.IsPlaying);

        AudioSettings.Paused = false;
        // Game time is stopped in the same frame in which audio resumes, so any progress of s.Time
        // below cannot come from scaled time.
        Time.TimeScale = 0f;
        host.Step();
        Assert.True(Rms(Render(4800), 0, AudioMixer.ChunkFrames) > 0.1f);
        host.Step(10);
        Assert.True(s.Time > t, "audio runs on real time, not game time");
    }

    [Fact]
    public void NoListener_IsSilent_AndTheMostRecentlyEnabledListenerWins()
    {
        using var host = new HeadlessHost();
        Source(Sine(200f, 4800), Vector3.Zero, blend: 1f);
        host.Step();
        Assert.Equal(0f, MaxAbs(Render(4800)));

        var a = Listener(new Vector3(3, 0, 0));  // the source is on a's left
        var b = Listener(new Vector3(-3, 0, 0)); // and on b's right
        // Steps the host, throws away two chunks so that the change from the previous listener has
        // faded, and names the louder channel. Silence is tested first, as neither channel would
        // be louder.
        string Side()
        {
            host.Step();
            Render(AudioMixer.ChunkFrames * 2);
            var o = Render(4800);
            float l = Rms(o, 0), r = Rms(o, 1);
            return l + r < 1e-4f ? "silent" : l > r ? "left" : "right";
        }
        Assert.Equal("right", Side());
        b.Enabled = false;
        Assert.Equal("left", Side());
        b.Enabled = true;
        Assert.Equal("right", Side());
        // Switching a off and on makes it the most recently enabled, so it takes over from b,
        // which was never disabled in between.
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal("left", Side());
        Assert.True(a.IsCurrent);
        // With the current listener destroyed, the choice falls back to b, which is still enabled.
        EngineObject.Destroy(a.SceneObject);
        Assert.Equal("right", Side());
        b.SceneObject.SetActive(false);
        Assert.Equal("silent", Side());
    }

    [Fact]
    public void ClipEnds_IsPlayingTurnsFalse_AndClipAtPointCleansUpAfterItself()
    {
        using var host = new HeadlessHost();
        Listener(Vector3.Zero);
        var clip = Constant(0.2f, Rate / 10); // 0.1 s
        var s = Source(clip, loop: false);
        var temp = AudioSource.PlayClipAtPoint(clip, new Vector3(0, 0, 2), 0.5f)!;
        Assert.Equal(1f, temp.SpatialBlend);
        host.Step();
        var o = Render(2400);
        // Worked out, the sum is 0.25. Only 2,400 of the clip's 4,800 frames have been rendered,
        // so both sources still play.
        Assert.Equal(0.2f + 0.5f * 0.2f * 0.5f, o[2 * 2000], 3); // plain source + positioned one at 2 m (min distance 1)
        Assert.True(s.IsPlaying && temp.IsPlaying);
        // Eight frames of 1/60 s are about 0.13 s, longer than the clip's 0.1 s. The sources end
        // although the test renders nothing in between.
        host.Step(8, 1f / 60f);
        Assert.False(s.IsPlaying);
        Assert.True(temp.SceneObject.IsDestroyed);
        Assert.Equal(0f, MaxAbs(Render(4800), AudioMixer.ChunkFrames * 2));
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void PlayOnCreate_StartsWhenActivated_DisableStops_CopiesGetSettingsNotState()
    {
        using var host = new HeadlessHost();
        Listener(Vector3.Zero);
        var template = SceneObject.CreateTemplate("Engine");
        var t = template.AddComponent<AudioSource>();
        t.Clip = Sine(100f, 4800);
        t.Loop = true;
        t.Pitch = 1.5f;
        t.SpatialBlend = 0.3f;
        Assert.False(t.IsPlaying); // templates run nothing

        var copy = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
        Assert.Equal((1.5f, 0.3f, true), (copy.Pitch, copy.SpatialBlend, copy.Loop));
        // Clearing the flag does not stop this source; it is a setting that the next copy takes
        // over. That copy stays silent although the object it was made from is playing.
        copy.PlayOnCreate = false;
        var second = EngineObject.Instantiate(copy.SceneObject).GetComponent<AudioSource>()!;
        Assert.False(second.IsPlaying);

        copy.Enabled = false;
        Assert.False(copy.IsPlaying);
        copy.Play();
        Assert.False(copy.IsPlaying); // a disabled source cannot play
        host.Step();
        Assert.Equal(0f, MaxAbs(Render(2000), AudioMixer.ChunkFrames));

        copy.Enabled = true;
        copy.Play();
        copy.Clip = Sine(200f, 4800);
        Assert.False(copy.IsPlaying); // another clip stops the source
    }

    [Fact]
    public void Limiter_KeepsManyLoudSourcesBelowFullScale()
    {
        using var host = new HeadlessHost();
        Listener(Vector3.Zero);
        // Forty sources in phase at 0.9 would add up to a peak of 36 without the limiter.
        var clip = Sine(100f, 4800, 0.9f);
        for (int i = 0; i < 40; i++) Source(clip);
        host.Step();
        var o = Render(9600);
        Assert.True(MaxAbs(o) < 1f, $"peak {MaxAbs(o)}");
        // A full-scale sine has an rms of about 0.71, so this bound shows that the limiter does
        // not simply turn the mix far down.
        Assert.True(Rms(o, 0) > 0.6f, $"rms {Rms(o, 0)}");
        Assert.True(Rms(o, 0) > 0.6f);
        foreach (float x in o) Assert.True(float.IsFinite(x));
    }

    [Fact]
    public void Render_AllocatesNothingInSteadyState()
    {
        using var host = new HeadlessHost();
        Listener(Vector3.Zero);
        var clip = Sine(100f, 4800);
        for (int i = 0; i < 32; i++)
        {
            // The sources alternate between plain and positioned and cover pitches from 0.5 to
            // 2.05. With a one-shot on each, the measurement covers several mixing cases at once.
            var s = Source(clip, new Vector3(i - 16, 0, 5), blend: i % 2, pitch: 0.5f + i * 0.05f);
            s.PlayOneShot(clip);
        }
        host.Step();
        var buf = new float[1024 * 2];
        // One render before the measurement keeps first-use allocations out of the count.
        AudioFixture.Mixer.Render(buf);
        Assert.Equal(0, AllocationProbe.Quietest(() => { for (int i = 0; i < 50; i++) AudioFixture.Mixer.Render(buf); }));
    }
}
