using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// Procedural meshes with the engine's winding (clockwise seen from the front), normals, texture
/// coordinates and bounds: boxes (flat faces), spheres and cylinders (smooth), and subdivided planes.
/// </summary>
public static class Primitives
{
    /// <summary>A box centred on the origin, one quad per face, hard edges.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        // (normal, u, v) with v × u = normal, so (p00, p01, p10) is clockwise from the front.
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.ToMesh(name);
    }

    private static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 half)
    {
        var c = n * half;
        var hu = u * half; var hv = v * half;
        int i00 = b.Add(c - hu - hv, n, new Vector2(0, 0));
        int i01 = b.Add(c - hu + hv, n, new Vector2(0, 1));
        int i10 = b.Add(c + hu - hv, n, new Vector2(1, 0));
        int i11 = b.Add(c + hu + hv, n, new Vector2(1, 1));
        b.Tri(i00, i01, i10); b.Tri(i10, i01, i11);
    }

    /// <summary>A flat grid on the x-z plane facing +y, centred on the origin, with
    /// <paramref name="cells"/> × <paramref name="cells"/> quads; UVs repeat once per <paramref name="uvTile"/> metres.</summary>
    public static Mesh Plane(float width, float length, int cells = 1, float uvTile = 0f, string name = "Plane")
    {
        cells = Math.Max(1, cells);
        var b = new Builder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float fx = x / (float)cells, fz = z / (float)cells;
                var p = new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * length);
                var uv = uvTile > 0 ? new Vector2(p.X / uvTile, p.Z / uvTile) : new Vector2(fx, fz);
                b.Add(p, Vector3.UnitY, uv);
            }
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i00 = z * row + x, i10 = i00 + 1, i01 = i00 + row, i11 = i01 + 1;
                b.Tri(i00, i01, i10); b.Tri(i10, i01, i11);
            }
        return b.ToMesh(name);
    }

    /// <summary>A smooth UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "Sphere")
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(n * radius, n, new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                if (r > 0) b.TriOutward(a, a + 1, c, Vector3.Zero);
                if (r < rings - 1) b.TriOutward(a + 1, c + 1, c, Vector3.Zero);
            }
        return b.ToMesh(name);
    }

    /// <summary>A cylinder along y centred on the origin, smooth sides and flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Add(n * radius + new Vector3(0, -h, 0), n, new Vector2(s / (float)segments, 0));
            b.Add(n * radius + new Vector3(0, h, 0), n, new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            b.TriOutward(a, a + 1, a + 2, new Vector3(0, float.NaN, 0));
            b.TriOutward(a + 2, a + 1, a + 3, new Vector3(0, float.NaN, 0));
        }
        foreach (float sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.Add(n * h, n, new Vector2(0.5f, 0.5f));
            int first = b.Count;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                b.Add(new Vector3(MathF.Cos(phi) * radius, sign * h, MathF.Sin(phi) * radius), n,
                    new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi)));
            }
            for (int s = 0; s < segments; s++) b.TriFacing(centre, first + s, first + s + 1, n);
        }
        return b.ToMesh(name);
    }

    /// <summary>Collects vertices and triangles; orients triangles on request.</summary>
    public sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _p.Count;

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { _p.Add(p); _n.Add(n); _uv.Add(uv); return _p.Count - 1; }

        public void Tri(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

        /// <summary>Adds the triangle wound so that its front faces away from <paramref name="centre"/>
        /// (a NaN component is taken from the triangle's own centroid, e.g. a cylinder's axis).</summary>
        public void TriOutward(int a, int b, int c, Vector3 centre)
        {
            var mid = (_p[a] + _p[b] + _p[c]) / 3f;
            var o = new Vector3(float.IsNaN(centre.X) ? mid.X : centre.X, float.IsNaN(centre.Y) ? mid.Y : centre.Y, float.IsNaN(centre.Z) ? mid.Z : centre.Z);
            TriFacing(a, b, c, mid - o);
        }

        /// <summary>Adds the triangle wound so that its front faces along <paramref name="direction"/>.</summary>
        public void TriFacing(int a, int b, int c, Vector3 direction)
        {
            var fn = Mesh.FaceNormal(_p[a], _p[b], _p[c]);
            if (Vector3.Dot(fn, direction) < 0) Tri(a, c, b); else Tri(a, b, c);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name);
            m.SetVertices(_p.ToArray());
            m.SetNormals(_n.ToArray());
            m.Uv = _uv.ToArray();
            m.Triangles = _t.ToArray();
            m.RecalculateBounds();
            return m;
        }
    }
}
