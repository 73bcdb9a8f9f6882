namespace TorusRider.Tools.Autoplays;

/// <summary>
/// The game's physics clocks by graphics tier: a longer step and a shorter frame cap on the lowest tier. The scripted
/// rides, tests and benches that run without the traffic manager (which sets them in a full level) set them here.
/// </summary>
public static class RideClock
{
    /// <summary>The game's clocks for <paramref name="tier"/> (default: the running tier), as the traffic manager sets them.</summary>
    public static void Apply(int? tier = null) => TrafficLaneManager.ApplyClocks(tier ?? GraphicsSettings.Tier);
}
