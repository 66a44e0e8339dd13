using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>Where a canvas draws.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the 3D image, in screen pixels scaled from the reference resolution.</summary>
    ScreenSpaceOverlay,
    /// <summary>In the 3D world, placed and scaled by the canvas object's transform (3D labels).</summary>
    WorldSpace,
}

/// <summary>How a screen-space canvas scales its content.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>Scaled from <see cref="Canvas.ReferenceResolution"/> to the window, matching width,
    /// height or a blend of both (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a user-interface hierarchy: every <see cref="Graphic"/> below it is drawn and hit
/// tested in hierarchy order (later siblings on top). A screen-space canvas covers the window: its
/// transform sits at the window centre with a uniform scale, so world positions below it are
/// screen pixels with the origin at the bottom left; its rectangle is the window divided by the
/// scale. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the scale is
/// 2^lerp(log2(width ÷ reference width), log2(height ÷ reference height), match). Canvases with a
/// higher <see cref="SortingOrder"/> draw on top. A canvas below another canvas is part of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>The layout's design size in canvas units.</summary>
    public Vector2 ReferenceResolution = new(1280f, 720f);
    /// <summary>0 scales with the width, 1 with the height, between blends the two.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor = 1f;
    /// <summary>Draw order among canvases: higher on top.</summary>
    public int SortingOrder;

    private static readonly List<Canvas> EnabledCanvases = new();
    private static readonly List<Canvas> SortScratch = new();

    /// <summary>Pixels per canvas unit (screen-space canvases; 1 for world space).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's rectangle (added when missing).</summary>
    public UiRectangle UiRectangle => GetComponent<UiRectangle>() ?? SceneObject.AddComponent<UiRectangle>();

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The top-most canvas above (or on) <paramref name="t"/>, or null.</summary>
    public static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x is not null; x = x.Parent)
        {
            var c = x.SceneObject.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }

    /// <summary>Enabled root canvases on active objects, lowest sorting order first (the draw
    /// order; equal orders keep the order they were enabled in).</summary>
    public static List<Canvas> GetRootCanvases(List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < EnabledCanvases.Count; i++)
        {
            var c = EnabledCanvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            into.Add(c);
        }
        // Insertion sort keeps equal orders stable and allocates nothing.
        for (int i = 1; i < into.Count; i++)
        {
            var x = into[i]; int j = i - 1;
            while (j >= 0 && into[j].SortingOrder > x.SortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
        return into;
    }

    protected internal override void OnEnabled()
    {
        if (!EnabledCanvases.Contains(this)) EnabledCanvases.Add(this);
        _ = UiRectangle;
    }

    protected internal override void OnDisabled() => EnabledCanvases.Remove(this);

    protected internal override void OnDestroyed() => EnabledCanvases.Remove(this);

    internal static void ResetAll() { EnabledCanvases.Clear(); SortScratch.Clear(); }

    /// <summary>Places a root screen-space canvas over the window.</summary>
    internal void UpdateRoot(UiRectangle rt)
    {
        if (RenderMode != CanvasRenderMode.ScreenSpaceOverlay) { ScaleFactor = 1f; return; }
        float w = Screen.Width, h = Screen.Height;
        float s;
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) s = ConstantScaleFactor;
        else
        {
            float rw = MathF.Max(1f, ReferenceResolution.X), rh = MathF.Max(1f, ReferenceResolution.Y);
            float lw = MathF.Log2(w / rw), lh = MathF.Log2(h / rh);
            s = MathF.Pow(2f, Maths.LerpUnclamped(lw, lh, Maths.Clamp01(MatchWidthOrHeight)));
        }
        if (!(s > 1e-4f) || !float.IsFinite(s)) s = 1f;
        ScaleFactor = s;
        var tr = Transform;
        var pos = new Vector3(w * 0.5f, h * 0.5f, 0f);
        var scale = new Vector3(s, s, 1f);
        if (tr.Parent is not null)
        {
            // Under a plain object (a per-player object that moves in the world): the same placement
            // in world terms, so the canvas covers the window wherever its parent is.
            var ps = tr.Parent.LossyScale;
            var localScale = new Vector3(s / NonZero(ps.X), s / NonZero(ps.Y), 1f / NonZero(ps.Z));
            if (tr.Position != pos) tr.Position = pos;
            if (tr.Rotation != Quaternion.Identity) tr.Rotation = Quaternion.Identity;
            if (tr.LocalScale != localScale) tr.LocalScale = localScale;
            rt.SetRootLayout(new Vector2(w / s, h / s));
            return;
        }
        if (tr.LocalPosition != pos) tr.LocalPosition = pos;
        if (tr.LocalScale != scale) tr.LocalScale = scale;
        if (tr.LocalRotation != Quaternion.Identity) tr.LocalRotation = Quaternion.Identity;
        rt.SetRootLayout(new Vector2(w / s, h / s));
    }

    private static float NonZero(float v) => MathF.Abs(v) > 1e-6f ? v : 1f;

    /// <summary>Lays out the hierarchy and lists its visible graphics in draw order (parents before
    /// children, earlier siblings first), with the alpha, interactable and ray-blocking state that
    /// the canvas groups above each one give it.</summary>
    public void CollectElements(List<UiElement> into)
    {
        into.Clear();
        Collect(Transform, 1f, true, true, into);
    }

    private static void Collect(Transform t, float alpha, bool blocks, bool interactable, List<UiElement> into)
    {
        var o = t.SceneObject;
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        UiRectangle? rt = null;
        Graphic? g = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case UiRectangle r: rt = r; break;
                case UiGroup cg when cg.Enabled:
                    if (cg.IgnoreParentGroups) { alpha = 1f; blocks = true; interactable = true; }
                    alpha *= Maths.Clamp01(cg.Alpha);
                    blocks &= cg.BlocksRaycasts;
                    interactable &= cg.Interactable;
                    break;
                case Graphic gr when g is null && gr.IsActiveAndEnabled: g = gr; break;
            }
        }
        rt?.Settle();
        if (g is not null && rt is not null) into.Add(new UiElement(g, rt, alpha, blocks, interactable));
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), alpha, blocks, interactable, into);
    }
}

/// <summary>A graphic as the canvas draws it this frame.</summary>
public readonly struct UiElement
{
    public UiElement(Graphic graphic, UiRectangle rect, float alpha, bool blocksRaycasts, bool interactable)
    {
        Graphic = graphic; Rect = rect; Alpha = alpha; BlocksRaycasts = blocksRaycasts; Interactable = interactable;
    }

    public Graphic Graphic { get; }
    public UiRectangle Rect { get; }
    /// <summary>Product of the canvas groups' alpha above the graphic.</summary>
    public float Alpha { get; }
    public bool BlocksRaycasts { get; }
    public bool Interactable { get; }
}

/// <summary>
/// Fades, disables and hides from the pointer a whole branch of the interface: the alpha multiplies
/// every graphic below, <see cref="Interactable"/> false makes every control below
/// non-interactable, and <see cref="BlocksRaycasts"/> false lets the pointer pass through. Groups
/// nest by multiplying (unless <see cref="IgnoreParentGroups"/>).
/// </summary>
public sealed class UiGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    /// <summary>The alpha, interactable and ray-blocking state the groups on and above
    /// <paramref name="t"/> give it.</summary>
    public static void Evaluate(Transform t, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f; interactable = true; blocksRaycasts = true;
        for (var x = t; x is not null; x = x.Parent)
        {
            var comps = x.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiGroup g || g.IsDestroyed || !g.Enabled || !x.SceneObject.ActiveInHierarchy) continue;
                alpha *= Maths.Clamp01(g.Alpha);
                interactable &= g.Interactable;
                blocksRaycasts &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) return;
            }
        }
    }
}
