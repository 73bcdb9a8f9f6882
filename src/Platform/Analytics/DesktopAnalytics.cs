namespace TorusRider.Platform.Analytics;

/// <summary>The desktop's analytics endpoint: hits as JSON lines in the data folder, and an optional HTTP collector.</summary>
public sealed class DesktopAnalytics : IAnalyticsDispatcher
{
    public void Enqueue(AnalyticsTracker tracker, string dataFolder, List<KeyValuePair<string, object>> fields) =>
        AnalyticsDispatcher.Enqueue(tracker, new AnalyticsDispatcher.Hit(dataFolder, fields));

    public void DispatchSoon(AnalyticsTracker tracker) => AnalyticsDispatcher.DispatchSoon(tracker);

    public void ReportWorkerMessages() => AnalyticsDispatcher.ReportWorkerMessages();
}
