using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollwerk.Engine;

/// <summary>
/// Base of every collision shape on a scene object. A collider belongs to the nearest body on its
/// own object or an ancestor (<see cref="AttachedRigidBody"/>); the body's shape is the compound of
/// the enabled colliders below it that have no body of their own. A collider without a body is static.
/// A trigger collider reports enter, stay and exit instead of colliding.
/// <para>Shapes are built at the next physics step from the collider's values at that time, so a
/// collider added and then sized in the same call gets the size it was given; later changes of its
/// values (size, centre, radius, trigger flag) are picked up at the following step.</para>
/// </summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger;

    /// <summary>Friction coefficient of the surface: a touching pair uses the mean of its two colliders'
    /// values, taken as the touch begins.</summary>
    public float Friction = 0.6f;

    /// <summary>Bounciness 0..1, mixed per touching pair like <see cref="Friction"/>.</summary>
    public float Bounciness;

    /// <summary>The body this collider is simulated with, or null when static.</summary>
    public RigidBody? AttachedRigidBody => SceneObject.GetComponentInParent<RigidBody>().Alive();

    /// <summary>World-space bounds of the shape.</summary>
    public virtual Bounds Bounds
    {
        get
        {
            var p = Proxy;
            if (p is null || p.Shapes.Count == 0) return new(Transform.Position, Vector3.Zero);
            var box = p.Shapes[0].WorldBoundingBox;
            for (int i = 1; i < p.Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, p.Shapes[i].WorldBoundingBox);
            var min = JConvert.V(box.Min); var max = JConvert.V(box.Max);
            return new((min + max) * 0.5f, max - min);
        }
    }

    internal ColliderProxy? Proxy;

    /// <summary>True for colliders that make a collision shape (a wheel does not).</summary>
    internal virtual bool MakesShape => false;

    /// <summary>True when the collider's values differ from those its shape was built from.</summary>
    internal virtual bool ShapeValuesChanged() => false;

    /// <summary>Builds the convex base shape (collider frame, scale applied) or returns null when the
    /// collider is a triangle mesh in this placement.</summary>
    internal virtual RigidBodyShape? BuildConvex(Vector3 scale, bool onBody, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero; rotation = Quaternion.Identity;
        return null;
    }

    /// <summary>Triangles of a static mesh shape in the collider frame (scale applied); false when none.</summary>
    internal virtual bool BuildTriangles(Vector3 scale, List<JVector> vertices, List<int> indices) => false;

    internal override void EngineAttached() { if (MakesShape) PhysicsSystem.Current?.ColliderChanged(this); }
    internal override void EngineActiveChanged(bool activeAndEnabled) { if (MakesShape) PhysicsSystem.Current?.ColliderChanged(this); }
    internal override void EngineRemoved() { if (MakesShape) PhysicsSystem.Current?.ColliderRemoved(this); }

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}

/// <summary>A box with a local centre and size.</summary>
public sealed partial class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    private Vector3 _builtCenter, _builtSize;

    internal override bool MakesShape => true;
    internal override bool ShapeValuesChanged() => _builtCenter != Center || _builtSize != Size;

    internal override RigidBodyShape? BuildConvex(Vector3 scale, bool onBody, out Vector3 offset, out Quaternion rotation)
    {
        _builtCenter = Center; _builtSize = Size;
        offset = Center * scale; rotation = Quaternion.Identity;
        var s = Vector3.Abs(Size * scale);
        return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

/// <summary>A sphere with a local centre and radius.</summary>
public sealed partial class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    private Vector3 _builtCenter;
    private float _builtRadius;

    internal override bool MakesShape => true;
    internal override bool ShapeValuesChanged() => _builtCenter != Center || _builtRadius != Radius;

    internal override RigidBodyShape? BuildConvex(Vector3 scale, bool onBody, out Vector3 offset, out Quaternion rotation)
    {
        _builtCenter = Center; _builtRadius = Radius;
        offset = Center * scale; rotation = Quaternion.Identity;
        return new SphereShape(MathF.Max(1e-3f, MathF.Abs(Radius) * MaxAbs(scale)));
    }
}

/// <summary>A capsule along a local axis (0 = x, 1 = y, 2 = z) with total height and radius.</summary>
public sealed partial class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    private Vector3 _builtCenter;
    private float _builtRadius, _builtHeight;
    private int _builtDirection;

    internal override bool MakesShape => true;
    internal override bool ShapeValuesChanged() =>
        _builtCenter != Center || _builtRadius != Radius || _builtHeight != Height || _builtDirection != Direction;

    internal override RigidBodyShape? BuildConvex(Vector3 scale, bool onBody, out Vector3 offset, out Quaternion rotation)
    {
        _builtCenter = Center; _builtRadius = Radius; _builtHeight = Height; _builtDirection = Direction;
        offset = Center * scale;
        var s = Vector3.Abs(scale);
        float axisScale, radScale;
        switch (Direction)
        {
            case 0: rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); axisScale = s.X; radScale = MathF.Max(s.Y, s.Z); break;
            case 2: rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); axisScale = s.Z; radScale = MathF.Max(s.X, s.Y); break;
            default: rotation = Quaternion.Identity; axisScale = s.Y; radScale = MathF.Max(s.X, s.Z); break;
        }
        float r = MathF.Max(1e-3f, MathF.Abs(Radius) * radScale);
        float length = MathF.Max(0f, MathF.Abs(Height) * axisScale - 2f * r);
        return new CapsuleShape(r, length);
    }
}

/// <summary>
/// A shape from a mesh: on a body it is a convex hull of at most about 64 points sampled from the
/// mesh (whatever its density), rebuilt only when the mesh is assigned again ("set to none and then
/// to the mesh"); on a static object it is the exact triangle mesh (or the hull when
/// <see cref="Convex"/> is set or the collider is a trigger).
/// </summary>
public sealed partial class MeshCollider : Collider
{
    [SerializeField] private Mesh? _mesh;
    private bool _builtConvex;

    /// <summary>The mesh the shape is built from; assigning it (also the same mesh again) rebuilds the shape.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (Proxy is not null) Proxy.ShapeDirty = true;
        }
    }

    /// <summary>Use a convex hull (always the case on moving bodies).</summary>
    public bool Convex;

    internal override bool MakesShape => true;
    internal override bool ShapeValuesChanged() => _builtConvex != Convex;

    internal override RigidBodyShape? BuildConvex(Vector3 scale, bool onBody, out Vector3 offset, out Quaternion rotation)
    {
        _builtConvex = Convex;
        offset = Vector3.Zero; rotation = Quaternion.Identity;
        if (!onBody && !Convex && !IsTrigger) return null;
        var mesh = _mesh;
        if (mesh is null || mesh.VertexCount == 0) return null;
        var points = HullSampler.Sample(mesh.VertexSpan, scale);
        if (points.Count < 4) return null;
        try
        {
            var shape = new PointCloudShape(points);
            shape.Shift = JVector.Zero;
            return shape;
        }
        catch (Exception) { return null; }
    }

    internal override bool BuildTriangles(Vector3 scale, List<JVector> vertices, List<int> indices)
    {
        var mesh = _mesh;
        if (mesh is null || mesh.VertexCount == 0) return false;
        foreach (var v in mesh.VertexSpan) vertices.Add(JConvert.V(v * scale));
        var t = mesh.TriangleSpan;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= (uint)vertices.Count || (uint)t[i + 1] >= (uint)vertices.Count || (uint)t[i + 2] >= (uint)vertices.Count) continue;
            indices.Add(t[i]); indices.Add(t[i + 1]); indices.Add(t[i + 2]);
        }
        return indices.Count > 0;
    }
}

/// <summary>Picks at most 64 hull points of a point set: the extreme vertex in each of 64 directions
/// spread evenly over the sphere. The cost is linear in the vertex count.</summary>
internal static class HullSampler
{
    private static readonly Vector3[] Directions = MakeDirections(64);

    private static Vector3[] MakeDirections(int n)
    {
        var d = new Vector3[n];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < n; i++)
        {
            float y = 1f - (i + 0.5f) * 2f / n;
            float r = MathF.Sqrt(1f - y * y);
            float a = golden * i;
            d[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        return d;
    }

    public static List<JVector> Sample(ReadOnlySpan<Vector3> vertices, Vector3 scale)
    {
        int n = Directions.Length;
        Span<int> best = stackalloc int[n];
        Span<float> bestDot = stackalloc float[n];
        bestDot.Fill(float.NegativeInfinity);
        for (int v = 0; v < vertices.Length; v++)
        {
            var p = vertices[v] * scale;
            for (int k = 0; k < n; k++)
            {
                float d = Vector3.Dot(p, Directions[k]);
                if (d > bestDot[k]) { bestDot[k] = d; best[k] = v; }
            }
        }
        var result = new List<JVector>(n);
        var seen = new HashSet<int>();
        for (int k = 0; k < n; k++)
            if (!float.IsNegativeInfinity(bestDot[k]) && seen.Add(best[k])) result.Add(JConvert.V(vertices[best[k]] * scale));
        return result;
    }
}
