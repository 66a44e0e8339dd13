namespace Rollwerk.Engine;

/// <summary>
/// Global audio switches. <see cref="Paused"/> silences every source and holds its place (the pause
/// panel and adverts use it); the game's time scale never changes audio. A fresh engine starts unpaused.
/// </summary>
public static class AudioSettings
{
    private static float _volume = 1f;
    private static int _sampleRate = 48000;

    /// <summary>Global pause: every source and one-shot falls silent (with a few-millisecond fade) and
    /// keeps its position; unpausing resumes them.</summary>
    public static bool Paused { get; set; }

    /// <summary>Master volume 0..1 applied after the mix.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Output rate of the mixer in frames per second (8,000..192,000), read when the engine
    /// is reset. The default is 48 kHz.</summary>
    public static int SampleRate
    {
        get => _sampleRate;
        set => _sampleRate = Math.Clamp(value, 8000, 192000);
    }
}
