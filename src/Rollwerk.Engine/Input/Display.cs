namespace Rollwerk.Engine;

/// <summary>
/// The size in pixels of the window the game draws into and the pointer lives in. The backend sets
/// it every frame; headless it stays at 1280 × 720 unless a test changes it. Screen coordinates
/// everywhere in the engine (mouse, touches, user interface) run from (0, 0) at the bottom left of
/// this area to (Width, Height) at the top right.
/// </summary>
public static class Display
{
    /// <summary>Width in pixels.</summary>
    public static int Width { get; private set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public static int Height { get; private set; } = 720;

    /// <summary>Raised by one on every change of size.</summary>
    public static int Version { get; private set; }

    /// <summary>Sets the size (values below 1 are taken as 1).</summary>
    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width; Height = height; Version++;
    }

    internal static void Reset() { Width = 1280; Height = 720; Version++; }
}
