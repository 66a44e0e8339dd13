using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// Base of every per-player component (input, camera, dashboard, on-screen controls): bound to one
/// vehicle at a time, shown while bound and hidden while not. <see cref="Initialize"/> binds (first
/// unbinding fully when already bound), <see cref="Uninitialize"/> unbinds.
/// </summary>
public abstract class InitializePlayer : Behaviour
{
    /// <summary>A vehicle to bind to before the first frame, for a component placed by hand.</summary>
    public VehicleController? TargetVehicle;

    /// <summary>The bound vehicle.</summary>
    public VehicleController? Vehicle { get; private set; }

    /// <summary>The bound vehicle when it is a car, else null.</summary>
    public CarController? Car { get; private set; }

    /// <summary>True while a vehicle is bound.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The level's game controller, or null.</summary>
    public GameController? GameController => GameController.Instance;

    /// <summary>Before the first frame: binds <see cref="TargetVehicle"/> when set and nothing is bound;
    /// hides the component when nothing is set and nothing is bound.</summary>
    protected override void OnStart()
    {
        if (IsInitialized) return;
        if (TargetVehicle.IsAlive()) Initialize(TargetVehicle);
        else SceneObject.SetActive(false);
    }

    /// <summary>Binds the component to <paramref name="vehicle"/>; returns whether a vehicle is bound.</summary>
    public virtual bool Initialize(VehicleController? vehicle)
    {
        if (IsInitialized) Uninitialize();
        var v = vehicle.Alive();
        Vehicle = v;
        Car = v as CarController;
        IsInitialized = v is not null;
        // Shown only with a vehicle: a component asked to bind to nothing stays hidden.
        SceneObject.SetActive(IsInitialized);
        if (!IsInitialized) Log.Error("Error initialize player: Car is null", this);
        return IsInitialized;
    }

    /// <summary>Clears the binding and hides the component's object.</summary>
    public virtual void Uninitialize()
    {
        Vehicle = null;
        Car = null;
        IsInitialized = false;
        SceneObject.SetActive(false);
    }
}
