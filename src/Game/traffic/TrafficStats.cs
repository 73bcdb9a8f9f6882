namespace TorusRider.Game;

/// <summary>What the traffic did since the scene was built, for reports and tests.</summary>
public sealed class TrafficStats
{
    public int Horns, CarsReleased, CarsRestored, LaneChanges, PlayerBlocks, Impacts, MaxRaysPerFrame;
    public long Rays;
    public bool LastImpactBig;
    public float LastImpactVolume;
}
