using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// Keeps a car rolling after the player switched away from it: the throttle the player held, wheels
/// straight, no brake. It has no per-frame behaviour of its own.
/// </summary>
public class AutoForwardControl : Behaviour, ICarControl
{
    public virtual float Acceleration { get; set; }
    public virtual float BrakeReverse { get; set; }
    public virtual float Horizontal { get; set; }
    public virtual float Pitch { get; set; }
    public virtual bool HandBrake { get; set; }
    public virtual bool Boost { get; set; }
    public Vector2 ViewDelta { get; set; }

    /// <summary>Full control to the given throttle; everything else released.</summary>
    public void Activate(float accel)
    {
        Acceleration = accel;
        Horizontal = 0f;
        BrakeReverse = 0f;
        Pitch = 0f;
        HandBrake = false;
        Boost = false;
        ViewDelta = Vector2.Zero;
    }
}
