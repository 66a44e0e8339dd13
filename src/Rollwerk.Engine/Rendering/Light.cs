namespace Rollwerk.Engine;

/// <summary>Kinds of light.</summary>
public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light source, on while its object is active and it is enabled. The forward shader takes the
/// first directional light as the sun and up to eight point or spot lights, the nearest to the camera.
/// Spot lights shine along the transform's forward axis.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;

    /// <summary>Brightness multiplier of <see cref="Color"/>.</summary>
    public float Intensity = 1f;

    /// <summary>Distance in metres at which a point or spot light has faded out.</summary>
    public float Range = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle = 45f;

    /// <summary>Whether a directional light casts the sun's shadows.</summary>
    public bool CastShadows = true;

    /// <summary>Every light that is on, in the order they were switched on.</summary>
    public static IReadOnlyList<Light> ActiveLights => RenderSystem.Lights;

    internal override void EngineActiveChanged(bool activeAndEnabled)
    {
        if (activeAndEnabled) { if (!RenderSystem.LightList.Contains(this)) RenderSystem.LightList.Add(this); }
        else RenderSystem.LightList.Remove(this);
    }

    internal override void EngineRemoved() => RenderSystem.LightList.Remove(this);
}
