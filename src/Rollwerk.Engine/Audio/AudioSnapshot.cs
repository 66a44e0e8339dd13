using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>What the mixer needs of one source for one frame (copied on the main thread).</summary>
internal struct VoiceParams
{
    /// <summary>Identity of the source's current activation; 0 marks an empty slot.</summary>
    public long Serial;
    /// <summary>Changes on every Play (or seek): the mixer restarts from <see cref="StartFrame"/>.</summary>
    public int PlaySerial;
    /// <summary>Changes on every Stop: the source's one-shots end.</summary>
    public int StopSerial;
    public double StartFrame;
    public bool Playing;
    public bool Paused;
    public bool Loop;
    public AudioClip? Clip;
    public float Volume;
    public float Pitch;
    public float SpatialBlend;
    public float MinDistance;
    public float MaxDistance;
    public Vector3 Position;
}

/// <summary>The state of every source and the listener as the main thread saw it at the end of a frame.</summary>
internal sealed class MixSnapshot
{
    public long Sequence;
    public VoiceParams[] Voices = new VoiceParams[64];
    /// <summary>Slots 0..Count-1 are meaningful.</summary>
    public int Count;
    public bool HasListener;
    public Vector3 ListenerPosition;
    public Vector3 ListenerRight = Vector3.UnitX;
    public bool Paused;
    public float MasterVolume = 1f;

    public void EnsureCapacity(int n)
    {
        if (Voices.Length >= n) return;
        int size = Voices.Length;
        while (size < n) size *= 2;
        Array.Resize(ref Voices, size);
    }
}

/// <summary>
/// Lock-free triple buffer between the main thread (writer) and the mixing thread (reader): the
/// writer fills <see cref="Write"/> and publishes it; the reader takes the newest published buffer.
/// Neither side ever waits.
/// </summary>
internal sealed class SnapshotExchange
{
    private const int Fresh = 4;
    private readonly MixSnapshot[] _buffers = { new(), new(), new() };
    private int _writeIndex;
    private int _shared = 1;
    private int _readIndex = 2;

    /// <summary>The buffer the writer fills next (main thread only).</summary>
    public MixSnapshot Write => _buffers[_writeIndex];

    /// <summary>The buffer the reader uses (mixing thread only).</summary>
    public MixSnapshot Read => _buffers[_readIndex];

    /// <summary>Hands the filled write buffer to the reader (main thread).</summary>
    public void Publish()
    {
        int previous = Interlocked.Exchange(ref _shared, _writeIndex | Fresh);
        _writeIndex = previous & 3;
    }

    /// <summary>Takes the newest published buffer if there is one (mixing thread).</summary>
    public bool TryAcquire()
    {
        if ((Volatile.Read(ref _shared) & Fresh) == 0) return false;
        int previous = Interlocked.Exchange(ref _shared, _readIndex);
        _readIndex = previous & 3;
        return true;
    }
}

/// <summary>A one-shot start sent from the main thread to the mixer.</summary>
internal struct OneShotRequest
{
    /// <summary>The first snapshot that knows the source (the mixer waits for it).</summary>
    public long Sequence;
    public int Slot;
    public long Serial;
    /// <summary>The source's stop counter when the one-shot was asked for; a later Stop ends it.</summary>
    public int StopSerial;
    public AudioClip Clip;
    public float VolumeScale;
}

/// <summary>Single-producer, single-consumer queue of fixed capacity, without locks or allocation.</summary>
internal sealed class SpscQueue<T> where T : struct
{
    private readonly T[] _items;
    private readonly int _mask;
    private long _head; // next to read (consumer)
    private long _tail; // next to write (producer)

    public SpscQueue(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo <= 0 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        _items = new T[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    public bool TryEnqueue(in T item)
    {
        long tail = _tail;
        if (tail - Volatile.Read(ref _head) >= _items.Length) return false;
        _items[tail & _mask] = item;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    public bool TryPeek(out T item)
    {
        long head = _head;
        if (head >= Volatile.Read(ref _tail)) { item = default; return false; }
        item = _items[head & _mask];
        return true;
    }

    public void Dequeue()
    {
        long head = _head;
        _items[head & _mask] = default; // drop references
        Volatile.Write(ref _head, head + 1);
    }
}
