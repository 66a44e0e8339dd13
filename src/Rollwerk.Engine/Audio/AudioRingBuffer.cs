namespace Rollwerk.Engine;

/// <summary>
/// Interleaved stereo float frames between the mixing thread (writer) and the device callback
/// (reader). Single producer, single consumer, no locks, no allocation after construction.
/// When the reader asks for more than is there it gets what there is followed by silence, and
/// <see cref="Underruns"/> counts it.
/// </summary>
public sealed class AudioRingBuffer
{
    private readonly float[] _samples;
    private readonly int _capacityFrames;
    private readonly int _mask;
    private long _readFrame;
    private long _writeFrame;
    private long _underruns;
    private int _largestRead;

    /// <summary>A ring of at least <paramref name="capacityFrames"/> stereo frames (rounded up to a power of two).</summary>
    public AudioRingBuffer(int capacityFrames)
    {
        int cap = 64;
        while (cap < capacityFrames) cap <<= 1;
        _capacityFrames = cap;
        _mask = cap - 1;
        _samples = new float[cap * 2];
    }

    public int CapacityFrames => _capacityFrames;

    /// <summary>Frames written and not yet read.</summary>
    public int AvailableFrames => (int)(Volatile.Read(ref _writeFrame) - Volatile.Read(ref _readFrame));

    /// <summary>Frames that can be written now.</summary>
    public int FreeFrames => _capacityFrames - AvailableFrames;

    /// <summary>Frames the reader has taken so far (the device's consumption).</summary>
    public long TotalFramesRead => Volatile.Read(ref _readFrame);

    /// <summary>Times the reader found fewer frames than it asked for.</summary>
    public long Underruns => Interlocked.Read(ref _underruns);

    /// <summary>The largest single read request seen (frames), so the writer can keep enough ahead.</summary>
    public int LargestRead => Volatile.Read(ref _largestRead);

    /// <summary>Appends whole frames (writer side); returns the frames written (fewer when full).</summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        long w = _writeFrame;
        int free = _capacityFrames - (int)(w - Volatile.Read(ref _readFrame));
        int frames = Math.Min(interleaved.Length / 2, free);
        int start = (int)(w & _mask);
        int first = Math.Min(frames, _capacityFrames - start);
        interleaved[..(first * 2)].CopyTo(_samples.AsSpan(start * 2));
        if (frames > first) interleaved.Slice(first * 2, (frames - first) * 2).CopyTo(_samples);
        Volatile.Write(ref _writeFrame, w + frames);
        return frames;
    }

    /// <summary>Fills <paramref name="destination"/> (reader side) with whole frames, silence for what is
    /// missing; returns the frames that came from the ring.</summary>
    public int Read(Span<float> destination)
    {
        int wanted = destination.Length / 2;
        if (wanted > _largestRead) Volatile.Write(ref _largestRead, wanted);
        long r = _readFrame;
        int available = (int)(Volatile.Read(ref _writeFrame) - r);
        int frames = Math.Min(wanted, available);
        int start = (int)(r & _mask);
        int first = Math.Min(frames, _capacityFrames - start);
        _samples.AsSpan(start * 2, first * 2).CopyTo(destination);
        if (frames > first) _samples.AsSpan(0, (frames - first) * 2).CopyTo(destination[(first * 2)..]);
        destination[(frames * 2)..].Clear();
        Volatile.Write(ref _readFrame, r + frames);
        if (frames < wanted) Interlocked.Increment(ref _underruns);
        return frames;
    }
}
