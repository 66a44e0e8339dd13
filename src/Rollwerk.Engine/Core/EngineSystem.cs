namespace Rollwerk.Engine;

/// <summary>
/// A subsystem the loop drives at fixed points: physics, particles and trails, visibility, audio,
/// input, and the backend's drawing. Systems are created fresh by <see cref="EngineLoop.Reset"/>
/// from <see cref="EngineSystems"/>, and a backend may add its own with <see cref="EngineLoop.AddSystem"/>.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Order among systems (lower first) for every phase.</summary>
    public virtual int Order => 0;

    /// <summary>Start of a frame, before any hook (input is read here).</summary>
    public virtual void BeginFrame() { }

    /// <summary>One physics step: simulate <paramref name="dt"/> seconds (after the physics hooks).</summary>
    public virtual void Simulate(float dt) { }

    /// <summary>After the simulation of a step: deliver contact, trigger and joint callbacks.</summary>
    public virtual void AfterSimulate() { }

    /// <summary>Once per frame, after the frame's physics steps (also when none ran) and before the
    /// frame hooks: physics shows the bodies' drawn poses here.</summary>
    public virtual void AfterPhysicsSteps() { }

    /// <summary>After the late-frame hooks: per-frame simulation of effects, visibility, audio.</summary>
    public virtual void LateFrame() { }

    /// <summary>Draw the frame (backends only).</summary>
    public virtual void Render() { }

    /// <summary>After end-of-frame routines.</summary>
    public virtual void EndFrame() { }

    /// <summary>The engine is being reset or shut down.</summary>
    public virtual void Shutdown() { }
}

/// <summary>The systems every engine instance has, headless or windowed.</summary>
public static partial class EngineSystems
{
    private static readonly List<Func<EngineSystem>> Factories = new();

    /// <summary>Registers a system type created by every <see cref="EngineLoop.Reset"/>.</summary>
    public static void RegisterDefault(Func<EngineSystem> factory)
    {
        lock (Factories) Factories.Add(factory);
    }

    internal static List<EngineSystem> CreateDefaults()
    {
        var list = new List<EngineSystem>();
        AddBuiltIn(list);
        lock (Factories) foreach (var f in Factories) list.Add(f());
        return list;
    }

    /// <summary>Built-in systems of the engine layer are added here, one line each.</summary>
    static partial void AddBuiltIn(List<EngineSystem> list);
}
