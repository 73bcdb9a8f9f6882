/*
 * Merges a run's frame figures and log counts with values from registered callbacks, held in a
 * static list and called only when the report is built, then serialises the result as one prefixed
 * line.
 */
using System.Text.Json;

namespace TorusRider.Engine.Hosting;

/// <summary>The one-line JSON report printed at exit with --report; parts of the game add their own fields.</summary>
public static class RunReport
{
    static readonly List<(string Key, Func<object?> Value)> fields = new();

    /// <summary>Adds (or replaces) a field read when the report is written.</summary>
    public static void Register(string key, Func<object?> value)
    {
        // Removing first keeps keys unique; a replaced field moves to the end of the list.
        fields.RemoveAll(f => f.Key == key);
        fields.Add((key, value));
    }

    public static void Clear() => fields.Clear();

    public static Dictionary<string, object?> Build(FrameStats stats)
    {
        var d = new Dictionary<string, object?>
        {
            ["frames"] = stats.Frames,
            ["startMs"] = stats.StartMs,
            ["simulatedSeconds"] = Math.Round(stats.SimulatedSeconds, 3),
            ["frameMsMedian"] = stats.FrameMsMedian,
            ["frameMsP99"] = stats.FrameMsP99,
            ["workMsMedian"] = stats.WorkMsMedian,
            ["workMsP99"] = stats.WorkMsP99,
            ["allocatedBytesPerFrame"] = Math.Round(stats.AllocatedBytesPerFrame, 1),
            ["errors"] = Log.ErrorCount,
            ["warnings"] = Log.WarningCount,
        };
        // Runs after the fixed figures, so a callback registered as "frames" overwrites the
        // built-in value.
        foreach (var (key, value) in fields)
        {
            // A throwing callback leaves null under its key and the loop goes on; "warnings" was
            // read earlier, so it leaves this warning out.
            try { d[key] = value(); }
            catch (Exception e) { d[key] = null; Log.Warning($"Report field '{key}' failed: {e.Message}"); }
        }
        return d;
    }

    public static string ToLine(FrameStats stats) => "report: " + JsonSerializer.Serialize(Build(stats));
}
