namespace Rollwerk.Engine;

/// <summary>
/// The engine side of sound. At the end of every frame (on the main thread) it advances the playing
/// sources' positions on real time, ends finished clips, and copies the state of every source and of
/// the current listener into a lock-free snapshot for the <see cref="Mixer"/>. Headless, nothing
/// renders unless someone calls <see cref="AudioMixer.Render"/>; with a device the backend calls
/// <see cref="StartStreaming"/>, and a mixing thread keeps a ring buffer filled ahead of the device.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource?> _slots = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<OneShotRequest> _pendingOneShots = new();
    private readonly List<AudioSource> _finished = new();
    private readonly SnapshotExchange _exchange = new();
    private readonly SpscQueue<OneShotRequest> _oneShotQueue = new(1024);
    private long _nextSerial;
    private long _listenerStamp;
    private long _sequence;

    private Thread? _thread;
    private volatile bool _stopThread;
    private AudioRingBuffer? _ring;
    private int _latencyFrames;

    /// <summary>The system of the running engine (null between a shutdown and the next reset).</summary>
    public static AudioSystem? Current { get; private set; }

    public AudioSystem()
    {
        AudioSettings.Paused = false;
        Mixer = new AudioMixer(AudioSettings.SampleRate, _exchange, _oneShotQueue);
        Current = this;
    }

    /// <summary>After every late-frame hook and effect, so transforms are final for the frame.</summary>
    public override int Order => 1000;

    /// <summary>The software mixer fed by this system.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The listener the mixer hears through: the most recently enabled active one, or null.</summary>
    public AudioListener? CurrentListener
    {
        get
        {
            AudioListener? best = null;
            for (int i = 0; i < _listeners.Count; i++)
                if (best is null || _listeners[i].EnableStamp > best.EnableStamp) best = _listeners[i];
            return best;
        }
    }

    /// <summary>Sources currently registered (active and enabled).</summary>
    public int SourceCount => _slots.Count - _freeSlots.Count;

    // ------------------------------------------------------------------ registration (main thread)

    internal void RegisterSource(AudioSource s)
    {
        if (s.Slot >= 0) return;
        int slot;
        if (_freeSlots.Count > 0) { slot = _freeSlots.Pop(); _slots[slot] = s; }
        else { slot = _slots.Count; _slots.Add(s); }
        s.Slot = slot;
        s.Serial = ++_nextSerial;
    }

    internal void UnregisterSource(AudioSource s)
    {
        int slot = s.Slot;
        if (slot < 0) return;
        s.Slot = -1;
        if (slot < _slots.Count && ReferenceEquals(_slots[slot], s))
        {
            _slots[slot] = null;
            _freeSlots.Push(slot);
        }
    }

    internal void RegisterListener(AudioListener l)
    {
        l.EnableStamp = ++_listenerStamp;
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void UnregisterListener(AudioListener l) => _listeners.Remove(l);

    internal void QueueOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        if (_pendingOneShots.Count >= 256) return; // a flood within one frame: the rest would be inaudible anyway
        _pendingOneShots.Add(new OneShotRequest { Slot = s.Slot, Serial = s.Serial, StopSerial = s.StopSerial, Clip = clip, VolumeScale = volumeScale });
    }

    // ------------------------------------------------------------------ per frame (main thread)

    public override void LateFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        bool paused = AudioSettings.Paused;
        var snap = _exchange.Write;
        snap.EnsureCapacity(_slots.Count);
        var voices = snap.Voices;
        _finished.Clear();

        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (s is null || s.IsDestroyed) { voices[i] = default; continue; } // destroyed: silent now, removed at the flush
            var clip = s.Clip;
            if (s.PlayingFlag)
            {
                if (clip is null) s.PlayingFlag = false;
                else if (s.JustStarted) s.JustStarted = false;
                else if (!paused && !s.PausedFlag)
                {
                    s.PlayheadFrames += dt * s.Pitch * clip.Frequency;
                    if (s.PlayheadFrames >= clip.Samples)
                    {
                        if (s.Loop) s.PlayheadFrames %= clip.Samples;
                        else { s.PlayingFlag = false; s.PlayheadFrames = 0; }
                    }
                }
            }
            if (s.DestroyWhenDone && !s.PlayingFlag && !s.PausedFlag) _finished.Add(s);

            ref var v = ref voices[i];
            v.Serial = s.Serial;
            v.PlaySerial = s.PlaySerial;
            v.StopSerial = s.StopSerial;
            v.StartFrame = s.StartFrame;
            v.Playing = s.PlayingFlag;
            v.Paused = s.PausedFlag;
            v.Loop = s.Loop;
            v.Clip = clip;
            v.Volume = s.Volume;
            v.Pitch = s.Pitch;
            v.SpatialBlend = s.SpatialBlend;
            v.MinDistance = s.MinDistance;
            v.MaxDistance = s.MaxDistance;
            v.Position = s.SpatialBlend > 0f ? s.Transform.Position : default;
        }
        snap.Count = _slots.Count;

        var listener = CurrentListener;
        snap.HasListener = listener is not null;
        if (listener is not null)
        {
            snap.ListenerPosition = listener.Transform.Position;
            snap.ListenerRight = listener.Transform.Right;
        }
        snap.Paused = paused;
        snap.MasterVolume = AudioSettings.Volume;
        snap.Sequence = ++_sequence;
        _exchange.Publish();

        for (int i = 0; i < _pendingOneShots.Count; i++)
        {
            var r = _pendingOneShots[i];
            r.Sequence = _sequence;
            if (!_oneShotQueue.TryEnqueue(r)) break; // the mixer is far behind; drop rather than block
        }
        _pendingOneShots.Clear();

        for (int i = 0; i < _finished.Count; i++)
        {
            var s = _finished[i];
            if (!s.IsDestroyed) EngineObject.Destroy(s.SceneObject);
        }
    }

    // ------------------------------------------------------------------ streaming to a device

    /// <summary>True while a mixing thread feeds a ring buffer.</summary>
    public bool IsStreaming => _thread is not null;

    /// <summary>Starts a mixing thread that keeps a ring buffer of stereo frames at the mixer's rate
    /// filled about <paramref name="latencyFrames"/> ahead of its reader (more when the reader takes
    /// bigger bites), and returns the ring. The device callback drains it with
    /// <see cref="AudioRingBuffer.Read"/>. While streaming, nothing else may call <see cref="AudioMixer.Render"/>.</summary>
    public AudioRingBuffer StartStreaming(int latencyFrames = 2048, int ringFrames = 32768)
    {
        if (_ring is not null) return _ring;
        _ring = new AudioRingBuffer(Math.Max(ringFrames, latencyFrames * 4));
        _latencyFrames = Math.Clamp(latencyFrames, AudioMixer.ChunkFrames, _ring.CapacityFrames / 2);
        _stopThread = false;
        _thread = new Thread(MixLoop) { IsBackground = true, Name = "Audio mixer", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
        return _ring;
    }

    /// <summary>Stops the mixing thread (the ring stays readable but is no longer filled).</summary>
    public void StopStreaming()
    {
        var t = _thread;
        if (t is null) return;
        _stopThread = true;
        t.Join(1000);
        _thread = null;
        _ring = null;
    }

    private void MixLoop()
    {
        var ring = _ring!;
        var block = new float[AudioMixer.ChunkFrames * 2 * 4];
        while (!_stopThread)
        {
            int target = Math.Min(Math.Max(_latencyFrames, ring.LargestRead * 2), ring.CapacityFrames - block.Length / 2);
            int available = ring.AvailableFrames;
            if (available >= target) { Thread.Sleep(1); continue; }
            int frames = Math.Min(block.Length / 2, Math.Min(target - available, ring.FreeFrames));
            frames = Math.Max(frames, 1);
            try { Mixer.Render(block.AsSpan(0, frames * 2)); }
            catch (Exception e) { Log.Exception(e); block.AsSpan(0, frames * 2).Clear(); }
            ring.Write(block.AsSpan(0, frames * 2));
        }
    }

    public override void Shutdown()
    {
        StopStreaming();
        if (Current == this) Current = null;
    }
}
