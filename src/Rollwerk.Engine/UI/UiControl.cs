namespace Rollwerk.Engine;

/// <summary>The tint colours of a control's states.</summary>
[Serializable]
public struct ControlColors
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public float ColorMultiplier;

    public static ControlColors Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f, 1f),
        Pressed = new Color(0.78f, 0.78f, 0.78f, 1f),
        Selected = new Color(0.96f, 0.96f, 0.96f, 1f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };
}

/// <summary>How a control shows its state.</summary>
public enum ControlTransition { None, ColorTint }

/// <summary>
/// Base of the controls (button, toggle, slider, drop-down): interactable flag, a target graphic
/// tinted by state (normal, highlighted, pressed, selected, disabled), selection focus, and the
/// pointer enter, exit, down and up handlers, which subclasses may extend (call the base first).
/// Disabling the control or its object sends no exit or up: the handlers simply stop.
/// </summary>
public class UiControl : Behaviour, IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget
{
    [SerializeField] private bool _interactable = true;
    /// <summary>The graphic tinted by the state (usually the control's own image).</summary>
    public Graphic? TargetGraphic;
    public ControlTransition Transition = ControlTransition.ColorTint;
    public ControlColors Colors = ControlColors.Default;

    private static readonly List<UiControl> Active = new();

    /// <summary>The control's rectangle (added when missing).</summary>
    public UiRectangle UiRectangle => GetComponent<UiRectangle>() ?? SceneObject.AddComponent<UiRectangle>();

    /// <summary>A pointer is over the control (the last enter was not followed by an exit).</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>A pointer is pressing the control.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>Whether the control reacts to the pointer (also false under a non-interactable canvas group).</summary>
    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        UiGroup.Evaluate(Transform, out _, out bool inter, out _);
        return inter;
    }

    /// <summary>The control has the selection focus.</summary>
    public bool IsSelected => UiEventSystem.Current?.CurrentSelected == SceneObject;

    /// <summary>Gives this control the selection focus.</summary>
    public void Select() => UiEventSystem.Current?.SetSelected(SceneObject);

    public virtual void OnPointerEnter(PointerEvent eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEvent eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        Select();
    }

    public virtual void OnPointerUp(PointerEvent eventData) => IsPointerDown = false;

    protected internal override void OnCreate()
    {
        if (TargetGraphic is null) TargetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnabled() { if (!Active.Contains(this)) Active.Add(this); }

    /// <summary>Ordinary disable behaviour: forget the pointer state shown by the tint, send nothing.</summary>
    protected internal override void OnDisabled()
    {
        Active.Remove(this);
        if (TargetGraphic is not null && !TargetGraphic.IsDestroyed) TargetGraphic.Tint = Color.White;
    }

    protected internal override void OnDestroyed() => Active.Remove(this);

    /// <summary>The tint the state gives now.</summary>
    public Color CurrentTint
    {
        get
        {
            if (Transition == ControlTransition.None) return Color.White;
            var c = !IsInteractable() ? Colors.Disabled
                : IsPointerDown ? Colors.Pressed
                : IsPointerInside ? Colors.Highlighted
                : IsSelected ? Colors.Selected
                : Colors.Normal;
            float m = Colors.ColorMultiplier <= 0f ? 1f : Colors.ColorMultiplier;
            return new Color(MathF.Min(1f, c.R * m), MathF.Min(1f, c.G * m), MathF.Min(1f, c.B * m), MathF.Min(1f, c.A * m));
        }
    }

    /// <summary>Applies every active control's tint to its target graphic (before drawing).</summary>
    internal static void ApplyTints()
    {
        for (int i = 0; i < Active.Count; i++)
        {
            var s = Active[i];
            if (s.IsDestroyed || s.TargetGraphic is null || s.TargetGraphic.IsDestroyed) continue;
            s.TargetGraphic.Tint = s.CurrentTint;
        }
    }

    internal static void ResetAll() => Active.Clear();
}

/// <summary>
/// A push button: a click (press and release over it) runs its authored <see cref="Bindings"/>
/// and then the code listeners of <see cref="OnClick"/>, when interactable. Return, keypad Enter
/// or the gamepad's lower face button click the selected button.
/// </summary>
public class Button : UiControl, IPointerClickTarget, ISubmitTarget
{
    /// <summary>Code listeners of the click.</summary>
    public readonly UiEvent OnClick = new();

    /// <summary>Authored calls run on each click, before the code listeners.</summary>
    public List<UiBinding> Bindings = new();

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        Press();
    }

    public virtual void OnSubmit() => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        UiBinding.InvokeAll(Bindings, this);
        OnClick.Invoke();
    }
}
