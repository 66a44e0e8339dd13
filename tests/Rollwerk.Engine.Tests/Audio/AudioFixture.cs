/*
 * Builds clips, listeners and sources for the audio tests and measures what the mixer renders from
 * them. A HeadlessHost must be open first, because Mixer reads the current AudioSystem. Render
 * returns interleaved stereo, with the left sample of frame i at 2 * i and the right one at 2 * i
 * + 1, and the measuring helpers expect that layout.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.Audio;

/// <summary>Small helpers for listening to the mixer headless.</summary>
internal static class AudioFixture
{
    public const int Rate = 48000;

    public static AudioMixer Mixer => AudioSystem.Current!.Mixer;

    /// <summary>A mono sine with a whole number of cycles, so it loops seamlessly.</summary>
    public static AudioClip Sine(float frequency, int frames, float amplitude = 0.25f, bool cosine = false)
    {
        // The loop is seamless only if frequency * frames / Rate is a whole number: 100 Hz over
        // 4,800 frames is 10 cycles.
        var data = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            double ph = 2 * Math.PI * frequency * i / Rate;
            data[i] = amplitude * (float)(cosine ? Math.Cos(ph) : Math.Sin(ph));
        }
        return AudioClip.Create("sine", data, 1, Rate);
    }

    public static AudioClip Constant(float value, int frames)
    {
        var data = new float[frames];
        Array.Fill(data, value);
        return AudioClip.Create("dc", data, 1, Rate);
    }

    public static AudioListener Listener(Vector3 position, float yaw = 0f)
    {
        var o = new SceneObject("Ears");
        o.Transform.Position = position;
        o.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        return o.AddComponent<AudioListener>();
    }

    public static AudioSource Source(AudioClip? clip, Vector3 position = default, float blend = 0f, bool loop = true, float pitch = 1f)
    {
        var o = new SceneObject("Speaker");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Pitch = pitch;
        s.SpatialBlend = blend;
        if (clip is not null) s.Play();
        return s;
    }

    public static float[] Render(int frames)
    {
        var buf = new float[frames * 2];
        Mixer.Render(buf);
        return buf;
    }

    public static float Rms(float[] stereo, int channel, int startFrame = 0, int frames = -1)
    {
        int total = stereo.Length / 2;
        // A negative count means everything from startFrame to the end.
        if (frames < 0) frames = total - startFrame;
        double sum = 0;
        for (int i = startFrame; i < startFrame + frames; i++) sum += stereo[2 * i + channel] * (double)stereo[2 * i + channel];
        // The lower bound of 1 makes an empty range give 0 instead of NaN.
        return (float)Math.Sqrt(sum / Math.Max(1, frames));
    }

    public static float MaxAbs(float[] stereo, int startFrame = 0)
    {
        float m = 0;
        // startFrame counts frames, hence the factor 2; both channels are scanned.
        for (int i = startFrame * 2; i < stereo.Length; i++) m = MathF.Max(m, MathF.Abs(stereo[i]));
        return m;
    }

    public static int RisingZeroCrossings(float[] stereo, int channel)
    {
        // A sample of exactly 0 counts as risen, so -0.1, 0, 0.1 is one crossing and not two.
        int n = 0;
        for (int i = 1; i < stereo.Length / 2; i++)
            if (stereo[2 * (i - 1) + channel] < 0f && stereo[2 * i + channel] >= 0f) n++;
        return n;
    }
}
