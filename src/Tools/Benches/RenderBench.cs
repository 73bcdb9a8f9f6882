using TorusRider.Content.Scenes;

namespace TorusRider.Tools.Benches;

/// <summary>
/// The drawing cost as ratios measured in one window, so a busy machine moves all three scenes alike: the bare
/// 32k-triangle reference scene, the main menu of the game scene, then a fixed 30-second ride on map 0 by the fuel
/// run (fixed 1/60 s frames, so every run rides the same road). The reference is drawn before the game scene is
/// built and again after the ride, half its frames each time, so a change of load on the machine during the run
/// weighs on both sides of each ratio. emptyMs is a frame that only clears and swaps, the floor under every scene. For each: work ms median and p99 (the whole frame up to the buffer swap), triangles and draw calls (the UI's
/// included, and also on their own), instances, and bytes allocated per frame: the whole frame's and the drawing's.
/// The ride is repeatable: the traffic comes from one seed and the rider holds the lane, passing through the cars.
/// --no-traffic and --cars N apply as in the game. Needs a window (Xvfb).
/// </summary>
public static class RenderBench
{
    const float Step = 1f / 60f;
    const int ReferenceFrames = 300, MenuFrames = 600, Warmup = 60;
    const float RideSeconds = 30f;

    sealed class Scene
    {
        public readonly List<float> Ms = new();
        public long Triangles, DrawCalls, Instances, Bytes, DrawBytes, UiDrawCalls, UiTriangles;
        public int Frames;

        public void Add(float ms, in RenderStats s, long bytes, long drawBytes = 0, in RenderStats ui = default)
        {
            Ms.Add(ms);
            Triangles += s.Triangles + ui.Triangles; DrawCalls += s.DrawCalls + ui.DrawCalls; Instances += s.Instances; Bytes += bytes;
            DrawBytes += drawBytes; UiDrawCalls += ui.DrawCalls; UiTriangles += ui.Triangles;
            Frames++;
        }

        public double Median => Percentile(0.5);
        public double P99 => Percentile(0.99);

        double Percentile(double p)
        {
            if (Ms.Count == 0) return 0;
            var sorted = Ms.ToArray();
            Array.Sort(sorted);
            return Math.Round(sorted[(int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)], 3);
        }

        public void Into(Dictionary<string, object?> d, string name)
        {
            double n = Math.Max(1, Frames);
            d[name + "MsMedian"] = Median;
            d[name + "MsP99"] = P99;
            d[name + "Triangles"] = Math.Round(Triangles / n);
            d[name + "DrawCalls"] = Math.Round(DrawCalls / n, 1);
            d[name + "Instances"] = Math.Round(Instances / n);
            d[name + "BytesPerFrame"] = Math.Round(Bytes / n, 1);
            d[name + "DrawBytesPerFrame"] = Math.Round(DrawBytes / n, 1);
            d[name + "UiDrawCalls"] = Math.Round(UiDrawCalls / n, 1);
            d[name + "UiTriangles"] = Math.Round(UiTriangles / n);
        }
    }

    /// <summary>The traffic's seed for the timed ride, so every run meets the same cars.</summary>
    public const int TrafficSeed = 31;

    public static IReadOnlyDictionary<string, object?> Run(HostOptions options)
    {
        using var folder = new TempFolder("render-bench-");
        var opts = new HostOptions
        {
            Width = options.Width, Height = options.Height, Tier = options.Tier, Uncapped = true, DataDir = folder.Path,
        };
        // The command line's own switches (--no-traffic, --cars N) reach the scene.
        foreach (string f in options.Flags) opts.Flags.Add(f);
        foreach (var kv in options.Values) opts.Values[kv.Key] = kv.Value;
        int? cars = TrafficBench.CarsOption(options, "render bench");
        GameManager.TrafficCountOverride = cars ?? 0;
        try { return Measure(opts); }
        finally { GameManager.TrafficCountOverride = 0; }
    }

    static IReadOnlyDictionary<string, object?> Measure(HostOptions opts)
    {
        using var host = new WindowHost(opts);
        if (!Screen.HasWindow) return new Dictionary<string, object?> { ["error"] = "no window (run under xvfb-run)" };

        // The reference: no scene, plain raylib.
        using var yardstick = new ReferenceScene();
        var reference = new Scene();
        var referenceStats = new RenderStats { Triangles = ReferenceScene.Triangles, DrawCalls = 1, Instances = 1 };
        var halves = new[] { new Scene(), new Scene() };
        var empty = new Scene();
        void Reference(Scene half)
        {
            for (int i = 0; i < Warmup; i++) yardstick.Frame();
            for (int i = 0; i < ReferenceFrames / 2; i++) empty.Add(yardstick.EmptyFrame(), default, 0);
            for (int i = 0; i < ReferenceFrames; i++)
            {
                float ms = yardstick.Frame();
                reference.Add(ms, referenceStats, 0);
                half.Add(ms, referenceStats, 0);
            }
        }
        Reference(halves[0]);

        Gameplay play = GameSceneBuilder.Build(host.Scene, host.Options).Gameplay;
        FuelRun.Install(host.Scene, play);
        RenderSystem rs = RenderSystem.For(host.Scene)!;

        var menu = new Scene();
        // The fuel run presses Play after a moment on the menu: measure the menu before it gets there.
        FuelRun run = GameObject.FindObjectOfType<FuelRun>()!;
        run.Enabled = false;
        Measure(host, rs, menu, Warmup, MenuFrames, () => true);
        // The same ride every run: the traffic from one seed, the rider in its lane at its own pace, passing through
        // the cars (a knock would throw the rider off and restart the level somewhere else).
        Engine.Mathematics.Random.InitState(TrafficSeed);
        run.HoldLane = true;
        run.Captures = false;
        Physics.IgnoreLayerCollision(WorldLayers.Player, WorldLayers.Traffic);
        run.Enabled = true;

        // Into the map; the timed ride starts once the bike rolls.
        for (int i = 0; i < 6000 && !(ScreenManager.Instance?.IsIngame() == true && play.Vehicles.GetSpeed() > 5f); i++) host.RunFrame(Step);
        var ride = new Scene();
        Measure(host, rs, ride, Warmup, (int)(RideSeconds / Step), () => ScreenManager.Instance?.IsIngame() == true);
        int cars = play.Traffic?.TotalAIVehicles ?? 0;
        Reference(halves[1]);

        double rm = reference.Median;
        var d = new Dictionary<string, object?>
        {
            ["tier"] = opts.Tier,
            ["referenceMs"] = rm,
            ["menuMs"] = menu.Median,
            ["rideMs"] = ride.Median,
            ["menuRatio"] = rm > 0 ? Math.Round(menu.Median / rm, 3) : null,
            ["rideRatio"] = rm > 0 ? Math.Round(ride.Median / rm, 3) : null,
            ["rideBytesPerFrame"] = Math.Round(ride.Bytes / (double)Math.Max(1, ride.Frames), 1),
            ["rideDrawBytesPerFrame"] = Math.Round(ride.DrawBytes / (double)Math.Max(1, ride.Frames), 1),
            ["cars"] = cars,
        };
        reference.Into(d, "reference");
        d["emptyMs"] = empty.Median;
        d["referenceBeforeMs"] = halves[0].Median;
        d["referenceAfterMs"] = halves[1].Median;
        menu.Into(d, "menu");
        ride.Into(d, "ride");
        d["rideFramesOffRoad"] = (int)(RideSeconds / Step) - ride.Frames;
        d["rideMiles"] = Math.Round(play.Vehicles.TotalDriveDistanceSession, 3);
        return d;
    }

    static void Measure(WindowHost host, RenderSystem rs, Scene into, int warmup, int frames, Func<bool> counts)
    {
        for (int i = -warmup; i < frames && !host.HasQuit; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.RunFrame(Step);
            float ms = (float)((System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (i >= 0 && counts()) into.Add(ms, rs.LastFrame, bytes, host.LastDrawAllocatedBytes, UISystem.LastFrame);
        }
    }
}
