namespace Rollwerk.Engine;

/// <summary>The window's drawable size in pixels (1280 × 720 when headless) and display requests.</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width { get; private set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public static int Height { get; private set; } = 720;

    /// <summary>Never-sleep value for <see cref="SleepTimeout"/>.</summary>
    public const int NeverSleep = -1;

    /// <summary>Screen sleep timeout: <see cref="NeverSleep"/> keeps the display on (see <see cref="Application.KeepScreenOn"/>).</summary>
    public static int SleepTimeout
    {
        get => Application.KeepScreenOn ? NeverSleep : 0;
        set => Application.KeepScreenOn = value == NeverSleep;
    }

    /// <summary>Whether the window covers the whole monitor. Setting it asks the backend to switch.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>Raised after the size changed (old size is gone by then).</summary>
    public static event Action? Resized;

    /// <summary>Called by the host when the drawable size changed (and by tests). Sizes below 1 are ignored.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1 || (width == Width && height == Height)) return;
        Width = width; Height = height;
        Resized?.Invoke();
    }

    internal static void Reset()
    {
        Width = 1280; Height = 720; FullScreen = false;
    }
}
