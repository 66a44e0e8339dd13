using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>The global settings asset (resource "Settings"): game-wide options and the templates the
/// vehicle layer instantiates. Reached through <see cref="B"/>.</summary>
public sealed class Settings : Asset
{
    public GameSettings? GameSettings;
    public ResourcesSettings? ResourcesSettings;
}
