namespace Rollwerk.Engine;

/// <summary>
/// The engine's clocks. Frame time is scaled by <see cref="TimeScale"/>; physics steps have the fixed
/// length <see cref="FixedDeltaTime"/> and run 0..<see cref="MaxPhysicsStepsPerFrame"/> times per frame
/// from the accumulated scaled time. Inside physics hooks (and routines resumed by a physics step)
/// <see cref="DeltaTime"/> reads the physics step length and <see cref="GameTime"/> the physics clock.
/// A time scale of 0 stops physics steps, scaled timers and delayed calls; frame hooks still run,
/// with zero scaled frame time.
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;
    internal static float FrameDelta;
    internal static double FrameTime;
    internal static double FixedTime;

    /// <summary>Scaled time of the current frame, or the physics step length inside a physics step.</summary>
    public static float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Real time of the current frame (not scaled, capped at <see cref="MaxDeltaTime"/>).</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Physics step length in seconds (default 0.02).</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame time that counts; longer frames are cut to it.</summary>
    public static float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The most physics steps run in one frame; further owed time is dropped.</summary>
    public static int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Global time scale, 0 = paused. Negative values are treated as 0.</summary>
    public static float TimeScale { get => _timeScale; set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value; }

    /// <summary>Scaled game time since the program started (the physics clock inside a physics step).</summary>
    public static float GameTime => (float)(InPhysicsStep ? FixedTime : FrameTime);

    /// <summary>Real time since start, unaffected by the time scale.</summary>
    public static float RealTime { get; internal set; }

    /// <summary>Scaled time since the last scene load (not additive ones).</summary>
    public static float TimeSinceLevelLoad => GameTime - LevelLoadTime;

    internal static float LevelLoadTime;

    /// <summary>Frames run so far.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True while physics hooks, the simulation and their callbacks run.</summary>
    public static bool InPhysicsStep { get; internal set; }

    internal static double Accumulator;

    internal static void Reset()
    {
        _timeScale = 1f; FrameDelta = 0; FrameTime = 0; FixedTime = 0; UnscaledDeltaTime = 0;
        FixedDeltaTime = 0.02f; MaxDeltaTime = 1f / 3f; MaxPhysicsStepsPerFrame = 8;
        RealTime = 0; LevelLoadTime = 0; FrameCount = 0; InPhysicsStep = false; Accumulator = 0;
    }
}
