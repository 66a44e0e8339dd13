using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = Rollwerk.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Rollwerk.Engine.Raylib;

/// <summary>
/// The GPU side of the interface: the font (a TrueType system font found with fc-match when one is
/// installed, loaded with the printable ASCII and Latin-1 code points; else Raylib's built-in
/// font), uploaded sprite textures (re-uploaded when their pixels change), a white texture for
/// plain rectangles, and per-label encoded text buffers, so drawing allocates nothing per frame.
/// </summary>
internal sealed class UiResources
{
    /// <summary>Pixel size the font atlas is rendered at.</summary>
    public const int FontBaseSize = 48;

    private readonly Dictionary<EngineTexture, (RlTexture Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, TextBuffer> _texts = new();
    private Font _font;
    private bool _fontLoaded, _fontOwned;
    private RlTexture _white;
    private bool _whiteLoaded;

    public Font Font { get { EnsureFont(); return _font; } }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontPath { get; private set; }

    public RlTexture White
    {
        get
        {
            if (!_whiteLoaded)
            {
                var img = GenImageColor(2, 2, Raylib_cs.Color.White);
                _white = LoadTextureFromImage(img);
                UnloadImage(img);
                _whiteLoaded = true;
            }
            return _white;
        }
    }

    private void EnsureFont()
    {
        if (_fontLoaded) return;
        _fontLoaded = true;
        var path = FindSystemFont();
        if (path is not null)
        {
            var cps = new int[95 + 96];
            for (int i = 0; i < 95; i++) cps[i] = 32 + i;
            for (int i = 0; i < 96; i++) cps[95 + i] = 160 + i;
            var f = LoadFontEx(path, FontBaseSize, cps, cps.Length);
            if (IsFontValid(f) && f.GlyphCount > 0)
            {
                SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _font = f; _fontOwned = true; FontPath = path;
                Log.Info($"Interface font: {path}");
                return;
            }
            Log.Warning($"Could not load the font {path}; using the built-in font.");
        }
        else Log.Info("No TrueType font found with fc-match; the interface uses the built-in font.");
        _font = GetFontDefault();
    }

    /// <summary>A TrueType font the system has (DejaVu Sans preferred), or null.</summary>
    private static string? FindSystemFont()
    {
        foreach (var name in new[] { "DejaVuSans", "sans-serif" })
        {
            try
            {
                var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", name })
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                using var p = Process.Start(psi);
                if (p is null) continue;
                string file = p.StandardOutput.ReadToEnd().Trim();
                if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } continue; }
                if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                return null; // fc-match is not installed
            }
        }
        return null;
    }

    /// <summary>The GPU texture of an engine texture, uploaded or refreshed as needed.</summary>
    public unsafe RlTexture Get(EngineTexture t)
    {
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Tex;
        var pixels = t.Pixels;
        byte[] bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            bytes[i * 4] = ToByte(c.R); bytes[i * 4 + 1] = ToByte(c.G); bytes[i * 4 + 2] = ToByte(c.B); bytes[i * 4 + 3] = ToByte(c.A);
        }
        RlTexture tex;
        fixed (byte* p = bytes)
        {
            if (e.Tex.Id != 0 && e.Tex.Width == t.Width && e.Tex.Height == t.Height)
            {
                UpdateTexture(e.Tex, p);
                tex = e.Tex;
            }
            else
            {
                if (e.Tex.Id != 0) UnloadTexture(e.Tex);
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = LoadTextureFromImage(img);
            }
        }
        SetTextureFilter(tex, t.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
        SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    public static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>The label's text as NUL-terminated UTF-8 with line breaks ('\n', "&lt;br&gt;")
    /// turned into NULs too; <paramref name="lines"/> is the number of lines.</summary>
    public byte[] Encode(Text text, out int length, out int lines)
    {
        var buf = _texts.GetValue(text, static _ => new TextBuffer());
        if (buf.Version != text.Version || !ReferenceEquals(buf.Source, text.Value))
        {
            var s = text.Value;
            int max = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
            if (buf.Bytes.Length < max) buf.Bytes = new byte[Math.Max(max, buf.Bytes.Length * 2)];
            int n = Encoding.UTF8.GetBytes(s, 0, s.Length, buf.Bytes, 0);
            // Break lines at '\n' and at "<br>" (compacting the bytes in place).
            int w = 0, count = 1;
            var b = buf.Bytes;
            for (int r = 0; r < n; r++)
            {
                if (b[r] == (byte)'\r') continue;
                if (b[r] == (byte)'<' && r + 3 < n && (b[r + 1] | 0x20) == 'b' && (b[r + 2] | 0x20) == 'r' && b[r + 3] == (byte)'>') { b[w++] = 0; count++; r += 3; continue; }
                if (b[r] == (byte)'\n') { b[w++] = 0; count++; continue; }
                b[w++] = b[r];
            }
            b[w] = 0;
            buf.Length = w; buf.Lines = count;
            buf.Version = text.Version; buf.Source = s;
        }
        length = buf.Length; lines = buf.Lines;
        return buf.Bytes;
    }

    /// <summary>The label's lines as (start, end) byte ranges of <paramref name="bytes"/>: hard
    /// breaks, and with <see cref="Text.Wrap"/> greedy breaks at spaces so that each line fits
    /// <paramref name="maxWidth"/> pixels at <paramref name="size"/> (a longer word stays whole).
    /// Kept until the text, size or width changes.</summary>
    public unsafe ReadOnlySpan<int> Layout(Text text, Font font, float size, float spacing, float maxWidth, out byte[] bytes)
    {
        bytes = Encode(text, out int len, out _);
        var buf = _texts.GetValue(text, static _ => new TextBuffer());
        bool wrap = text.Wrap && maxWidth > 0f;
        if (buf.LayoutVersion == buf.Version && buf.LayoutWrap == wrap && buf.LayoutSize == size && buf.LayoutSpacing == spacing && (!wrap || buf.LayoutWidth == maxWidth))
            return new ReadOnlySpan<int>(buf.Ranges, 0, buf.RangeCount * 2);
        buf.RangeCount = 0;
        fixed (byte* p = bytes)
        {
            int start = 0;
            while (start <= len)
            {
                int end = start;
                while (end < len && p[end] != 0) end++;
                if (!wrap || end == start) AddRange(buf, start, end);
                else
                {
                    int pos = start;
                    while (pos < end)
                    {
                        int fit = -1, scan = pos;
                        while (true)
                        {
                            int wordEnd = scan;
                            while (wordEnd < end && p[wordEnd] != (byte)' ') wordEnd++;
                            bool fits = Measure(font, p, pos, wordEnd, size, spacing) <= maxWidth;
                            if (fits || fit < 0) fit = wordEnd; // the first word is taken even when too long
                            if (!fits || wordEnd >= end) break;
                            scan = wordEnd + 1;
                        }
                        AddRange(buf, pos, fit);
                        pos = fit + 1;
                        while (pos < end && p[pos] == (byte)' ') pos++;
                    }
                }
                start = end + 1;
            }
        }
        buf.LayoutVersion = buf.Version; buf.LayoutWrap = wrap; buf.LayoutSize = size; buf.LayoutSpacing = spacing; buf.LayoutWidth = maxWidth;
        return new ReadOnlySpan<int>(buf.Ranges, 0, buf.RangeCount * 2);
    }

    private static unsafe float Measure(Font font, byte* p, int from, int to, float size, float spacing)
    {
        byte keep = p[to];
        p[to] = 0;
        float w = MeasureTextEx(font, (sbyte*)(p + from), size, spacing).X;
        p[to] = keep;
        return w;
    }

    private static void AddRange(TextBuffer buf, int start, int end)
    {
        if (buf.Ranges.Length < (buf.RangeCount + 1) * 2) Array.Resize(ref buf.Ranges, buf.Ranges.Length * 2);
        buf.Ranges[buf.RangeCount * 2] = start;
        buf.Ranges[buf.RangeCount * 2 + 1] = end;
        buf.RangeCount++;
    }

    public void Unload()
    {
        if (!IsWindowReady()) return;
        foreach (var e in _textures.Values) if (e.Tex.Id != 0) UnloadTexture(e.Tex);
        _textures.Clear();
        if (_whiteLoaded) { UnloadTexture(_white); _whiteLoaded = false; }
        if (_fontOwned) { UnloadFont(_font); _fontOwned = false; }
        _fontLoaded = false;
    }

    private sealed class TextBuffer
    {
        public byte[] Bytes = new byte[64];
        public int Length, Lines = 1, Version = -1;
        public string? Source;
        public int[] Ranges = new int[16];
        public int RangeCount, LayoutVersion = -2;
        public bool LayoutWrap;
        public float LayoutSize, LayoutSpacing, LayoutWidth;
    }
}
