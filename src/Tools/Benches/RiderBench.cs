using System.Diagnostics;

namespace TorusRider.Tools.Benches;

/// <summary>
/// The rider's cost per frame: the street bike in a slalom at speed, timed with its rider (animator, IK, the rider
/// component) and again with the rider's animator switched off, plus the bytes allocated per frame.
/// </summary>
public static class RiderBench
{
    public static IReadOnlyDictionary<string, object?> Run(HostOptions options)
    {
        // An untimed ride first: whichever ride goes first otherwise also pays for the code warming up.
        Frames(options, rider: true);
        (double withRider, double alloc) = Frames(options, rider: true);
        (double without, double allocWithout) = Frames(options, rider: false);
        return new Dictionary<string, object?>
        {
            ["frameUsWithRider"] = Math.Round(withRider, 2),
            ["frameUsWithoutRider"] = Math.Round(without, 2),
            ["riderUsPerFrame"] = Math.Round(withRider - without, 2),
            ["allocatedBytesPerFrame"] = Math.Round(alloc, 2),
            ["allocatedBytesPerFrameWithoutRider"] = Math.Round(allocWithout, 2),
        };
    }

    static (double FrameUs, double AllocatedPerFrame) Frames(HostOptions options, bool rider)
    {
        // The running tier's physics step (the ride sets it).
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = options.DataDir, Tier = options.Tier });
        host.FrameDelta = 1f / 60f;
        Scene scene = host.Scene;
        scene.BeginLoad();
        BikeRide ride = BikeRide.Build(scene);
        scene.EndLoad();
        ride.Enabled = false;
        Game.Motorbike.BikeControl bike = ride.Bike;
        bike.ScriptedInputs = new Game.Motorbike.BikeInputs { Acceleration = 1f };
        host.Step(60);
        if (!rider && bike.SelfBikeAnimation is { } a)
        {
            a.Enabled = false;
            if (a.SelfAnimator != null) a.SelfAnimator.Enabled = false;
        }
        host.Step(600);
        const int frames = 3000;
        long ticks = 0, alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            bike.ScriptedInputs = new Game.Motorbike.BikeInputs { Acceleration = 0.8f, HorizontalTurn = (i / 80) % 2 == 0 ? 0.5f : -0.5f };
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ticks += Stopwatch.GetTimestamp() - t0;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        return (ticks * 1e6 / Stopwatch.Frequency / frames, alloc / (double)frames);
    }
}
