/*
 * Holds plain values without logic; the initial values describe a player who has done nothing yet,
 * with one level already unlocked and the rest zero or false.
 */
namespace TorusRider.Game.Persistence;

/// <summary>The player's progress counters, stored by <see cref="SaveDataManager"/>.</summary>
[Serializable]
public sealed class AnalyticsStore
{
    public int TotalPlays;
    public float TotalPlayTime;
    public int TotalLaunches;
    public int TotalCompleted;
    public int TotalFailed;
    public int TotalSkipped;
    public int TotalRetries;
    public int LastSelectedVehicleID;
    public int TotalLevelsUnlocked = 1;
    public bool HasSeenIntroTutorial;
    public bool HasSelectedControls;
}
