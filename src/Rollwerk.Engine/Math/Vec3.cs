using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>Vector helpers with the game's definitions (degrees, safe normalisation).</summary>
public static class Vec3
{
    /// <summary>Unit vector, or zero when the length is below 1e-5.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    public static Vector3 Normalized(this Vector3 v) => Normalize(v);

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Maths.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Maths.Rad2Deg;
    }

    /// <summary>Angle in degrees from a to b, positive when turning about <paramref name="axis"/> by the
    /// engine's rotation rule (a positive angle about +y turns +z towards +x).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        float s = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        // With System.Numerics' cross product, (0,0,1) x (1,0,0) = (0,1,0): turning +z to +x about +y is positive.
        return angle * (s == 0 ? 1f : s);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var d = target - current;
        float l = d.Length();
        if (l <= maxStep || l == 0f) return target;
        return current + d / l * maxStep;
    }

    /// <summary>The vector shortened to at most <paramref name="maxLength"/>.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float l2 = v.LengthSquared();
        if (l2 > maxLength * maxLength && l2 > 0f) return v / MathF.Sqrt(l2) * maxLength;
        return v;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float n2 = normal.LengthSquared();
        if (n2 < 1e-15f) return v;
        return v - normal * (Vector3.Dot(v, normal) / n2);
    }

    public static Vector3 Project(Vector3 v, Vector3 onto)
    {
        float n2 = onto.LengthSquared();
        return n2 < 1e-15f ? Vector3.Zero : onto * (Vector3.Dot(v, onto) / n2);
    }

    /// <summary>Componentwise lerp with t limited to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Maths.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>The horizontal part (y = 0).</summary>
    public static Vector3 Horizontal(this Vector3 v) => new(v.X, 0f, v.Z);

    public static float Angle(Vector2 a, Vector2 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Maths.Clamp(Vector2.Dot(a, b) / d, -1f, 1f)) * Maths.Rad2Deg;
    }
}
