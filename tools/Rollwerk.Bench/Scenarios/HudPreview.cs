using System.Diagnostics;
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Content.Player;
using Rollwerk.Engine;
using Rollwerk.Engine.Raylib;
using Rollwerk.Game;

namespace Rollwerk.Bench;

/// <summary>
/// The dashboard (and with --mobile the on-screen controls) over a coupé driving on the test map,
/// in a real window at 1280×720: the car accelerates with the keyboard (or the on-screen
/// accelerator pressed by a finger), pulls the hand brake, loses health on two wheels and the
/// engine, and screenshots are written at a few frames. Prints the interface's share of the frame
/// (layout and drawing of the canvases) against the whole frame.
/// Options: --mobile, --scheme N (the stored on-screen scheme), --panel (buttons panel open),
/// --out DIR (screenshots; default hud-shots), --frames N (420).
/// </summary>
[Scenario("hud", "dashboard and on-screen controls over a driving car in a window: screenshots and the interface's frame cost")]
public static class HudPreview
{
    private const string SceneName = "HudPreview";

    public static int Run(string[] args)
    {
        bool mobile = args.Contains("--mobile");
        int outIndex = Array.IndexOf(args, "--out");
        string outDir = Path.GetFullPath(outIndex >= 0 && outIndex + 1 < args.Length ? args[outIndex + 1] : "hud-shots");
        int framesIndex = Array.IndexOf(args, "--frames");
        int frames = framesIndex >= 0 && framesIndex + 1 < args.Length && int.TryParse(args[framesIndex + 1], out int f) ? f : 420;

        Process? xvfb = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            xvfb = RenderBench.StartXvfb();
            if (xvfb is null) { Console.Error.WriteLine("hud: no DISPLAY and Xvfb could not be started."); return 2; }
        }
        try { return Show(mobile, outDir, frames, args); }
        finally
        {
            if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(2000); }
        }
    }

    private static int Show(bool mobile, string outDir, int frames, string[] args)
    {
        Log.ToConsole = false;
        Log.LineWritten += (level, message, _) => { if (level >= LogLevel.Warning) Console.WriteLine($"hud log {level}: {message}"); };
        EngineLoop.Reset();
        Application.IsMobilePlatform = mobile;
        GameContent.Register();
        SettingsStore.Open(Path.Combine(outDir, "settings.cfg"));
        SettingsStore.DeleteAll();
        int schemeIndex = Array.IndexOf(args, "--scheme");
        if (schemeIndex >= 0 && schemeIndex + 1 < args.Length && int.TryParse(args[schemeIndex + 1], out int scheme)) SettingsStore.SetInt(MobileUI.MobileControlsIndexKey, scheme);
        if (args.Contains("--panel")) SettingsStore.SetInt(MobileButtonsPanel.ButtonsPanelIsOpenKey, 1);
        SceneManager.AddToBuild(SceneName, Build);
        Directory.CreateDirectory(outDir);
        var options = new HostOptions { Title = "Rollwerk HUD", ScreenshotDirectory = outDir };
        foreach (int at in new[] { 30, 150, 260, 400 }) options.ShotFrames.Add(at);
        using var host = new RaylibHost(options);
        host.Open();
        SceneManager.LoadScene(SceneName);
        Application.TargetFrameRate = 0;
        QualitySettings.VSyncCount = 0;

        var canvases = new List<Canvas>();
        var elements = new List<UiElement>();
        double uiMs = 0, frameMs = 0;
        var sw = new Stopwatch();
        for (int i = 1; i <= frames; i++)
        {
            Drive(i, mobile);
            sw.Restart();
            host.Step(1f / 60f);
            frameMs += sw.Elapsed.TotalMilliseconds;
            // The interface's own layout pass, timed apart (the drawer does the same walk).
            sw.Restart();
            Canvas.GetRootCanvases(canvases);
            foreach (var c in canvases) c.CollectElements(elements);
            uiMs += sw.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"hud: {frames} frames, {frameMs / frames:F2} ms per frame, interface layout {uiMs / frames:F3} ms per frame; screenshots in {outDir}");
        var car = SceneObject.Find("Coupe")?.GetComponent<CarController>();
        if (car is not null) Console.WriteLine($"hud: car at {car.SpeedInHour:F0} km/h, gear {car.CurrentGear}, {car.EngineRPM:F0} rpm");
        return 0;
    }

    /// <summary>The scripted drive: throttle, a hand-brake pull, some damage.</summary>
    private static void Drive(int frame, bool mobile)
    {
        var accel = SceneObject.Find("Accelerator");
        if (frame == 5)
        {
            if (mobile && accel is not null)
            {
                var p = accel.GetComponent<UiRectangle>()!.ScreenPosition;
                InputFeed.TouchDown(7, p);
            }
            else if (SceneObject.Find("Coupe")?.GetComponent<CarController>() is { } c) c.CarControl = Script;
        }
        // The window's keyboard overrides fed keys, so the desktop run drives with a scripted control.
        Script.Acceleration = frame < 330 ? 1f : 0f;
        Script.Horizontal = frame > 60 ? 0.12f : 0f;
        Script.HandBrake = frame is >= 200 and < 240;
        if (frame == 120)
        {
            var car = SceneObject.Find("Coupe")?.GetComponent<CarController>();
            if (car is not null)
            {
                car.Wheels[0].SetDamage(car.Wheels[0].InitHealth * 0.5f);
                car.Wheels[3].SetDamage(car.Wheels[3].InitHealth * 0.85f);
                car.EngineDamageableObject?.SetDamage(car.EngineDamageableObject.InitHealth * 0.3f);
            }
        }
        if (mobile && frame == 250)
        {
            var hb = SceneObject.Find("HandBrake");
            if (hb is not null) InputFeed.TouchDown(8, hb.GetComponent<UiRectangle>()!.ScreenPosition);
        }
        if (mobile && frame == 300) InputFeed.TouchUp(8);
        // The steering wheel, when it is the shown scheme: a finger turns it a little to the left.
        var wheel = mobile ? SceneObject.Find("Wheel") : null;
        if (wheel is not null && wheel.ActiveInHierarchy && frame is >= 60 and <= 200)
        {
            var c = wheel.GetComponent<UiRectangle>()!.ScreenPosition;
            float a = (90f + Math.Min(frame - 60, 60)) * MathF.PI / 180f;
            var pos = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 110f;
            if (frame == 200) InputFeed.TouchUp(9); else InputFeed.TouchDown(9, pos);
        }
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.FogDensity = 0.004f;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.LookRotation(RenderSettings.SunDirection);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.05f;

        EngineObject.Instantiate(Resources.Load<SceneObject>(TestMap.Path)!);
        var template = Resources.Load<SceneObject>(Cars.CoupePath)!;
        var tc = template.GetComponent<CarController>()!;
        tc.StartEngineInAwake = true;
        tc.Gearbox.AutomaticGearBox = true;
        var carObj = EngineObject.Instantiate(template, new Vector3(-200f, 0.3f, -90f), Quaternion.Identity);
        carObj.Name = "Coupe";
        var car = carObj.GetComponent<CarController>()!;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 400f;
        cam.AddComponent<Follow>().Target = car.Transform;

        // A stand-in for the per-player template: root, input, dashboard and (as a phone) the controls.
        var player = new SceneObject("Player");
        var pc = player.AddComponent<PlayerController>();
        var inputObj = new SceneObject("Input", player.Transform);
        var input = inputObj.AddComponent<CarControllerInput>();
        var dash = DashboardContent.Build(player.Transform, Application.IsMobilePlatform);
        pc.InitializeObjects = new List<InitializePlayer> { input, dash };
        if (Application.IsMobilePlatform) MobileControlsContent.Build(player.Transform, input, pc);
        // Bound once the car's parts have run their creation (the load creates them after building).
        player.AddComponent<BindOnStart>().Car = car;
    }

    private sealed class ScriptedControl : ICarControl
    {
        public float Acceleration { get; set; }
        public float BrakeReverse { get; set; }
        public float Horizontal { get; set; }
        public float Pitch => 0f;
        public bool HandBrake { get; set; }
        public bool Boost { get; set; }
    }

    private static readonly ScriptedControl Script = new();

    /// <summary>Binds the player object to the car before its first frame.</summary>
    public sealed class BindOnStart : Behaviour
    {
        public CarController? Car;

        protected internal override void OnStart() => GetComponent<PlayerController>()!.Initialize(Car);
    }

    /// <summary>A plain chase camera for the preview.</summary>
    public sealed class Follow : Behaviour
    {
        public Transform? Target;

        protected internal override void OnLateFrame()
        {
            if (!Target.IsAlive()) return;
            var back = Target.Position - Target.Forward * 7.5f + Vector3.UnitY * 2.8f;
            Transform.Position = Vector3.Lerp(Transform.Position == Vector3.Zero ? back : Transform.Position, back, 0.2f);
            Transform.Rotation = Quat.LookRotation(Target.Position + Vector3.UnitY * 0.9f - Transform.Position);
        }
    }
}
