using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>Three authored layer masks (bit n = layer n).</summary>
public sealed class LayerSettings : Asset
{
    public int ResetCarTrigger;
    public int RoadMask;
    public int VehicleMask;
}
