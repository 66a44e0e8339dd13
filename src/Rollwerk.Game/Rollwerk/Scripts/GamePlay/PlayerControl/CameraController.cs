/*
 * Runs a vehicle-following camera rig whose parts each take one share of the motion: the root
 * follows position and heading, two pivots turn the view, and the mount holds the distance.
 * Initialize binds the car, snaps the rig and restores the stored view; from then on OnLateFrame
 * does the work of each frame, using the speed change smoothed in OnPhysicsStep. A view change
 * goes through SetNextCamera, UpdateActiveCamera and the Glide routine, which moves the mount
 * itself while _glide is set. LocalCameraPos and RayDistance link the two paths: selection and
 * glide write them, and CheckObstacles places the mount from them.
 */
using System.Collections;
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// The player's chase and cockpit camera: a rig (root on the car, yaw pivot, pitch pivot, camera
/// mount, camera) that follows the bound car through authored views. Third-person views grow with
/// the car (and trailer); first-person views sit at the car's seat. The rig turns with the car,
/// looks back when reversing, swings out in a drift, can be turned by hand and returns after a
/// pause, banks on steep slopes, follows the flight path, pulls in before walls, sways with
/// acceleration, widens its field of view with speed and boost, and shakes at speed. A new view is
/// reached by a glide.
/// </summary>
public partial class CameraController : InitializePlayer
{
    public CarControllerInput? UserControl;
    /// <summary>The views in switching order; the first must be a third-person view.</summary>
    public List<CameraPreset> CameraPresets = new();
    public Transform? HorizontalRotation;
    public Transform? VerticalRotation;
    /// <summary>
    /// The mount. Its local position is rewritten from LocalCameraPos before sway is added, so
    /// nothing may be accumulated in it.
    /// </summary>
    public Transform? CameraParentTransform;
    public Camera? MainCamera;
    public float ChangeCameraSpeed = 5f;
    /// <summary>
    /// How long a view turned by hand is held; the countdown runs only while the car's speed is
    /// above 1.
    /// </summary>
    public float DellayAfterMouseMove = 5f;
    public int ObstacleMask;
    /// <summary>
    /// Gap left between a wall and the mount; a glide also adds it to the ray length.
    /// </summary>
    public float DistanceToObstacle = 0.1f;
    public Vector2 CameraRectSize = new(1f, 0.5f);
    public Vector2 CameraRectPosP1 = new(0f, 0.5f);
    public Vector2 CameraRectPosP2 = new(0f, 0f);

    [NotCopied] public int ActivePresetIndex = -1;
    /// <summary>
    /// The frame for which _TargetPoint was computed. It is set to 0 to drop the cached point when
    /// the car or the view changes.
    /// </summary>
    [NotCopied] public int CurrentFrame;
    [NotCopied] public float TimerAfterMouseMove;
    [NotCopied] public float TargetHorizontalRotation;
    /// <summary>
    /// The smoothed first-person yaw in degrees, kept apart from the target because it is limited
    /// to LookingBackLimitAngle on both sides.
    /// </summary>
    [NotCopied] public float LimitedHorizontalRotation;
    [NotCopied] public float TargetVerticalRotation;
    /// <summary>
    /// Smoothed change of speed per physics step, positive while the car gains speed.
    /// </summary>
    [NotCopied] public float CarSpeedDelta;
    [NotCopied] public float PrevCarSpeed;
    [NotCopied] public int PlayerIndex;
    [NotCopied] public float PreInitializedFOV;
    /// <summary>
    /// The mount's place in the view before shake, walls and sway are applied.
    /// </summary>
    [NotCopied] public Vector3 LocalCameraPos;
    [NotCopied] public Vector3 CurrentShakeCameraPos;
    [NotCopied] public Vector3 TargetShakeCameraPos;
    /// <summary>
    /// Reach of the wall check, measured from the rig root; 0 in a snapped first-person view, which
    /// turns the check off.
    /// </summary>
    [NotCopied] public float RayDistance;
    [NotCopied] public RaycastHit Hit;
    [NotCopied] public RaycastHit[] Hits = new RaycastHit[4];
    [NotCopied] public bool ManualRotation;

    /// <summary>
    /// Non-null while a glide runs; OnLateFrame then leaves the mount to the glide.
    /// </summary>
    private Routine? _glide;
    private Vector3 _TargetPoint;
    /// <summary>
    /// The objects actually subscribed to are remembered, so the handlers come off the right ones
    /// even after UserControl or the bound vehicle has changed.
    /// </summary>
    private CarControllerInput? _subscribedInput;
    private CarController? _subscribedCar;
    private VehicleController? _subscribedVehicle;
    private readonly Action _softMove;
    private readonly Action _onResetCar;
    private readonly Action _nextCamera;

    public CameraController()
    {
        // The Action type selects the overload without parameters, which always asks for the wall
        // check.
        _softMove = SoftMoveCamera;
        _onResetCar = OnResetCar;
        _nextCamera = SetNextCamera;
    }

    public CameraPreset? ActivePreset { get; private set; }

    /// <summary>The settings-store key of the last chosen view.</summary>
    public string CameraIndexKey => PlayerIndex == 0 ? "CameraIndex0" : "CameraIndex" + PlayerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ lifecycle

    protected override void OnCreate()
    {
        Hits ??= new RaycastHit[4];
        // Init reads the poses out of the markers, so it has to run before UpdateActiveCamera asks
        // a view for its mount position.
        for (int i = 0; i < CameraPresets.Count; i++) CameraPresets[i].Init();
        ActivePresetIndex = 0;
        UpdateActiveCamera(true);
    }

    /// <summary>
    /// The base call may bind TargetVehicle or hide the object. The input is subscribed either way,
    /// and only once, because _subscribedInput blocks a second subscription.
    /// </summary>
    protected override void OnStart()
    {
        base.OnStart();
        if (UserControl.IsAlive() && _subscribedInput is null)
        {
            UserControl.OnChangeViewAction += _nextCamera;
            _subscribedInput = UserControl;
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribedInput is not null) _subscribedInput.OnChangeViewAction -= _nextCamera;
        _subscribedInput = null;
        RemoveCarHandlers();
    }

    /// <summary>
    /// Binds the rig to a vehicle and snaps it there. When a vehicle is already bound, the base
    /// call first runs Uninitialize, which puts the camera's old field of view back; the value
    /// saved further down is therefore not one widened by speed or boost.
    /// </summary>
    public override bool Initialize(VehicleController? vehicle)
    {
        RemoveCarHandlers();
        bool ok = base.Initialize(vehicle);
        if (!ok || Vehicle is null) return ok;

        // Without this, a rebinding within one frame could return the point of the previous car.
        CurrentFrame = 0;
        var car = Car;
        if (car is not null)
        {
            car.OnConnectTrailer += _softMove;
            _subscribedCar = car;
        }
        Vehicle.AfterResetVehicleAction += _onResetCar;
        _subscribedVehicle = Vehicle;

        TargetHorizontalRotation = 0f;
        TargetVerticalRotation = 0f;
        if (HorizontalRotation.IsAlive()) HorizontalRotation.LocalRotation = Quaternion.Identity;
        if (VerticalRotation.IsAlive()) VerticalRotation.LocalRotation = Quaternion.Identity;
        // Snaps the root, so the camera does not sweep across the level from its former place.
        Transform.Position = TargetPoint;
        Transform.Rotation = Vehicle.Transform.Rotation;

        if (!MainCamera.IsAlive()) MainCamera = FindOrCreateCamera();
        if (MainCamera.IsAlive()) PreInitializedFOV = MainCamera.FieldOfView;

        // The index must be set before UpdateActiveCamera, which selects whatever view it points
        // at.
        ActivePresetIndex = ReadStoredIndex();
        UpdateActiveCamera(true);
        return ok;
    }

    public override void Uninitialize()
    {
        RemoveCarHandlers();
        // Must come before the base call, which clears IsInitialized; the check keeps an unbound
        // rig from writing a field of view it never saved.
        if (MainCamera.IsAlive() && IsInitialized) MainCamera.FieldOfView = PreInitializedFOV;
        base.Uninitialize();
    }

    /// <summary>
    /// Clears the remembered objects after unsubscribing, so a repeated call does nothing.
    /// </summary>
    private void RemoveCarHandlers()
    {
        if (_subscribedCar is not null) _subscribedCar.OnConnectTrailer -= _softMove;
        if (_subscribedVehicle is not null) _subscribedVehicle.AfterResetVehicleAction -= _onResetCar;
        _subscribedCar = null;
        _subscribedVehicle = null;
    }

    /// <summary>The stored view index, wrapped into the views of this rig (another template may have
    /// stored an index this one does not have).</summary>
    private int ReadStoredIndex()
    {
        int stored = SettingsStore.GetInt(CameraIndexKey, 0);
        int count = CameraPresets.Count;
        return count > 0 ? MathExtentions.Repeat(stored, 0, count - 1) : 0;
    }

    /// <summary>
    /// Tries the main camera, then the tagged objects, then a tagged object that may be inactive,
    /// and only then creates one from the template. Returns null when the template is missing or
    /// the created object carries no camera.
    /// </summary>
    private Camera? FindOrCreateCamera()
    {
        var cam = Camera.Main;
        if (cam.IsAlive()) return cam;
        var tagged = SceneObject.FindAllWithTag(Camera.MainCameraTag);
        for (int i = 0; i < tagged.Length; i++)
        {
            var c = tagged[i].GetComponent<Camera>();
            if (c.IsAlive()) return c;
        }
        var inactive = SceneObject.FindWithTagIncludingInactive(Camera.MainCameraTag);
        var ci = inactive?.GetComponent<Camera>();
        if (ci.IsAlive()) return ci;

        var template = B.ResourcesSettings.RWKMainCamera;
        if (template is null)
        {
            Log.Error("No camera template in the resources settings", this);
            return null;
        }
        var obj = Instantiate(template, CameraParentTransform ?? Transform);
        // Tagged so that a later search by tag can find this camera instead of creating another.
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        return obj.GetComponent<Camera>();
    }

    // ------------------------------------------------------------------ target point

    /// <summary>Where the rig root sits: the seat in first person, the centre of the car's body box
    /// otherwise; computed at most once per frame.</summary>
    public Vector3 TargetPoint
    {
        get
        {
            var car = Car;
            // With no car or no body the rig's own position is returned, so assigning the result
            // to the root leaves it in place.
            if (!car.IsAlive() || car.RB is null) return Transform.Position;
            int frame = Time.FrameCount;
            if (CurrentFrame == frame) return _TargetPoint;
            CurrentFrame = frame;
            if (ActivePreset is { IsFirstPerson: true } && car.FirstPersonCameraPos.IsAlive())
                _TargetPoint = car.FirstPersonCameraPos.Position;
            else
                _TargetPoint = car.Transform.TransformPoint(car.Bounds.Center);
            return _TargetPoint;
        }
    }

    /// <summary>
    /// Car and trailer sizes are added, and the sum drives the blend between a view's two poses.
    /// With the default range of 5 to 40, a car of 5 with a trailer of 12 gives 17 and a blend of
    /// 12 / 35, about 0.34.
    /// </summary>
    private float TargetSize()
    {
        var car = Car;
        if (!car.IsAlive()) return 0f;
        float size = car.Size;
        var trailer = car.ConnectedTrailer;
        if (trailer.IsAlive()) size += trailer.Size;
        return size;
    }

    // ------------------------------------------------------------------ views

    public void SetNextCamera()
    {
        int count = CameraPresets.Count;
        if (count == 0) return;
        // The upper bound is inclusive: with four views, 3 + 1 passes 3 and wraps to 0.
        ActivePresetIndex = MathExtentions.Repeat(ActivePresetIndex + 1, 0, count - 1);
        // Removes the yaw and sideways shift left by looking back in first person; third-person
        // views never reset the pivot's position themselves.
        LimitedHorizontalRotation = 0f;
        if (HorizontalRotation.IsAlive()) HorizontalRotation.LocalPosition = Vector3.Zero;
        // Stored before the move because UpdateActiveCamera may skip this view by calling
        // SetNextCamera again; the inner call then writes last, and the view really reached is the
        // one kept.
        SettingsStore.SetInt(CameraIndexKey, ActivePresetIndex);
        SoftMoveCamera(true);
    }

    /// <summary>
    /// Also the handler for a connected trailer: the view stays the same, but the larger target
    /// size gives the mount a new pose to glide to.
    /// </summary>
    public void SoftMoveCamera() => SoftMoveCamera(true);

    public void SoftMoveCamera(bool needCheckObstacles)
    {
        UpdateActiveCamera(false);
        // Comes after UpdateActiveCamera, because skipping a view there starts a glide of its own;
        // stopping it here leaves one routine moving the mount.
        if (_glide is not null) StopRoutine(_glide);
        _glide = null;
        // An inactive rig only changes its selection and starts no routine.
        if (!SceneObject.ActiveInHierarchy) return;
        _glide = StartRoutine(Glide(needCheckObstacles));
    }

    /// <summary>Selects the view at <see cref="ActivePresetIndex"/>; with <paramref name="fastCameraRotation"/>
    /// the rig snaps to it.</summary>
    public void UpdateActiveCamera(bool fastCameraRotation)
    {
        int count = CameraPresets.Count;
        if (count == 0) { ActivePreset = null; return; }
        ActivePresetIndex = MathExtentions.Repeat(ActivePresetIndex, 0, count - 1);
        var preset = CameraPresets[ActivePresetIndex];
        ActivePreset = preset;
        // The root sits at the seat in one kind of view and at the body centre in the other, so
        // the cached point is no longer valid.
        CurrentFrame = 0;

        if (preset.IsFirstPerson && !(Car.IsAlive() && Car.FirstPersonCameraPos.IsAlive()))
        {
            // The nested call selects the next view and starts its glide, hence the return right
            // after. Without a car the first-person view stays selected.
            if (Car.IsAlive() && HasThirdPersonView()) SetNextCamera();
            return;
        }
        // The slow path ends here: Glide moves the mount and updates LocalCameraPos and
        // RayDistance step by step.
        if (!fastCameraRotation) return;

        if (preset.EnableRotation)
        {
            TargetHorizontalRotation = 0f;
            TargetVerticalRotation = 0f;
            if (HorizontalRotation.IsAlive()) HorizontalRotation.LocalRotation = Quaternion.Identity;
            if (VerticalRotation.IsAlive()) VerticalRotation.LocalRotation = Quaternion.Identity;
        }
        var mount = CameraParentTransform;
        if (preset.IsFirstPerson)
        {
            if (mount.IsAlive()) { mount.LocalPosition = Vector3.Zero; mount.LocalRotation = Quaternion.Identity; }
            RayDistance = 0f;
            LocalCameraPos = Vector3.Zero;
        }
        else
        {
            float size = TargetSize();
            var pos = preset.GetLocalPosition(size);
            if (mount.IsAlive()) { mount.LocalPosition = pos; mount.LocalRotation = preset.GetLocalRotation(size); }
            // Kept in step with the mount, since CheckObstacles puts the mount back to this
            // position every frame.
            LocalCameraPos = pos;
            RayDistance = pos.Length();
        }
    }

    /// <summary>Guards the skip of a first-person view on a car without a seat: with no third-person
    /// view at all the skip would never end.</summary>
    private bool HasThirdPersonView()
    {
        for (int i = 0; i < CameraPresets.Count; i++) if (!CameraPresets[i].IsFirstPerson) return true;
        return false;
    }

    /// <summary>
    /// The target pose is read once at the start, so a change of view or trailer needs a new glide.
    /// Each step covers a share of the remaining way, fast at first and slower near the end.
    /// </summary>
    private IEnumerator Glide(bool needCheckObstacles)
    {
        var mount = CameraParentTransform;
        var preset = ActivePreset;
        if (!mount.IsAlive() || preset is null) { _glide = null; yield break; }
        float size = TargetSize();
        var targetPos = preset.GetLocalPosition(size);
        var targetRot = preset.GetLocalRotation(size);
        // The path is kept in locals because the wall check and the sway move the mount after each
        // step; reading it back would feed those offsets into the glide.
        var pos = mount.LocalPosition;
        var rot = mount.LocalRotation;
        while (true)
        {
            // Ends within 0.00001 units of the target. The absolute value is needed because a
            // quaternion and its negative are the same rotation.
            if (Vector3.DistanceSquared(pos, targetPos) < 0.0000000001f && MathF.Abs(Quaternion.Dot(rot, targetRot)) > 0.999999f)
            {
                _glide = null;
                RayDistance = mount.LocalPosition.Length() + DistanceToObstacle;
                yield break;
            }
            // Clamped so that a long frame lands on the target and does not pass it. At speed 5 a
            // frame of 0.02 s covers a tenth of the rest.
            float t = Maths.Clamp01(Time.DeltaTime * ChangeCameraSpeed);
            pos = Vector3.Lerp(pos, targetPos, t);
            rot = Quat.Lerp(rot, targetRot, t);
            mount.LocalPosition = pos;
            mount.LocalRotation = rot;
            // Both values must be current before CheckObstacles runs, which casts and places the
            // mount from them.
            LocalCameraPos = pos;
            RayDistance = pos.Length() + DistanceToObstacle;
            if (!(needCheckObstacles && CheckObstacles())) ApplyGForce();
            yield return Wait.EndOfFrame;
        }
    }

    public void OnResetCar()
    {
        Transform.Position = TargetPoint;
        // The view is snapped straight only when no hand-turned view is being held; the root has
        // jumped to the car in either case.
        if (ActivePreset is { EnableRotation: true } && TimerAfterMouseMove <= 0f) UpdateActiveCamera(true);
    }

    // ------------------------------------------------------------------ per step and frame

    protected override void OnPhysicsStep()
    {
        var car = Car;
        if (!car.IsAlive() || ActivePreset is null) return;
        float speed = car.CurrentSpeed;
        // A low GForceLerp filters out jolts: with 0.01, a first step that gains 0.5 moves the
        // value from 0 to just 0.005.
        CarSpeedDelta = Maths.Lerp(CarSpeedDelta, speed - PrevCarSpeed, ActivePreset.GForceLerp);
        PrevCarSpeed = speed;
    }

    protected override void OnLateFrame()
    {
        var car = Car;
        var preset = ActivePreset;
        if (!car.IsAlive() || preset is null) return;
        float dt = Time.DeltaTime;
        // Pivots turn on unscaled time, so looking around keeps its pace when game time is slowed;
        // the root's rotation and the field of view follow scaled time.
        float udt = Time.UnscaledDeltaTime;

        UpdateTargetsAndRoot(car, preset, dt);
        UpdatePivots(preset, udt);

        float k = Maths.Clamp01(car.CurrentSpeed / 100f);
        var rootPos = TargetPoint;
        // Moves the root ahead of the car, in full from speed 100. A multiplier of 2 at speed 50
        // gives 1 unit.
        if (preset.VelocityMultiplier > 0f) rootPos += car.Transform.Forward * preset.VelocityMultiplier * k;
        Transform.Position = rootPos;

        if (MainCamera.IsAlive())
        {
            float target = TargetFieldOfView(preset, car.CurrentSpeed, car.InBoost, car.CurrentAcceleration);
            MainCamera.FieldOfView = Maths.Lerp(MainCamera.FieldOfView, target, preset.ChangeFovSpeed * dt);
        }

        // Runs after the root has its final pose, since the ray starts there. A running glide
        // makes these calls itself, and a wall hit leaves out the sway, which could push the mount
        // into the wall.
        if (_glide is null && !CheckObstacles()) ApplyGForce();
        // Comes last, so the shake computed here is applied by the next wall check.
        UpdateEffects();
    }

    /// <summary>Field of view the camera moves toward: wider under boost (by the throttle) and with speed.</summary>
    internal static float TargetFieldOfView(CameraPreset preset, float speed, bool inBoost, float currentAcceleration)
    {
        float k = Maths.Clamp01(speed / 100f);
        float b = inBoost ? Maths.Clamp01(currentAcceleration) : 0f;
        // With the default angles, full throttle under boost at speed 50 gives 60 + 15 + 0.5 × 30
        // = 90.
        return preset.StandardFOV + (preset.BoostFOV - preset.StandardFOV) * b + k * preset.SpeedFOVOffset;
    }

    /// <summary>The automatic yaw of a driving car: swung out by the drift angle, fully along the
    /// velocity from 180° down to 90°, only by <see cref="CameraPreset.AdditionalRotationMultiplier"/>
    /// below 90°.</summary>
    internal static float DriftYaw(float velocityAngle, float multiplier)
    {
        float a = velocityAngle;
        // From 90° to 180° the share of the angle grows evenly from the multiplier to 1. With 0.5,
        // 90° gives 45°, 135° gives 101.25° and 180° stays 180°.
        return Maths.Lerp(a * multiplier, a, (MathF.Abs(a) - 90f) / 90f);
    }

    /// <summary>
    /// Sets the yaw and pitch targets that UpdatePivots approaches, then turns the root toward the
    /// car's heading. Manual input comes first, then the hold after it, then the automatic yaw.
    /// </summary>
    private void UpdateTargetsAndRoot(CarController car, CameraPreset preset, float dt)
    {
        float blend = preset.SetRotationSpeed * dt;
        if (!preset.EnableRotation)
        {
            TargetHorizontalRotation = 0f;
            TargetVerticalRotation = 0f;
            // A view without rotation returns to the world axes and does not turn with the car.
            Transform.Rotation = Quat.Lerp(Transform.Rotation, Quaternion.Identity, blend);
            return;
        }

        var velocity = car.RB is not null ? car.RB.Velocity : Vector3.Zero;
        var v = velocity.ZeroHeight();
        Vector2 d = Vector2.Zero;
        if (UserControl.IsAlive())
        {
            ManualRotation = UserControl.ManualCameraRotation;
            d = UserControl.ViewDelta;
        }

        if (ManualRotation)
        {
            // Once the hold has run out, a hand turn starts from straight ahead and not from the
            // automatic yaw, which may be 180° in reverse.
            float startH = TimerAfterMouseMove > 0f ? TargetHorizontalRotation : 0f;
            float startV = TimerAfterMouseMove > 0f ? TargetVerticalRotation : 0f;
            TargetHorizontalRotation = startH + d.X;
            TargetVerticalRotation = Maths.Clamp(startV - d.Y, preset.MinVerticalAngle, preset.MaxVerticalAngle);
            TimerAfterMouseMove = DellayAfterMouseMove;
        }
        else if (TimerAfterMouseMove > 0f)
        {
            // A car that stands still keeps the view the player has set.
            if (car.CurrentSpeed > 1f) TimerAfterMouseMove -= dt;
        }
        else
        {
            TargetVerticalRotation = 0f;
            // The order matters: a standing or airborne car looks ahead even in reverse gear. When
            // no branch applies, at speed 1 or less with some movement left, the last target
            // stays.
            if (v.LengthSquared() <= 0.1f || !car.VehicleIsGrounded)
                TargetHorizontalRotation = 0f;
            else if (car.CurrentGear < 0)
                TargetHorizontalRotation = preset.IsFirstPerson && car.FirstPersonCameraPos.IsAlive() && car.FirstPersonCameraPos.LocalPosition.X > 0f ? -180f : 180f;
            else if (car.CurrentSpeed > 1f)
                TargetHorizontalRotation = DriftYaw(car.VelocityAngle, preset.AdditionalRotationMultiplier);
        }

        Quaternion target;
        if (preset.IsFirstPerson && car.FirstPersonCameraPos.IsAlive())
        {
            target = car.FirstPersonCameraPos.Rotation;
        }
        else
        {
            float bodySpeed = car.RB is not null ? velocity.Length() : car.CurrentSpeed;
            var forward = car.Transform.Forward;
            // Below 3 units per second the view stays level. Faster, an airborne car is followed
            // along its velocity and a grounded one along its nose with the slope's up.
            if (preset.OnlyYRotation || bodySpeed < 3f)
                target = LookFlat(forward, Transform.Rotation);
            else if (!car.VehicleIsGrounded && car.CurrentSpeed > 1f && v.LengthSquared() > 0.1f)
                target = Quat.LookRotation(velocity, Vector3.UnitY);
            else
                target = Quat.LookRotation(forward, SlopeUp(car));
        }
        Transform.Rotation = Quat.Lerp(Transform.Rotation, target, blend);
    }

    /// <summary>
    /// A car pointing almost straight up or down has no usable heading on the ground plane, so the
    /// current rotation is kept.
    /// </summary>
    private static Quaternion LookFlat(Vector3 forward, Quaternion fallback)
    {
        var flat = forward.ZeroHeight();
        return flat.LengthSquared() < 1e-8f ? fallback : Quat.LookRotation(flat, Vector3.UnitY);
    }

    /// <summary>The camera's up on a slope: world up below 30°, the ground normal from 90°.</summary>
    internal static Vector3 SlopeUp(VehicleController car)
    {
        // Averages the normals under the grounded wheels; with none on the ground, world up is
        // used.
        var n = Vector3.Zero;
        var wheels = car.Wheels;
        int grounded = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.IsAlive() || !w.IsGrounded) continue;
            n += w.GetHit.Normal;
            grounded++;
        }
        n = grounded > 0 ? n / grounded : Vector3.UnitY;
        // Opposed normals can cancel to zero, which has no angle; that case counts as level.
        float alpha = n.LengthSquared() > 0f ? Vec3.Angle(n, Vector3.UnitY) : 0f;
        // A 60° slope gives (60 - 30) / 60 = 0.5, halfway between world up and the normal.
        return Vector3.Lerp(Vector3.UnitY, n, Maths.Clamp01((alpha - 30f) / 60f));
    }

    private void UpdatePivots(CameraPreset preset, float udt)
    {
        float blend = udt * preset.SetRotationSpeed;
        var yaw = HorizontalRotation;
        if (yaw.IsAlive())
        {
            if (preset.IsFirstPerson)
            {
                float limit = preset.LookingBackLimitAngle;
                if (MathF.Abs(TargetHorizontalRotation) != limit)
                {
                    // With a limit of 170, a target of 180 becomes 170. Blending plain degrees
                    // makes the head turn back through straight ahead, never across the rear.
                    float limited = Maths.Clamp(TargetHorizontalRotation, -limit, limit);
                    LimitedHorizontalRotation = Maths.Lerp(LimitedHorizontalRotation, limited, Maths.Clamp01(blend));
                }
                yaw.LocalRotation = Quat.AngleAxis(LimitedHorizontalRotation, Vector3.UnitY);
                // The head also shifts sideways in proportion to the yaw: with the defaults 0.15
                // at 170° and -0.15 at -170°. A limit of 0 would divide by zero, so it gives no
                // shift.
                yaw.LocalPosition = new Vector3(limit != 0f ? preset.LookingBackXOffset * LimitedHorizontalRotation / limit : 0f, 0f, 0f);
            }
            else
            {
                yaw.LocalRotation = Quat.Lerp(yaw.LocalRotation, Quat.AngleAxis(TargetHorizontalRotation, Vector3.UnitY), blend);
            }
        }
        // No clamp is needed here, as the pitch target was limited when it was set.
        var pitch = VerticalRotation;
        if (pitch.IsAlive())
            pitch.LocalRotation = Quat.Lerp(pitch.LocalRotation, Quat.AngleAxis(TargetVerticalRotation, Vector3.UnitX), blend);
    }

    /// <summary>Places the mount in front of a wall between the root and the camera (true), or at its
    /// view position plus shake (false).</summary>
    public bool CheckObstacles()
    {
        var mount = CameraParentTransform;
        var preset = ActivePreset;
        if (!mount.IsAlive()) return false;
        var normalLocal = LocalCameraPos + CurrentShakeCameraPos;
        // The ray starts 0.2 away from the root, so a reach of 0.2 or less leaves nothing to cast.
        if (preset is null || !preset.CheckObstacles || RayDistance <= 0.2f)
        {
            mount.LocalPosition = normalLocal;
            return false;
        }

        var root = Transform.Position;
        // The direction to where the mount belongs (not where a wall put it last frame).
        var parent = mount.Parent;
        var wanted = parent is not null ? parent.TransformPoint(normalLocal) : normalLocal;
        var toMount = wanted - root;
        float len = toMount.Length();
        var r = len < 0.00001f ? Vector3.Zero : toMount / len;
        bool found = false;
        if (r != Vector3.Zero)
        {
            // The start moves out by 0.2 and the length shrinks by the same amount, so the ray
            // still ends RayDistance from the root.
            int n = Physics.RaycastNonAlloc(root + 0.2f * r, r, Hits, RayDistance - 0.2f, ObstacleMask, TriggerQuery.Collide);
            float best = float.PositiveInfinity;
            for (int i = 0; i < n && i < Hits.Length; i++)
            {
                var h = Hits[i];
                // Triggers and colliders attached to a rigid body do not pull the camera in; only
                // fixed geometry counts.
                if (!h.Collider.IsAlive() || h.Collider.IsTrigger || h.Collider.AttachedRigidBody is not null) continue;
                // The nearest hit is found by comparison, without relying on the order in the
                // buffer.
                if (h.Distance < best) { best = h.Distance; Hit = h; found = true; }
            }
        }
        if (!found)
        {
            mount.LocalPosition = normalLocal;
            return false;
        }
        var p = Hit.Point;
        var back = root - p;
        float dist = back.Length();
        // Steps back from the wall toward the root: a hit 3 units away with a gap of 0.1 puts the
        // mount at 2.9. When the root itself is within the gap, the mount goes to the root and
        // does not end up behind it.
        mount.Position = dist <= DistanceToObstacle ? root : p + back / dist * DistanceToObstacle;
        return true;
    }

    /// <summary>Sways the mount along its local z with the smoothed speed change.</summary>
    public void ApplyGForce()
    {
        // Expects a mount freshly placed by CheckObstacles or the glide, because the offset is
        // subtracted from the current position and would otherwise add up.
        var preset = ActivePreset;
        var mount = CameraParentTransform;
        if (preset is null || !preset.EnableGForceOffset || !mount.IsAlive()) return;
        var p = mount.LocalPosition;
        // With the default multipliers a speed change of 0.02 moves the mount back by 0.4, and one
        // of -0.02 moves it forward by 0.2.
        p.Z -= CarSpeedDelta * (CarSpeedDelta > 0f ? preset.AccelerationGForceMultiplier : preset.BrakeGForceMultiplier);
        mount.LocalPosition = p;
    }

    /// <summary>Advances the shake at speed.</summary>
    public void UpdateEffects()
    {
        var preset = ActivePreset;
        var car = Car;
        if (preset is null || !preset.EnableShake || !car.IsAlive())
        {
            // Cleared because CheckObstacles adds this offset whether or not the view shakes.
            CurrentShakeCameraPos = Vector3.Zero;
            return;
        }
        float speed = car.CurrentSpeed;
        float range = preset.MaxSpeedForMaxShake - preset.MinSpeedForStartShake;
        // Strength from 0 to 1 across the speed range: with 15 and 60, speed 37.5 gives 0.5. Equal
        // bounds would divide by zero and count as full strength.
        float k = range != 0f ? Maths.Clamp01((speed - preset.MinSpeedForStartShake) / range) : 1f;
        if (speed < preset.MinSpeedForStartShake)
        {
            TargetShakeCameraPos = Vector3.Zero;
            // Below the starting speed the strength would be 0 and the offset would freeze where
            // it is; 1 lets it return to the centre.
            k = 1f;
        }
        else if (Vector3.DistanceSquared(CurrentShakeCameraPos, TargetShakeCameraPos) < 0.0000000001f)
        {
            // A new random point is drawn only after the last one is reached, so the camera drifts
            // from point to point and does not jump each frame.
            float x = k * Rng.Range(-preset.ShakeCameraRadius.X, preset.ShakeCameraRadius.X);
            float y = k * Rng.Range(-preset.ShakeCameraRadius.Y, preset.ShakeCameraRadius.Y);
            TargetShakeCameraPos = new Vector3(x, y, 0f);
        }
        // The strength scales the pace as well as the radius, so the shake grows both wider and
        // quicker with speed.
        CurrentShakeCameraPos = Vec3.MoveTowards(CurrentShakeCameraPos, TargetShakeCameraPos, k * preset.ShakeSpeed * Time.DeltaTime);
    }
}
