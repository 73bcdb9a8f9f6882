using System.Diagnostics;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Tools.Benches;

/// <summary>
/// The menus' costs, headless: painting the menu art, building the game scene, and frames with each screen shown
/// (the whole scene runs behind it) while the keyboard moves the highlight, with the bytes allocated per frame.
/// </summary>
public static class ScreensBench
{
    public static IReadOnlyDictionary<string, object?> Run(HostOptions options)
    {
        long t0 = Stopwatch.GetTimestamp();
        MenuArt.PaintAll();
        double artMs = Ms(t0);

        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = options.DataDir, NoAds = true });
        t0 = Stopwatch.GetTimestamp();
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        double buildMs = Ms(t0);
        host.Step(60);

        var result = new Dictionary<string, object?> { ["menuArtPaintMs"] = Math.Round(artMs, 1), ["gameSceneBuildMs"] = Math.Round(buildMs, 1) };
        const int frames = 240;
        var ms = new double[frames];
        foreach (ScreenType type in Enum.GetValues<ScreenType>())
        {
            if (type is ScreenType.Backscreen) scene.Screens.SetScreen(ScreenType.Pause, true);
            if (type is ScreenType.BikeSelect) scene.Screens.SetScreen(ScreenType.Ingame, true);
            scene.Screens.SetScreen(type, type is not (ScreenType.Backscreen or ScreenType.BikeSelect));
            host.Step(60);
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                // The down arrow, held for four frames in every twenty: the highlight steps through the buttons.
                Engine.Input.Input.Script.SetKey(KeyCode.DownArrow, i % 20 < 4);
                long t = Stopwatch.GetTimestamp();
                host.Step();
                ms[i] = Ms(t);
            }
            Engine.Input.Input.Script.SetKey(KeyCode.DownArrow, false);
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Array.Sort(ms);
            result[type + ".frameMsMedian"] = Math.Round(ms[frames / 2], 3);
            result[type + ".allocatedBytesPerFrame"] = Math.Round(alloc / (double)frames, 1);
        }
        return result;
    }

    static double Ms(long from) => (Stopwatch.GetTimestamp() - from) * 1000.0 / Stopwatch.Frequency;
}
