using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// Root of the per-player object. Binding it to a vehicle binds every listed per-player component
/// with it, marks the vehicle as the player's and carries the spatial-sound listener onto a car.
/// It also lets the player leave a car on foot after entering it through <see cref="EnterInCar"/>.
/// </summary>
public class PlayerController : InitializePlayer
{
    /// <summary>Platform kinds a player object can be built for.</summary>
    public enum DeviceType { ConcoleOrPC = 0, Mobile = 1 }

    /// <summary>The per-player components bound together with this object, in binding order.</summary>
    public List<InitializePlayer> InitializeObjects = new();

    /// <summary>Move the listener for spatial sound onto the bound car.</summary>
    public bool NeedAddAudiolistinerToCar = true;

    /// <summary>The most recently created player object.</summary>
    public static PlayerController? Instance { get; private set; }

    /// <summary>True once the player entered a car by <see cref="EnterInCar"/> and may leave it.</summary>
    public bool CanExitFromCar { get; private set; }

    /// <summary>Raised after the player left a car, with that car.</summary>
    public event Action<CarController?>? OnExitAction;

    protected override void OnCreate()
    {
        Instance = this;
    }

    /// <summary>Returns the player object, creating it from the template for this platform when there is none.</summary>
    public static PlayerController? GetOrCreatePlayerController()
    {
        if (!Instance.IsAlive()) Instance = CreateFromTemplate();
        return Instance.Alive();
    }

    /// <summary>A new player object from the resources settings' template for this platform.</summary>
    internal static PlayerController? CreateFromTemplate()
    {
        var rs = B.ResourcesSettings;
        var template = GameSettings.IsMobilePlatform ? rs.PlayerControllerPrefab_ForMobile : rs.PlayerControllerPrefab;
        if (template is null)
        {
            Log.Error("No player controller template in the resources settings");
            return null;
        }
        var copy = Instantiate(template);
        var pc = copy.GetComponent<PlayerController>();
        if (pc is null)
        {
            Log.Error($"Player controller template '{template.Name}' has no PlayerController");
            Destroy(copy);
        }
        return pc;
    }

    /// <summary>Copies the world position and rotation of <paramref name="targetPoint"/> onto the player object.</summary>
    public void SetWorldPos(Transform targetPoint)
    {
        Transform.Position = targetPoint.Position;
        Transform.Rotation = targetPoint.Rotation;
    }

    /// <summary>Binds the player to <paramref name="car"/> and allows leaving it again.</summary>
    public void EnterInCar(CarController car)
    {
        Initialize(car);
        if (IsInitialized) CanExitFromCar = true;
    }

    /// <summary>Leaves the bound car when that is allowed, then raises <see cref="OnExitAction"/>.</summary>
    public void ExitFromCar()
    {
        if (!CanExitFromCar) return;
        var car = Car;
        Uninitialize();
        OnExitAction.SafeInvoke(car);
    }

    public override bool Initialize(VehicleController? vehicle)
    {
        if (!base.Initialize(vehicle))
        {
            Destroy(SceneObject);
            return false;
        }
        var v = Vehicle!;
        var list = InitializeObjects;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsAlive()) list[i].Initialize(v);
        v.IsPlayerVehicle = true;
        if (Car is not null && NeedAddAudiolistinerToCar) VehicleSoundBridge.AddListener(Car);
        return true;
    }

    public override void Uninitialize()
    {
        if (Car.IsAlive() && NeedAddAudiolistinerToCar) VehicleSoundBridge.RemoveListener(Car);
        if (Vehicle.IsAlive()) Vehicle.IsPlayerVehicle = false;
        base.Uninitialize();
        var list = InitializeObjects;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsAlive()) list[i].Uninitialize();
    }

    protected override void OnDestroyed()
    {
        if (Vehicle.IsAlive()) Vehicle.IsPlayerVehicle = false;
    }
}
