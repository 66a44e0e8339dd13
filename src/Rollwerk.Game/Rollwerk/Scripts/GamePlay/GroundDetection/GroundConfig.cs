using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// How one surface type behaves under a tyre: its grip (<see cref="WheelStiffness"/>, written by the
/// wheels to their friction curves; 0 means no grip) and the particles and their dependencies that the
/// wheel effects use. Configurations are shared by reference: wheels compare them by identity.
/// </summary>
[Serializable]
public sealed class GroundConfig
{
    /// <summary>Label shown while authoring.</summary>
    public string? Caption;
    public GroundType GroundType = GroundType.Default;
    /// <summary>Particles a wheel rolling on this surface emits.</summary>
    public SceneObject? IdleParticles;
    /// <summary>Particles a slipping wheel emits.</summary>
    public SceneObject? SlipParticles;
    public bool TemperatureDependent;
    public bool SpeedDependent;
    /// <summary>Tyre friction stiffness on this surface.</summary>
    public float WheelStiffness;
}
