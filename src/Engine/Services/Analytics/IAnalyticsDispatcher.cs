namespace TorusRider.Engine.Services.Analytics;

/// <summary>Where the trackers' checked hits go to be written or sent, off the main thread.</summary>
public interface IAnalyticsDispatcher
{
    /// <summary>Queues one hit of <paramref name="tracker"/> (its fields in order) for the data folder named.</summary>
    void Enqueue(AnalyticsTracker tracker, string dataFolder, List<KeyValuePair<string, object>> fields);

    /// <summary>Writes the tracker's pending hits now instead of at the end of its period.</summary>
    void DispatchSoon(AnalyticsTracker tracker);

    /// <summary>Logs, on the main thread, what the dispatcher's own thread wanted said.</summary>
    void ReportWorkerMessages();
}
