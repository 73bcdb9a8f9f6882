/*
 * Runs the car bench headless for tiers 0 and 1 and checks the named entries of the result
 * dictionary, using a temporary data directory deleted even when an assertion fails.
 */
using TorusRider.Tools.Benches;
using Xunit.Abstractions;

namespace TorusRider.Tools.Tests;

public sealed class BenchTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_car_bench_keeps_its_car_on_its_slab_and_allocates_nothing(int tier)
    {
        string dir = Directory.CreateTempSubdirectory("car-bench").FullName;
        try
        {
            IReadOnlyDictionary<string, object?> r = CarBench.Run(new Engine.Hosting.HostOptions { Headless = true, Tier = tier, DataDir = dir });
            output.WriteLine(string.Join(", ", r.Select(kv => $"{kv.Key} {kv.Value}")));
            Assert.Equal(true, r["onSlab"]);
            Assert.InRange(Convert.ToSingle(r["speedMph"]), 40f, 100f);
            // The entry is a boxed object, so the literal must be a long: a boxed int 0 would not
            // equal it.
            Assert.Equal(0L, r["carAllocatedBytes"]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
