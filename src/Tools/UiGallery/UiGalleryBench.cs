using System.Diagnostics;

namespace TorusRider.Tools.UiGallery;

/// <summary>
/// The UI's start-up and per-frame costs, headless: reading the font tables, painting the atlas, and frames of the
/// gallery with a pointer dragging the joystick and a label whose text changes every frame (like the speed label).
/// </summary>
public static class UiGalleryBench
{
    public static IReadOnlyDictionary<string, object?> Run(HostOptions options)
    {
        long t0 = Stopwatch.GetTimestamp();
        _ = UIFont.Default.Metrics(false);
        double fontMs = Ms(t0);
        t0 = Stopwatch.GetTimestamp();
        _ = UIAtlas.Default.Pixels;
        double atlasMs = Ms(t0);

        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = options.DataDir });
        t0 = Stopwatch.GetTimestamp();
        UiGalleryBuilder.Build(host.Scene);
        double buildMs = Ms(t0);
        UISystem ui = UISystem.Get();
        ui.PointerSource = null;
        UILabel speed = GameObject.Find("Speed")!.GetComponent<UILabel>()!;
        string[] texts = new string[100];
        for (int i = 0; i < texts.Length; i++) texts[i] = "[b]Speed:[/b] " + i + " mph";

        const int frames = 600;
        var ms = new double[frames];
        var knob = new Vector2(960f, 540f);
        host.Step(120);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            speed.Text = texts[i % texts.Length];
            // Press, circle round the knob, let go, again.
            int phase = i % 60;
            float a = phase * 0.2f;
            ui.FeedPointer(0, knob + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (phase < 5 ? 0f : 40f), phase < 55);
            long t = Stopwatch.GetTimestamp();
            host.Step();
            ms[i] = Ms(t);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(ms);
        return new Dictionary<string, object?>
        {
            ["widgets"] = ui.Widgets.Count,
            ["fontTablesMs"] = Math.Round(fontMs, 2),
            ["atlasPaintMs"] = Math.Round(atlasMs, 2),
            ["galleryBuildMs"] = Math.Round(buildMs, 2),
            ["frameMsMedian"] = Math.Round(ms[frames / 2], 4),
            ["frameMsP99"] = Math.Round(ms[(int)(frames * 0.99)], 4),
            ["allocatedBytesPerFrame"] = alloc / (double)frames,
        };
    }

    static double Ms(long since) => (Stopwatch.GetTimestamp() - since) * 1000.0 / Stopwatch.Frequency;
}
