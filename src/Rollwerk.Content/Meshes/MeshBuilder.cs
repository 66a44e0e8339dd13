using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Content.Meshes;

/// <summary>
/// Collects vertices and per-sub-mesh triangles and turns them into an engine <see cref="Mesh"/>.
/// Triangles are given clockwise as seen from their front, so the face normal is (b − a) × (c − a).
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>Meshes stay within 16-bit indices so every backend can draw them.</summary>
    public const int MaxVertices = 65535;

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int>[] _subMeshes;

    public MeshBuilder(int subMeshCount = 1)
    {
        _subMeshes = new List<int>[subMeshCount];
        for (int i = 0; i < subMeshCount; i++) _subMeshes[i] = new List<int>();
    }

    public int VertexCount => _positions.Count;

    public Vector3 Position(int index) => _positions[index];

    public void SetPosition(int index, Vector3 p) => _positions[index] = p;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector2 uv) => AddVertex(position, Vector3.Zero, uv);

    /// <summary>One triangle, clockwise seen from the front.</summary>
    public void AddTriangle(int subMesh, int a, int b, int c)
    {
        var l = _subMeshes[subMesh];
        l.Add(a); l.Add(b); l.Add(c);
    }

    /// <summary>A quad a-b-c-d, clockwise seen from the front (split along a-c).</summary>
    public void AddQuad(int subMesh, int a, int b, int c, int d)
    {
        AddTriangle(subMesh, a, b, c);
        AddTriangle(subMesh, a, c, d);
    }

    /// <summary>A quad whose winding is chosen so that its front faces along <paramref name="outward"/>.</summary>
    public void AddQuadFacing(int subMesh, int a, int b, int c, int d, Vector3 outward)
    {
        var n = Vector3.Cross(Position(b) - Position(a), Position(c) - Position(a)) + Vector3.Cross(Position(c) - Position(a), Position(d) - Position(a));
        if (Vector3.Dot(n, outward) >= 0f) AddQuad(subMesh, a, b, c, d);
        else AddQuad(subMesh, a, d, c, b);
    }

    /// <summary>A flat quad with its own four vertices (hard edges), corners clockwise seen from the front.
    /// The UVs run 0..uvScale.X along a→b and 0..uvScale.Y along a→d.</summary>
    public void AddFlatQuad(int subMesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvScale)
    {
        var n = Vec3.Normalize(Vector3.Cross(b - a, d - a));
        int ia = AddVertex(a, n, new Vector2(0, 0));
        int ib = AddVertex(b, n, new Vector2(uvScale.X, 0));
        int ic = AddVertex(c, n, new Vector2(uvScale.X, uvScale.Y));
        int id = AddVertex(d, n, new Vector2(0, uvScale.Y));
        AddQuad(subMesh, ia, ib, ic, id);
    }

    /// <summary>A closed box with hard edges, centred at <paramref name="center"/>, axis-aligned in the
    /// frame given by <paramref name="rotation"/>. UVs are in metres times <paramref name="uvPerMetre"/>.</summary>
    public void AddBox(int subMesh, Vector3 center, Vector3 size, Quaternion rotation, float uvPerMetre = 1f)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        float sx = size.X * uvPerMetre, sy = size.Y * uvPerMetre, sz = size.Z * uvPerMetre;
        // Each face: corners clockwise seen from outside.
        AddFlatQuad(subMesh, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), new Vector2(sz, sx));     // top (+y)
        AddFlatQuad(subMesh, P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), new Vector2(sz, sx)); // bottom (−y)
        AddFlatQuad(subMesh, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), new Vector2(sy, sz));     // right (+x)
        AddFlatQuad(subMesh, P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), new Vector2(sy, sz)); // left (−x)
        AddFlatQuad(subMesh, P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), new Vector2(sy, sx));     // front (+z)
        AddFlatQuad(subMesh, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), new Vector2(sy, sx)); // back (−z)
    }

    /// <summary>A closed cylinder (or cone when the radii differ) along <paramref name="axis"/> from
    /// <paramref name="start"/>, smooth sides and flat caps.</summary>
    public void AddCylinder(int subMesh, Vector3 start, Vector3 axis, float length, float radiusStart, float radiusEnd, int segments)
    {
        axis = Vec3.Normalize(axis);
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis)) : Vector3.UnitX;
        var up = Vector3.Cross(axis, side);
        var end = start + axis * length;
        var ringA = new int[segments + 1];
        var ringB = new int[segments + 1];
        float slope = (radiusStart - radiusEnd) / MathF.Max(length, 1e-6f);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = side * MathF.Cos(a) + up * MathF.Sin(a);
            var n = Vec3.Normalize(dir + axis * slope);
            float u = (float)i / segments;
            ringA[i] = AddVertex(start + dir * radiusStart, n, new Vector2(u, 0));
            ringB[i] = AddVertex(end + dir * radiusEnd, n, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++) AddQuad(subMesh, ringA[i], ringA[i + 1], ringB[i + 1], ringB[i]);
        AddDisc(subMesh, start, -axis, side, up, radiusStart, segments);
        AddDisc(subMesh, end, axis, side, up, radiusEnd, segments);
    }

    private void AddDisc(int subMesh, Vector3 center, Vector3 normal, Vector3 side, Vector3 up, float radius, int segments)
    {
        if (radius <= 0f) return;
        int c = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        var ring = new int[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = side * MathF.Cos(a) + up * MathF.Sin(a);
            ring[i] = AddVertex(center + d * radius, normal, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = ring[i], b = ring[(i + 1) % segments];
            // Pick the order whose face normal agrees with the wanted normal.
            if (Vector3.Dot(Vector3.Cross(Position(a) - center, Position(b) - center), normal) > 0) AddTriangle(subMesh, c, a, b);
            else AddTriangle(subMesh, c, b, a);
        }
    }

    /// <summary>A closed sphere (latitude-longitude), for crowns and lamp globes.</summary>
    public void AddSphere(int subMesh, Vector3 center, Vector3 radii, int rings, int segments)
    {
        int top = AddVertex(center + new Vector3(0, radii.Y, 0), Vector3.UnitY, new Vector2(0.5f, 1));
        int bottom = AddVertex(center - new Vector3(0, radii.Y, 0), -Vector3.UnitY, new Vector2(0.5f, 0));
        var grid = new int[rings - 1, segments];
        for (int r = 1; r < rings; r++)
        {
            float phi = MathF.PI * r / rings; // from the top
            for (int s = 0; s < segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                grid[r - 1, s] = AddVertex(center + unit * radii, Vec3.Normalize(unit / radii), new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        // Going round with θ turns +z towards +x; seen from outside, down (increasing r) then round
        // (increasing s) is clockwise.
        for (int s = 0; s < segments; s++)
        {
            int s1 = (s + 1) % segments;
            AddTriangle(subMesh, top, grid[0, s], grid[0, s1]);
            AddTriangle(subMesh, bottom, grid[rings - 2, s1], grid[rings - 2, s]);
            for (int r = 0; r < rings - 2; r++)
                AddQuad(subMesh, grid[r, s], grid[r + 1, s], grid[r + 1, s1], grid[r, s1]);
        }
    }

    /// <summary>Area-weighted smooth normals for the vertices first..end−1 from the triangles that use them.</summary>
    public void SmoothNormals(int first, int end)
    {
        for (int i = first; i < end; i++) _normals[i] = Vector3.Zero;
        foreach (var list in _subMeshes)
            for (int t = 0; t + 2 < list.Count; t += 3)
            {
                int a = list[t], b = list[t + 1], c = list[t + 2];
                bool any = a >= first && a < end || b >= first && b < end || c >= first && c < end;
                if (!any) continue;
                var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
                if (a >= first && a < end) _normals[a] += n;
                if (b >= first && b < end) _normals[b] += n;
                if (c >= first && c < end) _normals[c] += n;
            }
        for (int i = first; i < end; i++) _normals[i] = _normals[i].LengthSquared() > 0 ? Vector3.Normalize(_normals[i]) : Vector3.UnitY;
    }

    /// <summary>Builds the mesh. With <paramref name="smoothNormals"/> the normals are recomputed from the
    /// triangles (shared vertices blend), otherwise the given normals are kept.</summary>
    public Mesh Build(string name, bool smoothNormals = false)
    {
        if (_positions.Count > MaxVertices)
            throw new InvalidOperationException($"Mesh '{name}' has {_positions.Count} vertices; the limit is {MaxVertices}.");
        var mesh = new Mesh(name);
        mesh.SetVertices(_positions.ToArray());
        mesh.SetNormals(_normals.ToArray());
        mesh.Uv = _uvs.ToArray();
        var lists = new int[_subMeshes.Length][];
        for (int i = 0; i < lists.Length; i++) lists[i] = _subMeshes[i].ToArray();
        mesh.SetSubMeshes(lists);
        if (smoothNormals) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
