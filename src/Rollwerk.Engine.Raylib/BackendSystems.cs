namespace Rollwerk.Engine.Raylib;

/// <summary>
/// The device side of the engine: after the window is open, <see cref="Install"/> adds the backend's
/// systems (drawing, audio output, input devices) and drawers to the running engine. Each subsystem
/// adds its line here.
/// </summary>
public static class BackendSystems
{
    /// <summary>Installs every backend system; returns the renderer.</summary>
    public static RaylibRenderer Install()
    {
        BackendDrawers.Clear();
        var renderer = new RaylibRenderer();
        EngineLoop.AddSystem(renderer);
        EngineLoop.AddSystem(new AudioOutput());
        BackendDrawers.Add(new TrailDrawer());
        BackendDrawers.Add(new ParticleDrawer());
        // Input devices and the user interface.
        EngineLoop.AddSystem(new InputBackendSystem());
        var ui = new UiDrawer();
        BackendDrawers.Add((IOverlayDrawer)ui);
        BackendDrawers.Add((IWorldPassDrawer)ui);
        EngineLoop.AddSystem(new UiBackendSystem(ui));
        return renderer;
    }
}
