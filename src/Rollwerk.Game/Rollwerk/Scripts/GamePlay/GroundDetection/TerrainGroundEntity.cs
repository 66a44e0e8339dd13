using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// A terrain whose surface type at a point is the type of the texture layer that dominates there.
/// The dominant layer of every texel is baked once (<see cref="CacheDominantTextures"/>) and stored
/// with the map, so a lookup is two divisions and one array read.
/// </summary>
public class TerrainGroundEntity : IGroundEntity
{
    /// <summary>One row of the texture layer → surface type table.</summary>
    [Serializable]
    public sealed class TerrainGroundConfig
    {
        public string? Caption;
        public byte TextureIndex;
        public GroundType GroundType;
    }

    /// <summary>Type of the texture layers without a row.</summary>
    public GroundType DefaultType = GroundType.Asphalt;
    public List<TerrainGroundConfig> GroundConfigs = new();

    /// <summary>Baked dominant layer per texel, at r × i + j (i along x, j along z).</summary>
    public byte[]? DominateTextures;
    public float StepX;
    public float StepZ;

    private readonly Dictionary<byte, GroundType> GroundConfigsDictionary = new();
    private Terrain? Terrain;
    private TerrainData? TerrainData;
    private Vector3 TerrainPos;

    protected override void OnCreate()
    {
        for (int k = 0; k < GroundConfigs.Count; k++)
        {
            var row = GroundConfigs[k];
            if (row is null) continue;
            if (GroundConfigsDictionary.ContainsKey(row.TextureIndex))
            {
                Log.Error(string.Format("[TerrainGroundDetection.GroundConfigs] The value [{0}] is already in the dictionary", row.TextureIndex), this);
                continue;
            }
            GroundConfigsDictionary.Add(row.TextureIndex, row.GroundType);
        }
        Terrain = GetComponent<Terrain>();
        TerrainData = Terrain?.Data;
        TerrainPos = Transform.Position;
    }

    /// <summary>The surface under a world point. Points off the baked table are read from its nearest
    /// edge texel; without a usable table the answer is <see cref="DefaultType"/>.</summary>
    public override GroundConfig? GetGroundConfig(Vector3 position)
    {
        var table = DominateTextures;
        int r = TerrainData?.AlphamapResolution ?? 0;
        GroundType type = DefaultType;
        if (table is not null && r > 0 && table.Length >= r * r && StepX > 0f && StepZ > 0f)
        {
            float fi = (position.X - TerrainPos.X) / StepX;
            float fj = (position.Z - TerrainPos.Z) / StepZ;
            int i = float.IsNaN(fi) ? 0 : (int)Math.Clamp(fi, 0f, r - 1);
            int j = float.IsNaN(fj) ? 0 : (int)Math.Clamp(fj, 0f, r - 1);
            byte b = table[r * i + j];
            if (!GroundConfigsDictionary.TryGetValue(b, out type)) type = DefaultType;
        }
        return GroundDetection.GetGroundConfig(type);
    }

    /// <summary>Bakes the dominant texture layer of every texel of the terrain's weight map (an
    /// authoring step; the result is kept with the map).</summary>
    public void CacheDominantTextures()
    {
        var data = GetComponent<Terrain>()?.Data;
        if (data is null)
        {
            Log.Error($"[{Name}] TerrainGroundEntity without terrain data", this);
            return;
        }
        int r = data.AlphamapResolution;
        StepX = data.Size.X / r;
        StepZ = data.Size.Z / r;
        var table = new byte[r * r];
        int layers = data.LayerCount;
        for (int i = 0; i < r; i++)
        {
            for (int j = 0; j < r; j++)
            {
                float best = 0f;
                int bestLayer = 0;
                for (int l = 0; l < layers; l++)
                {
                    float w = data.GetWeight(i, j, l);
                    if (w > best) { best = w; bestLayer = l; }
                }
                table[r * i + j] = (byte)bestLayer;
            }
        }
        DominateTextures = table;
        Log.Info("Dominant textures cached", this);
    }
}
