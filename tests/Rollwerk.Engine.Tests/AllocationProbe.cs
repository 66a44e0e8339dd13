namespace Rollwerk.Engine.Tests;

/// <summary>Measures managed allocation of steady-state work on the test thread.</summary>
internal static class AllocationProbe
{
    /// <summary>Bytes allocated by the quietest of <paramref name="windows"/> runs of <paramref name="window"/>.
    /// Work that allocates in steady state allocates in every window; a one-off (the runtime
    /// re-compiling a hot method) shows in one window only.</summary>
    public static long Quietest(Action window, int windows = 3)
    {
        long quietest = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return quietest;
    }
}
