namespace Rollwerk.Game;

/// <summary>What a driver (the player's input, an automatic control or an AI) tells a car.</summary>
public interface ICarControl
{
    /// <summary>Throttle 0..1.</summary>
    float Acceleration { get; }
    /// <summary>Brake 0..1, and reverse once an automatic car has stopped.</summary>
    float BrakeReverse { get; }
    /// <summary>Steering −1 (full left) .. 1.</summary>
    float Horizontal { get; }
    /// <summary>The rider's lean of a two-wheeler, −1..1.</summary>
    float Pitch { get; }
    bool HandBrake { get; }
    bool Boost { get; }
}
