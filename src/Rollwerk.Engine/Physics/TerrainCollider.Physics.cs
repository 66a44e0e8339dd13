/*
 * Gives a terrain its collision triangles and answers ray casts directly on the same height grid.
 * BuildTriangles records which height data and version it used, and ShapeValuesChanged compares
 * that record with the current data to tell when the shape is stale. RaycastHeightfield clips the
 * ray to the terrain's box, then walks grid cells in ray order, testing two triangles in each. It
 * reports no hit until a build has recorded data, and it applies the object's position and scale
 * but no rotation.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Rollwerk.Engine;

public sealed partial class TerrainCollider
{
    private TerrainData? _builtData;
    private int _builtVersion = -1;

    internal override bool MakesShape => true;
    internal override bool ShapeValuesChanged() => !ReferenceEquals(_builtData, Data) || (Data is not null && Data.Version != _builtVersion);

    /// <summary>Two triangles per height cell, in the terrain object's frame (origin corner at 0).</summary>
    internal override bool BuildTriangles(Vector3 scale, List<JVector> vertices, List<int> indices)
    {
        // Recorded before the null check, so a terrain without data also counts as built and is
        // not reported as changed again.
        _builtData = Data;
        _builtVersion = Data?.Version ?? -1;
        var d = Data;
        if (d is null) return false;
        int n = d.HeightmapResolution;
        float dx = d.Size.X / (n - 1), dz = d.Size.Z / (n - 1);
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                vertices.Add(JConvert.V(new Vector3(i * dx, d.GetHeight(i, j) * d.Size.Y, j * dz) * scale));
        for (int j = 0; j < n - 1; j++)
            for (int i = 0; i < n - 1; i++)
            {
                // Vertices lie row by row along X, so c is one row (n) after a. With n = 5, i = 1,
                // j = 2: a = 11, b = 12, c = 16, e = 17.
                int a = j * n + i, b = a + 1, c = a + n, e = c + 1;
                // Clockwise seen from above: the face normal (b - a) x (c - a) points up.
                indices.Add(a); indices.Add(c); indices.Add(b);
                indices.Add(b); indices.Add(c); indices.Add(e);
            }
        return true;
    }

    /// <summary>Exact ray cast against the height grid (edges and vertices count as hits).</summary>
    internal bool RaycastHeightfield(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = Vector3.UnitY;
        var d = Data;
        if (d is null || ReferenceEquals(_builtData, null)) return false;
        var tr = Transform;
        var o = tr.Position;
        var s = tr.LossyScale;
        Vector3 lo = origin - o;
        // Clip the ray to the terrain's box.
        Vector3 size = d.Size * s;
        // Both are ray parameters in multiples of dir's length, so distance and maxDistance are
        // true lengths only for a unit dir.
        float t0 = 0f, t1 = maxDistance;
        if (!Clip(lo.X, dir.X, 0, size.X, ref t0, ref t1) || !Clip(lo.Z, dir.Z, 0, size.Z, ref t0, ref t1) ||
            !Clip(lo.Y, dir.Y, -0.01f, size.Y + 0.01f, ref t0, ref t1)) return false;
        int n = d.HeightmapResolution;
        float cx = size.X / (n - 1), cz = size.Z / (n - 1);
        // Walk the cells the ray's ground projection passes (a 2D grid traversal).
        Vector3 p = lo + dir * t0;
        // A ray entering on the far edge would index one cell too many: with n = 5 and cx = 2, p.X
        // = 8 gives 4, clamped to 3.
        int i = Math.Clamp((int)(p.X / cx), 0, n - 2), j = Math.Clamp((int)(p.Z / cz), 0, n - 2);
        int stepI = dir.X > 0 ? 1 : -1, stepJ = dir.Z > 0 ? 1 : -1;
        // Ray parameter of the next X grid line. With cx = 2, p.X = 3, dir.X = 0.5 and t0 = 0 it
        // is (4 - 3) / 0.5 = 2, and later lines follow every tDX = 4.
        float tMaxX = MathF.Abs(dir.X) < 1e-12f ? float.PositiveInfinity : t0 + (((i + (stepI > 0 ? 1 : 0)) * cx) - p.X) / dir.X;
        float tMaxZ = MathF.Abs(dir.Z) < 1e-12f ? float.PositiveInfinity : t0 + (((j + (stepJ > 0 ? 1 : 0)) * cz) - p.Z) / dir.Z;
        float tDX = MathF.Abs(dir.X) < 1e-12f ? float.PositiveInfinity : cx / MathF.Abs(dir.X);
        float tDZ = MathF.Abs(dir.Z) < 1e-12f ? float.PositiveInfinity : cz / MathF.Abs(dir.Z);
        float hs = d.Size.Y * s.Y;
        for (int guard = 0; guard < 4 * n + 8; guard++)
        {
            Vector3 a = new(i * cx, d.GetHeight(i, j) * hs, j * cz);
            Vector3 b = new((i + 1) * cx, d.GetHeight(i + 1, j) * hs, j * cz);
            Vector3 c = new(i * cx, d.GetHeight(i, j + 1) * hs, (j + 1) * cz);
            Vector3 e = new((i + 1) * cx, d.GetHeight(i + 1, j + 1) * hs, (j + 1) * cz);
            float best = float.PositiveInfinity; Vector3 bn = default;
            // Split along the same b-c diagonal as BuildTriangles; a different split would make
            // ray hits disagree with the collision mesh.
            if (Tri(lo, dir, a, c, b, out float ta, out var na) && ta < best) { best = ta; bn = na; }
            if (Tri(lo, dir, b, c, e, out float tb, out var nb) && tb < best) { best = tb; bn = nb; }
            if (best >= t0 - 1e-4f && best <= t1) { distance = MathF.Max(0, best); normal = bn; return true; }
            float next = MathF.Min(tMaxX, tMaxZ);
            // The next cell starts beyond the clipped range. A vertical ray has both crossings at
            // infinity and ends here after one cell.
            if (next > t1) return false;
            if (tMaxX < tMaxZ) { i += stepI; tMaxX += tDX; } else { j += stepJ; tMaxZ += tDZ; }
            if (i < 0 || j < 0 || i > n - 2 || j > n - 2) return false;
        }
        return false;
    }

    /// <summary>
    /// Narrows t0..t1 to the part between two planes; a parallel ray leaves it unchanged and passes
    /// only if it starts between them.
    /// </summary>
    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Ray against a triangle, inclusive of its edges; the normal faces the ray.</summary>
    private static bool Tri(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 n)
    {
        const float eps = 1e-5f;
        t = 0; n = default;
        var e1 = b - a; var e2 = c - a;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        // The slack lets neighbouring triangles overlap slightly, so rounding cannot drop a ray
        // through their shared edge.
        if (u < -eps || u > 1 + eps) return false;
        var q = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -eps || u + v > 1 + eps) return false;
        // Not range-checked here: t is negative for a triangle behind the origin, and the caller
        // tests it against its range.
        t = Vector3.Dot(e2, q) * inv;
        n = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(n, d) > 0) n = -n;
        return true;
    }
}
