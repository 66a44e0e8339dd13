using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>One graphic under a screen point.</summary>
public readonly struct UiRaycastResult
{
    public UiRaycastResult(Graphic graphic, Canvas canvas, int depth) { Graphic = graphic; Canvas = canvas; Depth = depth; }
    public Graphic Graphic { get; }
    public SceneObject SceneObject => Graphic.SceneObject;
    public Canvas Canvas { get; }
    /// <summary>Draw position within its canvas (higher is drawn later, on top).</summary>
    public int Depth { get; }
}

/// <summary>
/// Routes the pointers to the interface at the start of every frame, after the input advance. Every
/// pointer — the mouse and each finger — is tracked on its own:
/// <list type="bullet">
/// <item>enter and exit follow the pointer over objects (each object from the one hit up to the
/// canvas gets its own enter and exit); a finger enters where it lands, follows as it slides, and
/// exits where it lifts;</item>
/// <item>a press goes to the nearest object above the hit that takes presses (or clicks); its
/// release goes to that same object wherever the pointer is then, and a click follows only when the
/// pointer is released over the object that took the press;</item>
/// <item>moving a pressed pointer past <see cref="DragThreshold"/> begins a drag of the nearest
/// draggable object above the press; drag events carry the movement; the release ends it.</item>
/// </list>
/// Only active and enabled components receive events, so disabling a control sends it nothing.
/// The mouse is not a pointer of its own while it stands in for finger 0 (a desktop run as a phone).
/// Return, keypad Enter and the gamepad's lower face button submit the selected control.
/// Ray casts see the graphics of screen-space canvases only.
/// </summary>
public sealed class UiEventSystem : EngineSystem
{
    /// <summary>After the input advance, before every hook.</summary>
    public const int UiOrder = -900;

    /// <summary>The event system of the running engine.</summary>
    public static UiEventSystem? Current { get; private set; }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The control with the selection focus, or null.</summary>
    public SceneObject? CurrentSelected => _selected.Alive();

    private SceneObject? _selected;
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<int> _gone = new();
    private readonly List<UiRaycastResult> _hits = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();
    private readonly List<SceneObject> _chainScratch = new();

    public UiEventSystem()
    {
        Current = this;
        Canvas.ResetAll();
        UiControl.ResetAll();
    }

    public override int Order => UiOrder;

    public override void Shutdown()
    {
        if (Current == this) Current = null;
        Canvas.ResetAll();
        UiControl.ResetAll();
    }

    /// <summary>Gives <paramref name="obj"/> the selection focus (null clears it).</summary>
    public void SetSelected(SceneObject? obj) => _selected = obj;

    /// <summary>True when a pointer with this id is over a graphic that catches the pointer.</summary>
    public bool IsPointerOverUi(int pointerId) => _pointers.TryGetValue(pointerId, out var p) && p.Hit.IsAlive();

    /// <summary>True when a graphic that catches the pointer lies under the screen point.</summary>
    public bool IsPointOverUi(Vector2 screenPoint) { RaycastAll(screenPoint, _hits); return _hits.Count > 0; }

    /// <summary>Every graphic that catches the pointer under a screen point (pixels, origin bottom
    /// left), top-most first: canvases of higher sorting order first, then later-drawn graphics first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiRaycastResult> results)
    {
        results.Clear();
        Canvas.GetRootCanvases(_canvases);
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay) continue;
            canvas.CollectElements(_elements);
            for (int i = _elements.Count - 1; i >= 0; i--)
            {
                var e = _elements[i];
                if (!e.Graphic.RaycastTarget || !e.BlocksRaycasts) continue;
                if (e.Graphic.HitTest(screenPoint)) results.Add(new UiRaycastResult(e.Graphic, canvas, i));
            }
        }
    }

    /// <summary>A list version of <see cref="RaycastAll(Vector2, List{UiRaycastResult})"/> (allocates).</summary>
    public List<UiRaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var l = new List<UiRaycastResult>();
        RaycastAll(screenPoint, l);
        return l;
    }

    // ------------------------------------------------------------------ frame

    public override void BeginFrame()
    {
        bool mouseIsFinger = Application.IsMobilePlatform && Input.MouseEmulatesTouch && Input.TouchSupported;
        if (!mouseIsFinger && Input.MousePresent) ProcessMouse();
        else if (_pointers.ContainsKey(MousePointerId)) ReleasePointer(_pointers[MousePointerId], true);

        var touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++) ProcessTouch(touches[i]);

        // Fingers that vanished without an Ended phase (a reset device) are released.
        _gone.Clear();
        foreach (var kv in _pointers)
        {
            if (kv.Key == MousePointerId) continue;
            bool present = false;
            for (int i = 0; i < touches.Length; i++) if (touches[i].FingerId == kv.Key) { present = true; break; }
            if (!present) _gone.Add(kv.Key);
        }
        foreach (int id in _gone) { ReleasePointer(_pointers[id], true); _pointers.Remove(id); }

        if (_selected.IsAlive() && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetGamepadButtonDown(GamepadButton.FaceDown)))
        {
            var comps = _selected.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ISubmitTarget h && IsLive(comps[i])) { try { h.OnSubmit(); } catch (Exception e) { Log.Exception(e, comps[i]); } }
        }
    }

    public override void LateFrame() => UiControl.ApplyTints();

    private const int MousePointerId = -1;

    private PointerState Get(int id, bool touch)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerState();
            p.Data.PointerId = id;
            p.Data.IsTouch = touch;
            _pointers[id] = p;
        }
        return p;
    }

    private void ProcessMouse()
    {
        var p = Get(MousePointerId, false);
        var d = p.Data;
        d.Delta = Input.MousePosition - d.Position;
        d.Position = Input.MousePosition;
        d.Button = MouseButton.Left;
        p.Hit = TopHit(d.Position);
        d.PointerCurrentRaycast = p.Hit;
        if (Input.GetMouseButtonDown(0)) Press(p);
        UpdateHover(p, p.Hit);
        if (p.Down) Drag(p);
        if (Input.GetMouseButtonUp(0) && p.Down) Release(p);
    }

    private void ProcessTouch(in Touch t)
    {
        var p = Get(t.FingerId, true);
        var d = p.Data;
        d.Delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - d.Position;
        d.Position = t.Position;
        d.Button = MouseButton.Left;
        p.Hit = TopHit(d.Position);
        d.PointerCurrentRaycast = p.Hit;
        switch (t.Phase)
        {
            case TouchPhase.Began:
                UpdateHover(p, p.Hit);
                Press(p);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                ReleasePointer(p, t.Phase == TouchPhase.Canceled);
                _pointers.Remove(t.FingerId);
                break;
            default:
                UpdateHover(p, p.Hit);
                if (p.Down) Drag(p);
                break;
        }
    }

    /// <summary>Ends a pointer: release (with click unless cancelled), then exit everything it is over.</summary>
    private void ReleasePointer(PointerState p, bool cancelled)
    {
        if (p.Down)
        {
            if (cancelled) p.Data.EligibleForClick = false;
            Release(p);
        }
        UpdateHover(p, null);
    }

    private SceneObject? TopHit(Vector2 pos)
    {
        RaycastAll(pos, _hits);
        return _hits.Count > 0 ? _hits[0].SceneObject : null;
    }

    private void Press(PointerState p)
    {
        var d = p.Data;
        d.PressPosition = d.Position;
        d.PressTime = Time.RealTime;
        d.EligibleForClick = true;
        d.Dragging = false;
        p.Down = true;

        var hit = p.Hit;
        var downTarget = FindHandler(hit, Kind.Down);
        var pressTarget = downTarget ?? FindHandler(hit, Kind.Click);
        // Pressing something that is not the selected control drops the selection; a control
        // selects itself in its own down handler.
        if (_selected.IsAlive() && pressTarget != _selected) _selected = null;
        if (downTarget is not null) Dispatch(downTarget, Kind.Down, d);
        d.PointerPress = pressTarget;
        d.PointerDrag = FindHandler(hit, Kind.Drag);
    }

    private void Drag(PointerState p)
    {
        var d = p.Data;
        var dragTarget = d.PointerDrag;
        if (dragTarget is null) return;
        if (!dragTarget.IsAlive()) { d.PointerDrag = null; d.Dragging = false; return; }
        if (!d.Dragging && (d.Position - d.PressPosition).Length() >= DragThreshold)
        {
            Dispatch(dragTarget, Kind.BeginDrag, d);
            d.Dragging = true;
            if (d.PointerPress is not null && d.PointerPress != dragTarget)
            {
                Dispatch(d.PointerPress, Kind.Up, d);
                d.EligibleForClick = false;
                d.PointerPress = null;
            }
        }
        if (d.Dragging && d.Delta != Vector2.Zero) Dispatch(dragTarget, Kind.Drag, d);
    }

    private void Release(PointerState p)
    {
        var d = p.Data;
        var press = d.PointerPress;
        if (press is not null) Dispatch(press, Kind.Up, d);
        var clickTarget = FindHandler(p.Hit, Kind.Click);
        if (press is not null && press.IsAlive() && press == clickTarget && d.EligibleForClick) Dispatch(press, Kind.Click, d);
        if (d.Dragging && d.PointerDrag is not null) Dispatch(d.PointerDrag, Kind.EndDrag, d);
        d.PointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
        d.EligibleForClick = false;
        p.Down = false;
    }

    /// <summary>Exits the objects the pointer left (leaf first) and enters the ones it reached
    /// (leaf first), each for this pointer alone.</summary>
    private void UpdateHover(PointerState p, SceneObject? target)
    {
        var old = p.Hovered;
        if (target is null && old.Count == 0) return;
        if (old.Count > 0 && target is not null && old[0] == target) return;
        var chain = _chainScratch;
        chain.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent) chain.Add(t.SceneObject);
        var d = p.Data;
        for (int i = 0; i < old.Count; i++)
            if (!chain.Contains(old[i])) Dispatch(old[i], Kind.Exit, d);
        for (int i = 0; i < chain.Count; i++)
            if (!old.Contains(chain[i])) Dispatch(chain[i], Kind.Enter, d);
        old.Clear();
        old.AddRange(chain);
    }

    // ------------------------------------------------------------------ dispatch

    private enum Kind { Enter, Exit, Down, Up, Click, BeginDrag, Drag, EndDrag }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is Behaviour b ? b.IsActiveAndEnabled : c.SceneObject.ActiveInHierarchy);

    private static bool Handles(Component c, Kind k) => k switch
    {
        Kind.Enter => c is IPointerEnterTarget,
        Kind.Exit => c is IPointerExitTarget,
        Kind.Down => c is IPointerDownTarget,
        Kind.Up => c is IPointerUpTarget,
        Kind.Click => c is IPointerClickTarget,
        Kind.BeginDrag => c is IDragBeginTarget,
        Kind.Drag => c is IDragTarget,
        _ => c is IDragEndTarget,
    };

    /// <summary>The nearest object from <paramref name="start"/> up whose live components handle the event.</summary>
    private static SceneObject? FindHandler(SceneObject? start, Kind k)
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.IsDestroyed) return null;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (Handles(comps[i], k) && IsLive(comps[i])) return o;
        }
        return null;
    }

    private static void Dispatch(SceneObject o, Kind k, PointerEvent d)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles(c, k) || !IsLive(c)) continue;
            try
            {
                switch (k)
                {
                    case Kind.Enter: ((IPointerEnterTarget)c).OnPointerEnter(d); break;
                    case Kind.Exit: ((IPointerExitTarget)c).OnPointerExit(d); break;
                    case Kind.Down: ((IPointerDownTarget)c).OnPointerDown(d); break;
                    case Kind.Up: ((IPointerUpTarget)c).OnPointerUp(d); break;
                    case Kind.Click: ((IPointerClickTarget)c).OnPointerClick(d); break;
                    case Kind.BeginDrag: ((IDragBeginTarget)c).OnBeginDrag(d); break;
                    case Kind.Drag: ((IDragTarget)c).OnDrag(d); break;
                    default: ((IDragEndTarget)c).OnEndDrag(d); break;
                }
            }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }

    private sealed class PointerState
    {
        public readonly PointerEvent Data = new();
        public readonly List<SceneObject> Hovered = new();
        public SceneObject? Hit;
        public bool Down;
    }
}
