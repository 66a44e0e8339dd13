/*
 * Checks how a surface is found for a point or an object, through the static lookups of
 * GroundDetection and through the object and terrain ground entities. The static lookups answer
 * from the instance in the scene, so a test first calls f.Ground() for the default one or Make for
 * one with chosen configs, unless it is about having none. Terrain builds a small painted terrain
 * and bakes its table of dominant layers, which the terrain tests then query by world position.
 * The fixture must be opened before any of this, because it captures the log lines that the tests
 * count.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Game.Tests.Vehicles;

public class GroundDetectionTests
{
    /// <summary>
    /// Builds a detection with exactly the given configs. The object stays inactive until Configs
    /// is filled, so the list is complete when activation brings the component to life.
    /// </summary>
    private static GroundDetection Make(params GroundConfig[] configs)
    {
        var o = new SceneObject("GD");
        o.SetActive(false);
        var gd = o.AddComponent<GroundDetection>();
        gd.Configs = configs.ToList();
        o.SetActive(true);
        return gd;
    }

    [Fact]
    public void EveryGroundTypeHasItsOwnGrippingConfigAndAsphaltIsTheDefault()
    {
        using var f = new VehicleFixture();
        var gd = f.Ground();
        foreach (GroundType t in Enum.GetValues<GroundType>())
        {
            // The type check catches a lookup that falls back to another type's config, which a
            // null check alone would let through.
            var c = GroundDetection.GetGroundConfig(t);
            Assert.NotNull(c);
            Assert.Equal(t, c!.GroundType);
            Assert.True(c.WheelStiffness > 0f, t + " has no grip");
        }
        Assert.Same(GroundDetection.GetGroundConfig(GroundType.Asphalt), gd.DefaultGroundConfig);
        Assert.Equal(1, f.Count(LogLevel.Info, "GroundDetection has been created"));
        // A second request finds the instance instead of creating another.
        _ = GroundDetection.GetDefaultGroundConfig;
        Assert.Equal(1, f.Count(LogLevel.Info, "GroundDetection has been created"));
    }

    [Fact]
    public void DuplicateTypesKeepTheFirstAndAMissingDefaultLeavesNone()
    {
        using var f = new VehicleFixture();
        var first = new GroundConfig { GroundType = GroundType.Sand, WheelStiffness = 0.5f };
        var second = new GroundConfig { GroundType = GroundType.Sand, WheelStiffness = 0.9f };
        // Sand is the only type present, so one duplicate is reported and the default type,
        // asphalt, finds no config.
        var gd = Make(first, second);
        Assert.Same(first, GroundDetection.GetGroundConfig(GroundType.Sand));
        Assert.Equal(1, f.Count(LogLevel.Error, "Has duplicate type configs"));
        Assert.Null(gd.DefaultGroundConfig);
        Assert.Null(GroundDetection.GetGroundConfig(GroundType.Snow));
    }

    [Fact]
    public void LookupsWithoutAnInstanceReportAndAnswerSafely()
    {
        // No detection is made here. Without one, a config lookup still returns an object, with
        // type Default and no stiffness, while an entity lookup returns null.
        using var f = new VehicleFixture();
        var a = GroundDetection.GetGroundConfig(GroundType.Asphalt);
        var b = GroundDetection.GetGroundConfig(GroundType.Asphalt);
        Assert.Equal(0f, a!.WheelStiffness);
        Assert.Equal(GroundType.Default, a.GroundType);
        // A new object per call means that a caller changing its answer cannot alter the next one.
        Assert.NotSame(a, b);
        Assert.Null(GroundDetection.GetGroundEntity(new SceneObject("x")));
        // Two config lookups and one entity lookup give three errors: the report is repeated per
        // call, not made once.
        Assert.Equal(3, f.Count(LogLevel.Error, "Scene without GroundDetection"));
    }

    [Fact]
    public void EntityLookupIsCachedIncludingTheNegativeAnswer()
    {
        using var f = new VehicleFixture();
        f.Ground();
        var plain = new SceneObject("plain");
        Assert.Null(GroundDetection.GetGroundEntity(plain));
        plain.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Iced;
        // The first lookup stored "no entity" for this object, so a component added afterwards
        // goes unseen. Entities must be in place before their object is first looked up.
        Assert.Null(GroundDetection.GetGroundEntity(plain));

        var ice = new SceneObject("ice");
        var e = ice.AddComponent<ObjectGroundEntity>();
        e.GroundType = GroundType.Iced;
        var child = new SceneObject("child", ice.Transform);
        Assert.Same(e, GroundDetection.GetGroundEntity(ice));
        // The lookup does not climb to the parent, so a child needs an entity of its own.
        Assert.Null(GroundDetection.GetGroundEntity(child));
        Assert.Same(GroundDetection.GetGroundConfig(GroundType.Iced), e.GetGroundConfig(Vector3.Zero));
    }

    /// <summary>
    /// Makes a square terrain with side length size, r texels per side and three layers. The rows
    /// map layers to ground types, and a layer without a row answers with DefaultType. Painting has
    /// to come before CacheDominantTextures, which bakes the weights into the table that lookups
    /// read.
    /// </summary>
    private static TerrainGroundEntity Terrain(Vector3 origin, float size, int r, Action<TerrainData> paint, params (byte Index, GroundType Type)[] rows)
    {
        var o = new SceneObject("Terrain");
        o.SetActive(false);
        o.Transform.Position = origin;
        var data = new TerrainData(new Vector3(size, 10, size), 9, r, 3);
        paint(data);
        o.AddComponent<Terrain>().Data = data;
        var t = o.AddComponent<TerrainGroundEntity>();
        t.DefaultType = GroundType.Asphalt;
        t.GroundConfigs = rows.Select(x => new TerrainGroundEntity.TerrainGroundConfig { TextureIndex = x.Index, GroundType = x.Type }).ToList();
        t.CacheDominantTextures();
        o.SetActive(true);
        return t;
    }

    [Fact]
    public void TerrainAnswersWithTheDominantLayerAndTheDefaultForUnmappedLayers()
    {
        using var f = new VehicleFixture();
        f.Ground();
        // Layer 0 on the x < 8 half, layer 1 on x 8..12, layer 2 beyond; texel (15, 0) has no weight at all.
        var t = Terrain(new Vector3(100, 0, 50), 16, 16, d =>
        {
            for (int i = 0; i < 16; i++)
                for (int j = 0; j < 16; j++)
                    d.SetWeights(i, j, i < 8 ? new[] { 0.6f, 0.4f, 0f } : i < 12 ? new[] { 0.2f, 0.5f, 0.3f } : new[] { 0.1f, 0.1f, 0.8f });
            d.SetWeights(15, 0, new[] { 0f, 0f, 0f });
        }, (0, GroundType.Ground), (2, GroundType.Sand));
        Assert.Equal(1, f.Count(LogLevel.Info, "Dominant textures cached"));
        // The origin is subtracted first and a texel is 1 m wide: x 103.5 gives column 3, where
        // layer 0 leads with 0.6. Below, column 9 is led by layer 1, which has no row and so gives
        // asphalt, and column 13 by layer 2 with 0.8.
        Assert.Equal(GroundType.Ground, t.GetGroundConfig(new Vector3(103.5f, 0, 55))!.GroundType);
        Assert.Equal(GroundType.Asphalt, t.GetGroundConfig(new Vector3(109.5f, 0, 55))!.GroundType);
        Assert.Equal(GroundType.Sand, t.GetGroundConfig(new Vector3(113.5f, 0, 55))!.GroundType);
        // A texel without weights counts as layer 0.
        Assert.Equal(0, t.DominateTextures![16 * 15 + 0]);
    }

    [Fact]
    public void TerrainTableIsIndexedByColumnTimesResolutionPlusRow()
    {
        using var f = new VehicleFixture();
        f.Ground();
        var t = Terrain(Vector3.Zero, 512, 512, _ => { }, (0, GroundType.Ground), (1, GroundType.Snow));
        // Writes the baked table directly, at column 10 and row 20. The point (10.7, 20.2) rounds
        // down to that texel; the swapped point reads column 20 and row 10, still layer 0, so
        // mixing up x and z would fail.
        t.DominateTextures![512 * 10 + 20] = 1;
        Assert.Equal(GroundType.Snow, t.GetGroundConfig(new Vector3(10.7f, 3, 20.2f))!.GroundType);
        Assert.Equal(GroundType.Ground, t.GetGroundConfig(new Vector3(20.2f, 3, 10.7f))!.GroundType);
    }

    [Fact]
    public void TerrainLookupOffTheTableClampsAndAnUnbakedTerrainGivesTheDefaultType()
    {
        using var f = new VehicleFixture();
        f.Ground();
        var t = Terrain(Vector3.Zero, 16, 16, d =>
        {
            for (int j = 0; j < 16; j++) d.SetWeights(15, j, new[] { 0f, 0f, 1f });
        }, (0, GroundType.Ground), (2, GroundType.Sand));
        // On a 16 m side, x = 16 is one past the last column and clamps to 15, the only column
        // painted as sand. Negative positions clamp to column 0, and NaN must also yield an entry
        // of the table instead of throwing.
        Assert.Equal(GroundType.Sand, t.GetGroundConfig(new Vector3(16f, 0, 3))!.GroundType);
        Assert.Equal(GroundType.Sand, t.GetGroundConfig(new Vector3(500f, 0, 99))!.GroundType);
        Assert.Equal(GroundType.Ground, t.GetGroundConfig(new Vector3(-40f, 0, -1))!.GroundType);
        Assert.Equal(GroundType.Ground, t.GetGroundConfig(new Vector3(float.NaN, 0, 0))!.GroundType);

        // With no table the row for layer 0 is not consulted: the answer is DefaultType, not
        // Ground.
        t.DominateTextures = null;
        Assert.Equal(GroundType.Asphalt, t.GetGroundConfig(new Vector3(3, 0, 3))!.GroundType);
    }

    [Fact]
    public void DuplicateTextureRowsKeepTheFirst()
    {
        using var f = new VehicleFixture();
        f.Ground();
        var t = Terrain(Vector3.Zero, 16, 4, _ => { }, (0, GroundType.Gravel), (0, GroundType.Snow));
        Assert.Equal(1, f.Count(LogLevel.Error, "[TerrainGroundDetection.GroundConfigs] The value [0] is already in the dictionary"));
        Assert.Equal(GroundType.Gravel, t.GetGroundConfig(new Vector3(1, 0, 1))!.GroundType);
    }

    [Fact]
    public void TestMapHasEverySurfaceItNeeds()
    {
        using var f = new VehicleFixture();
        var map = EngineObject.Instantiate(Resources.Load<SceneObject>(TestMap.Path)!);
        var types = map.GetComponentsInChildren<ObjectGroundEntity>().Select(e => e.GroundType).ToHashSet();
        // The expected subset comes first, so the map may hold further types without failing.
        Assert.Superset(new HashSet<GroundType> { GroundType.Asphalt, GroundType.Ground, GroundType.Sand, GroundType.Iced }, types);
        var terrain = map.GetComponentInChildren<TerrainGroundEntity>()!;
        var o = TestMap.TerrainOrigin;
        // Probes one point in each quarter of the terrain, x offset before z, so a table with
        // swapped axes would exchange sand and gravel.
        Assert.Equal(GroundType.Ground, terrain.GetGroundConfig(o + new Vector3(10, 0, 10))!.GroundType);
        Assert.Equal(GroundType.Sand, terrain.GetGroundConfig(o + new Vector3(120, 0, 10))!.GroundType);
        Assert.Equal(GroundType.Gravel, terrain.GetGroundConfig(o + new Vector3(10, 0, 120))!.GroundType);
        Assert.Equal(GroundType.Snow, terrain.GetGroundConfig(o + new Vector3(120, 0, 120))!.GroundType);
        // f.Ground() is not called in this test; the zero shows that loading the map and asking
        // its terrain created no detection on demand.
        Assert.Equal(0, f.Count(LogLevel.Info, "GroundDetection has been created"));
        Assert.Equal(2, SceneObject.FindAllWithTag("Respawn").Length);
    }
}
