using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// Triangle mesh data kept on the CPU: positions, normals, texture coordinates, optional vertex
/// colours and one or more index ranges (sub-meshes, one per material slot). Every change raises
/// <see cref="Version"/>, which the backend compares to re-upload only changed meshes. Meshes are
/// shared assets; <see cref="MeshFilter.Mesh"/> gives a renderer its own writable copy.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();
    private (int Start, int Count)[] _subMeshes = { (0, 0) };
    private Bounds _bounds;

    public Mesh(string name = "Mesh") { Name = name; }

    /// <summary>Vertex positions can be read back (authored meshes are readable).</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>Raised by one on every change of geometry.</summary>
    public int Version { get; private set; }

    /// <summary>Raised by one on every change of the index buffer or sub-meshes (implies a full re-upload).</summary>
    public int TopologyVersion { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>A copy of the positions; assigning copies in. Use <see cref="VertexSpan"/> and
    /// <see cref="SetVertices(ReadOnlySpan{Vector3})"/> on hot paths.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<Color> ColorSpan => _colors;
    public ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>Copies positions in. With the same count as before, no memory is allocated.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> v)
    {
        if (_vertices.Length != v.Length) _vertices = new Vector3[v.Length];
        v.CopyTo(_vertices);
        Version++;
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { SetNormals(value); }
    }

    public void SetNormals(ReadOnlySpan<Vector3> n)
    {
        if (_normals.Length != n.Length) _normals = new Vector3[n.Length];
        n.CopyTo(_normals);
        Version++;
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = (Vector2[])value.Clone(); Version++; }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = (Color[])value.Clone(); Version++; }
    }

    /// <summary>All indices, three per triangle (all sub-meshes in order).</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            _triangles = (int[])value.Clone();
            _subMeshes = new[] { (0, _triangles.Length) };
            Version++; TopologyVersion++;
        }
    }

    public int SubMeshCount => _subMeshes.Length;

    /// <summary>Index range of a sub-mesh in <see cref="Triangles"/>.</summary>
    public (int Start, int Count) GetSubMesh(int i) => _subMeshes[i];

    /// <summary>Sets the indices as one list per sub-mesh (material slot).</summary>
    public void SetSubMeshes(params int[][] lists)
    {
        int total = 0; foreach (var l in lists) total += l.Length;
        _triangles = new int[total];
        _subMeshes = new (int, int)[lists.Length];
        int at = 0;
        for (int i = 0; i < lists.Length; i++)
        {
            lists[i].CopyTo(_triangles, at);
            _subMeshes[i] = (at, lists[i].Length);
            at += lists[i].Length;
        }
        Version++; TopologyVersion++;
    }

    /// <summary>The local bounds as last computed by <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get => _bounds; set => _bounds = value; }

    /// <summary>Recomputes the local bounds from the positions.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var min = _vertices[0]; var max = min;
        for (int i = 1; i < _vertices.Length; i++) { min = Vector3.Min(min, _vertices[i]); max = Vector3.Max(max, _vertices[i]); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Recomputes area-weighted vertex normals (vertices split at hard edges stay split).
    /// The winding is clockwise seen from the front (left-handed), so a triangle (a, b, c) faces
    /// along (b − a) × (c − a) in the engine's left-handed frame.</summary>
    public void RecalculateNormals()
    {
        int n = _vertices.Length;
        if (_normals.Length != n) _normals = new Vector3[n];
        else Array.Clear(_normals);
        var t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var fn = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            _normals[a] += fn; _normals[b] += fn; _normals[c] += fn;
        }
        for (int i = 0; i < n; i++)
        {
            float l = _normals[i].Length();
            _normals[i] = l > 1e-12f ? _normals[i] / l : Vector3.UnitY;
        }
        Version++;
    }

    /// <summary>Area-weighted normal of a clockwise (front-facing) triangle in the left-handed frame.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>Marks the geometry changed after writing through spans obtained from the builder methods.</summary>
    public void MarkChanged() => Version++;

    protected internal override Asset CloneAsset()
    {
        var m = (Mesh)base.CloneAsset();
        m._vertices = (Vector3[])_vertices.Clone();
        m._normals = (Vector3[])_normals.Clone();
        m._uv = (Vector2[])_uv.Clone();
        m._colors = (Color[])_colors.Clone();
        m._triangles = (int[])_triangles.Clone();
        m._subMeshes = ((int, int)[])_subMeshes.Clone();
        m.GpuHandle = null;
        m.Version = 0; m.TopologyVersion = 0;
        return m;
    }

    /// <summary>A writable copy with its own identity.</summary>
    public Mesh Copy() => (Mesh)CloneAsset();

    /// <summary>Backend-owned GPU data for this mesh.</summary>
    internal object? GpuHandle;
}

/// <summary>Holds the mesh a renderer draws and colliders may use.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _instance;

    /// <summary>The authored, shared mesh.</summary>
    public Mesh? SharedMesh;

    /// <summary>This filter's own mesh: on first access a copy of <see cref="SharedMesh"/> replaces
    /// it, so changes touch only this object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_instance is null && SharedMesh is not null)
            {
                _instance = SharedMesh.Copy();
                _instance.Name = SharedMesh.Name + " (Instance)";
                SharedMesh = _instance;
            }
            return _instance ?? SharedMesh;
        }
        set { _instance = value; SharedMesh = value; }
    }

    /// <summary>True once this filter has its own copy.</summary>
    public bool HasInstanceMesh => _instance is not null;
}
