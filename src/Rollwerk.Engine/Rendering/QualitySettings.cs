namespace Rollwerk.Engine;

/// <summary>One graphics quality level.</summary>
public sealed record QualityLevel(string Name, bool Shadows, int ShadowMapSize, float ResolutionFactor);

/// <summary>
/// Graphics quality: five levels (0 lowest), the current level, the resolution factor (the 3D view is
/// drawn at that fraction of the window size and scaled up), the target frame rate and vsync.
/// Out-of-range levels are ignored.
/// </summary>
public static class QualitySettings
{
    private static readonly QualityLevel[] DefaultLevels =
    {
        new("Very Low", false, 0, 0.12f),
        new("Low", false, 0, 0.2f),
        new("Medium", true, 1024, 0.28f),
        new("High", true, 2048, 0.5f),
        new("Ultra", true, 2048, 1f),
    };

    private static QualityLevel[] _levels = DefaultLevels;
    private static string[] _names = Names(DefaultLevels);
    private static int _level;
    private static float _resolutionFactor;

    static QualitySettings() => Reset();

    /// <summary>The level names, lowest first.</summary>
    public static IReadOnlyList<string> LevelNames => _names;

    public static int LevelCount => _levels.Length;

    /// <summary>The current level's settings.</summary>
    public static QualityLevel Current => _levels[_level];

    /// <summary>The current level, 0..<see cref="LevelCount"/>−1. Setting a level applies its
    /// resolution factor; a value out of range changes nothing.</summary>
    public static int Level
    {
        get => _level;
        set
        {
            if (value < 0 || value >= _levels.Length) return;
            _level = value;
            _resolutionFactor = _levels[value].ResolutionFactor;
        }
    }

    /// <summary>Name of the current level.</summary>
    public static string LevelName => _levels[_level].Name;

    /// <summary>Whether the current level draws sun shadows.</summary>
    public static bool Shadows => _levels[_level].Shadows;

    /// <summary>Size in texels of the sun's shadow map at the current level.</summary>
    public static int ShadowMapSize => _levels[_level].ShadowMapSize;

    /// <summary>Fraction of the window size the 3D view is drawn at, within 0.05..1 (non-numbers ignored).</summary>
    public static float ResolutionFactor
    {
        get => _resolutionFactor;
        set { if (float.IsFinite(value)) _resolutionFactor = Maths.Clamp(value, 0.05f, 1f); }
    }

    /// <summary>The windowed loop's frame-rate cap (0 = as fast as possible); the same value as
    /// <see cref="Application.TargetFrameRate"/>.</summary>
    public static int TargetFrameRate
    {
        get => Application.TargetFrameRate;
        set => Application.TargetFrameRate = Math.Max(0, value);
    }

    /// <summary>Wait for the display's vertical refresh (0 off, 1 on).</summary>
    public static int VSyncCount { get; set; }

    /// <summary>Replaces the level table (at least one level). The current level is kept when it still exists.</summary>
    public static void SetLevels(IReadOnlyList<QualityLevel> levels)
    {
        if (levels is null || levels.Count == 0) return;
        _levels = levels.ToArray();
        _names = Names(_levels);
        if (_level >= _levels.Length) _level = _levels.Length - 1;
    }

    /// <summary>Back to the default table at the top level, 60 frames per second, no vsync.</summary>
    public static void Reset()
    {
        _levels = DefaultLevels;
        _names = Names(DefaultLevels);
        _level = DefaultLevels.Length - 1;
        _resolutionFactor = 1f;
        VSyncCount = 0;
        Application.TargetFrameRate = 60;
    }

    private static string[] Names(QualityLevel[] levels)
    {
        var n = new string[levels.Length];
        for (int i = 0; i < n.Length; i++) n[i] = levels[i].Name;
        return n;
    }
}
