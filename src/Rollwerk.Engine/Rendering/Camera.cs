namespace Rollwerk.Engine;

/// <summary>A view into the scene (drawn by the backend). Members are completed by the renderer.</summary>
public sealed partial class Camera : Behaviour
{
}
