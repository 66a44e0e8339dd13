namespace Rollwerk.Game;

/// <summary>A local axis, for authored data.</summary>
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}
