/*
 * Steps a headless host holding 1000 spinner objects and reports the time and bytes of a frame.
 * Run fills the scene through Populate, steps past the start-up cost, then times 600 single steps.
 * The sample array is allocated before the byte counter is first read, so it does not count
 * towards the frames.
 */
using System.Diagnostics;

namespace TorusRider.Tools.Benches;

/// <summary>1000 spinning components updated per frame: the cost and the allocations of the bare frame loop.</summary>
public static class FrameLoopBench
{
    public static IReadOnlyDictionary<string, object?> Run(HostOptions options)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = options.DataDir });
        Populate(host.Scene, 1000);
        host.Step(120); // warm up the JIT
        const int frames = 600;
        var ms = new double[frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step();
            ms[i] = (Stopwatch.GetTimestamp() - t) * 1000.0 / Stopwatch.Frequency;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // Sorting turns positions into percentiles: of 600 samples, index 300 is the median and
        // index 594 the P99.
        Array.Sort(ms);
        return new Dictionary<string, object?>
        {
            ["components"] = 1000,
            ["frameMsMedian"] = Math.Round(ms[frames / 2], 4),
            ["frameMsP99"] = Math.Round(ms[(int)(frames * 0.99)], 4),
            ["allocatedBytesPerFrame"] = alloc / (double)frames,
        };
    }

    public static void Populate(Scene scene, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Spinner " + i);
            // Integer division starts a new row after 40 objects, so 1000 make a 40 by 25 grid.
            go.Transform.Position = new Vector3(i % 40, 0f, i / 40);
            go.AddComponent<TestScene.Spinner>();
        }
    }
}
