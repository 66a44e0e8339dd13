using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// The rectangle of a user-interface element, laid out inside its parent's rectangle: anchors
/// (normalised points of the parent rectangle), a pivot (normalised point of its own rectangle), an
/// anchored position (from the anchor reference point to the pivot) and a size delta (the size
/// beyond the anchors' span). It works on the object's <see cref="Engine.Transform"/>: the anchored
/// position is the transform's local position measured from the anchor reference point, so local
/// position, local rotation about z, world rotation and scale are the transform's own. When the
/// parent rectangle changes (a resized window), the local position follows so that the anchored
/// position stays. Coordinates have y up; under a screen-space canvas, world positions are screen
/// pixels (origin bottom left).
/// </summary>
public sealed class UiRectangle : Component
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);
    // The anchor reference point the local position was last measured from.
    [SerializeField] private Vector2 _reference;
    [SerializeField] private bool _settled;

    /// <summary>Lower-left anchor in the parent rectangle (0..1 each).</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { Settle(); _anchorMin = value; Settle(); } }

    /// <summary>Upper-right anchor in the parent rectangle (0..1 each).</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { Settle(); _anchorMax = value; Settle(); } }

    /// <summary>The point of this rectangle that sits at the anchored position (0..1 each).</summary>
    public Vector2 Pivot { get => _pivot; set { Settle(); _pivot = value; Settle(); } }

    /// <summary>Size beyond the span of the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { Settle(); _sizeDelta = value; } }

    /// <summary>Pivot position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Settle(); var lp = Transform.LocalPosition; return new Vector2(lp.X - _reference.X, lp.Y - _reference.Y); }
        set { Settle(); var lp = Transform.LocalPosition; Transform.LocalPosition = new Vector3(_reference.X + value.X, _reference.Y + value.Y, lp.Z); }
    }

    /// <summary>The anchored position with the local depth as z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, Transform.LocalPosition.Z); }
        set { Settle(); Transform.LocalPosition = new Vector3(_reference.X + value.X, _reference.Y + value.Y, value.Z); }
    }

    /// <summary>The transform's local position (pivot in the parent's coordinates).</summary>
    public Vector3 LocalPosition { get { Settle(); return Transform.LocalPosition; } set { Settle(); Transform.LocalPosition = value; } }

    /// <summary>The rotation about the depth axis relative to the parent, degrees, counter-clockwise positive.</summary>
    public float LocalRotationZ
    {
        get => Quat.ToEuler(Transform.LocalRotation).Z;
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>Sets the world rotation to <paramref name="degrees"/> about the depth axis (counter-clockwise on screen).</summary>
    public void SetWorldRotationZ(float degrees) => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>The pivot's position in world coordinates; screen pixels under a screen-space canvas.</summary>
    public Vector3 Position { get { Settle(); return Transform.Position; } }

    /// <summary>The pivot's position on the screen in pixels (origin bottom left), under a screen-space canvas.</summary>
    public Vector2 ScreenPosition { get { var p = Position; return new Vector2(p.X, p.Y); } }

    /// <summary>Width and height of the rectangle in its own units.</summary>
    public Vector2 Size => ComputeSize();

    /// <summary>Width in its own units; setting keeps the anchors and changes the size delta.</summary>
    public float Width
    {
        get => ComputeSize().X;
        set { var ps = ParentRect.Size; _sizeDelta.X = value - ps.X * (_anchorMax.X - _anchorMin.X); }
    }

    /// <summary>Height in its own units; setting keeps the anchors and changes the size delta.</summary>
    public float Height
    {
        get => ComputeSize().Y;
        set { var ps = ParentRect.Size; _sizeDelta.Y = value - ps.Y * (_anchorMax.Y - _anchorMin.Y); }
    }

    /// <summary>The rectangle in local coordinates (the pivot at the origin).</summary>
    public UiRect Rect
    {
        get
        {
            var s = ComputeSize();
            return new UiRect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Places the rectangle by its anchors in one call.</summary>
    public void SetAnchors(Vector2 min, Vector2 max, Vector2? pivot = null)
    {
        Settle();
        _anchorMin = min; _anchorMax = max;
        if (pivot.HasValue) _pivot = pivot.Value;
        Settle();
    }

    /// <summary>Stretches to fill the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        SetAnchors(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>The four corners in world coordinates: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Settle();
        var r = Rect;
        corners[0] = Transform.TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = Transform.TransformPoint(new Vector3(r.X, r.YMax, 0));
        corners[2] = Transform.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = Transform.TransformPoint(new Vector3(r.XMax, r.Y, 0));
    }

    /// <summary>Converts a screen point (pixels, origin bottom left) into this rectangle's local
    /// coordinates. Works under a screen-space canvas; false for world-space canvases.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        Settle();
        var canvas = Canvas.RootOf(Transform);
        if (canvas is not null && canvas.RenderMode == CanvasRenderMode.WorldSpace) { local = default; return false; }
        var p = Transform.InverseTransformPoint(new Vector3(screenPoint.X, screenPoint.Y, Transform.Position.Z));
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle (screen-space canvases).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocal(screenPoint, out var l) && Rect.Contains(l);

    // ------------------------------------------------------------------ layout

    /// <summary>The parent's rectangle in the parent's local coordinates (empty at the root).</summary>
    internal UiRect ParentRect
    {
        get
        {
            var p = Transform.Parent;
            if (p is null) return default;
            var prt = p.SceneObject.GetComponent<UiRectangle>();
            return prt is null ? default : prt.Rect;
        }
    }

    /// <summary>True for the rectangle of a root screen canvas: no parent, or a parent that is no
    /// interface element (a canvas inside a per-player object or any other plain object).</summary>
    private bool IsScreenCanvasRoot(out Canvas? canvas)
    {
        canvas = null;
        var p = Transform.Parent;
        if (p is not null && p.SceneObject.GetComponent<UiRectangle>() is not null) return false;
        canvas = SceneObject.GetComponent<Canvas>();
        return p is null || (canvas is not null && canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay);
    }

    private Vector2 ComputeSize()
    {
        if (Transform.Parent is not null && IsScreenCanvasRoot(out var placed))
        {
            placed!.UpdateRoot(this);
            return _sizeDelta;
        }
        if (Transform.Parent is null)
        {
            var c = SceneObject.GetComponent<Canvas>();
            if (c is not null && c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) c.UpdateRoot(this);
            return _sizeDelta;
        }
        var ps = ParentRect.Size;
        return new Vector2(ps.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, ps.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
    }

    private Vector2 ComputeReference()
    {
        if (Transform.Parent is null || IsScreenCanvasRoot(out _)) return Vector2.Zero;
        var pr = ParentRect;
        return new Vector2(pr.X + pr.Width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
                           pr.Y + pr.Height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));
    }

    /// <summary>Moves the local position by the change of the anchor reference point since the last
    /// layout, so the anchored position stays where it was.</summary>
    internal void Settle()
    {
        if (Transform.Parent is not null && IsScreenCanvasRoot(out var placed))
        {
            // A screen canvas under a plain object is placed over the window in world terms.
            placed!.UpdateRoot(this);
            return;
        }
        if (Transform.Parent is null)
        {
            var c = SceneObject.GetComponent<Canvas>();
            if (c is not null && c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) c.UpdateRoot(this);
        }
        var r = ComputeReference();
        if (!_settled) { _reference = r; _settled = true; return; }
        if (r == _reference) return;
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(lp.X + r.X - _reference.X, lp.Y + r.Y - _reference.Y, lp.Z);
        _reference = r;
    }

    internal void SetRootLayout(Vector2 size) => _sizeDelta = size;
}
