/*
 * Builds the player and camera templates in code and makes them loadable by path. Register ties
 * each path to a builder, and WithPlayerTemplates loads the same paths into the settings, so
 * Register has to run first. BuildPlayer puts the input, camera rig and dashboard under one root,
 * and for phones adds the touch controls, which write into that same input.
 */
using System.Numerics;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Content;

/// <summary>
/// The per-player templates (desktop and phone) and the camera template. A player object holds the
/// car input, the camera rig with its views and the dashboard; the phone template also holds the
/// on-screen controls' slot.
/// </summary>
public static class PlayerContent
{
    /// <summary>
    /// These paths are the keys shared by Register and WithPlayerTemplates, so both must keep using
    /// the constants.
    /// </summary>
    public const string DesktopPath = "Player/PlayerController";
    public const string MobilePath = "Player/PlayerController_ForMobile";
    public const string CameraPath = "Player/RWKMainCamera";

    /// <summary>Names of the rig's views in switching order.</summary>
    public static readonly string[] ViewNames = { "Near chase", "Far chase", "Bumper", "Cockpit" };

    /// <summary>
    /// Only the builders are handed over here; nothing is built by this method itself. The two
    /// player paths share one builder and differ only in the mobile flag.
    /// </summary>
    public static void Register()
    {
        Resources.Register(DesktopPath, () => BuildPlayer(mobile: false));
        Resources.Register(MobilePath, () => BuildPlayer(mobile: true));
        Resources.Register(CameraPath, BuildCamera);
    }

    /// <summary>Points the settings' resources at the player and camera templates.</summary>
    public static Settings WithPlayerTemplates(Settings s)
    {
        // Settings without a resources part come back untouched. Otherwise the three fields are
        // overwritten in place and the same settings are returned, so callers can chain the call.
        if (s.ResourcesSettings is not { } rs) return s;
        rs.PlayerControllerPrefab = Resources.Load<SceneObject>(DesktopPath);
        rs.PlayerControllerPrefab_ForMobile = Resources.Load<SceneObject>(MobilePath);
        rs.RWKMainCamera = Resources.Load<SceneObject>(CameraPath);
        return s;
    }

    public static SceneObject BuildCamera()
    {
        var o = SceneObject.CreateTemplate("RWKMainCamera");
        // The tag marks this as the main camera for code that looks it up by tag.
        o.Tag = Camera.MainCameraTag;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.1f;
        // Anything further than 600 units from the camera is cut off, so larger scenes need a
        // higher value here.
        cam.FarClip = 600f;
        o.AddComponent<AudioListener>();
        return o;
    }

    public static SceneObject BuildPlayer(bool mobile)
    {
        var root = SceneObject.CreateTemplate(mobile ? "PlayerController_ForMobile" : "PlayerController");
        var player = root.AddComponent<PlayerController>();

        // The input comes first because the rig, the initialize list and the touch controls all
        // take a reference to it.
        var inputObj = new SceneObject("CarControllerInput", root.Transform);
        var input = inputObj.AddComponent<CarControllerInput>();

        var camera = BuildRig(root.Transform, input);

        var dashboard = Player.DashboardContent.Build(root.Transform, mobile);

        // The touch controls are not in this list; they get the player and input as arguments
        // instead. A new part that derives from InitializePlayer has to be added here to be
        // included.
        player.InitializeObjects = new List<InitializePlayer> { input, camera, dashboard };

        if (mobile)
        {
            // The on-screen control schemes live here; they write into the input above.
            Player.MobileControlsContent.Build(root.Transform, input, player);
        }
        return root;
    }

    /// <summary>
    /// Creates the rig with four presets, added in the order of ViewNames because each takes its
    /// name by index. Fields a preset leaves out keep the defaults of CameraPreset. The cockpit
    /// preset sets no position markers, unlike the other three.
    /// </summary>
    private static CameraController BuildRig(Transform parent, CarControllerInput input)
    {
        var rigObj = new SceneObject("CameraRig", parent);
        var rig = rigObj.AddComponent<CameraController>();
        // The pivots are nested: yaw holds pitch, and pitch holds the camera mount. A turn of an
        // outer one carries everything inside it, so heading and tilt can be set separately
        // without mixing.
        var yaw = new SceneObject("HorizontalRotation", rigObj.Transform).Transform;
        var pitch = new SceneObject("VerticalRotation", yaw).Transform;
        var mount = new SceneObject("CameraParentTransform", pitch).Transform;
        rig.HorizontalRotation = yaw;
        rig.VerticalRotation = pitch;
        rig.CameraParentTransform = mount;
        rig.UserControl = input;
        // Bodies and triggers never block the view, so every layer can.
        rig.ObstacleMask = Physics.AllLayers;
        rig.ChangeCameraSpeed = 4f;

        // Near chase: low behind the car, swings with drifts, sways with speed changes.
        rig.CameraPresets.Add(new CameraController.CameraPreset
        {
            PresetName = ViewNames[0],
            EnableRotation = true,
            CheckObstacles = true,
            EnableGForceOffset = true,
            AccelerationGForceMultiplier = 6f,
            BrakeGForceMultiplier = 4f,
            MinCameraLocalPosition = Marker(pitch, "Near min", new Vector3(0f, 1.75f, -6.1f), 9f),
            MaxCameraLocalPosition = Marker(pitch, "Near max", new Vector3(0f, 6f, -20f), 12f),
            MinTargetVehicleSize = 4f,
            VelocityMultiplier = 1f,
            ShakeCameraRadius = new Vector2(0.03f, 0.03f),
            ShakeSpeed = 0.4f,
        });
        // Far chase: higher and further back, heading only.
        rig.CameraPresets.Add(new CameraController.CameraPreset
        {
            PresetName = ViewNames[1],
            EnableRotation = true,
            OnlyYRotation = true,
            CheckObstacles = true,
            MinCameraLocalPosition = Marker(pitch, "Far min", new Vector3(0f, 3.4f, -10f), 14f),
            MaxCameraLocalPosition = Marker(pitch, "Far max", new Vector3(0f, 10f, -32f), 16f),
            MinTargetVehicleSize = 4f,
            SetRotationSpeed = 3.5f,
            StandardFOV = 55f,
            BoostFOV = 68f,
            SpeedFOVOffset = 20f,
            EnableShake = false,
        });
        // Bumper: just above the front bumper, stiffly turned with the car.
        rig.CameraPresets.Add(new CameraController.CameraPreset
        {
            PresetName = ViewNames[2],
            EnableRotation = true,
            MinCameraLocalPosition = Marker(pitch, "Bumper min", new Vector3(0f, -0.12f, 2.15f), 0f),
            MaxCameraLocalPosition = Marker(pitch, "Bumper max", new Vector3(0f, -0.12f, 2.45f), 0f),
            MinTargetVehicleSize = 4f,
            MaxTargetVehicleSize = 4.6f,
            SetRotationSpeed = 14f,
            AdditionalRotationMultiplier = 0f,
            StandardFOV = 65f,
            BoostFOV = 80f,
            ShakeCameraRadius = new Vector2(0.015f, 0.015f),
        });
        // Cockpit: at the driver's seat.
        rig.CameraPresets.Add(new CameraController.CameraPreset
        {
            PresetName = ViewNames[3],
            IsFirstPerson = true,
            EnableRotation = true,
            SetRotationSpeed = 12f,
            AdditionalRotationMultiplier = 0.2f,
            StandardFOV = 62f,
            BoostFOV = 74f,
            SpeedFOVOffset = 18f,
            ShakeCameraRadius = new Vector2(0.01f, 0.01f),
        });
        // The presets' markers hang under the pitch pivot, beside the mount, so their positions
        // share the mount's parent space and turn with both pivots.
        return rig;
    }

    /// <summary>
    /// Makes an empty object that only stores a camera pose. Position and tilt are relative to the
    /// parent: "Near min" sits 1.75 up and 6.1 back, turned 9 degrees about the X axis, while the
    /// bumper markers use 0 and stay level with the pivot.
    /// </summary>
    private static Transform Marker(Transform parent, string name, Vector3 position, float pitchDegrees)
    {
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = position;
        t.LocalRotation = Quat.AngleAxis(pitchDegrees, Vector3.UnitX);
        return t;
    }
}
