using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Content;

/// <summary>The global settings asset "Settings" with its sub-assets, and the layer masks.</summary>
public static class ContentSettings
{
    /// <summary>Layer of the vehicles' AI-detection volumes.</summary>
    public const int AiDetectionLayer = 9;

    public static void Register()
    {
        // A factory, so that a destroyed settings asset is built afresh on its next load.
        Resources.Register(B.SettingsPath, static () => PlayerContent.WithPlayerTemplates(BuildSettings()));
        Resources.Register("LayerSettings", static () => new LayerSettings
        {
            Name = "LayerSettings",
            ResetCarTrigger = 1 << 2,
            RoadMask = 1 << 0,
            VehicleMask = 1 << 8,
        });
    }

    private static Settings BuildSettings() => new()
    {
        Name = "Settings",
        GameSettings = new GameSettings
        {
            Name = "GameSettings",
            EnumMeasurementSystem = MeasurementSystem.KM,
            LayerForAiDetection = AiDetectionLayer,
        },
        ResourcesSettings = new ResourcesSettings
        {
            Name = "ResourcesSettings",
            DefaultGroundDetection = Resources.Load<SceneObject>(GroundContent.DefaultGroundDetectionPath),
        },
    };
}
