/*
 * Draws interface pictures from distance shapes. A property or method hands Get a name, a size and
 * a paint callback; on a miss Get creates a HudPainter, runs the callback and stores the finished
 * sprite, and on a hit it returns the stored one. Callbacks work in units where the shorter side
 * spans −1..1, so a long picture reaches beyond 1 on its other axis and reads Extent to find its
 * edges. Paint lays new shapes over earlier ones and Erase cuts what is there at that moment, so
 * the order of calls within a callback is part of the picture.
 */
using System.Numerics;
using Rollwerk.Engine;
using static Rollwerk.Content.Player.HudPainter;
using Color = Rollwerk.Engine.Color;

namespace Rollwerk.Content.Player;

/// <summary>
/// The procedural sprites of the dashboard and the on-screen controls, painted once and shared.
/// Icons are white (tinted by their image colour); panels and dials carry their own colours. They
/// are painted at twice the layout size so they stay sharp on larger windows.
/// </summary>
internal static class HudSprites
{
    /// <summary>
    /// Scales the texture and not the shapes: those are in units relative to the shorter side, so
    /// another value changes sharpness and memory (with its square) while proportions stay. The
    /// one-pixel soft edge is measured in texture pixels.
    /// </summary>
    private const int K = 2; // texture pixels per layout unit
    /// <summary>
    /// Keyed by the bare name, without the "Hud/" prefix the sprite itself gets. Entries are not
    /// removed here, so callers asking for the same name hold the same Sprite object.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>
    /// The name alone decides a hit: on a second request with the same name, w, h and paint are
    /// ignored. The sprite is stored after painting has finished, so a callback that throws leaves
    /// no entry and the next request paints again.
    /// </summary>
    private static Sprite Get(string name, int w, int h, Action<HudPainter> paint)
    {
        if (Cache.TryGetValue(name, out var s)) return s;
        var p = new HudPainter(w * K, h * K);
        paint(p);
        s = p.ToSprite("Hud/" + name);
        Cache[name] = s;
        return s;
    }

    private static readonly Color White = Color.White;
    private static Color Rgba(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    // ------------------------------------------------------------------ dashboard

    /// <summary>A dark glass panel with a soft rim, <paramref name="w"/> × <paramref name="h"/> units.</summary>
    public static Sprite Panel(int w, int h) => Get($"Panel{w}x{h}", w, h, p =>
    {
        // The corner radius and rim are in units of half the shorter side. A 470 × 214 panel has
        // 214 pixels per unit and an extent of about (2.2, 1), so a radius of 0.22 is about 47
        // texture pixels, or 23.5 layout units.
        var e = p.Extent;
        float r = 0.22f;
        p.Paint(q => Box(q, Vector2.Zero, e - new Vector2(0.01f), r),
            q => Color.Lerp(Rgba(0.03f, 0.04f, 0.06f, 0.9f), Rgba(0.11f, 0.13f, 0.17f, 0.84f), (q.Y / e.Y + 1f) * 0.5f));
        p.Paint(q => MathF.Abs(Box(q, Vector2.Zero, e - new Vector2(0.02f), r)) - 0.006f, Rgba(1f, 1f, 1f, 0.16f));
    });

    /// <summary>The rev-counter face: a dark disc with a bright rim and a faint inner ring.</summary>
    public static Sprite DialFace => Get("DialFace", 200, 200, p =>
    {
        // The blend runs on 1 − distance from the centre, so the middle takes the lighter colour
        // and the edge the darker one.
        p.Paint(q => Circle(q, Vector2.Zero, 0.99f), q => Color.Lerp(Rgba(0.02f, 0.025f, 0.035f, 0.95f), Rgba(0.12f, 0.14f, 0.18f, 0.95f), 1f - q.Length()));
        // This rim covers radii 0.9475 to 0.9825. Ring bands drawn at the dial's size must end
        // below that to stay clear of it; the tachometer's outermost one, the rev fill, ends at
        // 0.94.
        p.Paint(q => Ring(q, Vector2.Zero, 0.965f, 0.035f), q => Color.Lerp(Rgba(0.35f, 0.38f, 0.45f), Rgba(0.85f, 0.88f, 0.95f), (q.Y + 1f) * 0.5f));
        p.Paint(q => Ring(q, Vector2.Zero, 0.62f, 0.008f), Rgba(1f, 1f, 1f, 0.12f));
    });

    /// <summary>A white ring between the given radii (share of the half size), for radial fills.</summary>
    public static Sprite RingBand(float inner, float outer) => Get($"Ring{inner:0.00}-{outer:0.00}", 200, 200, p =>
        p.Paint(q => Ring(q, Vector2.Zero, (inner + outer) * 0.5f, outer - inner), White));

    /// <summary>A tapered needle pointing up, its foot at the bottom.</summary>
    public static Sprite Needle => Get("Needle", 12, 80, p =>
    {
        // The image is narrow, so the unit is half its width: the extent is (1, 6.67), and the
        // needle tapers from 0.75 either side at the foot to 0.18 at the tip.
        var e = p.Extent;
        p.Paint(q => Convex(q, new Vector2(-0.75f, -e.Y + 0.05f), new Vector2(0.75f, -e.Y + 0.05f), new Vector2(0.18f, e.Y - 0.05f), new Vector2(-0.18f, e.Y - 0.05f)), White);
    });

    public static Sprite Disc => Get("Disc", 64, 64, p => p.Paint(q => Circle(q, Vector2.Zero, 0.97f), White));

    public static Sprite Hub => Get("Hub", 80, 80, p =>
        p.Paint(q => Circle(q, Vector2.Zero, 0.97f), q => Color.Lerp(Rgba(0.03f, 0.035f, 0.05f), Rgba(0.16f, 0.18f, 0.22f), (q.Y + 1f) * 0.5f)));

    /// <summary>
    /// Covers radii 0.85 to 0.95 on the same 80 × 80 canvas as Hub, whose disc ends at 0.97, so the
    /// two line up when shown at equal size.
    /// </summary>
    public static Sprite GearRing => Get("GearRing", 80, 80, p => p.Paint(q => Ring(q, Vector2.Zero, 0.9f, 0.1f), White));

    /// <summary>The small turbo gauge: a quarter arc from the top to the right with ticks.</summary>
    public static Sprite TurboFace => Get("TurboFace", 70, 70, p =>
    {
        p.Paint(q => Circle(q, Vector2.Zero, 0.98f), Rgba(0.03f, 0.035f, 0.05f, 0.9f));
        // Angles count counter-clockwise from +x, so 0 to 90 is the quarter from right to top. The
        // needle travels it the other way, from top at zero pressure to right at full.
        p.Paint(q => Arc(q, Vector2.Zero, 0.78f, 0.07f, 0f, 90f), Rgba(0.85f, 0.88f, 0.95f, 0.9f));
        // Laid over the pale arc, so it must come after it. It colours the last 22 degrees before
        // the right end, where the needle stands near full pressure.
        p.Paint(q => Arc(q, Vector2.Zero, 0.78f, 0.07f, 0f, 22f), Rgba(1f, 0.35f, 0.2f, 1f));
        for (int i = 0; i <= 4; i++)
        {
            // Five ticks at 0, 22.5, 45, 67.5 and 90 degrees, so the outer two mark the ends of
            // the needle's travel.
            float a = i * 22.5f * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Paint(q => Segment(q, d * 0.58f, d * 0.70f, 0.05f), Rgba(1f, 1f, 1f, 0.85f));
        }
        p.Paint(q => Ring(q, Vector2.Zero, 0.95f, 0.04f), Rgba(0.6f, 0.65f, 0.75f, 0.9f));
    });

    /// <summary>
    /// Expects a bar at least as wide as it is high. Then e.Y is 1 and the corner radius equals the
    /// half height, which turns both ends into half circles; for 116 × 10 the extent is (11.6, 1).
    /// </summary>
    public static Sprite Bar(int w, int h) => Get($"Bar{w}x{h}", w, h, p =>
    {
        var e = p.Extent;
        p.Paint(q => Box(q, Vector2.Zero, e - new Vector2(0.04f), e.Y - 0.04f), White);
    });

    public static Sprite BarFrame(int w, int h) => Get($"BarFrame{w}x{h}", w, h, p =>
    {
        var e = p.Extent;
        p.Paint(q => Box(q, Vector2.Zero, e - new Vector2(0.04f), e.Y - 0.04f), Rgba(0f, 0f, 0f, 0.55f));
        // Outline 0.08 units thick, centred slightly inside the dark fill's edge; at a height of
        // 14 that is about 1.1 texture pixels.
        p.Paint(q => MathF.Abs(Box(q, Vector2.Zero, e - new Vector2(0.06f), e.Y - 0.06f)) - 0.04f, Rgba(1f, 1f, 1f, 0.35f));
    });

    // ------------------------------------------------------------------ letters

    /// <summary>Strokes of a capital letter in a box one unit high centred on (0, 0).</summary>
    private static float Letter(char c, Vector2 p, float t)
    {
        // Returns the distance to the nearest stroke, with p and the stroke thickness t both
        // measured in letter heights. Strokes extend t / 2 beyond the box because their centre
        // lines run along its edges.
        switch (c)
        {
            case 'A':
                return Union(Union(Segment(p, new(-0.3f, -0.5f), new(0f, 0.5f), t), Segment(p, new(0f, 0.5f), new(0.3f, -0.5f), t)),
                    Segment(p, new(-0.16f, -0.1f), new(0.16f, -0.1f), t));
            case 'B':
                // The bowls are right-hand half circles, and the horizontal strokes end where they
                // begin: x = 0 for the upper bowl and 0.03 for the lower, which makes the lower
                // one stand out a little.
                return Union(Union(Segment(p, new(-0.25f, -0.5f), new(-0.25f, 0.5f), t),
                        Union(Segment(p, new(-0.25f, 0.5f), new(0f, 0.5f), t), Segment(p, new(-0.25f, 0f), new(0.03f, 0f), t))),
                    Union(Union(Segment(p, new(-0.25f, -0.5f), new(0.03f, -0.5f), t), Arc(p, new(0f, 0.25f), 0.25f, t, -90f, 90f)),
                        Arc(p, new(0.03f, -0.25f), 0.25f, t, -90f, 90f)));
            case 'S':
                // Both arcs span 250 degrees and meet at (0, 0). The upper runs from 20 over the
                // top and left to 270; the lower runs from 200 through the bottom and right to 90,
                // since Arc wraps 90 − 200 = −110 to 250.
                return Union(Arc(p, new(0f, 0.25f), 0.25f, t, 20f, 270f), Arc(p, new(0f, -0.25f), 0.25f, t, 200f, 90f));
            case 'T':
                return Union(Segment(p, new(-0.3f, 0.5f), new(0.3f, 0.5f), t), Segment(p, new(0f, 0.5f), new(0f, -0.5f), t));
            case 'C':
                // A 270-degree arc, leaving the 90-degree opening on the right.
                return Arc(p, new(0.05f, 0f), 0.48f, t, 45f, 315f);
            case 'P':
                return Union(Union(Segment(p, new(-0.2f, -0.5f), new(-0.2f, 0.5f), t), Segment(p, new(-0.2f, 0.5f), new(0f, 0.5f), t)),
                    Union(Segment(p, new(-0.2f, 0f), new(0f, 0f), t), Arc(p, new(0f, 0.25f), 0.25f, t, -90f, 90f)));
            default:
                // An unknown character, including a lower-case letter or a space, is infinitely
                // far away: it paints nothing but still takes up its place in the word.
                return float.PositiveInfinity;
        }
    }

    /// <summary>
    /// Measures in letter heights and scales the result back, so the distance is in image units
    /// again and the edge softness stays right at each letter size. The thickness t is given in
    /// image units, hence the division. The height must be above zero.
    /// </summary>
    private static float Word(string w, Vector2 p, Vector2 centre, float height, float t)
    {
        float adv = 0.78f;
        // Centres the row of letter middles on zero: three letters stand at −0.78, 0 and 0.78
        // letter heights, a single one at 0. An empty word leaves d infinite and paints nothing.
        float start = -(w.Length - 1) * adv * 0.5f;
        float d = float.PositiveInfinity;
        var local = (p - centre) / height;
        for (int i = 0; i < w.Length; i++) d = MathF.Min(d, Letter(w[i], local - new Vector2(start + i * adv, 0f), t / height));
        return d * height;
    }

    // ------------------------------------------------------------------ lamps and health icons

    /// <summary>The hand-brake lamp: a "P" in a circle between two brackets.</summary>
    public static Sprite HandbrakeLamp => Get("LampHandbrake", 48, 48, p =>
    {
        p.Paint(q => Ring(q, Vector2.Zero, 0.56f, 0.1f), White);
        // Left and right brackets of 90 degrees each. The start of −45 is fine because Arc wraps
        // angles into 0..360 before comparing.
        p.Paint(q => Union(Arc(q, Vector2.Zero, 0.84f, 0.1f, 135f, 225f), Arc(q, Vector2.Zero, 0.84f, 0.1f, -45f, 45f)), White);
        p.Paint(q => Word("P", q, new Vector2(0.03f, 0f), 0.6f, 0.11f), White);
    });

    /// <summary>The ABS lamp: the letters in a circle between two brackets.</summary>
    public static Sprite AbsLamp => Get("LampAbs", 48, 48, p =>
    {
        p.Paint(q => Ring(q, Vector2.Zero, 0.6f, 0.08f), White);
        p.Paint(q => Union(Arc(q, Vector2.Zero, 0.86f, 0.09f, 140f, 220f), Arc(q, Vector2.Zero, 0.86f, 0.09f, -40f, 40f)), White);
        // At height 0.34 the outer letters are centred about 0.27 from the middle and the word
        // reaches about 0.41 either side, inside the ring's inner edge of 0.56.
        p.Paint(q => Word("ABS", q, Vector2.Zero, 0.34f, 0.085f), White);
    });

    /// <summary>The traction lamp: the letters over two skid curves.</summary>
    public static Sprite TcsLamp => Get("LampTcs", 48, 48, p =>
    {
        p.Paint(q => Word("TCS", q, new Vector2(0f, 0.28f), 0.5f, 0.11f), White);
        for (int i = -1; i <= 1; i += 2)
        {
            float x = i * 0.36f;
            // An upper half circle and a lower one joined at (x + 0.02, −0.4) make one wave. The
            // second arc, from 180 to 0, wraps to a span of 180 and so passes through the bottom.
            p.Paint(q => Union(Arc(q, new Vector2(x - 0.1f, -0.4f), 0.12f, 0.09f, 0f, 180f), Arc(q, new Vector2(x + 0.14f, -0.4f), 0.12f, 0.09f, 180f, 0f)), White);
        }
        p.Paint(q => Union(Arc(q, Vector2.Zero, 0.9f, 0.08f, 150f, 210f), Arc(q, Vector2.Zero, 0.9f, 0.08f, -30f, 30f)), White);
    });

    /// <summary>The engine pictogram.</summary>
    public static Sprite EngineIcon => Get("Engine", 48, 40, p =>
    {
        p.Paint(q => Union(Box(q, new Vector2(0.05f, -0.08f), new Vector2(0.6f, 0.42f), 0.08f),
            Union(Box(q, new Vector2(0.0f, 0.48f), new Vector2(0.32f, 0.07f), 0.02f), Box(q, new Vector2(0.0f, 0.38f), new Vector2(0.08f, 0.08f)))), White);
        p.Paint(q => Union(Box(q, new Vector2(-0.72f, -0.05f), new Vector2(0.1f, 0.22f), 0.02f), Box(q, new Vector2(-0.86f, -0.05f), new Vector2(0.06f, 0.34f), 0.02f)), White);
        // Reaches x = 1.02 without being clipped, because a 48 × 40 image extends to 1.2 sideways.
        p.Paint(q => Convex(q, new Vector2(0.62f, -0.25f), new Vector2(1.02f, -0.45f), new Vector2(1.02f, 0.35f), new Vector2(0.62f, 0.15f)), White);
        // Must follow the body paint: it opens a transparent window in the middle of the block,
        // which would be filled in again if the block were painted later.
        p.Erase(q => Box(q, new Vector2(0.05f, -0.08f), new Vector2(0.32f, 0.18f), 0.06f));
    });

    /// <summary>The car seen from above, front up (outline and windows).</summary>
    public static Sprite CarTop => Get("CarTop", 44, 84, p =>
    {
        var e = p.Extent;
        p.Paint(q => Box(q, Vector2.Zero, new Vector2(e.X * 0.78f, e.Y * 0.96f), 0.32f), Rgba(1f, 1f, 1f, 0.22f));
        p.Paint(q => MathF.Abs(Box(q, Vector2.Zero, new Vector2(e.X * 0.78f, e.Y * 0.96f), 0.32f)) - 0.03f, Rgba(1f, 1f, 1f, 0.7f));
        // The translucent window is laid over the translucent body, so the alphas combine: 0.45 +
        // 0.22 × 0.55 gives about 0.57. This is the front window, as +y is the front.
        p.Paint(q => Box(q, new Vector2(0f, e.Y * 0.28f), new Vector2(e.X * 0.6f, e.Y * 0.14f), 0.08f), Rgba(1f, 1f, 1f, 0.45f));
        p.Paint(q => Box(q, new Vector2(0f, -e.Y * 0.45f), new Vector2(e.X * 0.56f, e.Y * 0.1f), 0.08f), Rgba(1f, 1f, 1f, 0.45f));
    });

    public static Sprite WheelIcon => Get("WheelIcon", 10, 18, p =>
    {
        // The extent is (1, 1.8), so the 0.06 inset is equal on the four sides and leaves the soft
        // edge inside the texture.
        var e = p.Extent;
        p.Paint(q => Box(q, Vector2.Zero, e - new Vector2(0.06f), 0.35f), White);
    });

    // ------------------------------------------------------------------ on-screen controls

    /// <summary>A round translucent button face with a light rim.</summary>
    public static Sprite RoundButton => Get("RoundButton", 120, 120, p =>
    {
        p.Paint(q => Circle(q, Vector2.Zero, 0.97f), q => Color.Lerp(Rgba(0.05f, 0.06f, 0.08f, 0.55f), Rgba(0.2f, 0.22f, 0.27f, 0.55f), (q.Y + 1f) * 0.5f));
        p.Paint(q => Ring(q, Vector2.Zero, 0.93f, 0.05f), Rgba(1f, 1f, 1f, 0.55f));
    });

    /// <summary>A rounded square translucent button face.</summary>
    public static Sprite SquareButton => Get("SquareButton", 96, 96, p =>
    {
        p.Paint(q => Box(q, Vector2.Zero, new Vector2(0.95f), 0.3f), q => Color.Lerp(Rgba(0.05f, 0.06f, 0.08f, 0.6f), Rgba(0.2f, 0.22f, 0.27f, 0.6f), (q.Y + 1f) * 0.5f));
        p.Paint(q => MathF.Abs(Box(q, Vector2.Zero, new Vector2(0.92f), 0.28f)) - 0.025f, Rgba(1f, 1f, 1f, 0.5f));
    });

    /// <summary>A pedal with ribs: tall for the accelerator, square for the brake.</summary>
    public static Sprite Pedal(int w, int h, int ribs) => Get($"Pedal{w}x{h}", w, h, p =>
    {
        var e = p.Extent;
        p.Paint(q => Box(q, Vector2.Zero, e - new Vector2(0.03f), 0.22f), q => Color.Lerp(Rgba(0.08f, 0.09f, 0.11f, 0.7f), Rgba(0.3f, 0.32f, 0.37f, 0.7f), (q.Y / e.Y + 1f) * 0.5f));
        p.Paint(q => MathF.Abs(Box(q, Vector2.Zero, e - new Vector2(0.05f), 0.2f)) - 0.025f, Rgba(1f, 1f, 1f, 0.6f));
        // Ribs share the middle 67.5 % of the height (1.35 of the full 2 × e.Y).
        float span = e.Y * 1.35f;
        for (int i = 0; i < ribs; i++)
        {
            // Puts each rib in the middle of its equal share of the span. With three ribs and e.Y
            // = 1 they lie at −0.45, 0 and 0.45; with none the loop does not run, so nothing is
            // divided by zero.
            float y = -span * 0.5f + span * (i + 0.5f) / ribs;
            p.Paint(q => Box(q, new Vector2(0f, y), new Vector2(e.X * 0.62f, 0.035f), 0.035f), Rgba(1f, 1f, 1f, 0.5f));
        }
    });

    /// <summary>
    /// Square icons share a 64 × 64 size, giving a 128-pixel texture whose extent is 1 both ways.
    /// The prefix goes into the cache key, so the name passed here must be unique among the icons.
    /// </summary>
    private static Sprite Icon(string name, Action<HudPainter> paint) => Get("Icon" + name, 64, 64, paint);

    /// <summary>
    /// Subtracting 0.06 grows the triangle by that much and rounds its corners, so the tip reaches
    /// −0.76 instead of −0.7.
    /// </summary>
    public static Sprite ArrowLeft => Icon("ArrowLeft", p => p.Paint(q => Convex(q, new(-0.7f, 0f), new(0.45f, -0.7f), new(0.45f, 0.7f)) - 0.06f, White));
    public static Sprite ArrowRight => Icon("ArrowRight", p => p.Paint(q => Convex(q, new(0.7f, 0f), new(-0.45f, 0.7f), new(-0.45f, -0.7f)) - 0.06f, White));
    /// <summary>
    /// The two strokes share the point (0, 0.3), where their round ends merge into a smooth tip.
    /// </summary>
    public static Sprite ChevronUp => Icon("ChevronUp", p => p.Paint(q => Union(Segment(q, new(-0.5f, -0.2f), new(0f, 0.3f), 0.16f), Segment(q, new(0f, 0.3f), new(0.5f, -0.2f), 0.16f)), White));
    public static Sprite ChevronDown => Icon("ChevronDown", p => p.Paint(q => Union(Segment(q, new(-0.5f, 0.2f), new(0f, -0.3f), 0.16f), Segment(q, new(0f, -0.3f), new(0.5f, 0.2f), 0.16f)), White));

    public static Sprite Bolt => Icon("Bolt", p =>
    {
        // The outline of a bolt is not convex, so it is made of two triangles; the second is the
        // first turned half round, each corner negated.
        p.Paint(q => Union(Convex(q, new(0.1f, 0.85f), new(-0.5f, -0.05f), new(0.05f, -0.05f)), Convex(q, new(-0.1f, -0.85f), new(0.5f, 0.05f), new(-0.05f, 0.05f))), White);
        // Bridges the middle, where the two triangles overlap in just a narrow strip.
        p.Paint(q => Box(q, Vector2.Zero, new Vector2(0.28f, 0.06f)), White);
    });

    public static Sprite Restart => Icon("Restart", p =>
    {
        // A circle arrow: the arc runs counter-clockwise round from the top left and ends with its
        // head in the gap at the top right.
        p.Paint(q => Arc(q, Vector2.Zero, 0.55f, 0.17f, 125f, 55f), White);
        // Repeats the arc's end angle, so the two must change together. The arc spans 290 degrees
        // (55 − 125, wrapped), and the head starts at about (0.32, 0.45) and points along the
        // counter-clockwise tangent to about (0.02, 0.66), into the gap.
        float a = 55f * MathF.PI / 180f;
        var end = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.55f;
        var dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
        p.Paint(q => Convex(q, end + n * 0.28f, end - n * 0.28f, end + dir * 0.36f), White);
    });

    public static Sprite Camera => Icon("Camera", p =>
    {
        p.Paint(q => Union(Box(q, new Vector2(0f, -0.08f), new Vector2(0.8f, 0.5f), 0.14f), Box(q, new Vector2(-0.2f, 0.45f), new Vector2(0.26f, 0.12f), 0.05f)), White);
        // Cuts a clear ring for the lens and leaves the disc within radius 0.25 painted. The cuts
        // come after the body because Erase affects just what is already there.
        p.Erase(q => Ring(q, new Vector2(0.05f, -0.08f), 0.3f, 0.1f));
        p.Erase(q => Circle(q, new Vector2(0.58f, 0.25f), 0.06f));
    });

    public static Sprite Headlight => Icon("Headlight", p =>
    {
        // The box removes the part of the circle left of x = 0.05, leaving a rounded lens. The
        // upright stroke below ends at x = 0.01, so a thin gap stays between them.
        p.Paint(q => Subtract(Circle(q, new Vector2(0.2f, 0f), 0.55f), Box(q, new Vector2(-0.5f, 0f), new Vector2(0.55f, 1f))) , White);
        p.Paint(q => Segment(q, new(-0.05f, 0.55f), new(-0.05f, -0.55f), 0.12f), White);
        for (int i = -1; i <= 1; i++)
        {
            float y = i * 0.32f;
            p.Paint(q => Segment(q, new(-0.3f, y), new(-0.85f, y - 0.08f), 0.12f), White);
        }
    });

    public static Sprite NextCar => Icon("NextCar", p =>
    {
        p.Paint(q => Union(Box(q, new Vector2(-0.15f, -0.05f), new Vector2(0.62f, 0.18f), 0.1f), Box(q, new Vector2(-0.2f, 0.2f), new Vector2(0.32f, 0.16f), 0.12f)), White);
        // Cuts wheel arches of radius 0.2 from the body; the wheels are painted afterwards at
        // 0.13, which leaves a clear ring 0.07 wide. Painted before the cut, the wheels would
        // vanish.
        p.Erase(q => Union(Circle(q, new Vector2(-0.5f, -0.25f), 0.2f), Circle(q, new Vector2(0.2f, -0.25f), 0.2f)));
        p.Paint(q => Union(Circle(q, new Vector2(-0.5f, -0.25f), 0.13f), Circle(q, new Vector2(0.2f, -0.25f), 0.13f)), White);
        p.Paint(q => Union(Segment(q, new(0.35f, 0.62f), new(0.85f, 0.62f), 0.12f), Convex(q, new(0.95f, 0.62f), new(0.7f, 0.85f), new(0.7f, 0.39f))), White);
    });

    public static Sprite Menu => Icon("Menu", p =>
    {
        for (int i = -1; i <= 1; i++) { float y = i * 0.4f; p.Paint(q => Segment(q, new(-0.6f, y), new(0.6f, y), 0.16f), White); }
    });

    public static Sprite Close => Icon("Close", p => p.Paint(q => Union(Segment(q, new(-0.5f, -0.5f), new(0.5f, 0.5f), 0.17f), Segment(q, new(-0.5f, 0.5f), new(0.5f, -0.5f), 0.17f)), White));

    /// <summary>
    /// The shaft begins at x = −0.2, exactly at the base of the head, so the two join without a
    /// gap.
    /// </summary>
    public static Sprite SignalLeft => Icon("SignalLeft", p => p.Paint(q => Union(Convex(q, new(-0.85f, 0f), new(-0.2f, -0.6f), new(-0.2f, 0.6f)), Box(q, new Vector2(0.3f, 0f), new Vector2(0.5f, 0.2f))), White));
    public static Sprite SignalRight => Icon("SignalRight", p => p.Paint(q => Union(Convex(q, new(0.85f, 0f), new(0.2f, 0.6f), new(0.2f, -0.6f)), Box(q, new Vector2(-0.3f, 0f), new Vector2(0.5f, 0.2f))), White));

    public static Sprite Hazard => Icon("Hazard", p =>
    {
        // Convex is negative inside, so its absolute value gives an outline, here 0.14 thick, half
        // of it on either side of the triangle's edges.
        p.Paint(q => MathF.Abs(Convex(q, new(0f, 0.8f), new(-0.85f, -0.65f), new(0.85f, -0.65f))) - 0.07f, White);
        p.Paint(q => MathF.Abs(Convex(q, new(0f, 0.3f), new(-0.38f, -0.35f), new(0.38f, -0.35f))) - 0.05f, White);
    });

    public static Sprite Wrench => Icon("Wrench", p =>
    {
        p.Paint(q => Segment(q, new(-0.55f, -0.55f), new(0.3f, 0.3f), 0.22f), White);
        p.Paint(q => Circle(q, new Vector2(0.4f, 0.4f), 0.35f), White);
        p.Erase(q => Box(q, new Vector2(0.6f, 0.6f), new Vector2(0.12f, 0.12f)));
        // Opens the jaw: a wedge from the centre of the head widening to the upper right, away
        // from the handle. It has to follow the head's paint.
        p.Erase(q => Convex(q, new(0.4f, 0.4f), new(0.95f, 0.55f), new(0.55f, 0.95f)));
    });

    public static Sprite Upright => Icon("Upright", p =>
    {
        p.Paint(q => Union(Box(q, new Vector2(0f, -0.45f), new Vector2(0.65f, 0.14f), 0.08f), Box(q, new Vector2(0f, -0.22f), new Vector2(0.34f, 0.12f), 0.1f)), White);
        // An arch over the car from 30 to 150 degrees; the arrow head painted next covers its
        // right end, near (0.54, 0.21).
        p.Paint(q => Arc(q, new Vector2(0f, -0.1f), 0.62f, 0.12f, 30f, 150f), White);
        p.Paint(q => Convex(q, new(0.62f, 0.5f), new(0.35f, 0.15f), new(0.8f, 0.1f)), White);
    });

    public static Sprite Hook => Icon("Hook", p =>
    {
        p.Paint(q => Segment(q, new(0f, 0.75f), new(0f, -0.1f), 0.16f), White);
        // Starts at 180 degrees, which is (0, −0.1), the lower end of the shank, and turns 270
        // degrees through the bottom and right to the top, so moving the shank means moving this
        // centre too.
        p.Paint(q => Arc(q, new Vector2(0.25f, -0.1f), 0.25f, 0.16f, 180f, 90f), White);
        p.Paint(q => Circle(q, new Vector2(0f, 0.78f), 0.16f), White);
    });

    public static Sprite WheelSmall => Icon("WheelSmall", p =>
    {
        p.Paint(q => Ring(q, Vector2.Zero, 0.7f, 0.16f), White);
        p.Paint(q => Union(Segment(q, new(-0.7f, 0.05f), new(0.7f, 0.05f), 0.14f), Segment(q, new(0f, 0.05f), new(0f, -0.7f), 0.14f)), White);
        p.Paint(q => Circle(q, new Vector2(0f, 0.05f), 0.18f), White);
    });

    /// <summary>The steering wheel the finger turns: rim, three spokes, hub and a top marker.</summary>
    public static Sprite SteeringWheel => Get("SteeringWheel", 240, 240, p =>
    {
        var rim = Rgba(0.12f, 0.13f, 0.15f, 0.9f);
        p.Paint(q => Ring(q, Vector2.Zero, 0.86f, 0.16f), q => Color.Lerp(Rgba(0.08f, 0.085f, 0.1f, 0.92f), Rgba(0.3f, 0.32f, 0.36f, 0.92f), (q.Y + 1f) * 0.5f));
        p.Paint(q => Ring(q, Vector2.Zero, 0.86f, 0.012f), Rgba(1f, 1f, 1f, 0.25f));
        // Spokes and hub are one union because the colour is translucent: painted separately,
        // their overlaps would build up from alpha 0.9 to 0.99 and show. The spokes reach 0.8,
        // just past the rim's inner edge at 0.78.
        p.Paint(q => Union(Union(Segment(q, new(-0.8f, 0.02f), new(0.8f, 0.02f), 0.13f), Segment(q, Vector2.Zero, new(0f, -0.8f), 0.15f)), Circle(q, Vector2.Zero, 0.28f)), rim);
        p.Paint(q => Ring(q, Vector2.Zero, 0.28f, 0.02f), Rgba(1f, 1f, 1f, 0.35f));
        // Spans 16 degrees centred on the top and is slightly thicker than the rim (0.17 against
        // 0.16), so it covers the rim's full width; it comes last to lie on top.
        p.Paint(q => Arc(q, Vector2.Zero, 0.86f, 0.17f, 82f, 98f), Rgba(1f, 0.35f, 0.15f, 1f));
    });

    /// <summary>A phone between two curved arrows: the hint of the tilt scheme.</summary>
    public static Sprite Tilt => Get("Tilt", 96, 64, p =>
    {
        p.Paint(q => MathF.Abs(Box(q, Vector2.Zero, new Vector2(0.55f, 0.32f), 0.1f)) - 0.05f, White);
        // Both arcs belong to one circle centred below the phone at (0, −0.3). The angles 115..150
        // and 30..65 mirror each other about 90, so a change to one side needs the matching change
        // on the other.
        p.Paint(q => Union(Arc(q, new Vector2(0f, -0.3f), 1.05f, 0.08f, 115f, 150f), Arc(q, new Vector2(0f, -0.3f), 1.05f, 0.08f, 30f, 65f)), White);
        p.Paint(q => Union(Convex(q, new(-0.98f, 0.25f), new(-0.72f, 0.55f), new(-0.62f, 0.2f)), Convex(q, new(0.98f, 0.25f), new(0.62f, 0.2f), new(0.72f, 0.55f))), White);
    });
}
