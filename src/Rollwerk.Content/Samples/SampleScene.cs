using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Content.Samples;

/// <summary>
/// The engine sample scene (scene 0 until the game's own scenes exist): a lit, textured ground, a few
/// boxes, spheres and a pillar under the sun with shadows, a glowing lamp with a point light, a glass
/// pane, and a camera that circles slowly. Each effect the engine offers gets its own marked spot.
/// </summary>
public static class SampleScene
{
    public const string Name = "Sample";

    /// <summary>Builds the scene's objects into the scene being loaded.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.FogDensity = 0.006f;

        // Camera: circles the middle of the scene.
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 250f;
        var orbit = cam.AddComponent<SampleOrbit>();
        orbit.Centre = new Vector3(0, 1f, 1.5f);
        orbit.Radius = 13f;
        orbit.Height = 5f;
        orbit.DegreesPerSecond = 6f;
        orbit.StartAngle = -20f;

        // Sun.
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.LookRotation(RenderSettings.SunDirection);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.95f, 0.86f);
        sunLight.Intensity = 1.05f;

        // Ground: a tiled checker so the perspective and the fog read clearly.
        var groundMat = new Material("Ground", new Color(0.62f, 0.66f, 0.58f))
        {
            MainTexture = Checker(64, 8, new Color(0.95f, 0.95f, 0.92f), new Color(0.78f, 0.8f, 0.74f)),
            TextureScale = new Vector2(84, 84),
            Smoothness = 0.1f,
        };
        Solid("Ground", Primitives.Plane(500, 500, 16), groundMat, Vector3.Zero, castShadows: false);

        // Boxes.
        var red = new Material("Red Paint", new Color(0.8f, 0.16f, 0.12f)) { Smoothness = 0.7f };
        var blue = new Material("Blue Paint", new Color(0.16f, 0.34f, 0.78f)) { Smoothness = 0.6f };
        var wood = new Material("Crate", new Color(0.72f, 0.52f, 0.3f)) { Smoothness = 0.15f };
        var stone = new Material("Stone", new Color(0.7f, 0.7f, 0.72f)) { Smoothness = 0.2f };
        var unitBox = Primitives.Box(Vector3.One);
        Solid("Crate A", unitBox, wood, new Vector3(-4.5f, 0.75f, 3f), scale: new Vector3(1.5f, 1.5f, 1.5f), yaw: 20f);
        Solid("Crate B", unitBox, wood, new Vector3(-4.2f, 2.05f, 3.2f), scale: new Vector3(1.1f, 1.1f, 1.1f), yaw: 35f);
        Solid("Wall", unitBox, stone, new Vector3(0f, 1.25f, 7f), scale: new Vector3(9f, 2.5f, 0.8f));
        var spinner = Solid("Spinning Box", unitBox, blue, new Vector3(3.5f, 1.6f, 2.5f), scale: new Vector3(1.4f, 1.4f, 1.4f));
        spinner.AddComponent<SampleSpin>().DegreesPerSecond = new Vector3(15f, 40f, 0f);
        Solid("Plinth", unitBox, stone, new Vector3(3.5f, 0.35f, 2.5f), scale: new Vector3(2.2f, 0.7f, 2.2f));

        // Spheres: glossy and matte.
        var sphere = Primitives.Sphere(1f, 32, 20);
        Solid("Red Ball", sphere, red, new Vector3(0.5f, 1f, 0f));
        Solid("White Ball", sphere, new Material("White", new Color(0.92f, 0.92f, 0.9f)) { Smoothness = 0.35f },
            new Vector3(-1.6f, 0.6f, -1.8f), scale: new Vector3(0.6f, 0.6f, 0.6f));

        // A pillar with a lamp on top: the lamp glows through its emission and lights its surroundings.
        Solid("Pillar", Primitives.Cylinder(0.25f, 3f, 20), stone, new Vector3(-2f, 1.5f, 5.6f));
        var lampMat = new Material("Lamp Glass", new Color(1f, 0.85f, 0.55f)) { EmissionColor = new Color(1f, 0.7f, 0.3f) };
        var lamp = Solid("Lamp", sphere, lampMat, new Vector3(-2f, 3.25f, 5.6f), scale: new Vector3(0.3f, 0.3f, 0.3f), castShadows: false);
        var bulb = new SceneObject("Lamp Light", lamp.Transform);
        var point = bulb.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Color = new Color(1f, 0.7f, 0.35f);
        point.Intensity = 2.2f;
        point.Range = 9f;

        // A glass pane, drawn after the opaque geometry and blended.
        Solid("Glass Pane", unitBox, new Material("Glass", new Color(0.55f, 0.75f, 0.9f, 0.35f), ShadingMode.Transparent) { Smoothness = 0.9f },
            new Vector3(2.2f, 1.2f, -1.5f), scale: new Vector3(2f, 2.4f, 0.08f), yaw: -30f, castShadows: false);

        // --- Particle emitters: smoke rising from the crate stack, sparks showering off the plinth. ---
        SampleEffects.AddSmokeAndSparks();

        // --- Trail: a small cart circling the plinth leaves a fading mark on the ground. ---
        SampleEffects.AddCirclingTrail();

        // --- Looping spatial sound: a hum at the lamp, heard through the camera. ---
        SampleAudio.AddLampHum(lamp, cam);

        // --- UI panel: a button repaints the red ball, a check box stops the spinning box. ---
        SampleUi.AddPanel(red, spinner.GetComponent<SampleSpin>()!, lamp.Transform);
    }

    /// <summary>A lit solid object with its mesh, material and pose.</summary>
    public static SceneObject Solid(string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null, float yaw = 0f, bool castShadows = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = Quat.Euler(0, yaw, 0);
        if (scale is { } s) o.Transform.LocalScale = s;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.CastShadows = castShadows;
        return o;
    }

    /// <summary>A two-colour checker texture of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size, "Checker");
        int cell = Math.Max(1, size / cells);
        t.Fill((x, y) => ((x / cell + y / cell) & 1) == 0 ? a : b);
        return t;
    }
}

/// <summary>Turns its object at a constant rate (degrees per second about x, y and z).</summary>
public sealed class SampleSpin : Behaviour
{
    public Vector3 DegreesPerSecond = new(0, 45, 0);

    protected override void OnFrame()
    {
        Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
    }
}

/// <summary>Circles its object around a point, looking at it.</summary>
public sealed class SampleOrbit : Behaviour
{
    public Vector3 Centre;
    public float Radius = 10f;
    public float Height = 4f;
    public float DegreesPerSecond = 10f;
    public float StartAngle;

    protected override void OnStart() => Place();
    protected override void OnLateFrame() => Place();

    private void Place()
    {
        float a = (StartAngle + DegreesPerSecond * Time.GameTime) * Maths.Deg2Rad;
        Transform.Position = Centre + new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.LookAt(Centre);
    }
}
