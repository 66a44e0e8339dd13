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
    }
}
