/*
 * Builds the test map in code and registers the builder under a resource path. Build makes a
 * template root with ground detection, then turns each row of the patch table into an object with
 * a collider, a ground type and a textured quad, and adds the terrain and two spawn points.
 * Positions under the root are local to it, and the table's x and z ranges drive the collider, the
 * mesh and the centre lookup alike, so a patch is moved or resized there alone. The terrain has
 * its own constants and is not in that table.
 */
using System.Numerics;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Content;

/// <summary>
/// A flat proving ground: an 8 km asphalt runway, an asphalt skid pad, side-by-side grass, sand and
/// ice strips, and a textured terrain area whose layers map to grass, sand, gravel and snow. All
/// surfaces lie at height 0. Spawn points are tagged "Respawn".
/// </summary>
public static class TestMap
{
    public const string Path = "Maps/TestMap";

    /// <summary>Far end of the runway (m along z).</summary>
    public const float RunwayEnd = 8000f;

    /// <summary>Patches as (name, surface, min x, max x, min z, max z).</summary>
    public static readonly (string Name, GroundType Type, float X0, float X1, float Z0, float Z1)[] Patches =
    {
        ("Runway", GroundType.Asphalt, -20f, 20f, -100f, RunwayEnd),
        ("SkidPad", GroundType.Asphalt, -220f, -20f, -100f, 100f),
        ("Grass", GroundType.Ground, 20f, 80f, -100f, 400f),
        ("Sand", GroundType.Sand, 80f, 140f, -100f, 400f),
        ("Ice", GroundType.Iced, 140f, 200f, -100f, 400f),
    };

    /// <summary>Origin corner and size of the terrain area.</summary>
    public static readonly Vector3 TerrainOrigin = new(200f, 0f, -100f);
    /// <summary>
    /// Metres per side: with TerrainOrigin the area spans x 200 to 328 and z -100 to 28, starting
    /// at the edge where the Ice patch ends.
    /// </summary>
    public const float TerrainSize = 128f;
    public const int TerrainAlphamap = 64;

    /// <summary>Centre of a patch at ground level.</summary>
    public static Vector3 PatchCentre(string name)
    {
        // Exact, case-sensitive match on the table's names; "Sand" gives (110, 0, 150). The
        // terrain has no row, so asking for it throws.
        foreach (var p in Patches)
            if (p.Name == name) return new Vector3((p.X0 + p.X1) * 0.5f, 0f, (p.Z0 + p.Z1) * 0.5f);
        throw new ArgumentException("No patch " + name);
    }

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("TestMap");
        GroundContent.AddGroundDetection(root.Transform);

        foreach (var p in Patches)
        {
            var o = new SceneObject(p.Name, root.Transform);
            var size = new Vector3(p.X1 - p.X0, 1f, p.Z1 - p.Z0);
            o.Transform.LocalPosition = new Vector3((p.X0 + p.X1) * 0.5f, 0f, (p.Z0 + p.Z1) * 0.5f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            // The collider is 1 m thick, so lowering its centre by half of that puts its top at y
            // = 0, flush with the drawn quad.
            box.Center = new Vector3(0f, -0.5f, 0f);
            o.AddComponent<ObjectGroundEntity>().GroundType = p.Type;
            o.AddComponent<MeshFilter>().SharedMesh = Quad(p.Name, size.X, size.Z);
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(p.Name, SurfaceColour(p.Type)) { Smoothness = p.Type == GroundType.Iced ? 0.9f : 0.1f };
        }

        BuildTerrain(root.Transform);

        for (int i = 0; i < 2; i++)
        {
            var spawn = new SceneObject("Spawn" + (i + 1), root.Transform);
            spawn.Tag = "Respawn";
            // Both spawns stand on the runway 20 m from its near end, 5 m either side of the
            // centre line and 5 cm above the surface.
            spawn.Transform.LocalPosition = new Vector3(i == 0 ? -5f : 5f, 0.05f, -80f);
        }
        return root;
    }

    private static void BuildTerrain(Transform parent)
    {
        var o = new SceneObject("Terrain", parent);
        o.Transform.LocalPosition = TerrainOrigin;
        int r = TerrainAlphamap;
        var data = new TerrainData(new Vector3(TerrainSize, 10f, TerrainSize), 33, r, 4);
        // The order here fixes the layer indices: the tints, the weights w[0] to w[3] and each
        // TextureIndex below must follow it, or the surface seen and the grip type disagree.
        string[] names = { "Grass", "Sand", "Gravel", "Snow" };
        for (int l = 0; l < 4; l++) data.Layers[l].Name = names[l];
        data.Layers[0].Tint = new Color(0.3f, 0.55f, 0.2f);
        data.Layers[1].Tint = new Color(0.85f, 0.75f, 0.5f);
        data.Layers[2].Tint = new Color(0.5f, 0.48f, 0.45f);
        data.Layers[3].Tint = new Color(0.95f, 0.95f, 1f);
        // Allocated once outside the loops, because stackalloc memory is released only when the
        // method returns.
        Span<float> w = stackalloc float[4];
        for (int i = 0; i < r; i++)
        {
            for (int j = 0; j < r; j++)
            {
                // Four quadrants, blended across their borders.
                float fx = Maths.SmoothStep(0f, 1f, (i - r * 0.4f) / (r * 0.2f));
                // With r = 64 the ramp runs from index 25.6 to 38.4 and is flat outside it. The
                // four products sum to 1: at i = j = 32 both factors are 0.5 and each layer gets
                // 0.25.
                float fz = Maths.SmoothStep(0f, 1f, (j - r * 0.4f) / (r * 0.2f));
                w[0] = (1 - fx) * (1 - fz);
                w[1] = fx * (1 - fz);
                w[2] = (1 - fx) * fz;
                w[3] = fx * fz;
                data.SetWeights(i, j, w);
            }
        }
        o.AddComponent<Terrain>().Data = data;
        o.AddComponent<TerrainCollider>().Data = data;
        var entity = o.AddComponent<TerrainGroundEntity>();
        entity.DefaultType = GroundType.Ground;
        entity.GroundConfigs = new List<TerrainGroundEntity.TerrainGroundConfig>
        {
            new() { Caption = "Grass", TextureIndex = 0, GroundType = GroundType.Ground },
            new() { Caption = "Sand", TextureIndex = 1, GroundType = GroundType.Sand },
            new() { Caption = "Gravel", TextureIndex = 2, GroundType = GroundType.Gravel },
            new() { Caption = "Snow", TextureIndex = 3, GroundType = GroundType.Snow },
        };
        // Comes last, when the weights, the terrain data and the layer configs are all in place.
        entity.CacheDominantTextures();
    }

    /// <summary>
    /// Each type used in Patches has its own case; a new type without one is drawn mid grey.
    /// </summary>
    private static Color SurfaceColour(GroundType type) => type switch
    {
        GroundType.Asphalt => new Color(0.22f, 0.22f, 0.24f),
        GroundType.Ground => new Color(0.3f, 0.5f, 0.2f),
        GroundType.Sand => new Color(0.85f, 0.75f, 0.5f),
        GroundType.Iced => new Color(0.8f, 0.9f, 1f),
        _ => new Color(0.5f, 0.5f, 0.5f),
    };

    private static Mesh Quad(string name, float sx, float sz)
    {
        float hx = sx * 0.5f, hz = sz * 0.5f;
        // The corners run so that the cross product of the first two edges points to +y, which
        // makes the quad face up. Texture coordinates advance by 1 every 4 m, so the 40 m wide
        // runway repeats its texture 10 times across.
        var mesh = new Mesh(name)
        {
            Vertices = new[] { new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, sz / 4f), new Vector2(sx / 4f, sz / 4f), new Vector2(sx / 4f, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public static void Register() => Resources.Register(Path, Build);
}
