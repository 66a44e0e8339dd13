using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// A check box. A click flips <see cref="IsOn"/>. Every change of <see cref="IsOn"/> — by a click or
/// from code — runs the authored <see cref="Bindings"/> and then <see cref="OnValueChanged"/>;
/// setting the value it already has notifies nothing. The <see cref="Graphic"/> (the check mark) is
/// shown only while on.
/// </summary>
public class Toggle : UiControl, IPointerClickTarget, ISubmitTarget
{
    [SerializeField] private bool _isOn;
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic;
    public readonly UiEvent<bool> OnValueChanged = new();
    public List<UiBinding> Bindings = new();

    public bool IsOn { get => _isOn; set => Set(value, true); }

    /// <summary>Sets the state without notifying anyone.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        UpdateGraphic();
        if (!notify) return;
        UiBinding.InvokeAll(Bindings, this, value);
        OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic() { if (Graphic is not null && !Graphic.IsDestroyed) Graphic.Enabled = _isOn; }

    protected internal override void OnCreate() { base.OnCreate(); UpdateGraphic(); }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        OnSubmit();
    }

    public virtual void OnSubmit()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Which way a slider grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along the slider's rectangle. With <see cref="WholeNumbers"/> the value is rounded to an integer.
/// Every change of <see cref="Value"/> — by the pointer or from code — runs the authored
/// <see cref="Bindings"/> and then <see cref="OnValueChanged"/>; setting the same value notifies
/// nothing. The fill rectangle's anchors and the handle follow the value.
/// </summary>
public class Slider : UiControl, IDragTarget, IDragBeginTarget
{
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value (anchors are set).</summary>
    public UiRectangle? FillRect;
    /// <summary>Placed at the value (anchors are set).</summary>
    public UiRectangle? HandleRect;
    public readonly UiEvent<float> OnValueChanged = new();
    public List<UiBinding> Bindings = new();

    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as 0..1 between the limits.</summary>
    public float NormalizedValue
    {
        get => _minValue == _maxValue ? 0f : Maths.InverseLerp(_minValue, _maxValue, _value);
        set => Value = Maths.LerpUnclamped(_minValue, _maxValue, Maths.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clean(float v)
    {
        if (float.IsNaN(v)) v = _minValue;
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Maths.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clean(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (!notify) return;
        UiBinding.InvokeAll(Bindings, this, v);
        OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is not null && !FillRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (vertical) { if (reverse) min.Y = 1f - t; else max.Y = t; }
            else { if (reverse) min.X = 1f - t; else max.X = t; }
            FillRect.SetAnchors(min, max);
        }
        if (HandleRect is not null && !HandleRect.IsDestroyed)
        {
            float p = reverse ? 1f - t : t;
            Vector2 min = vertical ? new Vector2(0f, p) : new Vector2(p, 0f);
            Vector2 max = vertical ? new Vector2(1f, p) : new Vector2(p, 1f);
            HandleRect.SetAnchors(min, max);
        }
    }

    protected internal override void OnCreate() { base.OnCreate(); _value = Clean(_value); UpdateVisuals(); }

    public override void OnPointerDown(PointerEvent eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public virtual void OnBeginDrag(PointerEvent eventData) { }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = GetComponent<UiRectangle>();
        if (rt is null || !rt.ScreenPointToLocal(screen, out var local)) return;
        var r = rt.Rect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float t = vertical ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f) : (r.Width > 0 ? (local.X - r.X) / r.Width : 0f);
        if (reverse) t = 1f - t;
        NormalizedValue = t;
    }
}
