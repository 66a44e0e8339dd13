using System.Numerics;
using Rollwerk.Engine;
using Color = Rollwerk.Engine.Color;

namespace Rollwerk.Content.Player;

/// <summary>
/// Paints interface sprites from signed-distance shapes: every shape is a distance function in
/// pixels (negative inside), turned into anti-aliased coverage and laid over what is there. Shapes
/// are given in a unit space where (0, 0) is the image centre and the shorter side spans −1..1, y up.
/// Transparent pixels keep the colour of the nearest paint, so bilinear filtering shows no dark fringe.
/// </summary>
internal sealed class HudPainter
{
    public readonly int Width, Height;
    private readonly Color[] _px;
    private readonly float _unit; // pixels per unit

    public HudPainter(int width, int height)
    {
        Width = width; Height = height;
        _px = new Color[width * height];
        for (int i = 0; i < _px.Length; i++) _px[i] = new Color(1f, 1f, 1f, 0f);
        _unit = MathF.Min(width, height) * 0.5f;
    }

    /// <summary>Half the width and height in units.</summary>
    public Vector2 Extent => new(Width * 0.5f / _unit, Height * 0.5f / _unit);

    /// <summary>Lays a shape over the image. <paramref name="sdf"/> takes a point in units and gives
    /// the distance in units; <paramref name="color"/> may vary over the image.</summary>
    public HudPainter Paint(Func<Vector2, float> sdf, Func<Vector2, Color> color, float softness = 1f)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var p = new Vector2((x + 0.5f - Width * 0.5f) / _unit, (y + 0.5f - Height * 0.5f) / _unit);
            float d = sdf(p) * _unit;
            float cov = Maths.Clamp01(0.5f - d / MathF.Max(0.5f, softness));
            if (cov <= 0f) continue;
            var c = color(p);
            Over(ref _px[y * Width + x], c.WithAlpha(c.A * cov));
        }
        return this;
    }

    public HudPainter Paint(Func<Vector2, float> sdf, Color color, float softness = 1f) => Paint(sdf, _ => color, softness);

    /// <summary>Cuts a shape out of what is painted (alpha multiplied by the outside coverage).</summary>
    public HudPainter Erase(Func<Vector2, float> sdf)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var p = new Vector2((x + 0.5f - Width * 0.5f) / _unit, (y + 0.5f - Height * 0.5f) / _unit);
            float cov = Maths.Clamp01(0.5f - sdf(p) * _unit);
            ref var c = ref _px[y * Width + x];
            c.A *= 1f - cov;
        }
        return this;
    }

    private static void Over(ref Color dst, Color src)
    {
        float a = src.A + dst.A * (1f - src.A);
        if (a <= 1e-6f) { dst = src.WithAlpha(0f); return; }
        float k = dst.A * (1f - src.A);
        dst = new Color((src.R * src.A + dst.R * k) / a, (src.G * src.A + dst.G * k) / a, (src.B * src.A + dst.B * k) / a, a);
        if (src.A > 0.5f && dst.A < 1e-3f) dst = src;
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height, name) { Repeat = false, Filtered = true };
        t.SetPixels(_px);
        return t;
    }

    public Sprite ToSprite(string name) => new(ToTexture(name), null, name);

    // ------------------------------------------------------------------ distance functions (units)

    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float thickness) => MathF.Abs((p - c).Length() - r) - thickness * 0.5f;

    /// <summary>A ring limited to the angles from <paramref name="fromDeg"/> counter-clockwise to
    /// <paramref name="toDeg"/> (degrees from +x), with square ends.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float thickness, float fromDeg, float toDeg)
    {
        var q = p - c;
        float ring = MathF.Abs(q.Length() - r) - thickness * 0.5f;
        float a = MathF.Atan2(q.Y, q.X) * 180f / MathF.PI;
        float span = ((toDeg - fromDeg) % 360f + 360f) % 360f;
        if (span == 0f) span = 360f;
        float rel = ((a - fromDeg) % 360f + 360f) % 360f;
        if (rel <= span) return ring;
        // Outside the angle range: the distance to the nearer end cut, in units along the circle.
        float past = MathF.Min(rel - span, 360f - rel) * MathF.PI / 180f * MathF.Max(q.Length(), 1e-4f);
        return MathF.Max(ring, past);
    }

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0f)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A capsule (a stroke) from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var pa = p - a; var ba = b - a;
        float h = Maths.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-8f, Vector2.Dot(ba, ba)));
        return (pa - ba * h).Length() - thickness * 0.5f;
    }

    /// <summary>A convex polygon (corners in either turning order).</summary>
    public static float Convex(Vector2 p, params Vector2[] pts)
    {
        float area = 0f;
        for (int i = 0; i < pts.Length; i++) { var a0 = pts[i]; var b0 = pts[(i + 1) % pts.Length]; area += a0.X * b0.Y - b0.X * a0.Y; }
        float turn = area >= 0f ? 1f : -1f;
        float d = float.NegativeInfinity;
        bool inside = true;
        float outside = float.PositiveInfinity;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            var e = b - a;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X)) * turn;
            float s = Vector2.Dot(p - a, n);
            d = MathF.Max(d, s);
            if (s > 0f) inside = false;
            outside = MathF.Min(outside, Segment(p, a, b, 0f));
        }
        return inside ? d : outside;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
}
