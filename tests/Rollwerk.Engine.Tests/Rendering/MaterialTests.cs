/*
 * Checks, without a window, which colours and materials a renderer ends up drawing with, which
 * renderers reach the draw list, and how the quality levels behave. The tests set up a headless
 * host first, add boxes and cameras through the rendering fixture, then change a material, a
 * property block or a setting and read the result back. GetDrawnColor gives the effective colour
 * of one material slot, while RenderSystem.CollectDraws shows what a frame would submit for a
 * camera's frustum. Reading a renderer's Materials can itself change what it draws with, so the
 * order of the reads matters.
 */
using System.Numerics;
using Rollwerk.Engine;
using static Rollwerk.Engine.Tests.Rendering.RenderingFixture;

namespace Rollwerk.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void SharedColourReachesEveryRendererWhileOwnCopiesStayApart()
    {
        using var host = new HeadlessHost();
        var paint = new Material("Paint", Color.White);
        var a = AddBox(Vector3.Zero, paint);
        var b = AddBox(Vector3.One, paint);

        // The colour changes after both boxes exist, so the checks pass only if renderers look the
        // material up when drawing and do not store its colour on creation.
        paint.Color = Color.Red;
        Assert.Equal(Color.Red, a.GetDrawnColor(0, ShaderProperty.Color));
        Assert.Equal(Color.Red, b.GetDrawnColor(0, ShaderProperty.Color));

        // This read is what separates the two boxes: it gives a its own copy and makes it draw
        // with that, so from here on changes to paint reach b alone.
        var own = a.Materials;
        Assert.NotSame(paint, own[0]);
        Assert.Equal(Color.Red, own[0]!.Color);          // the copy starts from the shared values
        Assert.Same(own[0], a.Materials[0]);              // copied once, not on every read
        Assert.Same(own[0], a.SharedMaterial);            // and it is what the renderer now draws with
        own[0]!.Color = Color.Blue;
        Assert.Equal(Color.Blue, a.GetDrawnColor(0, ShaderProperty.Color));
        Assert.Equal(Color.Red, b.GetDrawnColor(0, ShaderProperty.Color));
        Assert.Equal(Color.Red, paint.Color);

        // Later changes of the shared material no longer reach the renderer with its own copy.
        paint.Color = Color.Green;
        Assert.Equal(Color.Blue, a.GetDrawnColor(0, ShaderProperty.Color));
        Assert.Equal(Color.Green, b.GetDrawnColor(0, ShaderProperty.Color));
    }

    [Fact]
    public void AssigningTheMaterialArrayReplacesSlotsWithoutCopying()
    {
        using var host = new HeadlessHost();
        var r = AddBox(Vector3.Zero);
        var glass = new Material("Glass", new Color(1, 1, 1, 0.3f), ShadingMode.Transparent);
        var arr = new Material?[] { glass, glass };
        r.Materials = arr;
        arr[0] = null;                          // the renderer keeps its own array
        Assert.Equal(2, r.MaterialCount);
        // Reading Materials makes no copy here, unlike for a shared material: an assigned array
        // already counts as the renderer's own, so glass itself comes back.
        Assert.Same(glass, r.Materials[0]);
        Assert.Same(glass, r.SharedMaterials[1]);
    }

    [Fact]
    public void CopiedObjectSharesTheAuthoredMaterials()
    {
        using var host = new HeadlessHost();
        var paint = new Material("Paint", Color.White);
        var r = AddBox(Vector3.Zero, paint);
        var copy = EngineObject.Instantiate(r.SceneObject).GetComponent<MeshRenderer>()!;
        // The shared material is read first, because asking for Material yields a copy for this
        // renderer. The last check shows that this leaves the source renderer alone.
        Assert.Same(paint, copy.SharedMaterial);
        Assert.NotSame(paint, copy.Material);
        Assert.Same(paint, r.SharedMaterial);
    }

    [Fact]
    public void EmissionOverrideTouchesOneRendererOnly()
    {
        using var host = new HeadlessHost();
        AddCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        var lampMat = new Material("Lamp", Color.White) { EmissionColor = Color.Black };
        var left = AddBox(new Vector3(-1, 0, 0), lampMat);
        var right = AddBox(new Vector3(1, 0, 0), lampMat);

        int id = ShaderProperty.PropertyToId("_EmissionColor");
        Assert.Equal(ShaderProperty.EmissionColor, id);
        Assert.Equal(id, ShaderProperty.PropertyToId("_EmissionColor"));
        Assert.NotEqual(id, ShaderProperty.PropertyToId("_Color"));

        var block = new PropertyBlock();
        // The red and green parts lie above 1, so the equality checks below also show that
        // emission is not clamped on its way to the draw.
        block.SetColor(id, new Color(2, 1.5f, 0.5f));
        left.SetPropertyBlock(block);
        block.SetColor(id, Color.Green);                 // the renderer kept a copy

        Assert.Equal(new Color(2, 1.5f, 0.5f), left.GetDrawnColor(0, id));
        Assert.Equal(Color.Black, right.GetDrawnColor(0, id));
        Assert.Equal(Color.Black, lampMat.EmissionColor);
        Assert.Same(lampMat, left.SharedMaterial);       // no material copy was made

        // The frame's draws carry the override for that renderer alone.
        var list = new DrawList();
        RenderSystem.CollectDraws(Camera.Main!.GetFrustum(), list);
        Assert.Equal(2, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            // The expected colour is chosen by renderer, so the test does not depend on the order
            // of the draw list.
            var expect = ReferenceEquals(list[i].Renderer, left) ? new Color(2, 1.5f, 0.5f) : Color.Black;
            Assert.Equal(expect, list[i].Emission);
        }

        // Passing null removes the override, and the lookup falls back to the material's black.
        left.SetPropertyBlock(null);
        Assert.Equal(Color.Black, left.GetDrawnColor(0, id));
    }

    [Fact]
    public void CollectedDrawsSkipRenderersOutOfViewUnlessTheyCastShadows()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(Vector3.Zero, Quaternion.Identity);
        var ahead = AddBox(new Vector3(0, 0, 10));
        var behindCaster = AddBox(new Vector3(0, 0, -10));
        var behindPlain = AddBox(new Vector3(0, 0, -12));
        behindPlain.CastShadows = false;
        var list = new DrawList();
        RenderSystem.CollectDraws(cam.GetFrustum(), list);
        // Of the three boxes, the one ahead is listed because it is seen and the one at z = -10
        // because it casts shadows by default; the latter must carry InView = false.
        Assert.Equal(2, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            Assert.NotSame(behindPlain, list[i].Renderer);
            Assert.Equal(ReferenceEquals(list[i].Renderer, ahead), list[i].InView);
        }
        _ = behindCaster;
    }

    [Fact]
    public void QualityLevelsIgnoreOutOfRangeAndSetTheResolutionFactor()
    {
        using var host = new HeadlessHost();
        Assert.Equal(5, QualitySettings.LevelCount);
        float[] factors = { 0.12f, 0.2f, 0.28f, 0.5f, 1f };
        for (int i = 0; i < 5; i++)
        {
            QualitySettings.Level = i;
            Assert.Equal(i, QualitySettings.Level);
            // Setting the level also writes the resolution factor, from 0.12 at level 0 to 1 at
            // level 4.
            Assert.Equal(factors[i], QualitySettings.ResolutionFactor);
            Assert.Equal(QualitySettings.LevelNames[i], QualitySettings.LevelName);
        }
        QualitySettings.Level = 2;
        // 5 is one past the last level. Out-of-range values are dropped, not clamped: clamping
        // would give 4 here and 0 after the next line, but the level stays 2.
        QualitySettings.Level = 5;
        QualitySettings.Level = -1;
        Assert.Equal(2, QualitySettings.Level);
        QualitySettings.ResolutionFactor = 0.5f;
        Assert.Equal(0.5f, QualitySettings.ResolutionFactor);
        // Zero must not be taken over as it is; the test only requires a positive factor
        // afterwards, not a particular one.
        QualitySettings.ResolutionFactor = 0f;
        Assert.True(QualitySettings.ResolutionFactor > 0f);
        Assert.False(new HashSet<string>(QualitySettings.LevelNames).Count < 5, "level names are distinct");
    }
}
