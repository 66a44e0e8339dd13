using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object, one material slot per sub-mesh
/// (the last material repeats when there are fewer slots than sub-meshes).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The filter on the same object, or null.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>The mesh's local bounds (as last computed) carried into world space by the transform.</summary>
    public override Bounds Bounds
    {
        get
        {
            var mesh = Filter?.SharedMesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>
    /// An optional cheaper mesh that casts this renderer's sun shadow in place of the filter's mesh: a
    /// coarse version of a dense body, a plain cylinder for a detailed wheel. It is drawn with this
    /// renderer's transform, whole (every sub-mesh, whatever the materials' shading) and only into the
    /// shadow map; the filter's mesh then casts nothing. An empty proxy casts nothing; null (the
    /// default) casts with the filter's mesh. Nothing in the engine changes the proxy when the drawn
    /// mesh changes at run time: a body dented through <see cref="MeshFilter.Mesh"/> keeps the shadow of
    /// its proxy's shape (clear the proxy to cast with the deformed mesh itself).
    /// </summary>
    public Mesh? ShadowProxy;

    internal override void CollectDraws(DrawList list, in Frustum view)
    {
        var mesh = Filter?.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0 || MaterialCount == 0) return;
        var world = Transform.LocalToWorldMatrix;
        var bounds = mesh.Bounds.Transformed(world);
        bool seen = view.Intersects(bounds);
        var proxy = CastShadows ? ShadowProxy : null;
        bool meshCasts = CastShadows && proxy is null;
        if (!seen && !CastShadows) return;
        int subs = mesh.SubMeshCount;
        Material? first = null;
        for (int s = 0; s < subs; s++)
        {
            int slot = Math.Min(s, MaterialCount - 1);
            var mat = GetSharedMaterial(slot);
            if (mat is null) continue;
            first ??= mat;
            bool casts = meshCasts && mat.Shading != ShadingMode.Transparent;
            if ((!seen && !casts) || mesh.GetSubMesh(s).Count == 0) continue;
            list.Add(new DrawItem(this, mesh, s, mat, world, bounds,
                GetDrawnColor(slot, ShaderProperty.Color), GetDrawnColor(slot, ShaderProperty.EmissionColor), seen, casts));
        }
        if (proxy is null || proxy.VertexCount == 0 || first is null) return;
        var proxyBounds = proxy.Bounds.Transformed(world);
        for (int s = 0; s < proxy.SubMeshCount; s++)
        {
            if (proxy.GetSubMesh(s).Count == 0) continue;
            list.Add(new DrawItem(this, proxy, s, first, world, proxyBounds, Color.White, Color.Black, false, true));
        }
    }
}
