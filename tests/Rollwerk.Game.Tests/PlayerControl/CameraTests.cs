/*
 * Checks the camera controller: its yaw and field-of-view formulas, the choice and storage of
 * views, and how the camera reacts to walls, speed, reversing and a hand-set angle. Tests that
 * need a controller either build a bare one-view rig with Rig or take the complete one from the
 * fixture's player. Initialize binds it to a car, after which stepping the host makes it follow.
 * The frame lengths given to Step matter, because several expected values are times or distances
 * per frame.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.PlayerControl;

public class CameraTests
{
    /// <summary>
    /// With a factor of 0.5 the view takes half the angle up to 90 degrees. Beyond that the share
    /// rises to the whole angle at 180, so 135 gives 135 * 0.75 = 101.25. The sign of the angle is
    /// kept.
    /// </summary>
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

    /// <summary>
    /// The rows fit a base of 60 plus 0.3 per unit of speed, which stops growing at 30, plus 15
    /// times the throttle while boosting. At speed 150 with half throttle that is 60 + 30 + 7.5 =
    /// 97.5.
    /// </summary>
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
        // Holds the rig inactive until its pivots and its view are set, so the controller does not
        // become active with empty references.
        root.SetActive(false);
        var rig = root.AddComponent<CameraController>();
        var yaw = new SceneObject("Yaw", root.Transform).Transform;
        var pitch = new SceneObject("Pitch", yaw).Transform;
        var mount = new SceneObject("Mount", pitch).Transform;
        // The marker and the mount share the pitch pivot as parent, so the marker's local position
        // can serve as the mount's local position unchanged.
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
        // Half a second for the car to settle on its springs, so that the root position read next
        // is steady enough to place the wall by.
        f.Host.Step(30, 1f / 60f);
        var root = rig.Transform.Position;

        var wall = new SceneObject("Wall");
        // The box is 1 m deep and centred 2.5 m behind the root, so its near face is 2 m behind,
        // well inside the camera's 6 m.
        wall.Transform.Position = new Vector3(0, 2f, root.Z - 2f - 0.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 1f);
        rig.CarSpeedDelta = 0.5f; // would sway the camera by 10 m without the wall
        f.Host.Step(1, 1f / 60f);

        var cam = rig.CameraParentTransform!.Position;
        var wallFace = root.Z - 2f;
        // The camera stops 0.1 m on the car's side of the face: for a root at z 0 the face is at
        // -2 and the camera at -1.9. Any leftover sway would show up here as metres.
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
        // The default of -1 is no valid index, so a setting that was never written cannot pass for
        // a stored view.
        Assert.Equal(1, SettingsStore.GetInt("CameraIndex0", -1));

        // A later binding starts in the stored view; one out of range (another template's) wraps.
        SettingsStore.SetInt("CameraIndex0", 2 * rig.CameraPresets.Count + 3);
        // The stored index is read when a car is bound, so binding a second car applies it. The
        // remainder after dividing by the number of views is 3; with four views, for example, 11
        // becomes 3.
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
        // Has to be written before Initialize, which picks the view from it. View 3 is the
        // first-person one.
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
        // Lets a frame pass after the destroy, so the seat is gone by the time Initialize looks
        // for it.
        f.Host.Step();
        player.Initialize(seatless);
        // The setting asked for view 3, but without a seat the rig passes over it and ends at view
        // 0.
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
        // The very high sensitivity lets the axis reach its end at once, with S as the negative
        // and W as the positive side.
        c.Axes.Add(InputAxis.Keys("Vertical", KeyCode.S, KeyCode.W, sensitivity: 1000f, gravity: 1000f));
        Engine.Input.Config = c;
        InputFeed.PressKey(KeyCode.W);
        f.Host.Step(10, 1f / 60f);
        InputFeed.ReleaseKey(KeyCode.W);
        InputFeed.PressKey(KeyCode.S);
        // CurrentSpeed is positive while the car backs away too, so the sign of the gear is what
        // tells the direction.
        Assert.True(f.Host.RunUntil(() => car.CurrentGear < 0 && car.CurrentSpeed > 1f, 10f, 1f / 60f), "the car never reversed");
        f.Host.Step(5, 1f / 60f);
        Assert.Equal(180f, rig.TargetHorizontalRotation);
        Assert.True(input.BrakeReverse > 0.99f);
    }

    /// <summary>
    /// The blend is (size - 5) / 35, held between 0 and 1: a size of 22.5 gives 17.5 / 35 = 0.5,
    /// while 2 gives 0 and 90 gives 1.
    /// </summary>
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
        // Init takes the poses over from the markers and destroys them, so the two getters below
        // must work from stored values.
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
            // Sets the speed again on each pass and calls UpdateEffects directly. No frame is
            // stepped in the loop, so Time.DeltaTime stays constant for the bounds below.
            car.CurrentSpeed = 37.5f;
            rig.UpdateEffects();
            var p = rig.CurrentShakeCameraPos;
            maxOffset = MathF.Max(maxOffset, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            maxStep = MathF.Max(maxStep, Vector3.Distance(p, last));
            last = p;
        }
        // Half way from 15 to 60 m/s: half the 0.08 m radius, half the 1 m/s speed.
        Assert.InRange(maxOffset, 0.02f, 0.04f + 1e-5f);
        // The lower bounds matter as much as the upper ones: a camera that did not shake at all
        // would pass the upper limits alone.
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
        // One frame with ManualRotation set loads the timer with its full five seconds.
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
            // Counts the driving time apart from the rig's own timer, in the same 0.05 s frames.
            // Frames at or below 1 m/s are left out, so a slow start does not affect the result.
            if (car.CurrentSpeed > 1f) moving += 0.05f;
            return rig.TimerAfterMouseMove <= 0f;
        }, 30f, 0.05f);
        Assert.True(returned, "the hand-set angle never expired");
        // Five seconds are 100 frames; the range allows about two fewer or four more.
        Assert.InRange(moving, 4.9f, 5.2f);
        // After the timer has run out, one more frame lets the rig set its own yaw target again.
        // The car is driving, so the target need only be near 0.
        f.Host.Step(1, 0.05f);
        Assert.True(MathF.Abs(rig.TargetHorizontalRotation) < 10f, $"yaw target {rig.TargetHorizontalRotation}");
    }
}
