namespace TorusRider.Game.Traffic;

/// <summary>What the traffic did since the scene was built, for reports and tests.</summary>
public sealed class TrafficStats
{
    public int Horns, CarsReleased, CarsRestored, LaneChanges, PlayerBlocks, Impacts, MaxRaysPerFrame;
    /// <summary>Contacts of a car on its lane with a player standing still.</summary>
    public int StandingPlayerHits;
    public long Rays;
    /// <summary>Stopwatch ticks spent in the traffic's frame and physics-step work.</summary>
    public long WorkTicks;
    /// <summary>Bytes allocated by that work.</summary>
    public long AllocatedBytes;
    public bool LastImpactBig;
    public float LastImpactVolume;
}
