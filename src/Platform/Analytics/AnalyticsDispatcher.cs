using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace TorusRider.Platform.Analytics;

/// <summary>Where analytics hits go: a JSON-lines file in the data folder, and optionally an HTTP collector.</summary>
public static class AnalyticsSettings
{
    public const string DefaultFileName = "analytics.jsonl";

    /// <summary>File in the data folder that every batch is appended to.</summary>
    public static string FileName { get; set; } = DefaultFileName;
    /// <summary>When set (http or https), every batch is also posted there as JSON lines.</summary>
    public static string? CollectorUrl { get; set; }
    public static float CollectorTimeoutSeconds { get; set; } = 10f;
    /// <summary>Size at which the hits file is rotated (one older copy is kept), so it never grows without bound.</summary>
    public static long MaxFileBytes { get; set; } = 1 << 20;

    public static int BatchesWritten => AnalyticsDispatcher.BatchesWritten;
    public static int BatchesPosted => AnalyticsDispatcher.BatchesPosted;
    public static int CollectorFailures => AnalyticsDispatcher.CollectorFailures;

    /// <summary>Writes every queued hit now and waits (at most <paramref name="timeout"/>) until done. For quitting and tests.</summary>
    public static bool Flush(TimeSpan timeout) => AnalyticsDispatcher.Flush(timeout);
}

/// <summary>
/// One background thread that writes the trackers' hits when their dispatch period is up. The main thread only
/// enqueues, under a lock held for a few instructions, so a frame never waits on a disk or the network.
/// </summary>
internal static class AnalyticsDispatcher
{
    internal readonly record struct Hit(string DataFolder, List<KeyValuePair<string, object>> Fields);

    /// <summary>One tracker's hits waiting for its batch, and when that batch is due (worker side, under the lock).</summary>
    sealed class TrackerQueue(AnalyticsTracker tracker)
    {
        public readonly AnalyticsTracker Tracker = tracker;
        public double NextDispatchDue = double.NaN;
        public readonly Queue<Hit> Pending = new();
    }

    static readonly object gate = new();
    static readonly object writeGate = new(); // the worker and a flush never append to a file at once
    static readonly List<TrackerQueue> trackers = new();
    static readonly AutoResetEvent wake = new(false);
    static readonly ConcurrentQueue<(LogLevel Level, string Text)> messages = new();
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static Thread? worker;
    static int inFlight; // hits taken from the queues but not yet written
    static bool collectorFailing;
    static volatile int batchesWritten, batchesPosted, collectorFailures;

    public static int BatchesWritten => batchesWritten;
    public static int BatchesPosted => batchesPosted;
    public static int CollectorFailures => collectorFailures;

    static double Now => clock.Elapsed.TotalSeconds;

    public static void Enqueue(AnalyticsTracker tracker, Hit hit)
    {
        bool wakeWorker;
        lock (gate)
        {
            TrackerQueue q = QueueOf(tracker, add: true)!;
            // A new due time: the worker (perhaps asleep with nothing to wait for) must count from it.
            wakeWorker = q.Pending.Count == 0 || tracker.DispatchPeriod <= 0;
            if (q.Pending.Count == 0) q.NextDispatchDue = Now + Math.Max(0, tracker.DispatchPeriod);
            q.Pending.Enqueue(hit);
            EnsureWorker();
        }
        if (wakeWorker) wake.Set();
    }

    public static void DispatchSoon(AnalyticsTracker tracker)
    {
        lock (gate)
        {
            if (QueueOf(tracker, add: false) is { } q) q.NextDispatchDue = Now;
        }
        wake.Set();
    }

    /// <summary>The tracker's queue (under the lock); a tracker with nothing pending has none unless added.</summary>
    static TrackerQueue? QueueOf(AnalyticsTracker tracker, bool add)
    {
        for (int i = 0; i < trackers.Count; i++)
            if (ReferenceEquals(trackers[i].Tracker, tracker)) return trackers[i];
        if (!add) return null;
        var q = new TrackerQueue(tracker);
        trackers.Add(q);
        return q;
    }

    static void EnsureWorker()
    {
        if (worker != null) return;
        worker = new Thread(Run) { IsBackground = true, Name = "analytics dispatch", Priority = ThreadPriority.BelowNormal };
        worker.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(2));
    }

    /// <summary>Lines the worker wanted logged; written from the main thread, where log listeners expect them.</summary>
    public static void ReportWorkerMessages()
    {
        while (messages.TryDequeue(out var m)) Log.Write(m.Level, m.Text);
    }

    static void Run()
    {
        while (true)
        {
            double wait = WriteDue(force: false);
            wake.WaitOne(wait < 0 ? Timeout.Infinite : (int)Math.Clamp(Math.Ceiling(wait * 1000), 1, 60_000));
        }
    }

    /// <summary>Writes every batch that is due (or all, when forced); returns seconds until the next one, −1 for none.</summary>
    static double WriteDue(bool force)
    {
        var batches = new List<List<Hit>>();
        double next = -1;
        lock (gate)
        {
            double now = Now;
            for (int i = trackers.Count - 1; i >= 0; i--)
            {
                TrackerQueue t = trackers[i];
                // An idle tracker leaves the list (it comes back with its next hit), so dropped trackers are not kept alive.
                if (t.Pending.Count == 0) { trackers.RemoveAt(i); continue; }
                if (force || now >= t.NextDispatchDue)
                {
                    batches.Add([.. t.Pending]);
                    inFlight += t.Pending.Count;
                    t.Pending.Clear();
                    t.NextDispatchDue = double.NaN;
                }
                else
                {
                    double left = t.NextDispatchDue - now;
                    next = next < 0 ? left : Math.Min(next, left);
                }
            }
        }
        foreach (List<Hit> batch in batches)
        {
            try { lock (writeGate) Write(batch); }
            catch (Exception e) { messages.Enqueue((LogLevel.Warning, "Analytics batch failed: " + e.Message)); }
            finally { lock (gate) inFlight -= batch.Count; }
        }
        return next;
    }

    static void Write(List<Hit> batch)
    {
        // One batch may span data folders if the folder changed while it was pending.
        int start = 0;
        while (start < batch.Count)
        {
            string folder = batch[start].DataFolder;
            int end = start;
            var body = new StringBuilder();
            while (end < batch.Count && batch[end].DataFolder == folder) body.Append(ToJson(batch[end++].Fields)).Append('\n');
            string text = body.ToString();
            string path = Path.Combine(folder, AnalyticsSettings.FileName);
            try
            {
                Directory.CreateDirectory(folder);
                RotateWhenFull(path);
                using var f = SafeFile.OpenForWriting(path, append: true);
                byte[] bytes = Encoding.UTF8.GetBytes(text);
                f.Write(bytes);
                batchesWritten++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                messages.Enqueue((LogLevel.Warning, $"Analytics hits could not be written to {path}: {e.Message}"));
            }
            Post(text);
            start = end;
        }
    }

    /// <summary>The hits file grows by every run; past its size limit it becomes the one older copy (".1").</summary>
    static void RotateWhenFull(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.LinkTarget != null || info.Length < AnalyticsSettings.MaxFileBytes) return;
        File.Move(path, path + ".1", overwrite: true);
    }

    static void Post(string body)
    {
        string? url = AnalyticsSettings.CollectorUrl;
        if (string.IsNullOrEmpty(url)) return;
        if (!Http.TryParseWebUrl(url, out Uri? uri, out string? urlError))
        {
            Fail($"Analytics collector address is not usable: {urlError}");
            return;
        }
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.1f, AnalyticsSettings.CollectorTimeoutSeconds)));
            using var content = new StringContent(body, Encoding.UTF8, "application/x-ndjson");
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            using HttpResponseMessage response = Http.Client.Send(request, cts.Token);
            if (!response.IsSuccessStatusCode) { Fail($"Analytics collector {uri} answered {(int)response.StatusCode} {response.ReasonPhrase}"); return; }
            batchesPosted++;
            if (collectorFailing)
            {
                collectorFailing = false;
                messages.Enqueue((LogLevel.Info, $"Analytics collector {uri} accepts batches again"));
            }
        }
        catch (OperationCanceledException) { Fail($"Analytics collector {uri} did not answer in time"); }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException) { Fail($"Analytics collector {uri} could not be reached: {Http.Describe(e)}"); }
    }

    /// <summary>Counts every failure but logs only the first of a run of them.</summary>
    static void Fail(string text)
    {
        collectorFailures++;
        if (collectorFailing) return;
        collectorFailing = true;
        messages.Enqueue((LogLevel.Warning, text));
    }

    static string ToJson(List<KeyValuePair<string, object>> fields)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case string s: w.WriteString(key, s); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    default: w.WriteString(key, value?.ToString()); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    public static bool Flush(TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        WriteDue(force: true);
        // The worker may be writing a batch it took just before us.
        while (true)
        {
            lock (gate) if (inFlight == 0) break;
            if (sw.Elapsed > timeout) return false;
            Thread.Sleep(2);
        }
        ReportWorkerMessages();
        return true;
    }
}
