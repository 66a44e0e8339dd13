namespace Rollwerk.Engine;

/// <summary>
/// The ears of the player. The mixer hears through the most recently enabled active listener; when
/// that one is disabled or destroyed it falls back to the previous one still active, and with none it
/// is silent. Its transform's +x is the listener's right.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Increases on every enable, so the newest one wins.</summary>
    internal long EnableStamp;

    internal override void EngineActiveChanged(bool activeAndEnabled)
    {
        var system = AudioSystem.Current;
        if (system is null) return;
        if (activeAndEnabled) system.RegisterListener(this);
        else system.UnregisterListener(this);
    }

    internal override void EngineRemoved() => AudioSystem.Current?.UnregisterListener(this);

    /// <summary>True when this is the listener the mixer hears through.</summary>
    public bool IsCurrent => AudioSystem.Current?.CurrentListener == this;
}
