using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// Base of every collision shape on a scene object. A collider belongs to the nearest body on its
/// own object or an ancestor (<see cref="AttachedRigidBody"/>); the body's shape is the compound of
/// the enabled colliders below it that have no body of their own. A collider without a body is static.
/// A trigger collider reports enter, stay and exit instead of colliding.
/// </summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger;

    /// <summary>Friction coefficient of the surface (combined with the other surface's by the mean).</summary>
    public float Friction = 0.6f;

    /// <summary>Bounciness 0..1.</summary>
    public float Bounciness;

    /// <summary>The body this collider is simulated with, or null when static.</summary>
    public RigidBody? AttachedRigidBody => SceneObject.GetComponentInParent<RigidBody>().Alive();

    /// <summary>World-space bounds of the shape.</summary>
    public virtual Bounds Bounds => new(Transform.Position, Vector3.Zero);
}

/// <summary>A box with a local centre and size.</summary>
public sealed partial class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
}

/// <summary>A sphere with a local centre and radius.</summary>
public sealed partial class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
}

/// <summary>A capsule along a local axis (0 = x, 1 = y, 2 = z) with total height and radius.</summary>
public sealed partial class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;
}

/// <summary>
/// A shape from a mesh: on a body it is a convex hull of at most about 64 points sampled from the
/// mesh (whatever its density), rebuilt only when the mesh is assigned again ("set to none and then
/// to the mesh"); on a static object it is the exact triangle mesh.
/// </summary>
public sealed partial class MeshCollider : Collider
{
    /// <summary>The mesh the shape is built from; assigning it (also the same mesh again) rebuilds the shape.</summary>
    [SerializeField] public Mesh? SharedMesh { get; set; }

    /// <summary>Use a convex hull (always the case on moving bodies).</summary>
    public bool Convex;
}
