namespace Rollwerk.Engine;

/// <summary>
/// A buffer of sound samples: 32-bit floats in −1..1, mono or interleaved stereo, at its own sample
/// rate. Clips are shared assets; sources play them, resampled to the mixer's rate and pitch.
/// </summary>
public sealed class AudioClip : Asset
{
    private float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    /// <summary>Makes a clip from interleaved samples (copied). Throws for a channel count other than
    /// 1 or 2, a rate that is not positive, or a sample count that is empty or not a multiple of the
    /// channel count.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        Validate(interleaved.Length, channels, frequency);
        return new AudioClip(name, interleaved.ToArray(), channels, frequency);
    }

    /// <summary>Makes a clip that takes ownership of <paramref name="interleaved"/> without copying it.</summary>
    public static AudioClip Wrap(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        Validate(interleaved.Length, channels, frequency);
        return new AudioClip(name, interleaved, channels, frequency);
    }

    private static void Validate(int length, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        if (length == 0 || length % channels != 0) throw new ArgumentException("A clip needs at least one whole frame of samples.");
    }

    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in frames (samples per channel).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>The interleaved samples, shared with the mixer (read-only by convention).</summary>
    internal float[] Data => _data;

    /// <summary>Copies interleaved samples from frame <paramref name="offsetFrames"/> into <paramref name="destination"/>;
    /// returns the number of floats copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames = 0)
    {
        int start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        int n = Math.Min(destination.Length, _data.Length - start);
        _data.AsSpan(start, n).CopyTo(destination);
        return n;
    }

    /// <summary>Overwrites interleaved samples from frame <paramref name="offsetFrames"/>; the clip's length stays.</summary>
    public void SetData(ReadOnlySpan<float> source, int offsetFrames = 0)
    {
        int start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        int n = Math.Min(source.Length, _data.Length - start);
        source[..n].CopyTo(_data.AsSpan(start, n));
    }

    /// <summary>One sample of one channel.</summary>
    public float GetSample(int frame, int channel = 0) => _data[frame * Channels + channel];

    protected internal override Asset CloneAsset()
    {
        var copy = (AudioClip)base.CloneAsset();
        copy._data = (float[])_data.Clone();
        return copy;
    }
}
