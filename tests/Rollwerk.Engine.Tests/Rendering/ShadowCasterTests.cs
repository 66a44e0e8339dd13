using System.Numerics;
using Rollwerk.Engine;
using static Rollwerk.Engine.Tests.Rendering.RenderingFixture;

namespace Rollwerk.Engine.Tests.Rendering;

public class ShadowCasterTests
{
    private static List<DrawItem> Collect(Camera cam)
    {
        var list = new DrawList();
        RenderSystem.CollectDraws(cam.GetFrustum(), list);
        var items = new List<DrawItem>();
        for (int i = 0; i < list.Count; i++) items.Add(list[i]);
        return items;
    }

    [Fact]
    public void AProxyCastsInPlaceOfTheMeshInViewAndOutOfIt()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(Vector3.Zero, Quaternion.Identity);
        var proxy = Primitives.Box(new Vector3(2f, 0.5f, 3f));
        var ahead = AddBox(new Vector3(0, 0, 10));
        var behind = AddBox(new Vector3(0, 0, -10));
        ahead.ShadowProxy = proxy;
        behind.ShadowProxy = proxy;

        var items = Collect(cam);
        // Ahead: the box drawn without casting, and the proxy cast without being drawn.
        var a = items.FindAll(d => d.Renderer == ahead);
        Assert.Equal(2, a.Count);
        Assert.Contains(a, d => d.Mesh != proxy && d.InView && !d.CastsShadow);
        var ap = Assert.Single(a, d => d.Mesh == proxy);
        Assert.False(ap.InView);
        Assert.True(ap.CastsShadow);
        // The proxy's bounds are its own, carried to the renderer's place.
        Assert.Equal(new Vector3(0, 0, 10), ap.WorldBounds.Center);
        Assert.Equal(new Vector3(1f, 0.25f, 1.5f), ap.WorldBounds.Extents);
        // Behind the camera only the proxy comes, as a caster.
        var b = Assert.Single(items, d => d.Renderer == behind);
        Assert.Same(proxy, b.Mesh);
        Assert.True(b.CastsShadow);
        Assert.False(b.InView);

        // A renderer that casts no shadow ignores its proxy; clearing the proxy casts with the mesh again.
        ahead.CastShadows = false;
        behind.ShadowProxy = null;
        items = Collect(cam);
        var only = Assert.Single(items, d => d.Renderer == ahead);
        Assert.True(only.InView);
        Assert.False(only.CastsShadow);
        b = Assert.Single(items, d => d.Renderer == behind);
        Assert.NotSame(proxy, b.Mesh);
        Assert.True(b.CastsShadow);
    }

    [Fact]
    public void TransparentSlotsCastOnlyThroughAProxy()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(Vector3.Zero, Quaternion.Identity);
        var glass = new Material("Glass", new Color(1, 1, 1, 0.5f), ShadingMode.Transparent);
        var pane = AddBox(new Vector3(0, 0, 10), glass);
        var hidden = AddBox(new Vector3(0, 0, -10), glass);

        var items = Collect(cam);
        var p = Assert.Single(items);
        Assert.Same(pane, p.Renderer);
        Assert.False(p.CastsShadow); // drawn, but glass lets the sun through; the one behind adds nothing

        var empty = new Mesh("Empty");
        pane.ShadowProxy = Primitives.Box(Vector3.One);
        hidden.ShadowProxy = empty;
        items = Collect(cam);
        Assert.Equal(2, items.Count);
        Assert.Contains(items, d => d.Renderer == pane && d.Mesh == pane.ShadowProxy && d.CastsShadow);
        Assert.DoesNotContain(items, d => d.Renderer == hidden); // an empty proxy casts nothing
    }

    [Fact]
    public void InstancesShareTheProxyAndADentedMeshKeepsIt()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(Vector3.Zero, Quaternion.Identity);
        var proxy = Primitives.Box(Vector3.One);
        var original = AddBox(new Vector3(0, 0, 10));
        original.ShadowProxy = proxy;
        var copy = EngineObject.Instantiate(original.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(proxy, copy.ShadowProxy);

        // Deforming the copy's own mesh leaves the shadow to the proxy.
        var own = copy.GetComponent<MeshFilter>()!.Mesh!;
        var v = own.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 3f;
        own.Vertices = v;
        own.RecalculateBounds();
        var items = Collect(cam).FindAll(d => d.Renderer == copy);
        Assert.Contains(items, d => d.Mesh == own && !d.CastsShadow);
        Assert.Contains(items, d => d.Mesh == proxy && d.CastsShadow);
    }
}
