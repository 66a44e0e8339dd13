namespace Rollwerk.Engine;

/// <summary>What the backend does to put a mesh on the GPU.</summary>
public interface IMeshUploader
{
    /// <summary>Uploads the whole mesh (buffers and indices) and returns the backend's handle.</summary>
    object Create(Mesh mesh);

    /// <summary>Re-sends vertex data (positions, normals, uvs, colours) into the existing buffers.</summary>
    void UpdateVertices(Mesh mesh, object handle);

    /// <summary>Frees a handle made by <see cref="Create"/>.</summary>
    void Release(object handle);
}

/// <summary>
/// Keeps a mesh's GPU copy in step with its CPU data: the first use uploads it, a change of
/// <see cref="Mesh.Version"/> re-sends the vertices once, a change of topology or vertex count
/// uploads it anew. Unchanged meshes cost one comparison.
/// </summary>
public static class MeshUpload
{
    private sealed class State
    {
        public object Handle = null!;
        public IMeshUploader Owner = null!;
        public int Version, Topology, VertexCount;
    }

    /// <summary>The up-to-date handle of <paramref name="mesh"/>, uploading only what changed.</summary>
    public static object Sync(Mesh mesh, IMeshUploader uploader)
    {
        if (mesh.GpuHandle is State s && ReferenceEquals(s.Owner, uploader))
        {
            if (s.Topology == mesh.TopologyVersion && s.VertexCount == mesh.VertexCount)
            {
                if (s.Version != mesh.Version)
                {
                    uploader.UpdateVertices(mesh, s.Handle);
                    s.Version = mesh.Version;
                }
                return s.Handle;
            }
            uploader.Release(s.Handle);
        }
        var h = uploader.Create(mesh);
        mesh.GpuHandle = new State { Handle = h, Owner = uploader, Version = mesh.Version, Topology = mesh.TopologyVersion, VertexCount = mesh.VertexCount };
        return h;
    }

    /// <summary>Frees the GPU copy (a later <see cref="Sync"/> uploads again).</summary>
    public static void Release(Mesh mesh)
    {
        if (mesh.GpuHandle is State s) { s.Owner.Release(s.Handle); mesh.GpuHandle = null; }
    }

    /// <summary>Whether the mesh has a GPU copy.</summary>
    public static bool IsUploaded(Mesh mesh) => mesh.GpuHandle is State;
}

/// <summary>
/// Splits a sub-mesh into pieces of at most <see cref="MaxVertices"/> vertices each for 16-bit index
/// buffers. A piece that uses every vertex in order has no map (its vertex i is the mesh's vertex i).
/// </summary>
public sealed class MeshPiece
{
    public const int MaxVertices = 65535;

    /// <summary>Piece vertex → mesh vertex, or null for the identity.</summary>
    public int[]? VertexMap { get; init; }
    public int VertexCount { get; init; }
    public ushort[] Indices { get; init; } = Array.Empty<ushort>();

    /// <summary>The pieces of one sub-mesh.</summary>
    public static List<MeshPiece> Split(Mesh mesh, int subMesh, int maxVertices = MaxVertices)
    {
        var (start, count) = mesh.GetSubMesh(subMesh);
        var tris = mesh.TriangleSpan.Slice(start, count - count % 3);
        var pieces = new List<MeshPiece>();
        int n = mesh.VertexCount;
        if (n <= maxVertices && mesh.SubMeshCount == 1)
        {
            var idx = new ushort[tris.Length];
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
            pieces.Add(new MeshPiece { VertexCount = n, Indices = idx });
            return pieces;
        }
        var remap = new Dictionary<int, int>();
        var map = new List<int>();
        var indices = new List<ushort>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(tris[t + k])) fresh++;
            if (map.Count + fresh > maxVertices)
            {
                pieces.Add(new MeshPiece { VertexMap = map.ToArray(), VertexCount = map.Count, Indices = indices.ToArray() });
                remap.Clear(); map.Clear(); indices.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (!remap.TryGetValue(v, out int local)) { local = map.Count; remap[v] = local; map.Add(v); }
                indices.Add((ushort)local);
            }
        }
        if (indices.Count > 0) pieces.Add(new MeshPiece { VertexMap = map.ToArray(), VertexCount = map.Count, Indices = indices.ToArray() });
        return pieces;
    }
}
