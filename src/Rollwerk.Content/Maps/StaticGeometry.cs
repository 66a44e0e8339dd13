using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Content;

/// <summary>
/// Collects the static, flat-shaded, vertex-coloured geometry of a map and merges it by material and
/// by square cells of the ground, so a whole town draws in a few dozen calls and the cells out of
/// view are culled. Faces are given with their outward normal; the winding follows from it.
/// </summary>
public sealed class StaticGeometry
{
    private readonly float _cell;
    private readonly Dictionary<(Material, int, int), Part> _parts = new();

    private sealed class Part
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Color> C = new();
        public readonly List<int> T = new();
    }

    /// <param name="cellSize">Edge of the square cells geometry is merged by, in metres.</param>
    public StaticGeometry(float cellSize) { _cell = cellSize; }

    /// <summary>Triangles gathered so far.</summary>
    public int TriangleCount { get { int n = 0; foreach (var p in _parts.Values) n += p.T.Count / 3; return n; } }

    private Part PartAt(Material m, Vector3 where)
    {
        var key = (m, (int)MathF.Floor(where.X / _cell), (int)MathF.Floor(where.Z / _cell));
        if (!_parts.TryGetValue(key, out var p))
        {
            p = new Part();
            _parts[key] = p;
        }
        if (p.P.Count > 60000)
        {
            // Keep each mesh within 16-bit indices: spill into a fresh part under a shifted key.
            int k = 1;
            while (_parts.ContainsKey((m, key.Item2 + 100000 * k, key.Item3))) k++;
            p = new Part();
            _parts[(m, key.Item2 + 100000 * k, key.Item3)] = p;
        }
        return p;
    }

    /// <summary>A quad a, b, c, d (in order round its edge) facing <paramref name="normal"/>.</summary>
    public void Quad(Material m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        var part = PartAt(m, (a + c) * 0.5f);
        int i = part.P.Count;
        part.P.Add(a); part.P.Add(b); part.P.Add(c); part.P.Add(d);
        for (int k = 0; k < 4; k++) { part.N.Add(normal); part.C.Add(color); }
        bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f;
        if (!flip) { part.T.Add(i); part.T.Add(i + 1); part.T.Add(i + 2); part.T.Add(i); part.T.Add(i + 2); part.T.Add(i + 3); }
        else { part.T.Add(i); part.T.Add(i + 2); part.T.Add(i + 1); part.T.Add(i); part.T.Add(i + 3); part.T.Add(i + 2); }
    }

    /// <summary>A triangle facing <paramref name="normal"/>.</summary>
    public void Triangle(Material m, Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
    {
        var part = PartAt(m, (a + b + c) / 3f);
        int i = part.P.Count;
        part.P.Add(a); part.P.Add(b); part.P.Add(c);
        for (int k = 0; k < 3; k++) { part.N.Add(normal); part.C.Add(color); }
        bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f;
        part.T.Add(i); part.T.Add(flip ? i + 2 : i + 1); part.T.Add(flip ? i + 1 : i + 2);
    }

    /// <summary>A horizontal rectangle at height y, facing up.</summary>
    public void Flat(Material m, float x0, float z0, float x1, float z1, float y, Color color) =>
        Quad(m, new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), Vector3.UnitY, color);

    /// <summary>A box turned by <paramref name="yaw"/> degrees about the vertical through its centre;
    /// <paramref name="bottom"/> draws its underside too.</summary>
    public void Box(Material m, Vector3 centre, Vector3 size, Color color, float yaw = 0f, bool bottom = false, Color? top = null)
    {
        var q = Quat.AngleAxis(yaw, Vector3.UnitY);
        BoxRotated(m, centre, size, q, color, bottom, top);
    }

    /// <summary>A box with any rotation.</summary>
    public void BoxRotated(Material m, Vector3 centre, Vector3 size, Quaternion q, Color color, bool bottom = false, Color? top = null)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 D(Vector3 v) => Vector3.Transform(v, q);
        Quad(m, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), D(Vector3.UnitY), top ?? color);
        if (bottom) Quad(m, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), D(-Vector3.UnitY), Shade(color, 0.6f));
        Quad(m, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), D(Vector3.UnitZ), color);
        Quad(m, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), D(-Vector3.UnitZ), color);
        Quad(m, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), D(Vector3.UnitX), color);
        Quad(m, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), D(-Vector3.UnitX), color);
    }

    /// <summary>An upright prism of <paramref name="sides"/> sides (a low-poly post or trunk), with a top cap.</summary>
    public void Prism(Material m, Vector3 baseCentre, float radius, float height, int sides, Color color, float topRadius = -1f)
    {
        if (topRadius < 0f) topRadius = radius;
        var top = baseCentre + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var n = Vector3.Normalize(d0 + d1);
            Quad(m, baseCentre + d0 * radius, top + d0 * topRadius, top + d1 * topRadius, baseCentre + d1 * radius, n, color);
            if (topRadius > 0f) Triangle(m, top, top + d0 * topRadius, top + d1 * topRadius, Vector3.UnitY, color);
        }
    }

    /// <summary>A faceted round crown (a tree canopy): an octahedron-like shape of
    /// <paramref name="sides"/> segments and two rings.</summary>
    public void Crown(Material m, Vector3 centre, float radius, float height, int sides, Color color, float seed)
    {
        var top = centre + new Vector3(0, height * 0.5f, 0);
        var bottom = centre - new Vector3(0, height * 0.5f, 0);
        var upper = new Vector3[sides];
        var lower = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (i + 0.5f * (seed % 1f)) * MathF.Tau / sides;
            float r = radius * (0.85f + 0.3f * Hash(seed + i));
            upper[i] = centre + new Vector3(MathF.Sin(a) * r * 0.8f, height * 0.2f, MathF.Cos(a) * r * 0.8f);
            lower[i] = centre + new Vector3(MathF.Sin(a + MathF.PI / sides) * r, -height * 0.15f, MathF.Cos(a + MathF.PI / sides) * r);
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            var c1 = Shade(color, 1.1f);
            var c2 = Shade(color, 0.9f);
            FaceOut(m, top, upper[i], upper[j], centre, c1);
            FaceOut(m, upper[i], lower[i], upper[j], centre, color);
            FaceOut(m, upper[j], lower[i], lower[j], centre, color);
            FaceOut(m, lower[i], bottom, lower[j], centre, c2);
        }
    }

    private void FaceOut(Material m, Vector3 a, Vector3 b, Vector3 c, Vector3 centre, Color color)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, (a + b + c) / 3f - centre) < 0f) n = -n;
        Triangle(m, a, b, c, n, color);
    }

    public static float Hash(float x)
    {
        float s = MathF.Sin(x * 12.9898f + 78.233f) * 43758.5453f;
        return s - MathF.Floor(s);
    }

    public static Color Shade(Color c, float k) => new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k), c.A);

    /// <summary>Creates one object per merged part below <paramref name="parent"/>.</summary>
    public void Emit(Transform parent, string name, bool castShadows)
    {
        int n = 0;
        foreach (var (key, part) in _parts)
        {
            if (part.T.Count == 0) continue;
            var mesh = new Mesh($"{name} {key.Item1.Name} {key.Item2},{key.Item3}")
            {
                Vertices = part.P.ToArray(),
                Normals = part.N.ToArray(),
                Colors = part.C.ToArray(),
                Triangles = part.T.ToArray(),
            };
            mesh.RecalculateBounds();
            var o = new SceneObject($"{name} {n++}", parent);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = key.Item1;
            r.CastShadows = castShadows;
        }
        _parts.Clear();
    }
}
