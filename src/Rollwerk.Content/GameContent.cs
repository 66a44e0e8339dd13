using Rollwerk.Engine;

namespace Rollwerk.Content;

/// <summary>Registers every authored asset, template and scene of the game with the engine.</summary>
public static class GameContent
{
    /// <summary>Registers resources and the build list. Call after <see cref="EngineLoop.Reset"/>.</summary>
    public static void Register()
    {
        ContentSettings.Register();
        GameScenes.Register();
        VehicleContent.Register();
        PlayerContent.Register();
        Map001.Register();
    }
}
