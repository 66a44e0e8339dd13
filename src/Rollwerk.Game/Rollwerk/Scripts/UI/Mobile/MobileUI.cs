using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// The on-screen controls of a phone or tablet: a set of interchangeable driving schemes, of which
/// exactly one is shown, and the command buttons (gears, lights, signals, trailer, reset, restore,
/// view, restart, next car, leaving the car). The player cycles the schemes with one button; the
/// choice is stored under "MobileControlsIndex" and read back (wrapped into range) at the start.
/// </summary>
public class MobileUI : Behaviour
{
    /// <summary>Settings-store key of the shown scheme.</summary>
    public const string MobileControlsIndexKey = "MobileControlsIndex";

    public CarControllerInput? UserInput;
    /// <summary>The player object (found among the ancestors when not set).</summary>
    public PlayerController? PlayerController;
    /// <summary>Shows the name of the shown scheme.</summary>
    public Text? CurrentControlText;
    /// <summary>The schemes, in cycling order.</summary>
    public List<BaseControls> AllControls = new();
    public Button? NextGearBtn;
    public Button? PrevGearBtn;
    public Button? SwitchLightsBtn;
    public Button? SwitchLeftTurnSignalBtn;
    public Button? SwitchRightTurnSignalBtn;
    public Button? SwitchAlarmBtn;
    public Button? ConnectTrailerBtn;
    public Button? ResetCarBtn;
    public Button? ChangeViewBtn;
    public Button? RestoreCarBtn;
    public Button? RestartSceneBtn;
    public Button? SetNextCarBtn;
    public Button? ExitFromCar;
    /// <summary>The shown scheme.</summary>
    [NotCopied] public int SelectedIndex;
    /// <summary>The button that cycles the schemes.</summary>
    public Button? SelectNextControl;

    protected override void OnCreate()
    {
        SceneObject.SetActive(GameSettings.IsMobilePlatform);
        if (!SceneObject.ActiveInHierarchy) return;
        for (int i = 0; i < AllControls.Count; i++)
            if (AllControls[i].IsAlive()) AllControls[i].Init(UserInput);
    }

    protected override void OnStart()
    {
        if (!PlayerController.IsAlive()) PlayerController = SceneObject.GetComponentInParent<PlayerController>();
        if (SelectNextControl.IsAlive()) SelectNextControl.OnClick.AddListener(OnSelectNextControl);
        SelectedIndex = StoredIndex(AllControls.Count);
        SelectControl(SelectedIndex);

        AddClick(NextGearBtn, () => UserInput?.NextGear());
        AddClick(PrevGearBtn, () => UserInput?.PrevGear());
        AddClick(SwitchLightsBtn, () => UserInput?.SwitchLights());
        AddClick(SwitchLeftTurnSignalBtn, () => UserInput?.SwitchLeftTurnSignal());
        AddClick(SwitchRightTurnSignalBtn, () => UserInput?.SwitchRightTurnSignal());
        AddClick(SwitchAlarmBtn, () => UserInput?.SwitchAlarm());
        AddClick(ConnectTrailerBtn, () => UserInput?.ConnectTrailer());
        AddClick(ResetCarBtn, () => UserInput?.ResetCar());
        AddClick(ChangeViewBtn, () => UserInput?.ChangeView());
        AddClick(RestoreCarBtn, () => UserInput?.RestoreCar());
        AddClick(RestartSceneBtn, () => GameController.Instance?.RestartScene());
        AddClick(SetNextCarBtn, OnSetNextCarPressed);
        AddClick(ExitFromCar, () => { if (PlayerController.IsAlive()) PlayerController.ExitFromCar(); });
        UpdateExitButton();
    }

    protected override void OnFrame() => UpdateExitButton();

    /// <summary>The stored scheme index wrapped into 0 .. count − 1 (a store written by a build with
    /// more schemes, or edited by hand, may hold any number).</summary>
    public static int StoredIndex(int count)
    {
        int stored = SettingsStore.GetInt(MobileControlsIndexKey, 0);
        return count > 0 ? MathExtentions.Repeat(stored, 0, count - 1) : 0;
    }

    private static void AddClick(Button? button, Action onClick)
    {
        if (button.IsAlive()) button.OnClick.AddListener(onClick);
    }

    /// <summary>Leaving the car is offered only to a player who entered it on foot.</summary>
    private void UpdateExitButton()
    {
        if (!ExitFromCar.IsAlive()) return;
        bool show = PlayerController.IsAlive() && PlayerController.CanExitFromCar;
        if (ExitFromCar.SceneObject.ActiveSelf != show) ExitFromCar.SceneObject.SetActive(show);
    }

    /// <summary>Shows the scheme at <paramref name="index"/> and hides the others.</summary>
    public void SelectControl(int index)
    {
        BaseControls? shown = null;
        for (int i = 0; i < AllControls.Count; i++)
        {
            var c = AllControls[i];
            if (!c.IsAlive()) continue;
            c.SceneObject.SetActive(i == index);
            if (i == index) shown = c;
        }
        if (CurrentControlText.IsAlive() && shown is not null) CurrentControlText.Value = shown.SceneObject.Name;
    }

    /// <summary>Shows the next scheme (after the last comes the first) and stores the choice.</summary>
    public void OnSelectNextControl()
    {
        int count = AllControls.Count;
        SelectedIndex = count > 0 ? MathExtentions.Repeat(SelectedIndex + 1, 0, count - 1) : 0;
        SettingsStore.SetInt(MobileControlsIndexKey, SelectedIndex);
        SelectControl(SelectedIndex);
    }

    /// <summary>Switches to the next car. A car left while accelerating rolls on at the held
    /// throttle, and the throttle carries over to the next car until the accelerator is released.</summary>
    public void OnSetNextCarPressed()
    {
        var gc = GameController.Instance;
        var input = UserInput;
        if (gc is null || !input.IsAlive()) return;
        bool accelerating = input.Acceleration > 0.01f;
        var old = gc.PlayerCar1;
        if (accelerating && old.IsAlive())
        {
            var auto = old.GetComponent<AutoForwardControl>() ?? old.SceneObject.AddComponent<AutoForwardControl>();
            auto.Activate(input.Acceleration);
            old.CarControl = auto;
            ButtonControls.AccelerationLatchedByCarSwitch = true;
        }
        gc.SetNextCar();
        if (accelerating && input.IsAlive()) input.SetAcceleration(1f);
    }
}
