using System.Numerics;

namespace Rollwerk.Game;

/// <summary>A whole object of one surface type.</summary>
public class ObjectGroundEntity : IGroundEntity
{
    public GroundType GroundType = GroundType.Default;

    public override GroundConfig? GetGroundConfig(Vector3 position) => GroundDetection.GetGroundConfig(GroundType);
}
