using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>One draw: a sub-mesh with a material, a world matrix (System.Numerics layout) and the
/// colours after per-renderer overrides. An item is drawn in the camera's view, into the sun's shadow
/// map, or both.</summary>
public readonly struct DrawItem
{
    public DrawItem(Renderer renderer, Mesh mesh, int subMesh, Material material, Matrix4x4 world, Bounds bounds, Color color, Color emission, bool inView, bool castsShadow)
    {
        Renderer = renderer; Mesh = mesh; SubMesh = subMesh; Material = material; World = world;
        WorldBounds = bounds; Color = color; Emission = emission; InView = inView; CastsShadow = castsShadow;
    }

    public Renderer Renderer { get; }
    public Mesh Mesh { get; }
    public int SubMesh { get; }
    public Material Material { get; }
    public Matrix4x4 World { get; }
    public Bounds WorldBounds { get; }
    public Color Color { get; }
    public Color Emission { get; }

    /// <summary>In the drawing camera's view volume (else only a shadow caster).</summary>
    public bool InView { get; }

    /// <summary>Drawn into the sun's shadow map: the renderer casts shadows and the material is not
    /// transparent, or the item is the renderer's shadow proxy (<see cref="MeshRenderer.ShadowProxy"/>,
    /// which casts whatever the material). Its <see cref="Mesh"/> may then differ from the drawn mesh.</summary>
    public bool CastsShadow { get; }
}

/// <summary>The frame's draws gathered from the renderers, reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];

    public int Count { get; private set; }

    public ref readonly DrawItem this[int i] => ref _items[i];

    public void Add(in DrawItem item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }
}
