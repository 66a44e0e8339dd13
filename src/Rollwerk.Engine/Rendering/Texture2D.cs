namespace Rollwerk.Engine;

/// <summary>
/// An RGBA image kept on the CPU (readable pixel by pixel) and uploaded by the backend when drawn.
/// Pixels are stored row by row from the bottom row up (y up, as UI coordinates are).
/// </summary>
public sealed class Texture2D : Asset
{
    private Color[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width; Height = height; Name = name;
        _pixels = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Bilinear filtering when drawn (false = nearest).</summary>
    public bool Filtered { get; set; } = true;

    /// <summary>Repeat outside 0..1 (false = clamp).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Raised by one on every change of pixels (the backend re-uploads).</summary>
    public int Version { get; private set; }

    /// <summary>The pixel at (x, y), clamped into the image; y = 0 is the bottom row.</summary>
    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = c;
        Version++;
    }

    /// <summary>Bilinear sample at normalised coordinates (u, v) in 0..1, v = 0 at the bottom.</summary>
    public Color Sample(float u, float v)
    {
        float x = Maths.Clamp01(u) * (Width - 1), y = Maths.Clamp01(v) * (Height - 1);
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y1), GetPixel(x1, y1), fx);
        return Color.Lerp(a, b, fy);
    }

    public ReadOnlySpan<Color> Pixels => _pixels;

    /// <summary>Replaces every pixel (length must be Width × Height).</summary>
    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.");
        pixels.CopyTo(_pixels);
        Version++;
    }

    /// <summary>Fills every pixel from a function of (x, y).</summary>
    public void Fill(Func<int, int, Color> f)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) _pixels[y * Width + x] = f(x, y);
        Version++;
    }

    protected internal override Asset CloneAsset()
    {
        var t = (Texture2D)base.CloneAsset();
        t._pixels = (Color[])_pixels.Clone();
        t.GpuHandle = null;
        return t;
    }

    /// <summary>Backend-owned GPU data for this texture.</summary>
    internal object? GpuHandle;
}
