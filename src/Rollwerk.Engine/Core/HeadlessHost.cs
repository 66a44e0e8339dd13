namespace Rollwerk.Engine;

/// <summary>
/// Runs the engine without a window: a test or the benchmark resets the engine, builds a scene and
/// steps frames of a fixed length. Disposing it resets the engine again.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Resets the engine (see <see cref="EngineLoop.Reset"/>) and makes an empty active scene.</summary>
    public HeadlessHost(bool keepContent = false, string sceneName = "Test")
    {
        EngineLoop.Reset(keepContent);
        Scene = SceneManager.CreateRuntimeScene(sceneName);
        SceneManager.SetActiveScene(Scene);
    }

    public Scene Scene { get; }

    /// <summary>Frame length used by <see cref="Step"/> when none is given.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames = 1, float? dt = null)
    {
        float d = dt ?? FrameTime;
        for (int i = 0; i < frames; i++) EngineLoop.Frame(d);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real frame time have passed.</summary>
    public void RunFor(float seconds, float? dt = null)
    {
        float d = dt ?? FrameTime;
        int frames = (int)MathF.Ceiling(seconds / d - 1e-4f);
        Step(frames, d);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float? dt = null)
    {
        float d = dt ?? FrameTime;
        int frames = (int)MathF.Ceiling(maxSeconds / d);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            EngineLoop.Frame(d);
        }
        return condition();
    }

    public void Dispose() => EngineLoop.Reset();
}
