using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// A panel of extra buttons that slides open and closed and remembers its state in the settings
/// store ("ButtonsPanelIsOpen"): a level that starts with it open shows it open at once.
/// </summary>
public class MobileButtonsPanel : Behaviour
{
    public const string ButtonsPanelIsOpenKey = "ButtonsPanelIsOpen";

    /// <summary>Vertical anchored position when closed.</summary>
    public float CloseY;
    /// <summary>Vertical anchored position when open.</summary>
    public float OpenY;
    /// <summary>Units per second.</summary>
    public float OpenCloseSpeed = 1000f;
    public Button? OpenButton;
    public Button? CloseButton;
    [NotCopied] public UiRectangle? RectTR;
    [NotCopied] public float TargetY;

    /// <summary>Whether the panel is open, as stored.</summary>
    public bool ButtonsPanelIsOpen
    {
        get => SettingsStore.GetInt(ButtonsPanelIsOpenKey, 0) == 1;
        set => SettingsStore.SetInt(ButtonsPanelIsOpenKey, value ? 1 : 0);
    }

    protected override void OnStart()
    {
        RectTR = GetComponent<UiRectangle>();
        ShowButtons(open: false);
        Place(CloseY);
        TargetY = CloseY;
        if (OpenButton.IsAlive()) OpenButton.OnClick.AddListener(Open);
        if (CloseButton.IsAlive()) CloseButton.OnClick.AddListener(Close);
        if (ButtonsPanelIsOpen)
        {
            TargetY = OpenY;
            ShowButtons(open: true);
            Place(OpenY);
        }
    }

    public void Open()
    {
        TargetY = OpenY;
        ShowButtons(open: true);
        ButtonsPanelIsOpen = true;
    }

    public void Close()
    {
        TargetY = CloseY;
        ShowButtons(open: false);
        ButtonsPanelIsOpen = false;
    }

    protected override void OnFrame()
    {
        if (!RectTR.IsAlive()) return;
        var p = RectTR.AnchoredPosition;
        if (p.Y == TargetY) return;
        Place(Maths.MoveTowards(p.Y, TargetY, OpenCloseSpeed * Time.DeltaTime));
    }

    private void ShowButtons(bool open)
    {
        if (OpenButton.IsAlive()) OpenButton.SceneObject.SetActive(!open);
        if (CloseButton.IsAlive()) CloseButton.SceneObject.SetActive(open);
    }

    private void Place(float y)
    {
        if (!RectTR.IsAlive()) return;
        var p = RectTR.AnchoredPosition;
        RectTR.AnchoredPosition = new System.Numerics.Vector2(p.X, y);
    }
}
