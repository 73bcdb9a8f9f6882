namespace TorusRider.Tests;

static class AllocationProbe
{
    /// <summary>
    /// The fewest bytes the main thread allocated over any of <paramref name="windows"/> runs of
    /// <paramref name="frames"/> frames. The runtime's tiered compiler now and then allocates a few bytes on the thread
    /// that makes a method hot; real per-frame allocations show in every window, so the smallest one tells.
    /// </summary>
    public static long SteadyBytes(Action frame, int frames, int windows = 5)
    {
        long best = long.MaxValue;
        for (int w = 0; w < windows && best > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) frame();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
