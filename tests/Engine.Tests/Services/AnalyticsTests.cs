/*
 * Checks the analytics path from a tracker's Send, which accepts, drops or samples out a hit, to
 * the JSON lines on disk and the optional POST to a collector. Accepted hits leave in batches, so
 * most tests send, call AnalyticsSettings.Flush to force the batch out, and only then read the
 * file back through Lines. The settings, their counters and the data path are static and shared by
 * the whole process. The constructor and Dispose therefore flush and reset them around each test,
 * and tests compare static counters with a value read beforehand.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using TorusRider.Engine.Tests.Net;

namespace TorusRider.Engine.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the constructor replaces it.
    /// </summary>
    readonly string previousData = Application.PersistentDataPath;
    readonly string dir = Directory.CreateTempSubdirectory("analytics-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case starts with an
    /// empty folder of its own and no collector. Only a test that sets CollectorUrl makes network
    /// requests.
    /// </summary>
    public AnalyticsTests()
    {
        AnalyticsSettings.Flush(TimeSpan.FromSeconds(5)); // nothing of an earlier test lands here
        Application.PersistentDataPath = dir;
        AnalyticsSettings.CollectorUrl = null;
    }

    /// <summary>
    /// Flushes first, while this test's folder still exists, and restores the old path before
    /// deleting the folder. An IOException from the delete is swallowed so that a leftover file
    /// cannot fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        AnalyticsSettings.Flush(TimeSpan.FromSeconds(5));
        AnalyticsSettings.CollectorUrl = null;
        Application.PersistentDataPath = previousData;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The identity fields are set before Initialize. Tests that need a bad one blank it on the
    /// returned tracker.
    /// </summary>
    static AnalyticsTracker Tracker(string code = "UA-12345678-1", int period = 0)
    {
        var t = new AnalyticsTracker { TrackingCode = code, AppName = "Torus Rider", AppId = "com.varnstead.torusrider", AppVersion = "1.2.3", DispatchPeriod = period };
        t.Initialize();
        return t;
    }

    string HitsFile => Path.Combine(dir, AnalyticsSettings.DefaultFileName);

    /// <summary>
    /// A missing file reads as no hits, which the dropped-hit test relies on. Clone detaches each
    /// element from the JsonDocument it was parsed from, and a malformed line throws and so fails
    /// the calling test.
    /// </summary>
    JsonElement[] Lines() => File.Exists(HitsFile)
        ? File.ReadAllLines(HitsFile).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray()
        : [];

    /// <summary>
    /// Each row breaks one rule and leaves the rest valid, so the expected reason is the only one
    /// that applies. The factory receives the tracker because the later rows spoil a tracker field
    /// rather than the hit.
    /// </summary>
    public static TheoryData<string, Func<AnalyticsTracker, HitBuilder>, string> BadHits => new()
    {
        { "UA-12345678-1", _ => new EventHitBuilder().SetEventAction("a"), "an event needs a category" },
        { "UA-12345678-1", _ => new EventHitBuilder().SetEventCategory("c"), "an event needs an action" },
        { "UA-12345678-1", _ => new EventHitBuilder().SetEventCategory("c").SetEventAction("a").SetEventValue(-1), "an event value must not be negative" },
        { "UA-12345678-1", _ => new ScreenViewHitBuilder(), "a screen view needs a screen name" },
        { "UA-XXXX-Y", _ => new ScreenViewHitBuilder().SetScreenName("Menu"), "'UA-XXXX-Y' is not a valid property ID" },
        { "UA-12345678-1", t => { t.AppName = ""; return new ScreenViewHitBuilder().SetScreenName("Menu"); }, "no app name" },
        { "UA-12345678-1", t => { t.AppId = ""; return new ScreenViewHitBuilder().SetScreenName("Menu"); }, "no bundle ID" },
        { "UA-12345678-1", t => { t.AppVersion = ""; return new ScreenViewHitBuilder().SetScreenName("Menu"); }, "no app version" },
        { "UA-12345678-1", t => { t.ClientId = ""; return new ScreenViewHitBuilder().SetScreenName("Menu"); }, "no client ID" },
    };

    [Theory]
    [MemberData(nameof(BadHits))]
    public void Invalid_hits_are_dropped_with_the_reason_logged_once(string code, Func<AnalyticsTracker, HitBuilder> make, string reason)
    {
        AnalyticsTracker t = Tracker(code);
        using var log = Log.Capture();
        Assert.False(t.Send(make(t)));
        // The second identical send separates counting from logging: HitsDropped reaches 2 while
        // the matching warning stays at one.
        Assert.False(t.Send(make(t)));
        Assert.Equal(2, t.HitsDropped);
        Assert.Single(log.Warnings, w => w == $"Analytics hit dropped on {t.TrackingCode}: {reason}");
        // Without this flush, a hit wrongly queued might not be on disk yet and the empty check
        // would pass by accident.
        AnalyticsSettings.Flush(TimeSpan.FromSeconds(5));
        Assert.Empty(Lines());
    }

    [Fact]
    public void Valid_hits_become_json_lines_with_identity_and_only_the_fields_given()
    {
        AnalyticsTracker t = Tracker();
        t.SetField(AnalyticsFields.UserId, "1700000000-42");
        Assert.True(t.Send(new ScreenViewHitBuilder().SetScreenName("Start")));
        // Zero is the lowest value allowed, since -1 is refused. It must be written as "ev": 0,
        // unlike the label, which was never set and must have no "el" key.
        Assert.True(t.Send(new EventHitBuilder().SetEventCategory("AdMob").SetEventAction("Banner Clicked").SetEventValue(0)));
        Assert.True(t.Send(new ExceptionHitBuilder().SetExceptionDescription("Java DPI failure!").SetFatal(false)));
        Assert.True(AnalyticsSettings.Flush(TimeSpan.FromSeconds(30)));

        JsonElement[] lines = Lines();
        Assert.Equal(3, lines.Length);
        foreach (JsonElement l in lines)
        {
            Assert.Equal("UA-12345678-1", l.GetProperty("tid").GetString());
            Assert.Equal("1700000000-42", l.GetProperty("uid").GetString());
            Assert.True(Guid.TryParse(l.GetProperty("cid").GetString(), out _));
            Assert.Equal(("Torus Rider", "com.varnstead.torusrider", "1.2.3"), (l.GetProperty("an").GetString(), l.GetProperty("aid").GetString(), l.GetProperty("av").GetString()));
        }
        Assert.Equal(("screenview", "Start"), (lines[0].GetProperty("t").GetString(), lines[0].GetProperty("cd").GetString()));
        Assert.Equal(("event", "AdMob", "Banner Clicked", 0L), (lines[1].GetProperty("t").GetString(), lines[1].GetProperty("ec").GetString(), lines[1].GetProperty("ea").GetString(), lines[1].GetProperty("ev").GetInt64()));
        Assert.False(lines[1].TryGetProperty("el", out _));
        Assert.Equal(("exception", "Java DPI failure!", false), (lines[2].GetProperty("t").GetString(), lines[2].GetProperty("exd").GetString(), lines[2].GetProperty("exf").GetBoolean()));

        // The client ID belongs to the install: a second tracker in the same folder gets the same one.
        Assert.Equal(lines[0].GetProperty("cid").GetString(), Tracker("UA-1111-2").ClientId);
    }

    [Fact]
    public void Hits_wait_for_the_dispatch_period_and_leave_in_one_batch()
    {
        AnalyticsTracker t = Tracker(period: 1);
        int before = AnalyticsSettings.BatchesWritten;
        var sw = Stopwatch.StartNew();
        // Polls the file instead of flushing, because a flush would push the batch out before its
        // period. After 60 s the loop gives up and the next assertion fails.
        for (int i = 0; i < 3; i++) t.Send(new ScreenViewHitBuilder().SetScreenName("S" + i));
        // Their batch is due a second after the first send; the clock started before it, so it cannot be sooner.
        while (Lines().Length < 3 && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
        double arrived = sw.Elapsed.TotalSeconds;
        Assert.Equal(["S0", "S1", "S2"], Lines().Select(l => l.GetProperty("cd").GetString()));
        // The period is 1 s; the 0.1 s of slack allows for timer inaccuracy.
        Assert.True(arrived >= 0.9, $"the batch left after {arrived:F2} s, before its period");
        Assert.Equal(before + 1, AnalyticsSettings.BatchesWritten);
    }

    [Fact]
    public void Batches_are_posted_to_the_collector_and_its_failures_logged_once()
    {
        using var server = new LoopbackServer();
        // The handler captures this variable, not its value, so assigning it later changes what
        // the running server answers.
        int status = 200;
        server.Map("collect", ctx => LoopbackServer.Reply(ctx, [], "text/plain", status));
        AnalyticsSettings.CollectorUrl = server.Url("collect");
        // With a period of 60 s, a flush that succeeds within 10 s shows that flushing does not
        // wait for the period.
        AnalyticsTracker t = Tracker(period: 60);
        t.Send(new ScreenViewHitBuilder().SetScreenName("Menu"));
        t.Send(new EventHitBuilder().SetEventCategory("c").SetEventAction("a").SetEventLabel("l"));
        Assert.True(AnalyticsSettings.Flush(TimeSpan.FromSeconds(10)));
        var post = Assert.Single(server.Requests);
        Assert.Equal(("/collect", "POST"), (post.Path, post.Method));
        Assert.StartsWith("application/x-ndjson", post.ContentType);
        string[] sent = Encoding.UTF8.GetString(post.Body).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(File.ReadAllLines(HitsFile), sent);

        status = 500;
        int failures = AnalyticsSettings.CollectorFailures;
        using var log = Log.Capture();
        // Flushing inside the loop makes two failing batches, so the failure count rises by 2
        // while only one warning is logged.
        for (int i = 0; i < 2; i++)
        {
            t.Send(new ScreenViewHitBuilder().SetScreenName("Menu"));
            AnalyticsSettings.Flush(TimeSpan.FromSeconds(10));
        }
        Assert.Equal(failures + 2, AnalyticsSettings.CollectorFailures);
        Assert.Single(log.Warnings, w => w.Contains("answered 500"));
        // Two hits from the accepted batch plus two from the refused ones.
        Assert.Equal(4, Lines().Length); // the file keeps every hit whatever the collector says
        status = 200;
        t.Send(new ScreenViewHitBuilder().SetScreenName("Menu"));
        AnalyticsSettings.Flush(TimeSpan.FromSeconds(10));
        Assert.Contains(log.Infos, i => i.Contains("accepts batches again"));
    }

    [Fact]
    public void Sampling_keeps_or_drops_whole_clients()
    {
        AnalyticsTracker none = Tracker(), all = Tracker();
        none.SampleRate = 0;
        Assert.False(none.Send(new ScreenViewHitBuilder().SetScreenName("Menu")));
        // A sampled-out hit has its own counter and does not count as dropped, although Send
        // returns false for both.
        Assert.Equal((1, 0), (none.HitsSampledOut, none.HitsDropped));
        Assert.True(all.Send(new ScreenViewHitBuilder().SetScreenName("Menu")));

        // Half the clients: each one is in or out for all its hits.
        int kept = 0;
        for (int c = 0; c < 400; c++)
        {
            var t = Tracker();
            // Trackers in one folder share the install's client ID, so each needs its own here or
            // all 400 would fall on the same side.
            t.ClientId = "client-" + c;
            t.SampleRate = 50;
            bool first = t.Send(new ScreenViewHitBuilder().SetScreenName("A"));
            Assert.Equal(first, t.Send(new ScreenViewHitBuilder().SetScreenName("B")));
            if (first) kept++;
        }
        // Half of 400 is 200. If clients fall independently the standard deviation is 10, so the
        // range allows six of them either way.
        Assert.InRange(kept, 140, 260);
    }

    /// <summary>Every run appends its hits; past the size limit the file becomes the one older copy, so it stays bounded.</summary>
    [Fact]
    public void The_hits_file_is_rotated_past_its_limit_and_stays_bounded()
    {
        long before = AnalyticsSettings.MaxFileBytes;
        // The limit is static, so the finally block puts it back for later tests.
        AnalyticsSettings.MaxFileBytes = 4096;
        try
        {
            AnalyticsTracker t = Tracker();
            for (int run = 0; run < 60; run++)
            {
                for (int i = 0; i < 5; i++) Assert.True(t.Send(new ScreenViewHitBuilder().SetScreenName("Screen " + run)));
                // One flush per run writes five hits at a time, giving the file many chances to
                // pass the limit.
                Assert.True(AnalyticsSettings.Flush(TimeSpan.FromSeconds(10)));
            }
            long current = new FileInfo(HitsFile).Length, older = new FileInfo(HitsFile + ".1").Length;
            // A file may overshoot the limit by the batch that crosses it, so up to twice 4096 is
            // accepted. The older copy must hold at least 4096 bytes, as it is set aside only once
            // full.
            Assert.InRange(current, 1, 4096 + 4096);
            Assert.InRange(older, 4096, 4096 + 4096);
            Assert.Contains("Screen 59", File.ReadAllText(HitsFile), StringComparison.Ordinal);
            // The pattern matches the current file and its ".1" copy; a third match would mean
            // that older copies pile up.
            Assert.Equal(2, Directory.GetFiles(dir, AnalyticsSettings.DefaultFileName + "*").Length);
        }
        finally { AnalyticsSettings.MaxFileBytes = before; }
    }
}
