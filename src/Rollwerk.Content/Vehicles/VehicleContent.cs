using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Content;

/// <summary>Registers the vehicle layer's content: surfaces, the default ground detection, the cars
/// and the test map.</summary>
public static class VehicleContent
{
    public static void Register()
    {
        GroundContent.Register();
        Cars.Register();
        TestMap.Register();
        // The settings asset, pointing the vehicle layer at its default ground detection template.
        Resources.Register("Settings", () =>
        {
            var s = new Settings();
            s.ResourcesSettings.DefaultGroundDetection = Resources.Load<GroundDetection>(GroundContent.DefaultGroundDetectionPath);
            return s;
        });
    }
}
