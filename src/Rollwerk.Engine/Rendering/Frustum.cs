using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>A plane n·p + d = 0 with n pointing into the kept half-space.</summary>
public readonly struct Plane3
{
    public Plane3(Vector3 normal, float d) { Normal = normal; D = d; }
    public Vector3 Normal { get; }
    public float D { get; }

    /// <summary>Signed distance (positive on the inner side).</summary>
    public float Distance(Vector3 p) => Vector3.Dot(Normal, p) + D;

    /// <summary>The plane through a point with an inner-side normal (normalised here).</summary>
    public static Plane3 Through(Vector3 point, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        return new Plane3(n, -Vector3.Dot(n, point));
    }
}

/// <summary>A camera's view volume as six inward-facing planes: left, right, bottom, top, near, far.</summary>
public readonly struct Frustum
{
    private readonly Plane3 _l, _r, _b, _t, _n, _f;

    public Frustum(Plane3 left, Plane3 right, Plane3 bottom, Plane3 top, Plane3 near, Plane3 far)
    {
        _l = left; _r = right; _b = bottom; _t = top; _n = near; _f = far;
    }

    public Plane3 GetPlane(int i) => i switch { 0 => _l, 1 => _r, 2 => _b, 3 => _t, 4 => _n, _ => _f };

    /// <summary>The perspective volume of a camera at <paramref name="position"/> looking along
    /// <paramref name="rotation"/>'s forward axis, with a vertical field of view in degrees.</summary>
    public static Frustum FromPerspective(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
    {
        float tanV = MathF.Tan(fovDegrees * 0.5f * Maths.Deg2Rad);
        float tanH = tanV * aspect;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Frustum(
            Plane3.Through(position, right + fwd * tanH),
            Plane3.Through(position, -right + fwd * tanH),
            Plane3.Through(position, up + fwd * tanV),
            Plane3.Through(position, -up + fwd * tanV),
            Plane3.Through(position + fwd * near, fwd),
            Plane3.Through(position + fwd * far, -fwd));
    }

    /// <summary>False only when the box lies wholly outside one of the planes (conservative: a box
    /// near a corner may count as inside).</summary>
    public bool Intersects(in Bounds box)
    {
        return Inside(_l, box) && Inside(_r, box) && Inside(_b, box) && Inside(_t, box) && Inside(_n, box) && Inside(_f, box);
    }

    /// <summary>Whether a point is inside every plane.</summary>
    public bool Contains(Vector3 p) =>
        _l.Distance(p) >= 0 && _r.Distance(p) >= 0 && _b.Distance(p) >= 0 && _t.Distance(p) >= 0 && _n.Distance(p) >= 0 && _f.Distance(p) >= 0;

    private static bool Inside(in Plane3 p, in Bounds box)
    {
        var n = p.Normal;
        var e = box.Extents;
        float r = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return p.Distance(box.Center) >= -r;
    }
}
