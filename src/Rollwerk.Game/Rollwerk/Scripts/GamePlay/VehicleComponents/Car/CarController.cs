using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// The vehicle body of every powered vehicle. Every physics step it reads its control source
/// (<see cref="CarControl"/>) and turns it into wheel commands: engine torque through the gearbox to
/// the driven wheels, brake torque (with ABS) to every wheel, steer angle to the steering wheels, and
/// yaw help for drifting. This file holds the class as a whole and its step order; the engine, the
/// gearbox and the steering with brakes and stability live in their own files.
/// </summary>
public partial class CarController : VehicleController
{
    /// <summary>Layers of trailer connectors the car looks for.</summary>
    public int TrailerConnectorMask;
    public Transform? TrailerConnectorPosition;
    /// <summary>Rotation of the steering-wheel model at full steer, degrees.</summary>
    public float SteerWheelMaxAngle;
    /// <summary>The steering-wheel model in the cabin (optional).</summary>
    public Transform? SteerWheel;
    private float SteerWheelStartXAngle;

    /// <summary>Raised when a trailer is coupled (coupling is not built yet, so it is never raised).</summary>
#pragma warning disable CS0067
    public event Action? OnConnectTrailer;
#pragma warning restore CS0067
    public bool CanConnectTrailer { get; private set; }
    public TrailerController? ConnectedTrailer { get; private set; }
    public TrailerController? NearestTrailer { get; private set; }

    /// <summary>The control source the car reads (player input, automatic forward control or AI).</summary>
    public ICarControl? CarControl { get; set; }
    /// <summary>While true every control reads as released.</summary>
    public bool BlockControl { get; set; }

    /// <summary>The control source when it is present (a destroyed component counts as absent).</summary>
    private ICarControl? Control => CarControl is EngineObject eo && eo.IsDestroyed ? null : CarControl;

    public bool InHandBrake => Control is { } c && c.HandBrake && !BlockControl;
    public float HorizontalControl => Control is { } c && !BlockControl ? c.Horizontal : 0f;


    protected override void OnCreate()
    {
        base.OnCreate();
        if (RB is null) return;
        CarControl ??= GetComponent<ICarControl>();
        SetupGearbox();
        SetupEngine();
        SetupSteering();
        if (SteerWheel.IsAlive()) SteerWheelStartXAngle = Quat.ToEuler(SteerWheel.LocalRotation).X;
    }

    protected override void OnPhysicsStep() => Step(Time.FixedDeltaTime);

    /// <summary>One physics step of the car, in the order body, engine, gearbox, brakes, steering.</summary>
    internal void Step(float dt)
    {
        MeasureBody();
        if (RB is null) return;
        EngineStep(dt);
        GearboxStep(dt);
        BrakeStep();
        SteeringStep(dt);
        if (SteerWheel.IsAlive())
        {
            float max = Steer.MaxSteerAngle;
            float turn = max != 0f ? CurrentSteerAngle / max * SteerWheelMaxAngle : 0f;
            SteerWheel.LocalRotation = Quat.AngleAxis(SteerWheelStartXAngle, Vector3.UnitX) * Quat.AngleAxis(turn, new Vector3(0f, 0f, -1f));
        }
    }

    /// <summary>Stands the car upright; the engine drops to idle and the gearbox to neutral.</summary>
    public override void ResetVehicle()
    {
        base.ResetVehicle();
        EngineRPM = Engine.MinRPM;
        CurrentGear = 0;
    }

    /// <summary>Couples the nearest trailer or uncouples the connected one. Trailer coupling is not
    /// built yet: no trailer is ever in reach, so nothing happens.</summary>
    public virtual void TryConnectDisconnectTrailer()
    {
    }

    /// <summary>Binds the player to this car and lets them leave it again.</summary>
    public void EnterInCar()
    {
        var player = PlayerController.GetOrCreatePlayerController();
        if (player is null) return; // the missing template was logged
        player.EnterInCar(this);
    }

    /// <summary>Asks the player controller, when there is one, to leave the car.</summary>
    public void ExitFromCar() => PlayerController.Instance.Alive()?.ExitFromCar();
}
