using System.Diagnostics;
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Engine.Raylib;

namespace Rollwerk.Bench;

/// <summary>
/// Pictures of the level's map from a few fixed viewpoints (the junctions, the car park, the park,
/// the ramp, an overview, and the two cars at their start from the driver's seat and from the
/// front), for looking at the content. Writes PNGs into the folder given by
/// --out (default ./map-preview). Needs a display; without one it starts Xvfb.
/// </summary>
[Scenario("map-preview", "screenshots of Map_001 from fixed viewpoints (needs a display or Xvfb)")]
public static class MapPreview
{
    private static readonly (string Name, Vector3 Eye, Vector3 Target)[] Views =
    {
        ("overview", new Vector3(-110f, 70f, -120f), new Vector3(0f, 0f, 0f)),
        ("junction", new Vector3(12f, 4f, -22f), new Vector3(0f, 1f, 0f)),
        ("carpark", new Vector3(-8f, 6f, -8f), new Vector3(-35f, 0f, -35f)),
        ("park", new Vector3(70f, 5f, -8f), new Vector3(35f, 0f, -35f)),
        ("ramp", new Vector3(-6f, 3f, 95f), new Vector3(3f, 1f, 118f)),
        ("lights", new Vector3(2.5f, 1.6f, -20f), new Vector3(0f, 2.5f, 0f)),
        ("cockpit", new Vector3(2.67f, 1.12f, -45.15f), new Vector3(2.67f, 0.3f, -38f)),
        ("cars", new Vector3(0f, 2.2f, -38f), new Vector3(0f, 0.6f, -45f)),
        ("houses", new Vector3(-8f, 3f, 20f), new Vector3(-40f, 3f, 40f)),
    };

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return XvfbChild.Run("map-preview", args);
        int o = Array.IndexOf(args, "--out");
        var outDir = Path.GetFullPath(o >= 0 && o + 1 < args.Length ? args[o + 1] : "map-preview");
        Directory.CreateDirectory(outDir);

        Log.ToConsole = false;
        EngineLoop.Reset();
        GameContent.Register();
        using var host = new RaylibHost(new HostOptions { Title = "Rollwerk Map Preview" });
        host.Open();
        SceneManager.LoadScene(GameScenes.LevelIndex);
        for (int i = 0; i < 5; i++) host.Step(1f / 60f);
        // A camera of our own, placed for each picture after the player's rig has moved its own.
        foreach (var cam in Camera.AllCameras.ToArray()) cam.Enabled = false;
        var eyeObj = new SceneObject("Preview Camera") { Tag = Camera.MainCameraTag };
        var eye = eyeObj.AddComponent<Camera>();
        eye.FieldOfView = 55f;
        eye.FarClip = 800f;
        foreach (var v in Views)
        {
            eyeObj.Transform.Position = v.Eye;
            eyeObj.Transform.LookAt(v.Target);
            host.Step(1f / 60f);
            var file = Path.Combine(outDir, v.Name + ".png");
            host.Renderer!.RequestScreenshot(file);
            host.Step(1f / 60f);
            Console.WriteLine($"map-preview: {file} ({host.Renderer.DrawCalls} draws, {host.Renderer.Triangles} triangles)");
        }
        return 0;
    }
}
