using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineTexture = Rollwerk.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Rollwerk.Engine.Raylib;

/// <summary>
/// GPU textures for the effect drawers: the procedural soft round sprite, the soft-edged strip of
/// trails, and uploads of engine textures (re-uploaded when their pixels change). Needs the GL
/// context, so everything is made on first use inside a frame.
/// </summary>
internal static class ParticleTextures
{
    private sealed class Upload
    {
        public GpuTexture Texture;
        public int Version;
    }

    private static readonly ConditionalWeakTable<EngineTexture, Upload> Uploads = new();
    private static uint _softSprite, _softStrip;

    /// <summary>A round sprite: opaque white in the middle, falling smoothly to transparent at the rim.</summary>
    public static uint SoftSprite
    {
        get
        {
            if (_softSprite == 0) _softSprite = Make(64, 64, static (x, y, w, h) =>
            {
                float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Maths.Clamp01(1f - r);
                return a * a * (3f - 2f * a); // smooth falloff, no hard edge
            });
            return _softSprite;
        }
    }

    /// <summary>A strip for ribbons: opaque across most of its width (v), soft at both edges.</summary>
    public static uint SoftStrip
    {
        get
        {
            if (_softStrip == 0) _softStrip = Make(4, 32, static (x, y, w, h) =>
            {
                float v = (y + 0.5f) / h;
                float edge = MathF.Min(v, 1f - v) / 0.18f;
                float a = Maths.Clamp01(edge);
                return a * a * (3f - 2f * a);
            });
            return _softStrip;
        }
    }

    /// <summary>The GPU texture of an engine texture (uploaded now if new or changed), or
    /// <paramref name="fallback"/> when there is none.</summary>
    public static uint Get(EngineTexture? texture, uint fallback)
    {
        if (texture is null) return fallback;
        var up = Uploads.GetValue(texture, static _ => new Upload { Version = -1 });
        if (up.Version != texture.Version || up.Texture.Id == 0)
        {
            if (up.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(up.Texture);
            up.Texture = UploadPixels(texture);
            up.Version = texture.Version;
        }
        return up.Texture.Id;
    }

    private static unsafe GpuTexture UploadPixels(EngineTexture texture)
    {
        int w = texture.Width, h = texture.Height;
        var bytes = new byte[w * h * 4];
        var px = texture.Pixels;
        // Rows go up from the bottom, as the first row of GL texture data sits at v = 0.
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            bytes[i * 4] = ToByte(c.R); bytes[i * 4 + 1] = ToByte(c.G); bytes[i * 4 + 2] = ToByte(c.B); bytes[i * 4 + 3] = ToByte(c.A);
        }
        GpuTexture tex;
        fixed (byte* p = bytes)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, texture.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(tex, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private static unsafe uint Make(int w, int h, Func<int, int, int, int, float> alpha)
    {
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bytes[i] = bytes[i + 1] = bytes[i + 2] = 255;
                bytes[i + 3] = ToByte(alpha(x, y, w, h));
            }
        GpuTexture tex;
        fixed (byte* p = bytes)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex.Id;
    }

    public static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
}
