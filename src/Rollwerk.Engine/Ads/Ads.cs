using System.Collections.Concurrent;

namespace Rollwerk.Engine;

/// <summary>
/// The advertising service the game talks to: <see cref="LocalAdsService"/> unless something else
/// was set. Callbacks posted with <see cref="PostToGameThread"/> run at the start of the next frame.
/// </summary>
public static class Ads
{
    private static IAdsService? _service;
    private static readonly ConcurrentQueue<Action> Pending = new();

    /// <summary>The service in use (created on first use from <see cref="AdsSettings.Load"/>).</summary>
    public static IAdsService Service
    {
        get => _service ??= new LocalAdsService(AdsSettings.Load());
        set => _service = value;
    }

    /// <summary>Queues a callback for the game thread; it runs at the start of the next frame.</summary>
    public static void PostToGameThread(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Pending.Enqueue(callback);
    }

    /// <summary>Runs the callbacks queued before this call (ones they queue wait for the next frame).</summary>
    internal static void Deliver()
    {
        int n = Pending.Count;
        for (int i = 0; i < n && Pending.TryDequeue(out var a); i++)
        {
            try { a(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Reset()
    {
        if (_service is LocalAdsService l) l.Dispose();
        _service = null;
        Pending.Clear();
    }
}

/// <summary>Delivers the advertising service's callbacks on the game thread, at the start of each frame.</summary>
public sealed class AdsSystem : EngineSystem
{
    public AdsSystem() => Ads.Reset();

    /// <summary>After the user interface, before every hook.</summary>
    public override int Order => -800;

    public override void BeginFrame() => Ads.Deliver();

    public override void Shutdown() => Ads.Reset();
}
