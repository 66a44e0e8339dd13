namespace Rollwerk.Game;

/// <summary>Units for shown speeds.</summary>
public enum MeasurementSystem
{
    KM = 0,
    Mile = 1,
}
