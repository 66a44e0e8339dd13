using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollwerk.Engine;

/// <summary>The simulation-side state of one collider: where its shapes live (a body's compound or
/// a static body of its own), the shapes themselves, and the values they were built from.</summary>
internal sealed class ColliderProxy
{
    public readonly Collider Collider;
    public readonly int Id;
    private static int _nextId;

    public ColliderProxy(Collider c) { Collider = c; Id = Interlocked.Increment(ref _nextId); }

    /// <summary>The body whose compound holds the shapes, or null when static.</summary>
    public RigidBody? Owner;
    /// <summary>The Jitter body the shapes are attached to (the owner's, or the own static body).</summary>
    public JBody? Host;
    /// <summary>True when <see cref="Host"/> is the collider's own static body.</summary>
    public bool OwnsHost;
    public readonly List<RigidBodyShape> Shapes = new(1);
    /// <summary>Convex base shape in the collider's local (scaled) frame; null for triangle meshes.</summary>
    public RigidBodyShape? Convex;
    /// <summary>Offset of the convex base inside the collider's frame (the collider's centre).</summary>
    public Vector3 ConvexOffset;
    /// <summary>Extra rotation of the convex base (capsule direction).</summary>
    public Quaternion ConvexRotation = Quaternion.Identity;
    public bool IsTrigger;
    public int Layer;
    public bool Registered;
    public bool ShapeDirty = true;
    public long PoseStamp = -1;
    /// <summary>Pose of the collider frame in the host frame (before the centre-of-mass shift).</summary>
    public Vector3 LocalPos;
    public Quaternion LocalRot = Quaternion.Identity;
    public Vector3 BuiltScale = new(float.NaN);
}

/// <summary>A Jitter shape created by the engine layer.</summary>
internal interface IEngineShape
{
    ColliderProxy Proxy { get; }
}

/// <summary>A convex shape placed in its body's frame.</summary>
internal sealed class EngineShape : TransformedShape, IEngineShape
{
    public EngineShape(ColliderProxy proxy, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) { Proxy = proxy; }

    public ColliderProxy Proxy { get; }
}

/// <summary>One triangle of a static mesh or terrain.</summary>
internal sealed class EngineTriangle : TriangleShape, IEngineShape
{
    public EngineTriangle(ColliderProxy proxy, TriangleMesh mesh, int index) : base(mesh, index) { Proxy = proxy; }

    public ColliderProxy Proxy { get; }
}

/// <summary>A reusable sink for tree queries (no allocation once grown).</summary>
internal sealed class ProxySink : ISink<IDynamicTreeProxy>
{
    public IDynamicTreeProxy[] Items = new IDynamicTreeProxy[64];
    public int Count;

    public void Add(in IDynamicTreeProxy item)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = item;
    }

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }
}

internal static class JConvert
{
    public static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(new JQuaternion(q.X, q.Y, q.Z, q.W));
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>I⁻¹·v for a symmetric matrix.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
}
