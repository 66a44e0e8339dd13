namespace Rollwerk.Game;

/// <summary>
/// A trailer's vehicle body. It measures itself, reports contacts and resets like every vehicle;
/// coupling to a towing car is not built yet, so no car connects to it.
/// </summary>
public class TrailerController : VehicleController
{
}
