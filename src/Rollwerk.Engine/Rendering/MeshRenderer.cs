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

    internal override void CollectDraws(DrawList list, in Frustum view)
    {
        var mesh = Filter?.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0 || MaterialCount == 0) return;
        var world = Transform.LocalToWorldMatrix;
        var bounds = mesh.Bounds.Transformed(world);
        bool seen = view.Intersects(bounds);
        if (!seen && !CastShadows) return;
        int subs = mesh.SubMeshCount;
        for (int s = 0; s < subs; s++)
        {
            int slot = Math.Min(s, MaterialCount - 1);
            var mat = GetSharedMaterial(slot);
            if (mat is null || mesh.GetSubMesh(s).Count == 0) continue;
            list.Add(new DrawItem(this, mesh, s, mat, world, bounds,
                GetDrawnColor(slot, ShaderProperty.Color), GetDrawnColor(slot, ShaderProperty.EmissionColor), seen));
        }
    }
}
