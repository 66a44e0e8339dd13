/*
 * Renders interface canvases through rlgl, once as a 2D overlay and once inside the 3D world pass.
 * Each pass collects the root canvases and then each matching canvas's elements into two shared
 * lists, and hands the elements to DrawElement, which picks the image or text path. Geometry is
 * worked out in the element's local space with y up; its Transform then takes it to world space,
 * and the overlay path also flips y for the screen. Image and world text quads go through Begin,
 * vertices, Rlgl.End, while overlay text is left to raylib's DrawTextPro. Both passes flush the
 * batch around their state changes, and UiBackendSystem releases the drawer's resources at
 * shutdown.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Rollwerk.Engine.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Rollwerk.Engine.Raylib;

/// <summary>
/// Draws the interface: every enabled screen-space canvas in the 2D pass, in sorting order, each in
/// hierarchy order (later siblings on top); and the graphics of world-space canvases (3D labels) in
/// the 3D pass. Rectangles, rotated or not, are drawn as textured quads from their four transformed
/// corners; filled images are cut (horizontal, vertical) or swept (radial) on the CPU; text is
/// drawn from cached UTF-8 buffers, so a frame allocates nothing.
/// </summary>
public sealed class UiDrawer : IOverlayDrawer, IWorldPassDrawer
{
    private readonly UiResources _res = new();
    /// <summary>
    /// Scratch lists shared by both passes and refilled per pass and per canvas. They are not
    /// cleared here, so the drawing relies on GetRootCanvases and CollectElements replacing the old
    /// contents.
    /// </summary>
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();
    /// <summary>
    /// Holds the offsets at which a radial fill is broken: 0, up to four corners and the end of the
    /// sweep, so at most 6 of the 8 slots are used.
    /// </summary>
    private readonly float[] _radialAngles = new float[8];

    /// <summary>After the other overlays (the interface is on top).</summary>
    public int Order => 1000;

    internal UiResources Resources => _res;

    public void DrawOverlay(int width, int height)
    {
        Canvas.GetRootCanvases(_canvases);
        if (_canvases.Count == 0) return;
        // rlgl queues vertices but changes culling at once. Without this flush, geometry queued
        // earlier would be drawn with the interface's culling state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay) continue;
            canvas.CollectElements(_elements);
            for (int i = 0; i < _elements.Count; i++) DrawElement(_elements[i], height, false);
        }
        // The interface's own quads are still queued here, so they must be flushed before culling
        // comes back on, or those with the other winding would vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawWorld(in WorldPassContext context)
    {
        Canvas.GetRootCanvases(_canvases);
        bool any = false;
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace) continue;
            // State is changed only when the first world-space canvas turns up, so a frame without
            // one costs no flush. The same flag decides below whether there is anything to
            // restore.
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                // With depth writes off, elements lying in one plane cannot hide each other
                // through the depth buffer, and their drawing order decides what is on top.
                Rlgl.DisableDepthMask();
            }
            canvas.CollectElements(_elements);
            for (int i = 0; i < _elements.Count; i++) DrawElement(_elements[i], 0, true);
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    internal void Unload() => _res.Unload();

    // ------------------------------------------------------------------ elements

    private void DrawElement(in UiElement e, int height, bool world)
    {
        var col = e.Graphic.DrawColor;
        col.A *= e.Alpha;
        // The graphic's own alpha times the element's alpha. At 0.002 it is about half a step of
        // an 8-bit channel (0.002 × 255 = 0.51), so nothing visible is lost by skipping the draw.
        if (col.A <= 0.002f) return;
        switch (e.Graphic)
        {
            case Image img: DrawImage(img, e.Rect, col, height, world); break;
            case Text txt: if (world) DrawTextWorld(txt, e.Rect, col); else DrawTextOverlay(txt, e.Rect, col, height); break;
        }
    }

    private void DrawImage(Image img, UiRectangle rt, EngineColor col, int height, bool world)
    {
        var r = rt.Rect;
        var sprite = img.Sprite;
        // An image without a sprite uses the white texture over its full UV range, which gives a
        // rectangle in the plain tint colour.
        UiRect uv = sprite?.UvRect ?? new UiRect(0, 0, 1, 1);
        RlTexture tex = sprite is not null ? _res.Get(sprite.Texture) : _res.White;
        if (img.PreserveAspect && sprite is not null && sprite.PixelRect.Height > 0 && r.Height > 0)
        {
            // Shrinks the rectangle to the sprite's proportions and shares out the spare room by
            // the pivot. A square sprite in a 200×100 rectangle has sa = 1 and ra = 2, so the
            // width becomes 100 and, with a pivot of 0.5, X moves by 50. The shift needs the old
            // size, so it comes before the assignment.
            float sa = sprite.PixelRect.Width / sprite.PixelRect.Height, ra = r.Width / r.Height;
            if (ra > sa) { float w = r.Height * sa; r.X += (r.Width - w) * rt.Pivot.X; r.Width = w; }
            else { float h = r.Width / sa; r.Y += (r.Height - h) * rt.Pivot.Y; r.Height = h; }
        }
        if (img.Type == ImageType.Filled)
        {
            float a = img.FillAmount;
            if (a <= 0f) return;
            switch (img.FillMethod)
            {
                case FillMethod.Horizontal:
                    // Origin 1 keeps the far end, so the start moves past the cut part before the
                    // width is scaled. With width 100 and a = 0.25, X moves by 75 and 25 remain;
                    // the UVs are cut alike, so the picture is cropped and not squeezed.
                    if (img.FillOrigin == 1) { r.X += r.Width * (1 - a); uv.X += uv.Width * (1 - a); }
                    r.Width *= a; uv.Width *= a;
                    break;
                case FillMethod.Vertical:
                    if (img.FillOrigin == 1) { r.Y += r.Height * (1 - a); uv.Y += uv.Height * (1 - a); }
                    r.Height *= a; uv.Height *= a;
                    break;
                default:
                    // A full radial fill is just the whole rectangle and falls through to the
                    // single quad below.
                    if (a < 1f) { DrawRadial(img, rt.Transform, r, uv, tex, col, height, world); return; }
                    break;
            }
        }
        // Culling is off while the interface draws, so the winding does not matter.
        var t = rt.Transform;
        Begin(tex, DrawMode.Quads, col, 4);
        Vertex(t, new Vector2(r.X, r.Y), uv.X, uv.Y, height, world);
        Vertex(t, new Vector2(r.XMax, r.Y), uv.XMax, uv.Y, height, world);
        Vertex(t, new Vector2(r.XMax, r.YMax), uv.XMax, uv.YMax, height, world);
        Vertex(t, new Vector2(r.X, r.YMax), uv.X, uv.YMax, height, world);
        Rlgl.End();
    }

    /// <summary>A radial fill: triangles from the centre to the rectangle's edge, broken at the
    /// corners so each triangle lies along one edge and the cut is exact.</summary>
    private void DrawRadial(Image img, Transform t, UiRect r, UiRect uv, RlTexture tex, EngineColor col, int height, bool world)
    {
        // Start angle in degrees, counter-clockwise from +x: right, top, left, and bottom for
        // other values.
        float start = img.FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float dir = img.FillClockwise ? -1f : 1f;
        float sweep = img.FillAmount * 360f;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Also keeps RadialVertex from dividing by a zero width or height.
        if (hw <= 0 || hh <= 0) return;
        float ca = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        // Corner angles (counter-clockwise from +x): upper right, upper left, lower left, lower right.
        Span<float> corners = stackalloc float[4] { ca, 180f - ca, 180f + ca, 360f - ca };
        int n = 0;
        var angles = _radialAngles;
        angles[n++] = 0f;
        // Corners reached within the sweep, in sweep order (offsets from the start along the sweep).
        Span<float> offs = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float o = dir > 0 ? corners[i] - start : start - corners[i];
            // The % operator keeps the sign in C#, so 360 is added and the remainder taken again
            // to land in 0..360. On a square starting at 90° clockwise, the corner at 135° gives
            // −45, which becomes 315.
            o = ((o % 360f) + 360f) % 360f;
            offs[i] = o;
        }
        offs.Sort();
        // Corners that coincide with either end of the sweep are dropped, as they would add empty
        // triangles. A clockwise quarter of a square from the top has sweep 90 and corner offsets
        // 45, 135, 225 and 315; only 45 is kept, giving angles 0, 45, 90 and two triangles.
        for (int i = 0; i < 4; i++) if (offs[i] > 0.0001f && offs[i] < sweep - 0.0001f) angles[n++] = offs[i];
        angles[n++] = sweep;
        var centre = new Vector2(r.X + hw, r.Y + hh);
        Begin(tex, DrawMode.Quads, col, (n - 1) * 4);
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = Edge(centre, hw, hh, start + dir * angles[i]);
            var p1 = Edge(centre, hw, hh, start + dir * angles[i + 1]);
            // One triangle as a quad with its last corner twice (one batch mode for everything).
            RadialVertex(t, centre, r, uv, height, world);
            RadialVertex(t, p0, r, uv, height, world);
            RadialVertex(t, p1, r, uv, height, world);
            RadialVertex(t, p1, r, uv, height, world);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Point where a ray from the centre at this angle meets the rectangle: the direction is
    /// stretched until it reaches the nearer of the vertical and horizontal sides. With hw = 50 and
    /// hh = 25, 45° gives k = min(70.7, 35.4), hence the offset (25, 25). A near-zero component
    /// never meets its side, so it counts as infinitely far.
    /// </summary>
    private static Vector2 Edge(Vector2 c, float hw, float hh, float deg)
    {
        float a = deg * MathF.PI / 180f;
        float x = MathF.Cos(a), y = MathF.Sin(a);
        float k = MathF.Min(MathF.Abs(x) > 1e-6f ? hw / MathF.Abs(x) : float.MaxValue, MathF.Abs(y) > 1e-6f ? hh / MathF.Abs(y) : float.MaxValue);
        return new Vector2(c.X + x * k, c.Y + y * k);
    }

    /// <summary>
    /// Takes the UV from the point's relative position in the rectangle, so the sweep uncovers the
    /// image without distorting it.
    /// </summary>
    private static void RadialVertex(Transform t, Vector2 p, UiRect r, UiRect uv, int height, bool world)
    {
        float u = uv.X + (p.X - r.X) / r.Width * uv.Width;
        float v = uv.Y + (p.Y - r.Y) / r.Height * uv.Height;
        Vertex(t, p, u, v, height, world);
    }

    private static void Begin(RlTexture tex, DrawMode mode, EngineColor col, int vertices)
    {
        // This may flush a full batch, so it has to run before Rlgl.Begin and be told the count of
        // all vertices up to End.
        Rlgl.CheckRenderBatchLimit(vertices);
        // Begin resets the texture when the batch mode changes, so set it on both sides.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(UiResources.ToByte(col.R), UiResources.ToByte(col.G), UiResources.ToByte(col.B), UiResources.ToByte(col.A));
    }

    private static void Vertex(Transform t, Vector2 local, float u, float v, int height, bool world)
    {
        var p = t.TransformPoint(new Vector3(local.X, local.Y, 0f));
        Rlgl.TexCoord2f(u, v);
        // The overlay's y grows downwards while canvas y grows upwards, hence the flip. World
        // drawing does not read height, and DrawWorld passes 0.
        if (world) Rlgl.Vertex3f(p.X, p.Y, p.Z);
        else Rlgl.Vertex2f(p.X, height - p.Y);
    }

    // ------------------------------------------------------------------ text

    private unsafe void DrawTextOverlay(Text text, UiRectangle rt, EngineColor col, int height)
    {
        var font = _res.Font;
        var t = rt.Transform;
        float scale = t.LossyScale.X;
        // The measured width is divided by scale further down, so a zero scale must not get past
        // here.
        if (scale <= 0f || text.Value.Length == 0) return;
        float size = text.FontSize * scale, spacing = text.Spacing * scale;
        var r = rt.Rect;
        // Layout runs in screen pixels, so size, spacing and available width are all scaled. The
        // result holds a start and end byte offset for each line.
        var ranges = _res.Layout(text, font, size, spacing, r.Width * scale, out var bytes);
        int lines = ranges.Length / 2;
        var xAxis = Vector3.Transform(Vector3.UnitX, t.Rotation);
        float angle = MathF.Atan2(xAxis.Y, xAxis.X) * 180f / MathF.PI;
        float top = LineTop(text, r, lines);
        var tint = ToRl(col);
        fixed (byte* p = bytes)
        {
            for (int line = 0; line < lines; line++)
            {
                int start = ranges[line * 2], end = ranges[line * 2 + 1];
                if (end <= start) continue;
                // raylib reads text up to a zero byte, so the line is terminated in place for the
                // two calls and the byte put back afterwards. The buffer is cached and that byte
                // may belong to the following text. It also means the buffer needs a byte beyond
                // the last line's end.
                byte keep = p[end];
                p[end] = 0;
                sbyte* s = (sbyte*)(p + start);
                // Back from pixels to local units, which LineX and TransformPoint expect: at scale
                // 2, a line of 300 pixels is 150 units wide.
                float w = MeasureTextEx(font, s, size, spacing).X / scale;
                float x = LineX(text, r, w);
                var world = t.TransformPoint(new Vector3(x, top - line * text.FontSize, 0f));
                // The angle is negated because y points down on screen. A zero origin makes each
                // line turn about its own top left corner, which TransformPoint has already
                // placed.
                DrawTextPro(font, s, new Vector2(world.X, height - world.Y), Vector2.Zero, -angle, size, spacing, tint);
                p[end] = keep;
            }
        }
    }

    private unsafe void DrawTextWorld(Text text, UiRectangle rt, EngineColor col)
    {
        // The rectangle's width is not passed on here, so it only aligns the lines and does not
        // wrap them. Lines are separated by zero bytes in the buffer.
        var bytes = _res.Encode(text, out int len, out int lines);
        if (len == 0) return;
        var font = _res.Font;
        if (font.Glyphs == null || font.Recs == null || font.BaseSize <= 0) return;
        var t = rt.Transform;
        float k = text.FontSize / font.BaseSize; // local units per atlas pixel
        float pad = font.GlyphPadding;
        var r = rt.Rect;
        float top = LineTop(text, r, lines);
        var atlas = font.Texture;
        float tw = atlas.Width, th = atlas.Height;
        fixed (byte* p = bytes)
        {
            int start = 0;
            for (int line = 0; line < lines && start <= len; line++)
            {
                int end = start;
                while (end < len && p[end] != 0) end++;
                if (end > start)
                {
                    // Measured at the atlas size and scaled by k. Spacing is divided by k first so
                    // that it comes out in local units: with k = 2 and a spacing of 4, it is
                    // measured as 2 and doubled again.
                    float w = MeasureTextEx(font, (sbyte*)(p + start), font.BaseSize, text.Spacing / k).X * k;
                    float x = LineX(text, r, w);
                    float y = top - line * text.FontSize;
                    for (int i = start; i < end;)
                    {
                        int cp = NextCodepoint(p, end, ref i);
                        int gi = GetGlyphIndex(font, cp);
                        var g = font.Glyphs[gi];
                        var rec = font.Recs[gi];
                        if (cp != ' ' && cp != '\t')
                        {
                            // Glyph offsets count downwards from the line's top, so they are
                            // subtracted from y. The quad and its UVs grow by the same padding,
                            // which keeps the glyph at its size while including its soft border.
                            float x0 = x + (g.OffsetX - pad) * k, y0 = y - (g.OffsetY - pad) * k;
                            float x1 = x0 + (rec.Width + 2 * pad) * k, y1 = y0 - (rec.Height + 2 * pad) * k;
                            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                            float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                            Begin(atlas, DrawMode.Quads, col, 4);
                            WorldVertex(t, x0, y0, u0, v0);
                            WorldVertex(t, x1, y0, u1, v0);
                            WorldVertex(t, x1, y1, u1, v1);
                            WorldVertex(t, x0, y1, u0, v1);
                            Rlgl.End();
                        }
                        // Blanks draw no quad but still advance. A glyph without an advance uses
                        // its atlas width instead.
                        x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * k + text.Spacing;
                    }
                }
                start = end + 1;
            }
        }
    }

    private static void WorldVertex(Transform t, float x, float y, float u, float v)
    {
        var p = t.TransformPoint(new Vector3(x, y, 0f));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Decodes one UTF-8 code point (Latin-1 is all the font has; others read as '?').</summary>
    private static unsafe int NextCodepoint(byte* p, int end, ref int i)
    {
        // The lead byte tells how many continuation bytes follow, each adding 6 bits. For é, C3
        // A9, extra is 1 and cp starts as 3, giving 3 × 64 + 41 = 233. At least one byte is
        // consumed, so the caller's loop always moves on, and a sequence cut off by end stops
        // there.
        int b0 = p[i++];
        if (b0 < 0x80) return b0;
        int extra = b0 >= 0xF0 ? 3 : b0 >= 0xE0 ? 2 : b0 >= 0xC0 ? 1 : 0;
        int cp = b0 & (0x3F >> extra);
        for (int j = 0; j < extra && i < end; j++) cp = (cp << 6) | (p[i++] & 0x3F);
        return cp is >= 160 and <= 255 ? cp : '?';
    }

    /// <summary>
    /// Local y of the first line's top edge; callers step down by FontSize for each further line.
    /// Two lines of 20 centred in a rectangle from 0 to 100 form a block of 40 and start at 50 + 20
    /// = 70.
    /// </summary>
    private static float LineTop(Text text, UiRect r, int lines)
    {
        float block = lines * text.FontSize;
        return text.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => r.YMax,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => r.Y + block,
            _ => r.Y + r.Height * 0.5f + block * 0.5f,
        };
    }

    /// <summary>
    /// Left edge of a line, with width in local units. A line wider than the rectangle is not
    /// clipped: 120 in a width of 100 starts 10 before the left edge when centred and 20 before it
    /// when right-aligned.
    /// </summary>
    private static float LineX(Text text, UiRect r, float width) => text.Alignment switch
    {
        TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => r.X,
        TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => r.XMax - width,
        _ => r.X + (r.Width - width) * 0.5f,
    };

    private static Raylib_cs.Color ToRl(EngineColor c) => new(UiResources.ToByte(c.R), UiResources.ToByte(c.G), UiResources.ToByte(c.B), UiResources.ToByte(c.A));
}

/// <summary>Unloads the interface's GPU resources when the engine shuts down.</summary>
public sealed class UiBackendSystem : EngineSystem
{
    private readonly UiDrawer _drawer;

    /// <summary>
    /// Must receive the same UiDrawer that does the drawing, since each drawer creates and owns its
    /// own UiResources.
    /// </summary>
    public UiBackendSystem(UiDrawer drawer) => _drawer = drawer;

    public override void Shutdown() => _drawer.Unload();
}
