using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// Plays a clip from its object's position. Authored settings (clip, volume, pitch, loop, play on
/// create, spatial blend, distances, priority) are copied with the object; the playing state is not.
/// <list type="bullet">
/// <item>With <see cref="PlayOnCreate"/> a source starts its clip whenever it becomes active and enabled;
/// disabling, deactivating or destroying a source stops it.</item>
/// <item><see cref="Pitch"/> resamples (2 plays twice as fast and an octave up); 0 holds the sound
/// silently where it is.</item>
/// <item><see cref="SpatialBlend"/> 0 is plain stereo; 1 is fully positioned: inverse-distance
/// attenuation from <see cref="MinDistance"/> (full volume inside it) to <see cref="MaxDistance"/>
/// (quieter no further), and equal-power panning by the listener's right.</item>
/// <item><see cref="PlayOneShot"/> starts an extra voice that overlaps everything else on the source
/// and follows the source's position, volume and pitch; <see cref="Stop"/> ends those too.</item>
/// </list>
/// The audio runs on real time: the game's time scale does not change it; <see cref="AudioSettings.Paused"/>
/// holds it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _playOnCreate = true;
    [SerializeField] private float _spatialBlend;
    [SerializeField] private float _minDistance = 1f;
    [SerializeField] private float _maxDistance = 500f;
    [SerializeField] private int _priority = 128;

    // Run-time state, owned by the main thread and copied into the mixer's snapshot each frame.
    internal int Slot = -1;
    internal long Serial;
    internal bool PlayingFlag;
    internal bool PausedFlag;
    internal bool JustStarted;
    internal bool DestroyWhenDone;
    internal int PlaySerial;
    internal int StopSerial;
    internal double StartFrame;
    internal double PlayheadFrames;

    /// <summary>The clip <see cref="Play"/> plays. Giving a playing source another clip stops it.</summary>
    public AudioClip? Clip
    {
        get => _clip.Alive();
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (PlayingFlag) Stop();
            _clip = value;
        }
    }

    /// <summary>Volume 0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Playback speed 0..4 (the pitch moves with it). 0 is a silent hold.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 0f; }

    /// <summary>Repeat the clip seamlessly.</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Start the clip whenever the source becomes active and enabled.</summary>
    public bool PlayOnCreate { get => _playOnCreate; set => _playOnCreate = value; }

    /// <summary>0 = plain stereo, 1 = fully positioned in the world.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Within this distance (metres) a positioned source plays at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set { _minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f; if (_maxDistance < _minDistance) _maxDistance = _minDistance; }
    }

    /// <summary>Beyond this distance (metres) a positioned source gets no quieter.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = float.IsFinite(value) ? Math.Max(_minDistance, value) : _maxDistance; }

    /// <summary>Authored priority 0..256; the mixer has no voice limit for sources, so it is not used.</summary>
    public int Priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    /// <summary>The clip plays (not paused, not finished). One-shots do not count.</summary>
    public bool IsPlaying => PlayingFlag && !PausedFlag;

    /// <summary>Position in the clip in seconds (as the main thread tracks it). Setting it while playing seeks.</summary>
    public float Time
    {
        get { var c = Clip; return c is null ? 0f : (float)(PlayheadFrames / c.Frequency); }
        set
        {
            var c = Clip;
            if (c is null || !float.IsFinite(value)) return;
            double f = Math.Clamp(value * (double)c.Frequency, 0, c.Samples - 1);
            PlayheadFrames = f;
            if (PlayingFlag) { StartFrame = f; PlaySerial++; JustStarted = true; }
        }
    }

    /// <summary>Starts the clip from the beginning (again). Nothing happens when the source is inactive
    /// or has no clip.</summary>
    public void Play()
    {
        if (Slot < 0 || Clip is null) return;
        PlayingFlag = true;
        PausedFlag = false;
        JustStarted = true;
        StartFrame = 0;
        PlayheadFrames = 0;
        PlaySerial++;
    }

    /// <summary>Stops the clip and this source's one-shots; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        PlayingFlag = false;
        PausedFlag = false;
        PlayheadFrames = 0;
        StopSerial++;
    }

    /// <summary>Holds the clip and one-shots where they are until <see cref="UnPause"/> or <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (PlayingFlag) PausedFlag = true;
    }

    public void UnPause() => PausedFlag = false;

    /// <summary>Plays <paramref name="clip"/> once on top of whatever the source plays, scaled by
    /// <paramref name="volumeScale"/> (and the source's volume). Calls overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (Slot < 0 || clip is null || clip.IsDestroyed) return;
        if (!float.IsFinite(volumeScale) || volumeScale <= 0f) return;
        AudioSystem.Current?.QueueOneShot(this, clip, volumeScale);
    }

    /// <summary>Plays <paramref name="clip"/> once at a world position on a temporary, fully positioned
    /// source whose object is destroyed when the clip has finished. Returns that source, or null
    /// without a clip.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || clip.IsDestroyed) return null;
        var obj = new SceneObject("One shot audio");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnCreate = false;
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.DestroyWhenDone = true;
        source.Play();
        if (!source.PlayingFlag) Destroy(obj);
        return source;
    }

    internal override void EngineActiveChanged(bool activeAndEnabled)
    {
        var system = AudioSystem.Current;
        if (activeAndEnabled)
        {
            system?.RegisterSource(this);
            if (_playOnCreate && Clip is not null) Play();
        }
        else
        {
            Stop();
            system?.UnregisterSource(this);
        }
    }

    internal override void EngineRemoved() => AudioSystem.Current?.UnregisterSource(this);
}
