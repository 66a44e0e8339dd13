using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// What the terrain drawer needs of a terrain's data: a height grid over a rectangle that starts at
/// the object's position and extends along +x and +z, and per-texel weights of its texture layers.
/// The terrain data component implements it.
/// </summary>
public interface ITerrainSurface
{
    /// <summary>Width along x, largest height along y, length along z, in metres.</summary>
    Vector3 Size { get; }

    /// <summary>Height samples per side (at least 2).</summary>
    int HeightmapResolution { get; }

    /// <summary>Height in metres above the object's position at sample (x, z), 0 ≤ x, z &lt; resolution.</summary>
    float GetHeight(int x, int z);

    /// <summary>Weight texels per side.</summary>
    int AlphamapResolution { get; }

    int LayerCount { get; }

    /// <summary>Weight (0..1) of a layer at texel (x, z); the weights of a texel add up to about 1.</summary>
    float GetLayerWeight(int x, int z, int layer);

    /// <summary>Raised by one on every change of heights or weights.</summary>
    int Version { get; }
}

/// <summary>How one terrain texture layer looks.</summary>
[Serializable]
public sealed class TerrainLayerLook
{
    public Color Color = Color.White;

    /// <summary>Optional texture, repeated every <see cref="TileSize"/> metres and tinted by <see cref="Color"/>.</summary>
    public Texture2D? Texture;

    public float TileSize = 8f;
}

/// <summary>
/// Draws the <see cref="ITerrainSurface"/> on the same object: the heights become meshes of at most
/// 129 × 129 vertices each, and the layers are blended by their weights into one colour map texel by
/// texel. Both are rebuilt when the terrain's <see cref="ITerrainSurface.Version"/> changes.
/// </summary>
public sealed class TerrainRenderer : Renderer
{
    /// <summary>The look of each layer, by layer index (missing layers draw grey).</summary>
    public TerrainLayerLook[] Layers = Array.Empty<TerrainLayerLook>();

    /// <summary>Largest side of the blended colour map in texels.</summary>
    public int ColorMapResolution = 512;

    /// <summary>Quads per chunk side.</summary>
    public const int ChunkQuads = 128;

    private ITerrainSurface? _surface;
    private Mesh[] _chunks = Array.Empty<Mesh>();
    private Material? _material;
    private int _builtVersion = int.MinValue;

    /// <summary>The terrain data on the same object, or null.</summary>
    public ITerrainSurface? Surface
    {
        get
        {
            if (_surface is null || (_surface is EngineObject eo && eo.IsDestroyed))
            {
                _surface = null;
                foreach (var c in SceneObject.Components) if (c is ITerrainSurface s && !c.IsDestroyed) { _surface = s; break; }
            }
            return _surface;
        }
    }

    /// <summary>The chunk meshes as last built (empty until first drawn or <see cref="Rebuild"/>).</summary>
    public IReadOnlyList<Mesh> Chunks => _chunks;

    /// <summary>The blended colour map as last built.</summary>
    public Texture2D? ColorMap => _material?.MainTexture;

    public override Bounds Bounds
    {
        get
        {
            var s = Surface;
            var p = Transform.Position;
            if (s is null) return new Bounds(p, Vector3.Zero);
            return Bounds.FromMinMax(p, p + s.Size);
        }
    }

    /// <summary>Builds the meshes and colour map now if the terrain changed since the last build.</summary>
    public void Rebuild()
    {
        var s = Surface;
        if (s is null || s.HeightmapResolution < 2) { _chunks = Array.Empty<Mesh>(); return; }
        if (s.Version == _builtVersion && _chunks.Length > 0) return;
        _builtVersion = s.Version;
        _chunks = BuildChunks(s);
        _material ??= new Material("Terrain", Color.White) { Smoothness = 0.05f };
        _material.MainTexture = BuildColorMap(s, Layers, ColorMapResolution);
        if (MaterialCount == 0 || GetSharedMaterial(0) is null) SharedMaterial = _material;
    }

    internal override void CollectDraws(DrawList list, in Frustum view)
    {
        Rebuild();
        if (_chunks.Length == 0) return;
        var mat = GetSharedMaterial(0) ?? _material;
        if (mat is null) return;
        var world = Matrix4x4.CreateTranslation(Transform.Position);
        bool casts = CastShadows && mat.Shading != ShadingMode.Transparent;
        for (int i = 0; i < _chunks.Length; i++)
        {
            var b = _chunks[i].Bounds.Transformed(world);
            bool seen = view.Intersects(b);
            if (!seen && !casts) continue;
            list.Add(new DrawItem(this, _chunks[i], 0, mat, world, b, GetDrawnColor(0, ShaderProperty.Color), GetDrawnColor(0, ShaderProperty.EmissionColor),
                seen, casts));
        }
    }

    private static Mesh[] BuildChunks(ITerrainSurface s)
    {
        int res = s.HeightmapResolution;
        var size = s.Size;
        float dx = size.X / (res - 1), dz = size.Z / (res - 1);
        int quads = res - 1;
        int per = (quads + ChunkQuads - 1) / ChunkQuads;
        var chunks = new List<Mesh>(per * per);
        for (int cz = 0; cz < per; cz++)
            for (int cx = 0; cx < per; cx++)
            {
                int x0 = cx * ChunkQuads, z0 = cz * ChunkQuads;
                int nx = Math.Min(ChunkQuads, quads - x0), nz = Math.Min(ChunkQuads, quads - z0);
                int row = nx + 1;
                var v = new Vector3[row * (nz + 1)];
                var n = new Vector3[v.Length];
                var uv = new Vector2[v.Length];
                for (int z = 0; z <= nz; z++)
                    for (int x = 0; x <= nx; x++)
                    {
                        int gx = x0 + x, gz = z0 + z;
                        int i = z * row + x;
                        v[i] = new Vector3(gx * dx, s.GetHeight(gx, gz), gz * dz);
                        float hl = s.GetHeight(Math.Max(gx - 1, 0), gz), hr = s.GetHeight(Math.Min(gx + 1, res - 1), gz);
                        float hd = s.GetHeight(gx, Math.Max(gz - 1, 0)), hu = s.GetHeight(gx, Math.Min(gz + 1, res - 1));
                        float sx = (hr - hl) / (dx * (Math.Min(gx + 1, res - 1) - Math.Max(gx - 1, 0)));
                        float sz = (hu - hd) / (dz * (Math.Min(gz + 1, res - 1) - Math.Max(gz - 1, 0)));
                        n[i] = Vector3.Normalize(new Vector3(-sx, 1f, -sz));
                        uv[i] = new Vector2(gx / (float)quads, gz / (float)quads);
                    }
                var t = new int[nx * nz * 6];
                int k = 0;
                for (int z = 0; z < nz; z++)
                    for (int x = 0; x < nx; x++)
                    {
                        int i00 = z * row + x, i10 = i00 + 1, i01 = i00 + row, i11 = i01 + 1;
                        t[k++] = i00; t[k++] = i01; t[k++] = i10;
                        t[k++] = i10; t[k++] = i01; t[k++] = i11;
                    }
                var m = new Mesh($"Terrain Chunk {cx},{cz}");
                m.SetVertices(v); m.SetNormals(n); m.Uv = uv; m.Triangles = t;
                m.RecalculateBounds();
                chunks.Add(m);
            }
        return chunks.ToArray();
    }

    /// <summary>Blends the layers' looks by the weights, texel by texel (weights sampled bilinearly).</summary>
    internal static Texture2D BuildColorMap(ITerrainSurface s, TerrainLayerLook[] layers, int maxResolution)
    {
        int ar = Math.Max(1, s.AlphamapResolution);
        int res = Math.Clamp(Math.Max(ar, 2), 2, Math.Max(2, maxResolution));
        var tex = new Texture2D(res, res, "Terrain Colour Map") { Repeat = false };
        var size = s.Size;
        int lc = s.LayerCount;
        var px = new Color[res * res];
        for (int y = 0; y < res; y++)
            for (int x = 0; x < res; x++)
            {
                float u = x / (float)(res - 1), v = y / (float)(res - 1);
                float ax = u * (ar - 1), az = v * (ar - 1);
                int ax0 = (int)ax, az0 = (int)az, ax1 = Math.Min(ax0 + 1, ar - 1), az1 = Math.Min(az0 + 1, ar - 1);
                float fx = ax - ax0, fz = az - az0;
                Color sum = default; float total = 0f;
                for (int l = 0; l < lc; l++)
                {
                    float w = Lerp(Lerp(s.GetLayerWeight(ax0, az0, l), s.GetLayerWeight(ax1, az0, l), fx),
                                   Lerp(s.GetLayerWeight(ax0, az1, l), s.GetLayerWeight(ax1, az1, l), fx), fz);
                    if (w <= 0f) continue;
                    sum += LayerColor(l < layers.Length ? layers[l] : null, u * size.X, v * size.Z) * w;
                    total += w;
                }
                px[y * res + x] = total > 1e-6f ? (sum * (1f / total)).WithAlpha(1f) : Color.Gray;
            }
        tex.SetPixels(px);
        return tex;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static Color LayerColor(TerrainLayerLook? look, float worldX, float worldZ)
    {
        if (look is null) return Color.Gray;
        if (look.Texture is null || look.TileSize <= 0f) return look.Color;
        float u = worldX / look.TileSize, v = worldZ / look.TileSize;
        return look.Texture.Sample(u - MathF.Floor(u), v - MathF.Floor(v)) * look.Color;
    }
}
