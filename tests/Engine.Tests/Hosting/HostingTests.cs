/*
 * Covers the services around the game loop: frame pacing, temporary folders, command-line options,
 * opening web addresses, allocation and run reports, and logging. Pacing is split between Plan, a
 * calculation checked from a table, and WaitUntil, which is timed against the real clock. The URL
 * opener, the report entries, the log file and the error count are static and outlive a test, so
 * the tests put them back or compare with an earlier reading.
 */
namespace TorusRider.Engine.Tests.Hosting;

public class HostingTests
{
    /// <summary>The pacer sleeps through most of a wait and spins only its last fraction of a millisecond.</summary>
    [Theory]
    [InlineData(16.0, true, FramePacer.Step.Sleep, 15)]
    [InlineData(2.5, true, FramePacer.Step.Sleep, 1)]
    [InlineData(1.5, true, FramePacer.Step.FineSleep, 1300)]
    [InlineData(0.6, true, FramePacer.Step.FineSleep, 400)]
    [InlineData(0.25, true, FramePacer.Step.Spin, 0)]
    [InlineData(1.5, false, FramePacer.Step.Sleep, 1)]
    [InlineData(0.9, false, FramePacer.Step.Spin, 0)]
    [InlineData(0.0, true, FramePacer.Step.Done, 0)]
    [InlineData(-3.0, false, FramePacer.Step.Done, 0)]
    public void The_frame_pacer_sleeps_most_of_the_wait(double msLeft, bool fineSleep, FramePacer.Step step, int amount)
    {
        // The amounts fit milliseconds for Sleep and microseconds for FineSleep: 1.5 ms left gives
        // 1300 and 0.6 ms gives 400, so both leave 0.2 ms to spin. Without the fine sleep, 1.5 ms
        // becomes a 1 ms sleep and 0.9 ms is spun away. Zero and negative waits are both Done.
        Assert.Equal((step, amount), FramePacer.Plan(msLeft, fineSleep));
    }

    [Fact]
    public void The_frame_pacer_returns_only_once_the_due_time_has_come()
    {
        // Three milliseconds ahead in stopwatch ticks; the loop then moves the due time on by one
        // millisecond. Only returning early can fail the check, so a busy machine that wakes late
        // does no harm.
        long due = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency * 3 / 1000;
        for (int i = 0; i < 3; i++, due += System.Diagnostics.Stopwatch.Frequency / 1000)
        {
            FramePacer.WaitUntil(due);
            Assert.True(System.Diagnostics.Stopwatch.GetTimestamp() >= due);
        }
        FramePacer.WaitUntil(0); // long past: at once
        if (OperatingSystem.IsLinux()) Assert.True(FramePacer.HasFineSleep, "the C library's usleep should be found on Linux");
    }

    [Fact]
    public void A_temporary_folder_goes_with_everything_in_it()
    {
        string path;
        using (var folder = new TempFolder("torus-temp-test-"))
        {
            path = folder.Path;
            // With a file two levels down, the folder cannot be removed unless its contents go
            // first.
            Directory.CreateDirectory(Path.Combine(path, "a", "b"));
            File.WriteAllText(Path.Combine(path, "a", "b", "c.txt"), "x");
        }
        Assert.False(Directory.Exists(path));
        TempFolder.Remove(path); // gone already: nothing happens
    }

    [Fact]
    public void Options_parse_and_reject_mistakes()
    {
        HostOptions o = HostOptions.Parse(["--headless", "--frames", "600", "--report", "--tier", "0", "--data-dir", "/tmp/x", "--ui-gallery"], out string? err)!;
        Assert.Null(err);
        Assert.True(o.Headless && o.Report);
        Assert.Equal(600, o.Frames);
        Assert.Equal(0, o.Tier);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Contains("ui-gallery", o.Flags);

        // One mistake in each list: a missing value, a negative count, a word for a number, a bare
        // word without dashes, and a refused size.
        foreach (string[] bad in new[] { new[] { "--frames" }, new[] { "--frames", "-3" }, new[] { "--tier", "x" }, new[] { "stray" }, new[] { "--size", "10x10" } })
        {
            Assert.Null(HostOptions.Parse(bad, out err));
            Assert.False(string.IsNullOrEmpty(err));
        }
    }

    [Theory]
    [InlineData("https://example.com/app?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=com.x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Url_opener_accepts_only_web_addresses(string url, bool opened)
    {
        var seen = new List<string>();
        Action<string> old = Application.UrlOpener;
        // Addresses go to a list here, so no browser starts and a refused address can be shown not
        // to have reached the opener.
        Application.UrlOpener = seen.Add;
        try
        {
            using var log = Log.Capture();
            Assert.Equal(opened, Application.OpenURL(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
            if (!opened) Assert.NotEmpty(log.Warnings);
        }
        finally { Application.UrlOpener = old; }
    }

    class Spin : Component
    {
        protected internal override void Update() => Transform.Rotate(Vector3.Up, 30f * Time.DeltaTime);
    }

    [Fact]
    public void Steady_frames_allocate_nothing_and_the_report_has_its_fields()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 200; i++) new GameObject("s" + i).AddComponent<Spin>();
        host.Step(400);
        // The tiered compiler now and then allocates on the thread that makes a method hot (later on a loaded
        // machine); a real per-frame allocation shows again in the next run of frames.
        int frames = 400;
        // The frame count has to grow with every extra run, since the report is compared with it
        // below; at most it reaches 1600.
        for (int extra = 0; extra < 3 && host.Stats.AllocatedBytesPerFrame > 0; extra++) { host.Step(400); frames += 400; }
        Assert.Equal(0, host.Stats.AllocatedBytesPerFrame);
        RunReport.Register("custom", () => 7);
        var report = RunReport.Build(host.Stats);
        foreach (string key in new[] { "frames", "simulatedSeconds", "frameMsMedian", "frameMsP99", "workMsMedian", "workMsP99", "allocatedBytesPerFrame", "errors", "warnings", "custom" })
            Assert.True(report.ContainsKey(key), key);
        Assert.Equal(frames, report["frames"]);
        // A step counts as 1/60 second, so 400 frames make about 6.67 simulated seconds.
        Assert.Equal(frames / 60.0, (double)report["simulatedSeconds"]!, 2);
        Assert.StartsWith("report: {", RunReport.ToLine(host.Stats));
        RunReport.Clear();
    }

    [Fact]
    public void Log_file_and_capture_see_lines_and_counts()
    {
        string path = Path.Combine(Path.GetTempPath(), "torus-log-" + Guid.NewGuid().ToString("N") + ".txt");
        Log.OpenFile(path);
        // The count is a running total, so only its rise by one can be checked.
        int errors = Log.ErrorCount;
        using (var cap = Log.Capture())
        {
            Log.Info("hello");
            Log.Warning("careful");
            Log.Error("broken");
            Assert.Equal(3, cap.Lines.Count);
            Assert.Contains("broken", cap.Errors);
        }
        // Null ends logging to the file, so that it can be read back and deleted.
        Log.OpenFile(null);
        Assert.Equal(errors + 1, Log.ErrorCount);
        string text = File.ReadAllText(path);
        Assert.Contains("info: hello", text);
        Assert.Contains("warning: careful", text);
        Assert.Contains("error: broken", text);
        File.Delete(path);
    }
}
