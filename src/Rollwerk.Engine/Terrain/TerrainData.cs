using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>One texture layer of a terrain (drawn blended by its weights).</summary>
[Serializable]
public sealed class TerrainLayer
{
    public string Name = "Layer";
    public Texture2D? Texture;
    public Color Tint = Color.White;
    /// <summary>World size of one repeat of the texture (m).</summary>
    public float TileSize = 4f;
}

/// <summary>
/// Terrain data: a square height grid over <see cref="Size"/> (x, max height y, z) starting at the
/// terrain object's position (the origin corner), and a square texture-weight map of
/// <see cref="AlphamapResolution"/> texels per side holding one weight per layer per texel.
/// Indices run i along x and j along z.
/// </summary>
public sealed class TerrainData : Asset
{
    private float[] _heights;
    private float[] _weights;

    public TerrainData(Vector3 size, int heightResolution, int alphamapResolution, int layerCount)
    {
        if (heightResolution < 2 || alphamapResolution < 1 || layerCount < 1) throw new ArgumentOutOfRangeException(nameof(heightResolution));
        Size = size;
        HeightmapResolution = heightResolution;
        AlphamapResolution = alphamapResolution;
        Layers = new TerrainLayer[layerCount];
        for (int i = 0; i < layerCount; i++) Layers[i] = new TerrainLayer { Name = "Layer " + i };
        _heights = new float[heightResolution * heightResolution];
        _weights = new float[alphamapResolution * alphamapResolution * layerCount];
        for (int t = 0; t < alphamapResolution * alphamapResolution; t++) _weights[t * layerCount] = 1f;
    }

    /// <summary>Extent along x and z and the height that a normalised height of 1 reaches (m).</summary>
    public Vector3 Size { get; }

    /// <summary>Height samples per side.</summary>
    public int HeightmapResolution { get; }

    /// <summary>Texture-weight texels per side.</summary>
    public int AlphamapResolution { get; }

    public int LayerCount => Layers.Length;

    public TerrainLayer[] Layers { get; }

    /// <summary>Raised by one on every change of heights or weights.</summary>
    public int Version { get; private set; }

    /// <summary>Normalised height (0..1) of sample (i along x, j along z).</summary>
    public float GetHeight(int i, int j) =>
        _heights[Math.Clamp(j, 0, HeightmapResolution - 1) * HeightmapResolution + Math.Clamp(i, 0, HeightmapResolution - 1)];

    public void SetHeight(int i, int j, float normalised)
    {
        if ((uint)i >= (uint)HeightmapResolution || (uint)j >= (uint)HeightmapResolution) return;
        _heights[j * HeightmapResolution + i] = Maths.Clamp01(normalised);
        Version++;
    }

    /// <summary>Height in metres above the terrain origin at local (x, z), bilinear between samples.</summary>
    public float SampleHeight(float localX, float localZ)
    {
        int n = HeightmapResolution - 1;
        float fx = Maths.Clamp(localX / Size.X, 0f, 1f) * n, fz = Maths.Clamp(localZ / Size.Z, 0f, 1f) * n;
        int i = Math.Min((int)fx, n - 1), j = Math.Min((int)fz, n - 1);
        float tx = fx - i, tz = fz - j;
        float h00 = GetHeight(i, j), h10 = GetHeight(i + 1, j), h01 = GetHeight(i, j + 1), h11 = GetHeight(i + 1, j + 1);
        float h = (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
        return h * Size.Y;
    }

    /// <summary>Weight of <paramref name="layer"/> at texel (i along x, j along z).</summary>
    public float GetWeight(int i, int j, int layer)
    {
        int r = AlphamapResolution;
        i = Math.Clamp(i, 0, r - 1); j = Math.Clamp(j, 0, r - 1);
        return _weights[(j * r + i) * LayerCount + Math.Clamp(layer, 0, LayerCount - 1)];
    }

    /// <summary>Sets the weights of one texel (normalised to sum 1 when they sum above 0).</summary>
    public void SetWeights(int i, int j, ReadOnlySpan<float> weights)
    {
        int r = AlphamapResolution;
        if ((uint)i >= (uint)r || (uint)j >= (uint)r) return;
        float sum = 0; for (int k = 0; k < LayerCount && k < weights.Length; k++) sum += MathF.Max(0, weights[k]);
        int at = (j * r + i) * LayerCount;
        for (int k = 0; k < LayerCount; k++)
            _weights[at + k] = k < weights.Length && sum > 0 ? MathF.Max(0, weights[k]) / sum : (k == 0 && sum <= 0 ? 1f : 0f);
        Version++;
    }

    protected internal override Asset CloneAsset()
    {
        var d = (TerrainData)base.CloneAsset();
        d._heights = (float[])_heights.Clone();
        d._weights = (float[])_weights.Clone();
        return d;
    }
}

/// <summary>A terrain on a scene object: its data, drawn with its layers and collided with through a
/// <see cref="TerrainCollider"/> on the same object. The object's position is the origin corner.</summary>
public sealed partial class Terrain : Component, ITerrainSurface
{
    public TerrainData? Data;

    Vector3 ITerrainSurface.Size => Data?.Size ?? Vector3.Zero;
    int ITerrainSurface.HeightmapResolution => Data?.HeightmapResolution ?? 2;
    float ITerrainSurface.GetHeight(int x, int z) => Data is null ? 0f : Data.GetHeight(x, z) * Data.Size.Y;
    int ITerrainSurface.AlphamapResolution => Data?.AlphamapResolution ?? 1;
    int ITerrainSurface.LayerCount => Data?.LayerCount ?? 1;
    float ITerrainSurface.GetLayerWeight(int x, int z, int layer) => Data?.GetWeight(x, z, layer) ?? (layer == 0 ? 1f : 0f);
    int ITerrainSurface.Version => Data?.Version ?? 0;

    /// <summary>World height of the terrain surface under a world point (the origin's height outside).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var o = Transform.Position;
        if (Data is null) return o.Y;
        return o.Y + Data.SampleHeight(worldPosition.X - o.X, worldPosition.Z - o.Z);
    }
}

/// <summary>The heightfield collider of a terrain.</summary>
public sealed partial class TerrainCollider : Collider
{
    public TerrainData? Data;
}
