namespace Rollwerk.Game;

/// <summary>Gearbox settings of one car.</summary>
[Serializable]
public sealed class GearboxConfig
{
    public float ChangeUpGearTime = 0.3f;
    public float ChangeDownGearTime = 0.2f;
    public bool AutomaticGearBox = true;
    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] GearsRatio = Array.Empty<float>();
    /// <summary>Final-drive ratio; multiplies every gear.</summary>
    public float MainRatio;
    public bool HasRGear = true;
    /// <summary>Reverse ratio, as a positive number.</summary>
    public float ReversGearRatio;
}
