using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// The human player's input: every frame it reads the keyboard (or the named axes and buttons of the
/// input configuration for gamepads), the mouse or the touch screen, keeps the values the bound car
/// polls through <see cref="ICarControl"/>, forwards discrete commands (gears, lights, signals,
/// trailer, reset, restore, exit) to the car, and raises <see cref="OnChangeViewAction"/> for the
/// camera. The on-screen controls write into it through the setters.
/// </summary>
public class CarControllerInput : InitializePlayer, ICarControl
{
    /// <summary>How fast <see cref="Horizontal"/> follows its target, units per second.</summary>
    public float HorizontalChangeSpeed = 10f;
    /// <summary>On desktop, turn the camera only while the left mouse button is held.</summary>
    public bool RotateCameraWithMousePressed;
    /// <summary>False: keyboard mode with key codes; true: named axes and buttons (gamepads).</summary>
    public bool UseBindingsFromInputManager;

    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    public KeyCode PichUpKey = KeyCode.Keypad8;
    public KeyCode PichDownKey = KeyCode.Keypad2;
    public KeyCode NextGearKey = KeyCode.LeftShift;
    public KeyCode PrevGearKey = KeyCode.RightShift;
    public KeyCode SwitchLightsKey = KeyCode.L;
    public KeyCode SwitchLeftTurnLightsKey = KeyCode.Q;
    public KeyCode SwitchRightTurnLightsKey = KeyCode.E;
    public KeyCode SwitchAlarmKey = KeyCode.X;
    public KeyCode ConnectTrailerKey = KeyCode.T;
    public KeyCode ResetCarKey = KeyCode.R;
    public KeyCode RestoreCarKey = KeyCode.F2;
    public KeyCode ChangeViewKey = KeyCode.C;
    public KeyCode HandBrakeKey = KeyCode.Space;
    public KeyCode BoostKey = KeyCode.LeftAlt;
    public KeyCode EnterExitKey = KeyCode.F;

    public string SteerAxis = "Steer";
    public string AccelerationAxis = "Acceleration";
    public string BrakeReverseAxis = "BrakeReverse";
    public string PitchAxis = "Pitch";
    public string NextGearButton = "NextGear";
    public string PrevGearButton = "PrevGear";
    public string SwitchLightsButton = "SwitchLights";
    public string SwitchLeftTurnLightsButton = "SwitchLeftTurnLights";
    public string SwitchRightTurnLightsButton = "SwitchRightTurnLights";
    public string SwitchAlarmButton = "SwitchAlarm";
    public string ConnectTrailerButton = "ConnectTrailer";
    public string ResetCarButton = "ResetCar";
    public string RestoreCarButton = "RestoreCar";
    public string ChangeViewButton = "ChangeView";
    public string HandBrakeButton = "HandBrake";
    public string BoostButton = "Boost";
    public string EnterExitButton = "EnterExit";
    public string DpadX = "DpadX";
    public string DpadY = "DpadY";
    public string MouseX = "Mouse X";
    public string MouseY = "Mouse Y";

    public float Horizontal { get; private set; }
    public float Acceleration { get; private set; }
    public float BrakeReverse { get; private set; }
    public float Pitch { get; private set; }
    public bool HandBrake { get; private set; }
    public bool Boost { get; private set; }
    /// <summary>Camera rotation input of this frame.</summary>
    public Vector2 ViewDelta { get; private set; }
    /// <summary>The player is turning the camera by hand.</summary>
    public bool ManualCameraRotation { get; private set; }

    /// <summary>The player asked for the next camera view.</summary>
    public event Action? OnChangeViewAction;
    /// <summary>Raised when the component is destroyed.</summary>
    public event Action? OnDestroyAction;

    /// <summary>Steering target that <see cref="Horizontal"/> moves toward.</summary>
    [NotCopied] public float TargetHorizontal;
    /// <summary>The bound car's lighting component, when it has one.</summary>
    [NotCopied] public Component? CarLighting;
    [NotCopied] public int TouchCount;
    [NotCopied] public Touch Touch;
    [NotCopied] public int RotateTouchId;
    public bool IsFirstPlayer { get; private set; }

    /// <summary>Gamepad chosen for player one and two (written by the gamepad menu).</summary>
    public static int GamepadP1no, GamepadP2no;

    /// <summary>The on-screen button scheme's accelerator state, read on a phone after the keys
    /// (registered by the button scheme; null while it is absent).</summary>
    public static IMobileAccelerationSource? MobileAcceleration { get; set; }

    [NotCopied] public (int X, int Y) PrevDpadValue;
    [NotCopied] public bool DpadUpDown, DpadDownDown, DpadLeftDown, DpadRightDown;

    private CarLightingBridge? _lighting;
    private bool _mobileAccelerationWasActive;

    // ------------------------------------------------------------------ setters for on-screen controls

    public void SetSteer(float value) => TargetHorizontal = value;
    public void SetAcceleration(float value)
    {
        Acceleration = value;
        // A pedal that sets the throttle while the button scheme's accelerator is not active owns it:
        // the next frame must not write the end of that accelerator over it.
        var source = MobileAcceleration;
        if (source is null || (source is EngineObject eo && eo.IsDestroyed) || !source.IsAccelerationActive)
            _mobileAccelerationWasActive = false;
    }
    public void SetBrakeReverse(float value) => BrakeReverse = value;
    public void SetPitch(float value) => Pitch = value;
    public void SetHandBrake(bool value) => HandBrake = value;
    public void SetBoost(bool value) => Boost = value;
    public void SetViewDelta(Vector2 value) => ViewDelta = value;

    // ------------------------------------------------------------------ commands

    public void NextGear() { if (Car.IsAlive()) Car.NextGear(); }
    public void PrevGear() { if (Car.IsAlive()) Car.PrevGear(); }
    public void SwitchLights() => _lighting?.SwitchMainLights();
    public void SwitchLeftTurnSignal() => _lighting?.TurnsEnable(1);
    public void SwitchRightTurnSignal() => _lighting?.TurnsEnable(2);
    public void SwitchAlarm() => _lighting?.TurnsEnable(3);
    public void ConnectTrailer() { if (Car.IsAlive()) Car.TryConnectDisconnectTrailer(); }
    public void ResetCar() { if (Vehicle.IsAlive()) Vehicle.ResetVehicle(); }
    public void RestoreCar() { if (Vehicle.IsAlive()) Vehicle.RestoreVehicle(); }
    public void ChangeView() => OnChangeViewAction.SafeInvoke();

    /// <summary>Asks the player object above (or on) this component to leave the car.</summary>
    public void TryExitFromCar()
    {
        var pc = SceneObject.GetComponentInParent<PlayerController>();
        if (pc.IsAlive()) pc.ExitFromCar();
    }

    /// <summary>True when a user-interface element lies under the screen position (pixels, origin
    /// bottom left). Without an event system nothing counts as under the pointer.</summary>
    public bool IsPointerOverUIObject(Vector2 position)
    {
        var es = UiEventSystem.Current;
        return es is not null && es.IsPointOverUi(position);
    }

    // ------------------------------------------------------------------ binding

    public override bool Initialize(VehicleController? vehicle)
    {
        bool ok = base.Initialize(vehicle);
        IsFirstPlayer = true;
        var car = Car;
        if (car is not null)
        {
            _lighting = CarLightingBridge.Find(car);
            CarLighting = _lighting?.Component;
            if (!HasPositioningAI(car)) car.CarControl = this;
        }
        return ok;
    }

    public override void Uninitialize()
    {
        var car = Car;
        if (car.IsAlive() && ReferenceEquals(car.CarControl, this))
        {
            if (Acceleration > 0.01f)
            {
                var auto = car.GetComponent<AutoForwardControl>() ?? car.SceneObject.AddComponent<AutoForwardControl>();
                auto.Activate(Acceleration);
                car.CarControl = auto;
            }
            else
            {
                car.CarControl = null;
            }
        }
        _lighting = null;
        CarLighting = null;
        base.Uninitialize();
    }

    /// <summary>A positioning AI driver on the car keeps control of it.</summary>
    private static bool HasPositioningAI(CarController car) =>
        car.SceneObject.GetComponentByTypeName("PositioningAIControl") is not null;

    protected override void OnDestroyed() => OnDestroyAction.SafeInvoke();

    // ------------------------------------------------------------------ per frame

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Horizontal = Maths.MoveTowards(Horizontal, TargetHorizontal, HorizontalChangeSpeed * dt);

        bool mobile = GameSettings.IsMobilePlatform;
        if (!mobile) ReadMouseView();
        else ReadTouchView();

        ReadKeysAndAxes(mobile);
        if (!IsInitialized) return;

        if (mobile) ApplyMobileAcceleration();
    }

    private void ReadMouseView()
    {
        ManualCameraRotation = RotateCameraWithMousePressed ? Input.GetMouseButton(0) : ViewDelta.LengthSquared() > 0.05f;
        ViewDelta = new Vector2(Input.GetAxis(MouseX), Input.GetAxis(MouseY));
    }

    private void ReadTouchView()
    {
        int count = Input.TouchCount;
        if (count != TouchCount)
        {
            if (count > TouchCount && !ManualCameraRotation)
            {
                RotateTouchId = -1;
                for (int i = 0; i < count; i++)
                {
                    Touch = Input.GetTouch(i);
                    if (Touch.Phase != TouchPhase.Began) continue;
                    RotateTouchId = Touch.FingerId;
                    if (!IsPointerOverUIObject(Touch.Position)) ManualCameraRotation = true;
                    break;
                }
            }
            else if (count < TouchCount && ManualCameraRotation)
            {
                ManualCameraRotation = false;
                RotateTouchId = -1;
                for (int i = 0; i < count; i++)
                {
                    Touch = Input.GetTouch(i);
                    if (IsPointerOverUIObject(Touch.Position)) continue;
                    RotateTouchId = Touch.FingerId;
                    ManualCameraRotation = true;
                    break;
                }
            }
            TouchCount = count;
        }

        if (RotateTouchId != -1)
        {
            bool found = false;
            for (int i = 0; i < count; i++)
            {
                Touch = Input.GetTouch(i);
                if (Touch.FingerId != RotateTouchId) continue;
                ViewDelta = Touch.DeltaPosition;
                found = true;
                break;
            }
            if (!found) RotateTouchId = -1;
        }
    }

    private void ReadKeysAndAxes(bool mobile)
    {
        var gc = GameController.Instance;
        if (gc is not null)
        {
            if (Input.GetKeyDown(KeyCode.F3)) gc.RestartScene();
            if (Input.GetKeyDown(KeyCode.N) && !GameController.SplitScreen) gc.SetNextCar();
            if (Input.GetKeyDown(KeyCode.Equals)) gc.ChangeTimeScale(0.1f);
            if (Input.GetKeyDown(KeyCode.Minus)) gc.ChangeTimeScale(-0.1f);
            // A switch to a car that cannot be bound removes the player object with this input.
            if (IsDestroyed) return;
        }

        if (mobile && (Input.TouchCount > 0 || Input.GetMouseButton(0))) return;

        if (!UseBindingsFromInputManager) ReadKeyboard();
        else ReadInputManager();
    }

    private void ReadKeyboard()
    {
        TargetHorizontal = Input.GetAxis(HorizontalAxis);
        float v = Input.GetAxis(VerticalAxis);
        Acceleration = Maths.Clamp(v, 0f, 1f);
        BrakeReverse = -Maths.Clamp(v, -1f, 0f);
        Boost = Input.GetKey(BoostKey);
        HandBrake = Input.GetKey(HandBrakeKey);
        Pitch = Input.GetKey(PichUpKey) ? 1f : Input.GetKey(PichDownKey) ? -1f : 0f;

        if (Input.GetKeyDown(NextGearKey)) NextGear();
        if (Input.GetKeyDown(PrevGearKey)) PrevGear();
        if (Input.GetKeyDown(SwitchLightsKey)) SwitchLights();
        if (Input.GetKeyDown(SwitchLeftTurnLightsKey)) SwitchLeftTurnSignal();
        if (Input.GetKeyDown(SwitchRightTurnLightsKey)) SwitchRightTurnSignal();
        if (Input.GetKeyDown(SwitchAlarmKey)) SwitchAlarm();
        if (Input.GetKeyDown(ConnectTrailerKey)) ConnectTrailer();
        if (Input.GetKeyDown(ResetCarKey)) ResetCar();
        if (Input.GetKeyDown(RestoreCarKey)) RestoreCar();
        if (Input.GetKeyDown(ChangeViewKey)) ChangeView();
        if (Input.GetKeyDown(EnterExitKey)) TryExitFromCar();
    }

    private void ReadInputManager()
    {
        SampleDpad();
        TargetHorizontal = Input.GetAxis(SteerAxis);
        Acceleration = Input.GetAxis(AccelerationAxis);
        BrakeReverse = Input.GetAxis(BrakeReverseAxis);
        Boost = Input.GetButton(BoostButton);
        HandBrake = Input.GetButton(HandBrakeButton);
        Pitch = Input.GetAxis(PitchAxis);

        if (Input.GetButtonDown(NextGearButton)) NextGear();
        if (Input.GetButtonDown(PrevGearButton)) PrevGear();
        if (Input.GetButtonDown(SwitchLightsButton)) SwitchLights();
        if (Input.GetButtonDown(SwitchLeftTurnLightsButton) || DpadLeftDown) SwitchLeftTurnSignal();
        if (Input.GetButtonDown(SwitchRightTurnLightsButton) || DpadRightDown) SwitchRightTurnSignal();
        if (Input.GetButtonDown(SwitchAlarmButton) || DpadDownDown) SwitchAlarm();
        if (Input.GetButtonDown(ConnectTrailerButton) || DpadUpDown) ConnectTrailer();
        if (Input.GetButtonDown(ResetCarButton)) ResetCar();
        if (Input.GetButtonDown(RestoreCarButton)) RestoreCar();
        if (Input.GetButtonDown(ChangeViewButton)) ChangeView();
        if (Input.GetButtonDown(EnterExitButton)) TryExitFromCar();
    }

    /// <summary>Each push of the cross fires once, on the frame it reaches the end stop from the centre.</summary>
    private void SampleDpad()
    {
        int x = (int)Input.GetAxis(DpadX);
        int y = (int)Input.GetAxis(DpadY);
        DpadUpDown = y >= 1 && PrevDpadValue.Y == 0;
        DpadDownDown = y <= -1 && PrevDpadValue.Y == 0;
        DpadRightDown = x >= 1 && PrevDpadValue.X == 0;
        DpadLeftDown = x <= -1 && PrevDpadValue.X == 0;
        PrevDpadValue = (x, y);
    }

    /// <summary>While the button scheme's accelerator is held (or latched across a car switch) the car
    /// gets full throttle every frame; its release gives 0. The other schemes' pedals write the
    /// throttle themselves through <see cref="SetAcceleration"/> and are left alone.</summary>
    private void ApplyMobileAcceleration()
    {
        var source = MobileAcceleration;
        bool active = source is not null && (source is not EngineObject eo || !eo.IsDestroyed) && source.IsAccelerationActive;
        if (active) Acceleration = 1f;
        else if (_mobileAccelerationWasActive) Acceleration = 0f;
        _mobileAccelerationWasActive = active;
    }
}
