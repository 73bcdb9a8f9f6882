using System.Diagnostics;
using System.Globalization;
using TorusRider.Content.Scenes;

namespace TorusRider.Tools.Benches;

/// <summary>
/// The traffic's cost on map 0: the game scene headless, the fuel run's ride along the ring with `--cars N` cars
/// (default 200), timed per game frame once up to speed — the traffic manager's own frame and physics-step work,
/// the whole frame, and the bytes allocated. Targets: with 200 cars the traffic work within 150 µs and the frame
/// within 2 ms (median); with 1000 cars the traffic within 600 µs; the traffic allocates nothing in steady riding
/// (allocatedBytesPerFrame is the whole frame's, HUD text changes included).
/// </summary>
public static class TrafficBench
{
    public const int DefaultCars = 200;

    public static IReadOnlyDictionary<string, object?> Run(HostOptions options)
    {
        int cars = CarsOption(options, "traffic bench") ?? DefaultCars;
        using var folder = new TempFolder("traffic-bench-");
        var hostOptions = new HostOptions { Headless = true, Tier = options.Tier, NoAds = true, DataDir = folder.Path };
        // The map fills to this count as it is entered (and again after a restart), fewer than the game's too.
        GameManager.TrafficCountOverride = cars;
        try { return Measure(hostOptions, cars); }
        finally { GameManager.TrafficCountOverride = 0; }
    }

    /// <summary>The `--cars N` option (null when not given; a bad value is logged and not used).</summary>
    public static int? CarsOption(HostOptions options, string who)
    {
        if (!options.Values.TryGetValue("cars", out string? text)) return null;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int cars) && cars >= 1) return cars;
        Log.Error($"{who}: --cars needs a whole number above 0, not '{text}'; using the default");
        return null;
    }

    static IReadOnlyDictionary<string, object?> Measure(HostOptions hostOptions, int cars)
    {
        using var host = new HeadlessHost(hostOptions);
        Gameplay play = GameSceneBuilder.Build(host.Scene, host.Options).Gameplay;
        FuelRun.Install(host.Scene, play);
        // The rider passes through the cars: a knock would end in a crash, and the restart would refill the map to
        // the game's own count. The cars still do all their work (near ones collide with each other and the world).
        Physics.IgnoreLayerCollision(WorldLayers.Player, WorldLayers.Traffic);
        TrafficLaneManager traffic = play.Traffic!;
        for (int i = 0; i < 3000 && !(ScreenManager.Instance?.IsIngame() == true && play.Vehicles.GetSpeed() > 50f); i++) host.Step();
        // Topped up to the asked count by the same spawn requests the level entry makes, should the entry fall short.
        int filled = GameManager.FillTraffic(() => traffic.TotalAIVehicles, () => traffic.SpawnRandomTrafficVehicle(-1, -1), cars, cars * GameManager.MaxSpawnAttemptsPerCar);
        FuelRun run = GameObject.FindObjectOfType<FuelRun>(true)!;
        // A restart would refill the map to the game's own count.
        run.FlipWhenStuck = false;
        int flipsBefore = run.Flips;
        // Settle: every car assessed, lists and pools at their working sizes, the code warmed up.
        for (int i = 0; i < 600; i++) host.Step();

        const int frames = 3000;
        var work = new double[frames];
        var frame = new double[frames];
        long alloc = 0;
        double tick = 1e6 / Stopwatch.Frequency;
        long trafficBytes = traffic.Stats.AllocatedBytes;
        for (int i = 0; i < frames; i++)
        {
            long w0 = traffic.Stats.WorkTicks;
            long a0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            frame[i] = (t1 - t0) * tick;
            work[i] = (traffic.Stats.WorkTicks - w0) * tick;
        }
        Array.Sort(work);
        Array.Sort(frame);
        int[] modes = CarsByMode(traffic);
        return new Dictionary<string, object?>
        {
            ["cars"] = traffic.TotalAIVehicles,
            ["filled"] = filled,
            // A flip restarts the level, which refills the map to the game's own count.
            ["flips"] = run.Flips - flipsBefore,
            ["trafficUsMedian"] = Math.Round(work[frames / 2], 2),
            ["trafficUsP99"] = Math.Round(work[frames * 99 / 100], 2),
            ["frameUsMedian"] = Math.Round(frame[frames / 2], 2),
            ["allocatedBytesPerFrame"] = Math.Round(alloc / (double)frames, 2),
            ["trafficBytesPerFrame"] = Math.Round((traffic.Stats.AllocatedBytes - trafficBytes) / (double)frames, 2),
            ["carsByMode"] = modes,
            ["maxRaysPerFrame"] = traffic.Stats.MaxRaysPerFrame,
            ["fixedDeltaTime"] = Time.FixedDeltaTime,
        };
    }

    /// <summary>How many cars are in each detail level 0 … 3.</summary>
    public static int[] CarsByMode(TrafficLaneManager traffic)
    {
        var modes = new int[4];
        if (traffic.ActiveMapTrafficData is not { } map) return modes;
        foreach (Road road in map.RoadData)
            foreach (Lane lane in road.Lanes)
                foreach (AIVehicleLaneData r in lane.ActiveAIVehicles)
                    if (r.CalculationMode is >= 0 and <= 3) modes[r.CalculationMode]++;
        return modes;
    }
}
