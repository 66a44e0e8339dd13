namespace Rollwerk.Game;

/// <summary>The usual drive layouts (which wheels are driven is each wheel's own flag).</summary>
public enum DriveType
{
    FWD = 0,
    RWD = 1,
    AWD = 2,
}
