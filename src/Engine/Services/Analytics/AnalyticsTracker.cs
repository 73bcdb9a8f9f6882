using System.Text.RegularExpressions;

namespace TorusRider.Engine.Services.Analytics;

/// <summary>
/// An analytics tracker for one property. Hits are checked here on the main thread (tracker identity, then the hit's
/// own fields), sampled by client, stamped, and handed to the dispatcher the host wired in, which writes them in batches
/// off the main thread. A hit that fails the checks is dropped and the reason logged once per tracker.
/// </summary>
public sealed partial class AnalyticsTracker
{
    internal const string ClientIdFile = "analytics-client-id.txt";

    readonly Dictionary<string, string> fields = new(StringComparer.Ordinal);
    readonly HashSet<string> reasonsLogged = new(StringComparer.Ordinal);

    public string TrackingCode { get => Get("tid"); set => Set("tid", value); }
    public string AppName { get => Get("an"); set => Set("an", value); }
    /// <summary>The bundle identifier.</summary>
    public string AppId { get => Get("aid"); set => Set("aid", value); }
    public string AppVersion { get => Get("av"); set => Set("av", value); }
    public string ClientId { get => Get("cid"); set => Set("cid", value); }
    /// <summary>Seconds between batches written; 0 or less writes each hit at once.</summary>
    public int DispatchPeriod { get; set; } = 1800;
    /// <summary>Percent of clients whose hits are kept (0…100).</summary>
    public int SampleRate { get; set; } = 100;

    public bool IsInitialized { get; private set; }
    public int HitsAccepted { get; private set; }
    public int HitsDropped { get; private set; }
    public int HitsSampledOut { get; private set; }

    [GeneratedRegex(@"^UA-\d{4,10}(-\d{1,4})?$", RegexOptions.CultureInvariant)]
    private static partial Regex TrackingIdPattern();

    public static bool IsValidTrackingCode(string? code) => code != null && TrackingIdPattern().IsMatch(code);

    string Get(string key) => fields.TryGetValue(key, out string? v) ? v : "";

    void Set(string key, string? value)
    {
        if (string.IsNullOrEmpty(value)) fields.Remove(key);
        else fields[key] = value;
    }

    /// <summary>Sets a field sent with every later hit (<see cref="AnalyticsFields"/>); null or empty removes it.</summary>
    public void SetField(string name, string? value)
    {
        if (string.IsNullOrEmpty(name)) return;
        Set(AnalyticsFields.Key(name), value);
    }

    public string? GetField(string name) => fields.TryGetValue(AnalyticsFields.Key(name), out string? v) ? v : null;

    /// <summary>Starts the tracker: it takes this install's client ID (kept in the data folder) unless one was set.</summary>
    public void Initialize()
    {
        if (!IsValidTrackingCode(TrackingCode))
            Log.Warning($"Analytics tracker '{TrackingCode}' has no valid tracking code (UA-XXXX-Y); its hits will be dropped");
        if (ClientId.Length == 0) ClientId = LoadOrCreateClientId();
        IsInitialized = true;
    }

    static string LoadOrCreateClientId()
    {
        string path = Path.Combine(Application.PersistentDataPath, ClientIdFile);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out Guid g)) return g.ToString();
            string id = Guid.NewGuid().ToString();
            Directory.CreateDirectory(Application.PersistentDataPath);
            SafeFile.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics client ID could not be kept in {path}: {e.Message}");
            return Guid.NewGuid().ToString();
        }
    }

    /// <summary>Why a hit of this tracker cannot be sent, or null.</summary>
    public string? CheckIdentity()
    {
        if (!IsInitialized) return "the tracker is not initialised";
        if (!IsValidTrackingCode(TrackingCode)) return $"'{TrackingCode}' is not a valid property ID";
        if (ClientId.Length == 0) return "no client ID";
        if (AppName.Length == 0) return "no app name";
        if (AppId.Length == 0) return "no bundle ID";
        if (AppVersion.Length == 0) return "no app version";
        return null;
    }

    /// <summary>Queues a hit for the next batch; false when it was dropped (invalid) or sampled out.</summary>
    public bool Send(HitBuilder hit)
    {
        ServiceRegistry.Analytics?.ReportWorkerMessages();
        string? reason = hit == null ? "no hit" : CheckIdentity() ?? hit.Validate();
        if (reason != null)
        {
            HitsDropped++;
            if (reasonsLogged.Add(reason)) Log.Warning($"Analytics hit dropped on {TrackingCode}: {reason}");
            return false;
        }
        if (!InSample())
        {
            HitsSampledOut++;
            return false;
        }
        var list = new List<KeyValuePair<string, object>>(12 + fields.Count)
        {
            new("ts", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture)),
            new("v", 1),
            new("tid", TrackingCode),
            new("cid", ClientId),
        };
        var own = new List<KeyValuePair<string, object>>(4);
        hit!.AddFields(own);
        foreach (var f in fields)
            if (f.Key is not ("tid" or "cid") && !own.Exists(o => o.Key == f.Key)) list.Add(new(f.Key, f.Value));
        list.Add(new("t", hit.HitType));
        list.AddRange(own);
        HitsAccepted++;
        ServiceRegistry.Analytics?.Enqueue(this, Application.PersistentDataPath, list);
        return true;
    }

    /// <summary>Sampling keeps or drops whole clients, so one player's hits stay together.</summary>
    bool InSample()
    {
        if (SampleRate >= 100) return true;
        if (SampleRate <= 0) return false;
        uint h = 2166136261;
        foreach (char c in ClientId) h = (h ^ c) * 16777619;
        return h % 10000 < (uint)(SampleRate * 100);
    }
}
