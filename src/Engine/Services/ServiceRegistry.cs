namespace TorusRider.Engine.Services;

/// <summary>
/// The stand-ins of the outside world the host wires in at start-up, before the scene is built; without them the
/// game runs with none.
/// </summary>
public static class ServiceRegistry
{
    public static IAdNetwork Ads { get; set; } = NoAdNetwork.Instance;
    public static ICrossPromotionStandIn? CrossPromotion { get; set; }
    /// <summary>Without one, the trackers check and count their hits and send them nowhere.</summary>
    public static IAnalyticsDispatcher? Analytics { get; set; }
}
