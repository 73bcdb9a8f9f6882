using System.Diagnostics;

namespace TorusRider.Tools.Benches;

/// <summary>
/// The game scene as a player meets it: the time to build it (world, bikes, screens), then a ride on map 0 by the
/// fuel run, timed per frame once the bike is up to speed, with the bytes allocated meanwhile. Targets: the scene
/// in under 2 s, a riding frame in under 2 ms of work headless, and allocations per frame in tens of bytes (the HUD's
/// text changes and the terrain's collision tiles near the moving bike). The CPU side of drawing each camera
/// (culling, batching, building terrain pieces as the bike reaches them) runs after every frame as a window would,
/// timed and counted on its own: it should allocate nothing once the pieces near the road are built.
/// </summary>
public static class GameplayBench
{
    public static IReadOnlyDictionary<string, object?> Run(HostOptions options)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = options.DataDir ?? Directory.CreateTempSubdirectory("gameplay-bench-").FullName });
        var build = Stopwatch.StartNew();
        Gameplay play = GameSceneBuilder.Build(host.Scene, host.Options).Gameplay;
        build.Stop();
        FuelRun.Install(host.Scene, play);
        RenderSystem rs = RenderSystem.For(host.Scene)!;
        void DrawPass()
        {
            IReadOnlyList<Camera> cams = rs.Cameras;
            for (int c = 0; c < cams.Count; c++)
                if (cams[c].IsActiveAndEnabled) rs.CollectOnly(cams[c]);
        }
        // Into the map and up to speed.
        for (int i = 0; i < 3000 && !(ScreenManager.Instance?.IsIngame() == true && play.Vehicles.GetSpeed() > 50f); i++) { host.Step(); DrawPass(); }
        const int frames = 3000;
        long alloc = 0, ticks = 0, drawAlloc = 0, drawTicks = 0;
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
            host.Step();
            long a1 = GC.GetAllocatedBytesForCurrentThread(), t1 = Stopwatch.GetTimestamp();
            DrawPass();
            alloc += a1 - a0; ticks += t1 - t0;
            drawAlloc += GC.GetAllocatedBytesForCurrentThread() - a1; drawTicks += Stopwatch.GetTimestamp() - t1;
        }
        return new Dictionary<string, object?>
        {
            ["sceneBuildMs"] = Math.Round(build.Elapsed.TotalMilliseconds, 1),
            ["ridingFrameUs"] = Math.Round(ticks * 1e6 / Stopwatch.Frequency / frames, 2),
            ["allocatedBytesPerFrame"] = Math.Round(alloc / (double)frames, 2),
            ["drawPassUs"] = Math.Round(drawTicks * 1e6 / Stopwatch.Frequency / frames, 2),
            ["drawPassBytesPerFrame"] = Math.Round(drawAlloc / (double)frames, 2),
            ["speedMph"] = Math.Round(play.Vehicles.GetSpeed(), 1),
            ["sessionMiles"] = Math.Round(play.Vehicles.TotalDriveDistanceSession, 3),
        };
    }
}
