using BenchmarkDotNet.Attributes;
using TorusRider.Tools.Benches;

namespace TorusRider.Bench;

/// <summary>One frame of the bare loop with 1000 components that each update their transform.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        FrameLoopBench.Populate(host.Scene, 1000);
        host.Step(10);
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
