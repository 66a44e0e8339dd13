using System.Numerics;
using Rollwerk.Content.Samples;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Content;

/// <summary>
/// The scenes in build order: start-up (0), the main menu "Menu" (1), the level (2); the engine
/// sample follows as "Sample" (3), reachable by name.
/// </summary>
public static class GameScenes
{
    public const string StartupName = "Startup";
    public const string MenuName = "Menu";
    public const string LevelName = "Level";
    public const int LevelIndex = 2;

    public static void Register()
    {
        SceneManager.AddToBuild(StartupName, BuildStartup);
        SceneManager.AddToBuild(MenuName, BuildMenu);
        SceneManager.AddToBuild(LevelName, BuildLevel);
        SceneManager.AddToBuild(SampleScene.Name, SampleScene.Build);
    }

    /// <summary>Start-up: until the consent flow and menus exist it goes straight on to the level.</summary>
    public static void BuildStartup(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        var o = new SceneObject("Startup");
        o.AddComponent<Camera>().Clear = CameraClear.SolidColor;
        o.AddComponent<LoadSceneOnStart>().SceneIndex = LevelIndex;
    }

    /// <summary>The main menu's place: a title and a button that starts the level.</summary>
    public static void BuildMenu(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.Clear = CameraClear.SolidColor;
        c.ClearColor = new Color(0.12f, 0.14f, 0.18f);
        var canvas = Ui.CreateCanvas("Menu Canvas");
        Ui.CreateText(canvas.Transform, "Title", "Rollwerk", new Vector2(0, 120), new Vector2(800, 120), 72f);
        var play = Ui.CreateButton(canvas.Transform, "Drive", new Vector2(0, -40), new Vector2(280, 80), fontSize: 36f);
        play.SceneObject.AddComponent<LoadSceneOnClick>().SceneIndex = LevelIndex;
    }

    /// <summary>The level: sun and sky, the map, the slot spawn points and the game controller with
    /// the two slots' car templates, and the time-scale label.</summary>
    public static void BuildLevel(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f));
        RenderSettings.Fog = true;
        RenderSettings.FogDensity = 0.0045f;
        RenderSettings.ShadowDistance = 80f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.LookRotation(RenderSettings.SunDirection);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;

        var mapTemplate = Resources.Load<SceneObject>(Map001.Path);
        if (mapTemplate is not null) EngineObject.Instantiate(mapTemplate);
        else Log.Error("Map template " + Map001.Path + " not found");

        var slot1 = new SceneObject("CarsSlot01SpawnPos");
        slot1.Transform.Position = Map001.Spawns[0];
        var slot2 = new SceneObject("CarsSlot02SpawnPos");
        slot2.Transform.Position = Map001.Spawns[1];

        var canvas = Ui.CreateCanvas("Level Canvas", sortingOrder: 5);
        var label = Ui.CreateText(canvas.Transform, "TimeScaleText", "Time scale: 1", new Vector2(0, 300), new Vector2(400, 50), 30f);

        var gcObj = new SceneObject("GameController");
        var gc = gcObj.AddComponent<GameController>();
        gc.TimeScaleText = label;
        gc.carsSlot01SpawnPos = slot1.Transform;
        gc.carsSlot02SpawnPos = slot2.Transform;
        var hatchback = Resources.Load<SceneObject>(Cars.HatchbackPath);
        var coupe = Resources.Load<SceneObject>(Cars.CoupePath);
        gc.carsSlot01 = Templates(hatchback, coupe);
        gc.carsSlot02 = Templates(coupe, hatchback);
    }

    private static SceneObject[] Templates(params SceneObject?[] list)
    {
        var l = new List<SceneObject>();
        foreach (var t in list) if (t is not null) l.Add(t);
        return l.ToArray();
    }
}

/// <summary>Loads a scene on its first frame (the start-up scene's hand-over).</summary>
public sealed class LoadSceneOnStart : Behaviour
{
    public int SceneIndex;

    protected override void OnStart() => SceneManager.LoadSceneAsync(SceneIndex);
}

/// <summary>Loads a scene when the button on its object is clicked.</summary>
public sealed class LoadSceneOnClick : Behaviour
{
    public int SceneIndex;

    protected override void OnStart()
    {
        var b = GetComponent<Button>();
        b?.OnClick.AddListener(Load);
    }

    private void Load() => SceneManager.LoadSceneAsync(SceneIndex);
}
