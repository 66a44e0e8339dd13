namespace Rollwerk.Game;

/// <summary>The surface types a wheel can stand on.</summary>
public enum GroundType
{
    Default = 0,
    Asphalt = 1,
    Ground = 2,
    Sand = 3,
    Gravel = 4,
    Desert = 5,
    Iced = 6,
    Snow = 7,
}
