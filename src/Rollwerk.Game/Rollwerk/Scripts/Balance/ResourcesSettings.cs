using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>Object templates the vehicle layer instantiates. Each is the root object of a template;
/// <see cref="EngineObject.Instantiate{T}(T)"/> on a component of it returns that component's copy.</summary>
public sealed class ResourcesSettings : Asset
{
    /// <summary>The per-player object for keyboard, mouse and gamepad.</summary>
    public SceneObject? PlayerControllerPrefab;

    /// <summary>The per-player object with the on-screen controls.</summary>
    public SceneObject? PlayerControllerPrefab_ForMobile;

    /// <summary>The camera created by the player camera when its own camera is missing.</summary>
    public SceneObject? RWKMainCamera;

    /// <summary>Created when a scene has no ground detection.</summary>
    public SceneObject? DefaultGroundDetection;
}
