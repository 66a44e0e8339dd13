using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>Coordinate space for <see cref="Transform.Rotate(Vector3, float, Space)"/>.</summary>
public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy.
/// Coordinates are x right, y up, z forward; a positive yaw turns +z towards +x. World values are
/// cached and recomputed after a change of this transform or an ancestor. Every write stamps the
/// transform so that the physics layer sees transforms moved by game code and moves their bodies.
/// </summary>
public sealed class Transform : Component
{
    private static long _stampCounter;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new(2);

    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    /// <summary>Increases on every write of this transform's own pose or parent.</summary>
    internal long Stamp;

    internal Transform() { }

    /// <summary>The parent transform, or null at the root.</summary>
    public Transform? Parent => _parent;

    /// <summary>The topmost ancestor (itself at the root).</summary>
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    public int ChildCount => Children.Count;

    public Transform GetChild(int index) => Children[index];

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => _parent is null ? SceneObject.Scene?.RootIndex(SceneObject) ?? 0 : _parent.Children.IndexOf(this);

    /// <summary>The first direct child with this name, or a path "a/b/c" of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.Children) if (c.SceneObject.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quat.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            Touch();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            var q = Quat.Normalize(value);
            _localRotation = _parent is null ? q : Quat.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            Touch();
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>Product of the local scales up the hierarchy (rotation shear ignored).</summary>
    public Vector3 LossyScale { get { UpdateWorld(); return _worldScale; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quat.Normalize(rotation);
        Touch();
    }

    /// <summary>Local point to world (scale, rotation, translation).</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        UpdateWorld();
        return _worldPosition + Vector3.Transform(p * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        UpdateWorld();
        var local = Vector3.Transform(p - _worldPosition, Quaternion.Inverse(_worldRotation));
        return SafeDivide(local, _worldScale);
    }

    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector into world space (no translation).</summary>
    public Vector3 TransformVector(Vector3 v) { UpdateWorld(); return Vector3.Transform(v * _worldScale, _worldRotation); }

    public Vector3 InverseTransformVector(Vector3 v) { UpdateWorld(); return SafeDivide(Vector3.Transform(v, Quaternion.Inverse(_worldRotation)), _worldScale); }

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/> given in the own or world frame.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates by Euler angles (degrees) in the own frame.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Quat.Euler(eulerDegrees);

    /// <summary>Rotates about the world line through <paramref name="point"/> along <paramref name="axis"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        var pos = Position;
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldPoint, Vector3? up = null)
    {
        var d = worldPoint - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(d, up ?? Vector3.UnitY);
    }

    /// <summary>True when <paramref name="parent"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t._parent) if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>Sets the parent. With <paramref name="worldPositionStays"/> the world pose is kept;
    /// otherwise the local pose is kept. Null moves the object to its scene's root.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot become its own descendant.");
        SetParentInternal(parent, worldPositionStays);
        EngineLoop.OnReparented(SceneObject);
    }

    /// <summary>Moves this transform to the end of its parent's child list.</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null) { SceneObject.Scene?.MoveRootLast(SceneObject); return; }
        _parent.Children.Remove(this);
        _parent.Children.Add(this);
    }

    internal void SetParentInternal(Transform? parent, bool worldPositionStays)
    {
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var scene = SceneObject.Scene;
        if (_parent is not null) _parent.Children.Remove(this);
        else scene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent is not null)
        {
            parent.Children.Add(this);
            // Joining a hierarchy in another scene moves the subtree to that scene.
            var target = parent.SceneObject.Scene;
            if (target is not null && !ReferenceEquals(target, scene)) SceneObject.SetSceneRecursive(target);
        }
        else scene?.AddRoot(SceneObject);
        if (worldPositionStays)
        {
            if (parent is null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localPosition = parent.InverseTransformPoint(wp);
                _localRotation = Quat.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                _localScale = SafeDivide(ws, parent.LossyScale);
            }
        }
        Touch();
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null) { _parent.Children.Remove(this); _parent = null; }
        else SceneObject.Scene?.RemoveRoot(SceneObject);
    }

    /// <summary>The latest stamp of this transform and its ancestors: it changes whenever the world
    /// pose may have changed.</summary>
    internal long WorldStamp
    {
        get
        {
            long s = Stamp;
            for (var t = _parent; t is not null; t = t._parent) if (t.Stamp > s) s = t.Stamp;
            return s;
        }
    }

    /// <summary>World-to-local matrix as System.Numerics (row vectors).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    private void Touch()
    {
        Stamp = Interlocked.Increment(ref _stampCounter);
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (_worldDirty && Children.Count == 0) return;
        _worldDirty = true;
        for (int i = 0; i < Children.Count; i++) Children[i].MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        _worldDirty = true;
        for (int i = 0; i < Children.Count; i++) Children[i].MarkDirtyFromParent();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.UpdateWorld();
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
            _worldRotation = Quat.Normalize(_parent._worldRotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;
        }
        _worldDirty = false;
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X != 0 ? a.X / b.X : 0, b.Y != 0 ? a.Y / b.Y : 0, b.Z != 0 ? a.Z / b.Z : 0);

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Touch();
    }
}
