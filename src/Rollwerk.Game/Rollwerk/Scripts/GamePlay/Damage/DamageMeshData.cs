using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>One deformable mesh of a vehicle: where it sits, its collider, and its vertices as authored
/// and as deformed (both in the mesh's local space).</summary>
[Serializable]
public sealed class DamageMeshData
{
    /// <summary>The transform of the mesh's object; hit points are brought into its local space.</summary>
    public Transform MeshNode = null!;

    /// <summary>The collider whose shape follows the deformed mesh, if any.</summary>
    public MeshCollider? MeshCollider;

    /// <summary>Vertices changed since they were last pushed to the mesh.</summary>
    public bool Damaged;

    /// <summary>The vertices at start-up.</summary>
    public Vector3[] InitialVerts = Array.Empty<Vector3>();

    /// <summary>The current, deformed vertices (same length as <see cref="InitialVerts"/>).</summary>
    public Vector3[] Verts = Array.Empty<Vector3>();

    /// <summary>The vehicle's own writable copy of the mesh that receives <see cref="Verts"/>.</summary>
    public Mesh Mesh = null!;
}
