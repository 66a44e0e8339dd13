using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>Marks a scene object as ground and tells which surface configuration applies at a point.</summary>
public abstract class IGroundEntity : Behaviour
{
    /// <summary>The configuration at a world position on this entity (may be none when the scene has
    /// no configuration for the type).</summary>
    public abstract GroundConfig? GetGroundConfig(Vector3 position);
}
