/*
 * Checks that TerrainRenderer turns a height and layer source into mesh chunks and a blended
 * colour map, and that it rebuilds when the source's Version changes. A fake surface gives heights
 * and weights by formula, so counts, slopes and colours can be worked out by hand. The first test
 * calls Rebuild itself, while the second lets host steps and RenderSystem.CollectDraws drive the
 * renderer and compares chunk references.
 */
using System.Numerics;
using Rollwerk.Engine;
using static Rollwerk.Engine.Tests.Rendering.RenderingFixture;

namespace Rollwerk.Engine.Tests.Rendering;

public class TerrainRendererTests
{
    /// <summary>A slope rising along x, with layer 0 on the left half and layer 1 on the right.</summary>
    private sealed class FakeTerrain : Component, ITerrainSurface
    {
        /// <summary>
        /// Changing this does not touch Version, so a test sets it before the renderer is added.
        /// </summary>
        public int Res = 200;
        public Vector3 Size { get; set; } = new(100, 10, 50);
        public int HeightmapResolution => Res;
        public float GetHeight(int x, int z) => x / (float)(Res - 1) * 10f;
        public int AlphamapResolution => 16;
        public int LayerCount => 2;
        /// <summary>
        /// One layer has weight 1 in each cell. At x = 3, layer 0 compares true with true and gives
        /// 1, and layer 1 compares true with false and gives 0.
        /// </summary>
        public float GetLayerWeight(int x, int z, int layer) => (x < 8) == (layer == 0) ? 1f : 0f;
        public int Version { get; set; }
    }

    [Fact]
    public void HeightsBecomeChunksAndLayersBlendByWeight()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(-50, 0, 0);
        var data = o.AddComponent<FakeTerrain>();
        var tr = o.AddComponent<TerrainRenderer>();
        tr.Layers = new[] { new TerrainLayerLook { Color = Color.Red }, new TerrainLayerLook { Color = Color.Blue } };
        tr.Rebuild();

        Assert.Equal(4, tr.Chunks.Count);                    // 199 quads per side: two chunks each way
        int tris = 0;
        foreach (var c in tr.Chunks)
        {
            Assert.True(c.VertexCount <= 65535);
            tris += c.TriangleSpan.Length / 3;
            var v = c.VertexSpan; var n = c.NormalSpan; var t = c.TriangleSpan;
            // Vertices are relative to the terrain's own origin: the object stands at x = -50, yet
            // the height follows from X without that offset.
            for (int i = 0; i < v.Length; i++) Assert.Equal(v[i].X / 100f * 10f, v[i].Y, 3);
            for (int i = 0; i < t.Length; i += 3)                // fronts face up, normals lean away from the slope
                Assert.True(Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]).Y > 0);
            Assert.True(n[0].X < 0 && n[0].Y > 0.9f);
        }
        // Two triangles per quad over all chunks, so no quad is lost or doubled where chunks meet.
        Assert.Equal(199 * 199 * 2, tris);

        var map = tr.ColorMap!;
        var left = map.GetPixel(2, map.Height / 2); var right = map.GetPixel(map.Width - 3, map.Height / 2);
        Assert.True(left.R > 0.99f && left.B < 0.01f);
        Assert.True(right.B > 0.99f && right.R < 0.01f);
        var mid = map.Sample(0.5f, 0.5f);                    // the seam blends both layers
        Assert.True(mid.R > 0.05f && mid.B > 0.05f);

        // The bounds are in world space: the local centre (50, 5, 25) moved by -50 along x.
        Assert.Equal(new Vector3(0, 5, 25), tr.Bounds.Center);
    }

    [Fact]
    public void RebuildsOnlyWhenTheTerrainChangesAndIsSeenLikeAnyRenderer()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(new Vector3(0, 20, -30), Quat.Euler(30, 0, 0));
        var o = new SceneObject("Terrain");
        var data = o.AddComponent<FakeTerrain>();
        data.Res = 33;
        var tr = o.AddComponent<TerrainRenderer>();
        host.Step(1);
        Assert.True(tr.IsVisible);

        var list = new DrawList();
        RenderSystem.CollectDraws(cam.GetFrustum(), list);
        // 33 samples make 32 quads per side, which fit in one chunk and so give one draw.
        Assert.Equal(1, list.Count);
        var first = tr.Chunks[0];
        RenderSystem.CollectDraws(cam.GetFrustum(), list);
        Assert.Same(first, tr.Chunks[0]);
        // The heights stay the same; the new Version alone makes the next collection replace the
        // chunks.
        data.Version++;
        RenderSystem.CollectDraws(cam.GetFrustum(), list);
        Assert.NotSame(first, tr.Chunks[0]);

        cam.Transform.Rotation = Quat.Euler(-30, 180, 0);   // looking up and away
        host.Step(1);
        Assert.False(tr.IsVisible);
    }
}
