namespace Rollwerk.Engine;

/// <summary>Base of every collision shape on a scene object.</summary>
public abstract partial class Collider : Behaviour
{
}
