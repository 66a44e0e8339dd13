using System.Globalization;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// Owner of the player's cars in a level scene. Before the first frame it applies the stored speed
/// unit, spawns the two chosen cars at the slot spawn points, binds the per-player object to the
/// first; during play it switches the player to the next car, changes the global time scale and
/// restarts the scene.
/// </summary>
public class GameController : Singleton<GameController>
{
    /// <summary>Shows the time scale while it is not 1.</summary>
    public Text? TimeScaleText;
    public Transform[]? StartPositions;
    /// <summary>The level's player cars in spawn order: the order of switching.</summary>
    [NotCopied] public List<CarController> AllCars = new();
    public Transform? carsSlot01SpawnPos;
    public Transform? carsSlot02SpawnPos;
    public SceneObject[] carsSlot01 = Array.Empty<SceneObject>();
    public SceneObject[] carsSlot02 = Array.Empty<SceneObject>();
    public bool m_SplitScreen;

    public InitializePlayer? Player1 { get; private set; }
    public CarController? PlayerCar1 { get; private set; }
    public InitializePlayer? Player2 { get; private set; }
    public CarController? PlayerCar2 { get; private set; }

    private readonly List<VehicleController> AllVehicles = new();
#pragma warning disable CS0414
    private readonly List<VehicleController> VehiclePrefabs = new();
#pragma warning restore CS0414
    private CarController? spawnedCar1, spawnedCar2;

    /// <summary>Split screen needs input support for it, which the input layer lacks: always false.</summary>
    public static bool SplitScreen => Instance is { } gc && gc.m_SplitScreen && InputHelper.InputSupportSplitScreen;

    protected override void OnStart()
    {
        SetKmhOrMph(SettingsStore.GetInt("SettingUnit", 0));
        if (TimeScaleText.IsAlive()) TimeScaleText.SceneObject.SetActive(false);
        if (StartPositions is null || StartPositions.Length == 0)
        {
            var tagged = SceneObject.FindAllWithTag("Respawn");
            StartPositions = new Transform[tagged.Length];
            for (int i = 0; i < tagged.Length; i++) StartPositions[i] = tagged[i].Transform;
        }

        spawnedCar1 = SpawnSlot(carsSlot01, "CarSlot01", carsSlot01SpawnPos);
        spawnedCar2 = SpawnSlot(carsSlot02, "CarSlot02", carsSlot02SpawnPos);

        AllCars.Clear();
        AllVehicles.Clear();
        if (spawnedCar1.IsAlive())
        {
            PlayerCar1 = spawnedCar1;
            AllCars.Add(spawnedCar1);
            AllVehicles.Add(spawnedCar1);
        }
        if (spawnedCar2.IsAlive())
        {
            PlayerCar2 = spawnedCar2;
            AllCars.Add(spawnedCar2);
            AllVehicles.Add(spawnedCar2);
        }
        UpdateSelectedCars();
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    /// <summary>Places the template the stored choice names as a child of the spawn point. A stored
    /// index outside the templates falls back to the first with a warning.</summary>
    private CarController? SpawnSlot(SceneObject[] templates, string key, Transform? spawn)
    {
        if (templates is null || templates.Length == 0)
        {
            Log.Warning($"No car templates for {key}", this);
            return null;
        }
        int index = SettingsStore.GetInt(key, 0);
        if (index < 0 || index >= templates.Length)
        {
            Log.Warning($"Stored {key} index {index} is outside the {templates.Length} car templates; using 0", this);
            index = 0;
        }
        var template = templates[index];
        if (template is null) return null;
        var obj = Instantiate(template, spawn);
        return obj.GetComponent<CarController>();
    }

    /// <summary>1: miles per hour; 0: km/h; stored under "SettingUnit". Other values are ignored.</summary>
    public void SetKmhOrMph(int units)
    {
        if (units == 1) B.GameSettings.EnumMeasurementSystem = MeasurementSystem.Mile;
        else if (units == 0) B.GameSettings.EnumMeasurementSystem = MeasurementSystem.KM;
        else return;
        SettingsStore.SetInt("SettingUnit", units);
    }

    /// <summary>Switches player one to the next car of <see cref="AllCars"/>.</summary>
    public void SetNextCar()
    {
        if (AllCars.Count == 0)
        {
            Log.Warning("No cars to switch to", this);
            return;
        }
        if (PlayerCar1.IsAlive()) VehicleSoundBridge.RemoveListener(PlayerCar1);
        int next = PlayerCar1.IsAlive() ? AllCars.IndexOf(PlayerCar1) + 1 : 1;
        next = MathExtentions.Repeat(next, 0, AllCars.Count - 1);
        PlayerCar1 = AllCars[next];
        UpdateSelectedCars();
    }

    public void UpdateSelectedCars() => Player1 = UpdateSelectedCar(Player1, PlayerCar1);

    /// <summary>Binds <paramref name="player"/> (created from the template for this platform when
    /// missing) to <paramref name="car"/> and returns it.</summary>
    public InitializePlayer? UpdateSelectedCar(InitializePlayer? player, CarController? car)
    {
        if (!player.IsAlive()) player = PlayerController.CreateFromTemplate();
        if (player is null) return null;
        if (player.Initialize(car))
        {
            var name = player.Vehicle!.SceneObject.Name;
            player.SceneObject.Name = string.Format(CultureInfo.InvariantCulture, "PlayerController_{0}", name);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Player for {0} is initialized", name), this);
        }
        return player;
    }

    /// <summary>Loads the active scene again.</summary>
    public void RestartScene()
    {
        int index = SceneObject.Scene?.BuildIndex ?? SceneManager.ActiveScene.BuildIndex;
        SceneManager.LoadSceneAsync(index);
    }

    /// <summary>Changes the global time scale within [0.1, 2] and shows it while it is not 1.</summary>
    public void ChangeTimeScale(float delta)
    {
        float scale = Maths.Clamp(Time.TimeScale + delta, 0.1f, 2f);
        Time.TimeScale = scale;
        if (!TimeScaleText.IsAlive()) return;
        float tolerance = MathF.Max(0.000001f * MathF.Max(MathF.Abs(scale), 1f), 8f * float.Epsilon);
        bool show = MathF.Abs(scale - 1f) >= tolerance;
        TimeScaleText.SceneObject.SetActive(show);
        TimeScaleText.Value = string.Format(CultureInfo.InvariantCulture, "Time scale: {0:0.0#}", scale);
    }
}
