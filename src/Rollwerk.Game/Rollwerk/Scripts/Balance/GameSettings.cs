using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>Game-wide options.</summary>
public sealed class GameSettings : Asset
{
    /// <summary>Units for shown speeds; changed in memory at run time by the game controller.</summary>
    public MeasurementSystem EnumMeasurementSystem = MeasurementSystem.KM;

    /// <summary>The layer vehicles put their AI-detection volume on and AI drivers scan.</summary>
    public Layer LayerForAiDetection;

    /// <summary>Authored list of vehicle templates (root objects of the vehicle templates).</summary>
    public List<SceneObject> AvailableVehicles = new();

    /// <summary>True when the game runs as a phone or tablet (touch path); asked of the platform on every call.</summary>
    public static bool IsMobilePlatform => Application.IsMobilePlatform;
}
