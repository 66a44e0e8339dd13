namespace Rollwerk.Engine;

/// <summary>Advances the input state at the start of every frame, after the backend's device
/// reading (which runs at a lower order) and before the user interface and every hook.</summary>
public sealed class InputSystem : EngineSystem
{
    /// <summary>Order of the input advance; device readers run before it.</summary>
    public const int InputOrder = -1000;

    public InputSystem() => Input.ResetState();

    public override int Order => InputOrder;

    public override void BeginFrame() => Input.Advance(Time.UnscaledDeltaTime);

    public override void Shutdown() => Input.ResetState();
}
