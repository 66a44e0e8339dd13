using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.PlayerControl;

public class CameraTests
{
    [Theory]
    [InlineData(60f, 30f)]
    [InlineData(-60f, -30f)]
    [InlineData(135f, 101.25f)]
    [InlineData(180f, 180f)]
    [InlineData(90f, 45f)]
    public void A_drift_swings_the_view_out(float velocityAngle, float yaw)
    {
        Assert.Equal(yaw, CameraController.DriftYaw(velocityAngle, 0.5f), 3);
    }

    [Theory]
    [InlineData(50f, false, 1f, 75f)]
    [InlineData(100f, true, 1f, 105f)]
    [InlineData(150f, true, 0.5f, 97.5f)]
    [InlineData(0f, true, 0f, 60f)]
    public void The_field_of_view_widens_with_speed_and_boost(float speed, bool boost, float throttle, float fov)
    {
        var preset = new CameraController.CameraPreset();
        Assert.Equal(fov, CameraController.TargetFieldOfView(preset, speed, boost, throttle), 3);
    }

    /// <summary>A rig with one third-person view at <paramref name="distance"/> m straight behind.</summary>
    private static CameraController Rig(float distance, bool checkObstacles, bool gforce)
    {
        var root = new SceneObject("Rig");
        root.SetActive(false);
        var rig = root.AddComponent<CameraController>();
        var yaw = new SceneObject("Yaw", root.Transform).Transform;
        var pitch = new SceneObject("Pitch", yaw).Transform;
        var mount = new SceneObject("Mount", pitch).Transform;
        var marker = new SceneObject("Min", pitch).Transform;
        marker.LocalPosition = new Vector3(0, 0, -distance);
        rig.HorizontalRotation = yaw;
        rig.VerticalRotation = pitch;
        rig.CameraParentTransform = mount;
        rig.ObstacleMask = Physics.AllLayers;
        rig.CameraPresets.Add(new CameraController.CameraPreset
        {
            MinCameraLocalPosition = marker,
            EnableRotation = true,
            CheckObstacles = checkObstacles,
            EnableGForceOffset = gforce,
            EnableShake = false,
        });
        root.SetActive(true);
        return rig;
    }

    [Fact]
    public void A_wall_between_car_and_camera_pulls_the_camera_in_front_of_it_without_sway()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        var rig = Rig(6f, checkObstacles: true, gforce: true);
        rig.Initialize(car);
        f.Host.Step(30, 1f / 60f);
        var root = rig.Transform.Position;

        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 2f, root.Z - 2f - 0.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 1f);
        rig.CarSpeedDelta = 0.5f; // would sway the camera by 10 m without the wall
        f.Host.Step(1, 1f / 60f);

        var cam = rig.CameraParentTransform!.Position;
        var wallFace = root.Z - 2f;
        Assert.Equal(wallFace + 0.1f, cam.Z, 2);
        Assert.True(rig.CheckObstacles());

        // Without the wall the camera goes back to its distance.
        EngineObject.Destroy(wall);
        rig.CarSpeedDelta = 0f;
        f.Host.Step(2, 1f / 60f);
        // Back at its distance (give or take the sway from the car settling on its springs).
        Assert.Equal(-6f, rig.CameraParentTransform.LocalPosition.Z, 2);
    }

    [Fact]
    public void The_chosen_view_is_stored_and_a_stored_view_is_wrapped_into_the_rig()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.CoupePath, new Vector3(0, 0.1f, 0));
        var player = f.Player();
        var rig = player.GetComponentInChildren<CameraController>()!;
        player.Initialize(car);
        f.Host.Step(2);
        Assert.Equal(0, rig.ActivePresetIndex);
        player.GetComponentInChildren<CarControllerInput>()!.ChangeView();
        Assert.Equal(1, rig.ActivePresetIndex);
        Assert.Equal(1, SettingsStore.GetInt("CameraIndex0", -1));

        // A later binding starts in the stored view; one out of range (another template's) wraps.
        SettingsStore.SetInt("CameraIndex0", 2 * rig.CameraPresets.Count + 3);
        player.Initialize(f.Car(Cars.HatchbackPath, new Vector3(6, 0.1f, 0)));
        Assert.Equal(3, rig.ActivePresetIndex);
        Assert.True(rig.ActivePreset!.IsFirstPerson);
    }

    [Fact]
    public void The_cockpit_view_sits_at_the_seat_and_a_car_without_a_seat_skips_it()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.CoupePath, new Vector3(0, 0.1f, 0));
        SettingsStore.SetInt("CameraIndex0", 3);
        var player = f.Player();
        var rig = player.GetComponentInChildren<CameraController>()!;
        player.Initialize(car);
        f.Host.Step(30, 1f / 30f);
        Assert.True(rig.ActivePreset!.IsFirstPerson);
        var cam = rig.MainCamera!.Transform.Position;
        Assert.True(Vector3.Distance(car.FirstPersonCameraPos!.Position, cam) < 0.05f, $"camera at {cam}, seat at {car.FirstPersonCameraPos.Position}");

        var seatless = f.Car(Cars.HatchbackPath, new Vector3(8, 0.1f, 0));
        EngineObject.Destroy(seatless.FirstPersonCameraPos!.SceneObject);
        f.Host.Step();
        player.Initialize(seatless);
        Assert.False(rig.ActivePreset!.IsFirstPerson);
        Assert.Equal(0, rig.ActivePresetIndex);
    }

    [Fact]
    public void Reversing_on_the_ground_turns_the_view_round()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        var player = f.Player();
        var rig = player.GetComponentInChildren<CameraController>()!;
        var input = player.GetComponentInChildren<CarControllerInput>()!;
        player.Initialize(car);
        f.Host.Step(30, 1f / 60f);
        // A touch of throttle starts the engine; then the brake held at rest puts the automatic
        // gearbox into reverse and the car backs away.
        var c = new InputConfig();
        c.Axes.Add(InputAxis.Keys("Vertical", KeyCode.S, KeyCode.W, sensitivity: 1000f, gravity: 1000f));
        Engine.Input.Config = c;
        InputFeed.PressKey(KeyCode.W);
        f.Host.Step(10, 1f / 60f);
        InputFeed.ReleaseKey(KeyCode.W);
        InputFeed.PressKey(KeyCode.S);
        Assert.True(f.Host.RunUntil(() => car.CurrentGear < 0 && car.CurrentSpeed > 1f, 10f, 1f / 60f), "the car never reversed");
        f.Host.Step(5, 1f / 60f);
        Assert.Equal(180f, rig.TargetHorizontalRotation);
        Assert.True(input.BrakeReverse > 0.99f);
    }

    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(22.5f, 0.5f)]
    [InlineData(40f, 1f)]
    [InlineData(90f, 1f)]
    public void A_views_pose_grows_with_the_car_between_its_two_markers(float size, float t)
    {
        using var f = new PlayerFixture();
        var parent = new SceneObject("Pivot").Transform;
        var min = new SceneObject("Min", parent).Transform;
        min.LocalPosition = new Vector3(0, 2, -6);
        min.LocalRotation = Quat.AngleAxis(10f, Vector3.UnitX);
        var max = new SceneObject("Max", parent).Transform;
        max.LocalPosition = new Vector3(0, 10, -30);
        max.LocalRotation = Quat.AngleAxis(30f, Vector3.UnitX);
        var preset = new CameraController.CameraPreset { MinCameraLocalPosition = min, MaxCameraLocalPosition = max };
        preset.Init();
        f.Host.Step();
        Assert.True(min.IsDestroyed && max.IsDestroyed);
        var expected = Vector3.Lerp(new Vector3(0, 2, -6), new Vector3(0, 10, -30), t);
        Assert.True(Vector3.Distance(expected, preset.GetLocalPosition(size)) < 1e-4f);
        Assert.Equal(10f + 20f * t, Quat.ToEuler(preset.GetLocalRotation(size)).X, 1);
    }

    [Fact]
    public void The_shake_at_speed_stays_within_its_share_of_the_radius_and_moves_at_its_share_of_the_speed()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        var rig = Rig(6f, checkObstacles: false, gforce: false);
        rig.CameraPresets[0].EnableShake = true;
        rig.Initialize(car);
        Time.TimeScale = 1f;
        f.Host.Step();
        float maxOffset = 0f, maxStep = 0f;
        var last = rig.CurrentShakeCameraPos;
        for (int i = 0; i < 400; i++)
        {
            car.CurrentSpeed = 37.5f;
            rig.UpdateEffects();
            var p = rig.CurrentShakeCameraPos;
            maxOffset = MathF.Max(maxOffset, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            maxStep = MathF.Max(maxStep, Vector3.Distance(p, last));
            last = p;
        }
        // Half way from 15 to 60 m/s: half the 0.08 m radius, half the 1 m/s speed.
        Assert.InRange(maxOffset, 0.02f, 0.04f + 1e-5f);
        Assert.InRange(maxStep, 0.5f * Time.DeltaTime * 0.9f, 0.5f * Time.DeltaTime + 1e-6f);
    }

    [Fact]
    public void A_hand_turned_view_stays_while_the_car_stands_and_returns_after_five_seconds_of_driving()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        var rig = Rig(6f, checkObstacles: false, gforce: false);
        rig.Initialize(car);
        f.Host.Step(10, 0.05f);

        rig.ManualRotation = true;
        rig.UserControl = null;
        f.Host.Step(1, 0.05f);
        Assert.Equal(5f, rig.TimerAfterMouseMove);
        rig.ManualRotation = false;
        rig.TargetHorizontalRotation = 90f;

        f.Host.Step(200, 0.05f); // ten seconds standing still
        Assert.Equal(90f, rig.TargetHorizontalRotation);
        Assert.Equal(5f, rig.TimerAfterMouseMove);

        // Driving: the counter runs only while the car moves faster than 1 m/s.
        var drive = car.SceneObject.AddComponent<AutoForwardControl>();
        drive.Activate(1f);
        car.CarControl = drive;
        float moving = 0f;
        bool returned = f.Host.RunUntil(() =>
        {
            if (car.CurrentSpeed > 1f) moving += 0.05f;
            return rig.TimerAfterMouseMove <= 0f;
        }, 30f, 0.05f);
        Assert.True(returned, "the hand-set angle never expired");
        Assert.InRange(moving, 4.9f, 5.2f);
        f.Host.Step(1, 0.05f);
        Assert.True(MathF.Abs(rig.TargetHorizontalRotation) < 10f, $"yaw target {rig.TargetHorizontalRotation}");
    }
}

/// <summary>The camera rig on a car that reverses, drives on a side slope, flies and speeds up.</summary>
public class CameraMotionTests
{
    /// <summary>A rig with one third-person view 6 m behind (no shake) and a camera on the mount.</summary>
    private static CameraController Rig(Action<CameraController.CameraPreset>? edit = null)
    {
        var root = new SceneObject("Rig");
        root.SetActive(false);
        var rig = root.AddComponent<CameraController>();
        var yaw = new SceneObject("Yaw", root.Transform).Transform;
        var pitch = new SceneObject("Pitch", yaw).Transform;
        var mount = new SceneObject("Mount", pitch).Transform;
        var marker = new SceneObject("Min", pitch).Transform;
        marker.LocalPosition = new Vector3(0, 0, -6f);
        rig.HorizontalRotation = yaw;
        rig.VerticalRotation = pitch;
        rig.CameraParentTransform = mount;
        var preset = new CameraController.CameraPreset { MinCameraLocalPosition = marker, EnableRotation = true, EnableShake = false };
        edit?.Invoke(preset);
        rig.CameraPresets.Add(preset);
        var cam = new SceneObject("Camera", mount).AddComponent<Camera>();
        cam.FieldOfView = 40f;
        rig.MainCamera = cam;
        root.SetActive(true);
        return rig;
    }

    /// <summary>Drives <paramref name="car"/> backwards on the brake key until it reverses faster than 1 m/s.</summary>
    private static void Reverse(PlayerFixture f, CarController car)
    {
        var c = new InputConfig();
        c.Axes.Add(InputAxis.Keys("Vertical", KeyCode.S, KeyCode.W, sensitivity: 1000f, gravity: 1000f));
        Engine.Input.Config = c;
        InputFeed.PressKey(KeyCode.W);
        f.Host.Step(10, 1f / 60f);
        InputFeed.ReleaseKey(KeyCode.W);
        InputFeed.PressKey(KeyCode.S);
        Assert.True(f.Host.RunUntil(() => car.CurrentGear < 0 && car.CurrentSpeed > 1f, 10f, 1f / 60f), "the car never reversed");
    }

    [Theory]
    [InlineData(0.4f, true, -180f, -170f, -0.15f)]  // right-hand seat, cockpit view
    [InlineData(-0.4f, true, 180f, 170f, 0.15f)]    // left-hand seat, cockpit view
    [InlineData(0.4f, false, 180f, 0f, 0f)]         // the seat side does not matter behind the car
    public void Reversing_turns_the_head_round_to_the_limit_and_shifts_it_by_the_seat_side(
        float seatX, bool cockpit, float target, float head, float shift)
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        var seat = car.FirstPersonCameraPos!;
        seat.LocalPosition = new Vector3(seatX, seat.LocalPosition.Y, seat.LocalPosition.Z);
        var player = f.Player();
        var rig = player.GetComponentInChildren<CameraController>()!;
        int cockpitIndex = rig.CameraPresets.FindIndex(p => p.IsFirstPerson);
        SettingsStore.SetInt("CameraIndex0", cockpit ? cockpitIndex : 0);
        player.Initialize(car);
        Assert.Equal(cockpit, rig.ActivePreset!.IsFirstPerson);
        f.Host.Step(30, 1f / 60f);

        Reverse(f, car);
        f.Host.Step(120, 1f / 60f); // two seconds of reversing: the head turn settles
        Assert.True(car.CurrentGear < 0 && car.CurrentSpeed > 1f);
        Assert.Equal(target, rig.TargetHorizontalRotation);
        if (!cockpit) return;
        Assert.Equal(head, rig.LimitedHorizontalRotation, 1);
        var yaw = rig.HorizontalRotation!;
        Assert.Equal(shift, yaw.LocalPosition.X, 3);
        Assert.Equal(head, Maths.DeltaAngle(0f, Quat.ToEuler(yaw.LocalRotation).Y), 1);
    }

    [Fact]
    public void The_field_of_view_moves_toward_its_target_at_its_speed_and_unbinding_restores_it()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        car.Enabled = false; // the test sets the speed the camera reads
        var rig = Rig();
        var cam = rig.MainCamera!;
        rig.Initialize(car);
        Assert.Equal(40f, rig.PreInitializedFOV);

        car.CurrentSpeed = 50f; // target 60 + 0.5 × 30 = 75
        f.Host.Step(1, 0.02f);
        Assert.Equal(40f + 35f * 5f * 0.02f, cam.FieldOfView, 3);
        f.Host.Step(1, 0.02f);
        Assert.Equal(43.5f + 31.5f * 0.1f, cam.FieldOfView, 3);

        // Stopped time holds it; a frame longer than the smoothing lands on the target.
        Time.TimeScale = 0f;
        f.Host.Step(3, 0.02f);
        Assert.Equal(46.65f, cam.FieldOfView, 3);
        Time.TimeScale = 1f;
        f.Host.Step(1, 0.25f);
        Assert.Equal(75f, cam.FieldOfView, 3);

        rig.Uninitialize();
        Assert.Equal(40f, cam.FieldOfView);
    }

    /// <summary>The angle of the rig root's up from world up after driving across a side slope of
    /// <paramref name="slope"/> degrees (gravity tilted with the ground so the car holds on it).</summary>
    [Theory]
    [InlineData(20f, false, 0f)]
    [InlineData(45f, false, 10.80f)] // a quarter of the way to the surface: tan θ = 0.25 sin α / (0.75 + 0.25 cos α)
    [InlineData(60f, false, 30f)]
    [InlineData(90f, false, 90f)]
    [InlineData(60f, true, 0f)]
    public void On_a_steep_side_slope_the_camera_banks_toward_the_surface(float slope, bool onlyY, float bank)
    {
        using var f = new PlayerFixture();
        var tilt = Quat.AngleAxis(slope, Vector3.UnitZ);
        Physics.Gravity = Vector3.Transform(new Vector3(0f, -9.81f, 0f), tilt);
        var ground = f.Ground();
        ground.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), tilt);
        ground.Transform.Rotation = tilt;
        var template = Resources.Load<SceneObject>(Cars.HatchbackPath)!;
        var car = EngineObject.Instantiate(template, Vector3.Transform(new Vector3(0, 0.1f, 0), tilt), tilt).GetComponent<CarController>()!;
        var rig = Rig(p => p.OnlyYRotation = onlyY);
        rig.Initialize(car);
        f.Host.Step(30, 1f / 60f);

        var drive = car.SceneObject.AddComponent<AutoForwardControl>();
        drive.Activate(1f);
        car.CarControl = drive;
        Assert.True(f.Host.RunUntil(() => car.RB!.Velocity.Length() > 5f, 10f, 1f / 60f), "the car did not get going");
        f.Host.Step(60, 1f / 60f);
        Assert.True(car.VehicleIsGrounded);
        Assert.True(Vec3.Angle(car.Transform.Up, Vector3.Transform(Vector3.UnitY, tilt)) < 3f, "the car left the slope");

        // The bank is the roll about the view direction: the tilt of the root's right from level
        // (the car's small pitch on its springs does not enter it).
        var right = rig.Transform.Right;
        float roll = MathF.Asin(Math.Clamp(MathF.Abs(right.Y), 0f, 1f)) * 180f / MathF.PI;
        Assert.True(MathF.Abs(roll - bank) < 1f, $"banked {roll:0.00} degrees, expected {bank}");
        // Toward the surface: up leans the way the ground's normal does.
        if (bank > 0f) Assert.True(rig.Transform.Up.X < 0f == Vector3.Transform(Vector3.UnitY, tilt).X < 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_the_air_the_camera_follows_the_flight_path_unless_it_turns_with_the_heading_only(bool onlyY)
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 40f, 0));
        var rig = Rig(p => { p.OnlyYRotation = onlyY; p.SetRotationSpeed = 1000f; }); // no smoothing
        rig.Initialize(car);
        car.RB!.Velocity = new Vector3(6f, 3f, 8f);
        f.Host.Step(3, 0.02f);
        Assert.False(car.VehicleIsGrounded);
        Assert.True(car.CurrentSpeed > 1f);

        var expected = onlyY ? Vec3.Normalize(car.Transform.Forward.ZeroHeight()) : Vec3.Normalize(car.RB.Velocity);
        Assert.True(Vector3.Distance(expected, rig.Transform.Forward) < 0.01f, $"looks along {rig.Transform.Forward}, expected {expected}");
        Assert.Equal(0f, rig.Transform.Right.Y, 3); // world up as up: no roll
        // Not the heading: the velocity points off to the side and upwards.
        if (!onlyY) Assert.True(Vec3.Angle(rig.Transform.Forward, car.Transform.Forward) > 30f);
    }

    [Fact]
    public void The_camera_sways_back_when_the_car_speeds_up_and_forward_when_it_slows_without_adding_up()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        car.Enabled = false; // the test sets the speed the camera reads
        var rig = Rig(p => { p.EnableGForceOffset = true; p.GForceLerp = 0.05f; });
        var mount = rig.CameraParentTransform!;
        rig.Initialize(car);
        car.CurrentSpeed = 0f;
        f.Host.Step(10, 0.02f);
        Assert.Equal(-6f, mount.LocalPosition.Z, 3);

        // 0.5 m/s more every physics step (one per 0.02 s frame): the smoothed change closes 5 % of
        // its gap per step, and the camera sways back by 20 times it.
        float expected = 0f;
        for (int i = 0; i < 50; i++)
        {
            car.CurrentSpeed += 0.5f;
            f.Host.Step(1, 0.02f);
            expected += (0.5f - expected) * 0.05f;
            // Taken from the view's place each frame: the sway never adds up.
            Assert.Equal(-6f - 20f * rig.CarSpeedDelta, mount.LocalPosition.Z, 4);
        }
        Assert.Equal(expected, rig.CarSpeedDelta, 3);
        Assert.True(mount.LocalPosition.Z < -6f - 20f * 0.4f, $"mount at {mount.LocalPosition.Z}");

        // Braking: the change turns negative and the brake multiplier pushes the camera forward.
        for (int i = 0; i < 40; i++)
        {
            car.CurrentSpeed -= 0.5f;
            f.Host.Step(1, 0.02f);
            expected += (-0.5f - expected) * 0.05f;
        }
        Assert.Equal(expected, rig.CarSpeedDelta, 3);
        Assert.True(rig.CarSpeedDelta < -0.3f);
        Assert.Equal(-6f - 10f * rig.CarSpeedDelta, mount.LocalPosition.Z, 4);

        // Without the sway the camera stays at its place.
        rig.CameraPresets[0].EnableGForceOffset = false;
        f.Host.Step(1, 0.02f);
        Assert.Equal(-6f, mount.LocalPosition.Z, 4);
    }
}
