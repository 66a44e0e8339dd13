/*
 * Keeps GPU copies of engine meshes and textures, and refreshes and frees them. RaylibMeshes.Get
 * goes through MeshUpload.Sync, for which the class implements Create, UpdateVertices and Release;
 * RaylibTextures.Get compares version numbers itself. Both hold the engine objects by weak
 * reference, so a GPU copy does not keep its owner alive. EndFrame advances the frame count by
 * which unused meshes age out, and the ReleaseAll methods empty the caches. The calls need a live
 * GL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Rollwerk.Engine.Raylib;

/// <summary>A mesh on the GPU: per sub-mesh, one or more Raylib meshes of at most 65,535 vertices.</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// The outer index is the sub-mesh number. Map gives the mesh vertex behind a piece's vertex;
    /// null means the numbers are the same.
    /// </summary>
    public readonly List<List<(Raylib_cs.Mesh Mesh, int[]? Map)>> SubMeshes = new();
    public WeakReference<Engine.Mesh> Owner = null!;
    public int LastUsedFrame;
    /// <summary>
    /// Set by the first Release, so that a second one does not free the buffers again.
    /// </summary>
    public bool Released;
}

/// <summary>Uploads engine meshes to Raylib and re-sends their vertices when they change
/// (through <see cref="MeshUpload.Sync"/>); frees the copies of meshes that died or went unused.</summary>
internal sealed unsafe class RaylibMeshes : IMeshUploader
{
    private readonly List<GpuMesh> _all = new();
    private int _frame;

    /// <summary>Vertex buffers re-sent since start (for the benchmark and logs).</summary>
    public int VertexUpdates { get; private set; }
    public int Uploads { get; private set; }

    public GpuMesh Get(Engine.Mesh mesh)
    {
        var g = (GpuMesh)MeshUpload.Sync(mesh, this);
        g.LastUsedFrame = _frame;
        return g;
    }

    public object Create(Engine.Mesh mesh)
    {
        var g = new GpuMesh { Owner = new WeakReference<Engine.Mesh>(mesh), LastUsedFrame = _frame };
        // Without one colour per vertex the colour buffer is not allocated, and its null pointer
        // tells Fill and UpdateVertices to skip colours.
        bool colors = mesh.ColorSpan.Length == mesh.VertexCount && mesh.VertexCount > 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var list = new List<(Raylib_cs.Mesh, int[]?)>();
            foreach (var piece in MeshPiece.Split(mesh, s))
            {
                // Too few indices for a triangle. The sub-mesh's list is still added below, even
                // if empty, so the outer indices keep matching.
                if (piece.Indices.Length < 3) continue;
                var rm = new Raylib_cs.Mesh(piece.VertexCount, piece.Indices.Length / 3);
                rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
                if (colors) rm.AllocColors();
                Fill(mesh, ref rm, piece.VertexMap);
                var idx = rm.IndicesAs<ushort>();
                for (int i = 0; i < piece.Indices.Length; i++) idx[i] = piece.Indices[i];
                // Must precede list.Add: it writes the buffer ids into rm, a struct that the list
                // stores by value. The true asks for dynamic buffers, as UpdateVertices may
                // rewrite them.
                Raylib_cs.Raylib.UploadMesh(ref rm, true);
                list.Add((rm, piece.VertexMap));
            }
            g.SubMeshes.Add(list);
        }
        _all.Add(g);
        Uploads++;
        return g;
    }

    /// <summary>
    /// Rewrites vertex attributes only; indices and buffer sizes stay as Create made them.
    /// </summary>
    public void UpdateVertices(Engine.Mesh mesh, object handle)
    {
        var g = (GpuMesh)handle;
        VertexUpdates++;
        foreach (var list in g.SubMeshes)
            for (int i = 0; i < list.Count; i++)
            {
                // rm is a copy of the struct, but its pointers lead to the same arrays, so nothing
                // has to be stored back after Fill.
                var (rm, map) = list[i];
                Fill(mesh, ref rm, map);
                int n = rm.VertexCount;
                // Sizes are in bytes: a Vector3 takes 12, a Vector2 8 and a colour 4, so 100
                // vertices send 1200 bytes of positions.
                Raylib_cs.Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, n * 12, 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(rm, 1, rm.TexCoords, n * 8, 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(rm, 2, rm.Normals, n * 12, 0);
                if (rm.Colors != null) Raylib_cs.Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, n * 4, 0);
            }
    }

    private static void Fill(Engine.Mesh mesh, ref Raylib_cs.Mesh rm, int[]? map)
    {
        var v = mesh.VertexSpan; var nrm = mesh.NormalSpan; var uv = mesh.UvSpan; var col = mesh.ColorSpan;
        // An optional stream counts only if it has one entry per vertex; otherwise normals point
        // up and texture coordinates are zero.
        bool hasN = nrm.Length == v.Length, hasUv = uv.Length == v.Length, hasC = col.Length == v.Length && rm.Colors != null;
        var dv = rm.VerticesAs<Vector3>(); var dn = rm.NormalsAs<Vector3>(); var dt = rm.TexCoordsAs<Vector2>();
        int n = rm.VertexCount;
        for (int i = 0; i < n; i++)
        {
            int src = map is null ? i : map[i];
            dv[i] = v[src];
            dn[i] = hasN ? nrm[src] : Vector3.UnitY;
            dt[i] = hasUv ? uv[src] : Vector2.Zero;
        }
        if (hasC)
        {
            var dc = rm.ColorsAs<byte>();
            for (int i = 0; i < n; i++)
            {
                var c = col[map is null ? i : map[i]];
                dc[i * 4] = ToByte(c.R); dc[i * 4 + 1] = ToByte(c.G); dc[i * 4 + 2] = ToByte(c.B); dc[i * 4 + 3] = ToByte(c.A);
            }
        }
    }

    /// <summary>
    /// Clamps, then rounds by adding a half before the cast cuts off the fraction: 0.5 gives 128
    /// and 1 gives 255.
    /// </summary>
    internal static byte ToByte(float f) => (byte)(Maths.Clamp01(f) * 255f + 0.5f);

    public void Release(object handle)
    {
        var g = (GpuMesh)handle;
        if (g.Released) return;
        g.Released = true;
        foreach (var list in g.SubMeshes) foreach (var (rm, _) in list) Raylib_cs.Raylib.UnloadMesh(rm);
        g.SubMeshes.Clear();
        _all.Remove(g);
    }

    /// <summary>Once in a while: frees copies of meshes that were collected or not drawn for a long time.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        // Runs backwards because Release removes the entry from _all, which would shift the
        // entries a forward loop has yet to visit.
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var g = _all[i];
            bool alive = g.Owner.TryGetTarget(out var mesh);
            // With a sweep every 300 frames, a living mesh last used in frame 100 survives the
            // sweep at 3600 (age 3500) and is freed at 3900 (age 3800).
            if (alive && _frame - g.LastUsedFrame < 3600) continue;
            if (alive) MeshUpload.Release(mesh!);
            else Release(g);
        }
    }

    public void ReleaseAll()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var g = _all[i];
            if (g.Owner.TryGetTarget(out var mesh)) MeshUpload.Release(mesh);
            else Release(g);
        }
        _all.Clear();
    }
}

/// <summary>Engine textures on the GPU, re-uploaded when their pixels change.</summary>
internal sealed unsafe class RaylibTextures
{
    private sealed class Gpu { public Raylib_cs.Texture2D Tex; public int Version; public WeakReference<Engine.Texture2D> Owner = null!; }
    private readonly List<Gpu> _all = new();
    /// <summary>
    /// Shared by the uploads and only ever grown, so it may be longer than the current texture
    /// needs.
    /// </summary>
    private byte[] _scratch = Array.Empty<byte>();

    public Raylib_cs.Texture2D Get(Engine.Texture2D t)
    {
        if (t.GpuHandle is Gpu g)
        {
            // Writes into the existing GPU texture, so its id, filter and wrap mode stay the same.
            if (g.Version != t.Version) { Upload(t, g.Tex); g.Version = t.Version; }
            return g.Tex;
        }
        // The white image only allocates a texture of the right size; Upload then overwrites its
        // pixels.
        var img = Raylib_cs.Raylib.GenImageColor(t.Width, t.Height, Raylib_cs.Color.White);
        var tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
        Upload(t, tex);
        // Has to follow Upload, so that the smaller levels are computed from the real pixels and
        // not from the white fill.
        Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
        Raylib_cs.Raylib.SetTextureFilter(tex, t.Filtered ? TextureFilter.Trilinear : TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        var ng = new Gpu { Tex = tex, Version = t.Version, Owner = new WeakReference<Engine.Texture2D>(t) };
        t.GpuHandle = ng;
        _all.Add(ng);
        return tex;
    }

    private void Upload(Engine.Texture2D t, Raylib_cs.Texture2D tex)
    {
        var px = t.Pixels;
        if (_scratch.Length < px.Length * 4) _scratch = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            _scratch[i * 4] = RaylibMeshes.ToByte(c.R); _scratch[i * 4 + 1] = RaylibMeshes.ToByte(c.G);
            _scratch[i * 4 + 2] = RaylibMeshes.ToByte(c.B); _scratch[i * 4 + 3] = RaylibMeshes.ToByte(c.A);
        }
        fixed (byte* p = _scratch) Raylib_cs.Raylib.UpdateTexture(tex, p);
    }

    public void ReleaseAll()
    {
        foreach (var g in _all)
        {
            Raylib_cs.Raylib.UnloadTexture(g.Tex);
            // Without this, a texture still in use would make Get return the unloaded copy; with
            // null, the next Get creates a new one.
            if (g.Owner.TryGetTarget(out var t)) t.GpuHandle = null;
        }
        _all.Clear();
    }
}
