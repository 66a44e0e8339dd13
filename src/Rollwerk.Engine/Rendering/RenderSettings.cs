using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// The look of the world that is not tied to an object: the sun (used when no directional light is
/// on), sky and ground ambient, sky colour and fog. Reset to defaults by every engine reset; scenes
/// set their own.
/// </summary>
public static class RenderSettings
{
    private static Vector3 _sunDirection;

    /// <summary>Direction the sunlight travels (normalised; defaults to down and slightly forward).</summary>
    public static Vector3 SunDirection
    {
        get => _sunDirection;
        set { if (value.LengthSquared() > 1e-12f) _sunDirection = Vector3.Normalize(value); }
    }

    public static Color SunColor;
    public static float SunIntensity;

    /// <summary>Ambient light from above (surfaces facing up).</summary>
    public static Color AmbientSky;

    /// <summary>Ambient light from below (surfaces facing down).</summary>
    public static Color AmbientGround;

    /// <summary>Colour of the sky at its top (the horizon takes the fog colour).</summary>
    public static Color SkyColor;

    public static bool Fog;
    public static Color FogColor;

    /// <summary>Exponential fog density per metre; the fog also reaches full strength at the far plane.</summary>
    public static float FogDensity;

    /// <summary>Shadow distance in metres from the camera.</summary>
    public static float ShadowDistance;

    static RenderSettings() => Reset();

    /// <summary>Back to the defaults: a clear midday.</summary>
    public static void Reset()
    {
        _sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));
        SunColor = new Color(1f, 0.96f, 0.88f);
        SunIntensity = 1.1f;
        AmbientSky = new Color(0.34f, 0.39f, 0.48f);
        AmbientGround = new Color(0.2f, 0.18f, 0.15f);
        SkyColor = new Color(0.32f, 0.52f, 0.82f);
        Fog = true;
        FogColor = new Color(0.72f, 0.8f, 0.88f);
        FogDensity = 0.004f;
        ShadowDistance = 80f;
    }

    /// <summary>The sun as drawn: the first directional light that is on, else the values above.
    /// Returns the travel direction and colour times intensity.</summary>
    public static (Vector3 Direction, Color Color, bool Shadows) ResolveSun()
    {
        var lights = RenderSystem.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Directional) continue;
            return (l.Transform.Forward, l.Color * l.Intensity, l.CastShadows);
        }
        return (_sunDirection, SunColor * SunIntensity, true);
    }
}
