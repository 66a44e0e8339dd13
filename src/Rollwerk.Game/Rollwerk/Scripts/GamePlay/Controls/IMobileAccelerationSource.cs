namespace Rollwerk.Game;

/// <summary>
/// The on-screen button scheme's accelerator state as the player's input reads it on a phone: true
/// while the accelerator is held, or latched across a car switch. The button scheme registers
/// itself in <see cref="CarControllerInput.MobileAcceleration"/>.
/// </summary>
public interface IMobileAccelerationSource
{
    bool IsAccelerationActive { get; }
}
