using System.Diagnostics;

namespace TorusRider.Tools.Benches;

/// <summary>
/// The street bike's own cost: its frame update plus its physics step (the bike component's code, not the
/// solver), timed over many frames at speed in a slalom, and the bytes allocated meanwhile.
/// </summary>
public static class BikeBench
{
    public static IReadOnlyDictionary<string, object?> Run(HostOptions options)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = options.DataDir, Tier = options.Tier });
        Scene scene = host.Scene;
        scene.BeginLoad();
        // The ride sets the running tier's physics step; one step a frame.
        BikeRide ride = BikeRide.Build(scene);
        scene.EndLoad();
        host.FrameDelta = Time.FixedDeltaTime;
        ride.Enabled = false;
        var bike = ride.Bike;
        // Up to speed, then time frames of a slalom.
        bike.ScriptedInputs = new Game.Motorbike.BikeInputs { Acceleration = 1f };
        host.Step((int)(12f / Time.FixedDeltaTime));
        const int frames = 2000;
        long total = 0, bikeTicks = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread(), bikeAlloc0 = bike.AllocatedBytes;
        for (int i = 0; i < frames; i++)
        {
            bike.ScriptedInputs = new Game.Motorbike.BikeInputs { Acceleration = 0.8f, HorizontalTurn = (i / 80) % 2 == 0 ? 0.7f : -0.7f };
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            total += Stopwatch.GetTimestamp() - t0;
            bikeTicks += bike.LastUpdateTicks + bike.LastStepTicks;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        double toUs = 1e6 / Stopwatch.Frequency;
        return new Dictionary<string, object?>
        {
            ["bikeUpdateAndStepUs"] = Math.Round(bikeTicks * toUs / frames, 2),
            ["frameUs"] = Math.Round(total * toUs / frames, 2),
            ["allocatedBytesPerFrame"] = Math.Round(alloc / (double)frames, 2),
            ["bikeAllocatedBytes"] = bike.AllocatedBytes - bikeAlloc0,
            ["speedMph"] = Math.Round(bike.Speed, 1),
        };
    }
}
