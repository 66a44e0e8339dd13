using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>One finger on the screen in the current frame. Positions are window pixels with the
/// origin at the bottom left and y up.</summary>
public struct Touch
{
    /// <summary>Identifies the finger for as long as it stays on the screen.</summary>
    public int FingerId;
    /// <summary>Where the finger is now.</summary>
    public Vector2 Position;
    /// <summary>Movement since the last frame, in pixels (zero in the frame it began).</summary>
    public Vector2 DeltaPosition;
    /// <summary>Where the finger first touched.</summary>
    public Vector2 StartPosition;
    public TouchPhase Phase;
    /// <summary>Real seconds since the last frame.</summary>
    public float DeltaTime;
}
