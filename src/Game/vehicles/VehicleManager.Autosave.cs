namespace TorusRider.Game.Vehicles;

/// <summary>
/// The miles ridden are kept every half minute or so during a ride, so a kill or a power cut costs at most a minute.
/// The file is written on a worker thread (temporary file and rename as always), so the frame does not wait for it.
/// </summary>
public sealed partial class VehicleManager
{
    /// <summary>Seconds of riding after which a calm frame saves.</summary>
    public const float AutosaveAfterSeconds = 30f;
    /// <summary>Seconds after which the save happens whatever the frame.</summary>
    public const float AutosaveLatestSeconds = 55f;

    float secondsSinceSave;
    Task<bool>? autosave;

    public int Autosaves { get; private set; }

    void AutosaveWhileRiding()
    {
        secondsSinceSave += Time.UnscaledDeltaTime;
        if (secondsSinceSave < AutosaveAfterSeconds) return;
        // Calm: not while a map is being entered, and not while the last save is still being written.
        bool busy = GameManager.Instance is { LevelEnterRoutine: not null } || autosave is { IsCompleted: false };
        if (busy && secondsSinceSave < AutosaveLatestSeconds) return;
        if (autosave is { IsCompleted: false }) return;
        secondsSinceSave = 0f;
        PlayerPrefs.SetFloat(DriveDistanceKey, TotalDriveDistance);
        autosave = PlayerPrefs.SaveInBackground();
        Autosaves++;
    }
}
