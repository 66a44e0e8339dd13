namespace Rollwerk.Game;

/// <summary>
/// The dashboard's place among the per-player components: the per-player templates list it in the
/// player object's bindings. Its readouts (speed, gear, revs, gauges, lamps, health icons) are added
/// with the dashboard itself; until then it only shows and hides with the binding.
/// </summary>
public class CarStateUI : InitializePlayer
{
}
