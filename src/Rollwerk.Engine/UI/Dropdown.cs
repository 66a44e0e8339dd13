using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// A drop-down list: a button showing the chosen option in <see cref="CaptionText"/>; a click opens
/// a list of the options below it, and choosing one sets <see cref="Value"/> and closes the list.
/// Every change of <see cref="Value"/> — by the list or from code — runs the authored
/// <see cref="Bindings"/> and then <see cref="OnValueChanged"/>.
/// </summary>
public class Dropdown : UiControl, IPointerClickTarget, ISubmitTarget
{
    [SerializeField] private int _value;
    public List<string> Options = new();
    public Text? CaptionText;
    /// <summary>Height of one row of the open list, canvas units.</summary>
    public float ItemHeight = 36f;
    public Color ListColor = new(0.16f, 0.16f, 0.18f, 0.96f);
    public Color ItemTextColor = Color.White;
    public readonly UiEvent<int> OnValueChanged = new();
    public List<UiBinding> Bindings = new();

    [NotCopied] private SceneObject? _list;

    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => _list.IsAlive();

    public void AddOptions(IEnumerable<string> options) { Options.AddRange(options); RefreshShownValue(); }

    public void ClearOptions() { Options.Clear(); _value = 0; RefreshShownValue(); }

    /// <summary>Shows the current option in the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is not null && !CaptionText.IsDestroyed)
            CaptionText.Value = (uint)_value < (uint)Options.Count ? Options[_value] : "";
    }

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (!notify) return;
        UiBinding.InvokeAll(Bindings, this, v);
        OnValueChanged.Invoke(v);
    }

    protected internal override void OnCreate() { base.OnCreate(); RefreshShownValue(); }

    public virtual void OnPointerClick(PointerEvent eventData) { if (eventData.Button == MouseButton.Left) OnSubmit(); }

    public virtual void OnSubmit()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var rt = GetComponent<UiRectangle>();
        if (rt is null) return;
        var list = new SceneObject("Dropdown List", Transform);
        var lrt = list.AddComponent<UiRectangle>();
        lrt.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f));
        lrt.SizeDelta = new Vector2(0f, ItemHeight * Options.Count);
        lrt.AnchoredPosition = Vector2.Zero;
        list.AddComponent<Image>().Color = ListColor;
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = Ui.CreateButton(list.Transform, Options[i], new Vector2(0f, 0f), Vector2.Zero, ItemTextColor, i == _value ? new Color(0.3f, 0.3f, 0.36f, 1f) : ListColor);
            var irt = item.UiRectangle;
            irt.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
            irt.SizeDelta = new Vector2(0f, ItemHeight);
            irt.AnchoredPosition = new Vector2(0f, -ItemHeight * i);
            item.OnClick.AddListener(() => { Value = index; Hide(); });
        }
        _list = list;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list.IsAlive()) Destroy(_list);
        _list = null;
    }

    protected internal override void OnDisabled() { base.OnDisabled(); Hide(); }
}
