namespace Rollwerk.Engine;

/// <summary>Which tangent weights of a key are used.</summary>
[Flags]
public enum KeyWeights { None = 0, In = 1, Out = 2, Both = 3 }

/// <summary>One key of a <see cref="Curve"/>: time, value, in/out slopes and optional in/out weights.</summary>
public struct CurveKey
{
    public float Time, Value, InTangent, OutTangent, InWeight, OutWeight;
    public KeyWeights Weights;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
        InWeight = OutWeight = 1f / 3f; Weights = KeyWeights.None;
    }

    public CurveKey(float time, float value, float inTangent, float outTangent, float inWeight, float outWeight)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
        InWeight = inWeight; OutWeight = outWeight; Weights = KeyWeights.Both;
    }
}

/// <summary>
/// An authored curve: keys sorted by time, evaluated piecewise cubic and clamped at both ends (the
/// first key's value before it, the last key's after it). A segment whose keys are unweighted is a
/// cubic Hermite with the keys' slopes; a weighted segment is a cubic Bézier whose inner control points
/// lie at weight × segment width along x (weight 1/3 is the Hermite). An infinite slope holds the
/// value until the next key. Curves are shared assets: copy one with <see cref="Copy"/>.
/// </summary>
public sealed class Curve
{
    private CurveKey[] _keys;

    public Curve(params CurveKey[] keys)
    {
        _keys = (CurveKey[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>A copy of the keys (writing it back needs <see cref="Keys"/>' setter).</summary>
    public CurveKey[] Keys
    {
        get => (CurveKey[])_keys.Clone();
        set { _keys = (CurveKey[])value.Clone(); Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time)); }
    }

    public int Length => _keys.Length;

    public CurveKey this[int i] => _keys[i];

    /// <summary>A new curve with the same keys.</summary>
    public Curve Copy() => new(_keys);

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new CurveKey(t0, v0, 0, s), new CurveKey(t1, v1, s, 0));
    }

    /// <summary>The same value everywhere.</summary>
    public static Curve Constant(float v) => new(new CurveKey(0, v), new CurveKey(1, v));

    /// <summary>Keys with slopes chosen for a smooth curve through the points (Catmull-Rom-like, ends flat).</summary>
    public static Curve Smooth(params (float Time, float Value)[] points)
    {
        var keys = new CurveKey[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float slope = 0f;
            if (i > 0 && i < points.Length - 1)
                slope = (points[i + 1].Value - points[i - 1].Value) / (points[i + 1].Time - points[i - 1].Time);
            else if (points.Length > 1)
                slope = i == 0 ? (points[1].Value - points[0].Value) / (points[1].Time - points[0].Time)
                               : (points[i].Value - points[i - 1].Value) / (points[i].Time - points[i - 1].Time);
            keys[i] = new CurveKey(points[i].Time, points[i].Value, slope, slope);
        }
        return new Curve(keys);
    }

    /// <summary>The curve's value at <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(t > k[0].Time)) return k[0].Value; // NaN and before-first clamp to the first key
        if (t >= k[n - 1].Time) return k[n - 1].Value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= t) lo = mid; else hi = mid;
        }
        return EvaluateSegment(in k[lo], in k[hi], t);
    }

    private static float EvaluateSegment(in CurveKey a, in CurveKey b, float t)
    {
        float dx = b.Time - a.Time;
        if (dx <= 0f) return b.Value;
        float m0 = a.OutTangent, m1 = b.InTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1) || float.IsNaN(m0) || float.IsNaN(m1)) return a.Value;
        bool weighted = (a.Weights & KeyWeights.Out) != 0 || (b.Weights & KeyWeights.In) != 0;
        if (!weighted)
        {
            float s = (t - a.Time) / dx;
            float s2 = s * s, s3 = s2 * s;
            float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
            return h00 * a.Value + h10 * dx * m0 + h01 * b.Value + h11 * dx * m1;
        }
        float w0 = (a.Weights & KeyWeights.Out) != 0 ? a.OutWeight : 1f / 3f;
        float w1 = (b.Weights & KeyWeights.In) != 0 ? b.InWeight : 1f / 3f;
        // Bézier control points in (x, y).
        float x0 = a.Time, x1 = a.Time + w0 * dx, x2 = b.Time - w1 * dx, x3 = b.Time;
        float y0 = a.Value, y1 = a.Value + w0 * dx * m0, y2 = b.Value - w1 * dx * m1, y3 = b.Value;
        float u = SolveBezierParameter(x0, x1, x2, x3, t);
        return Bezier(y0, y1, y2, y3, u);
    }

    private static float Bezier(float p0, float p1, float p2, float p3, float u)
    {
        float v = 1 - u;
        return v * v * v * p0 + 3 * v * v * u * p1 + 3 * v * u * u * p2 + u * u * u * p3;
    }

    private static float BezierDerivative(float p0, float p1, float p2, float p3, float u)
    {
        float v = 1 - u;
        return 3 * v * v * (p1 - p0) + 6 * v * u * (p2 - p1) + 3 * u * u * (p3 - p2);
    }

    /// <summary>The Bézier parameter u at which x(u) = x (x(u) is monotone for weights in 0..1).</summary>
    private static float SolveBezierParameter(float x0, float x1, float x2, float x3, float x)
    {
        float lo = 0f, hi = 1f;
        float u = (x - x0) / (x3 - x0);
        for (int i = 0; i < 8; i++)
        {
            float fx = Bezier(x0, x1, x2, x3, u) - x;
            if (MathF.Abs(fx) < 1e-6f) return u;
            if (fx > 0) hi = u; else lo = u;
            float d = BezierDerivative(x0, x1, x2, x3, u);
            float next = d != 0 ? u - fx / d : -1f;
            u = next > lo && next < hi ? next : (lo + hi) * 0.5f;
        }
        for (int i = 0; i < 30; i++)
        {
            float fx = Bezier(x0, x1, x2, x3, u) - x;
            if (MathF.Abs(fx) < 1e-6f) break;
            if (fx > 0) hi = u; else lo = u;
            u = (lo + hi) * 0.5f;
        }
        return u;
    }
}
