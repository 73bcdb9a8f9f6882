/*
 * Holds the player's sound and control choices in public fields whose names become the stored
 * member names.
 */
namespace TorusRider.Game.Persistence;

/// <summary>The player's settings, stored by <see cref="SaveDataManager"/>.</summary>
[Serializable]
public sealed class SettingsStore
{
    public bool SoundEnabled;
    public bool MusicEnabled;
    public GameManager.ControlMethods ControlMethod;
    public bool IsRightHanded;

    public SettingsStore(bool InSoundEnabled = true, bool InMusicEnabled = true, GameManager.ControlMethods InControlMethod = GameManager.ControlMethods.Joystick)
    {
        SoundEnabled = InSoundEnabled;
        MusicEnabled = InMusicEnabled;
        ControlMethod = InControlMethod;
        // No parameter covers this, so a left-handed default must be set after construction.
        IsRightHanded = true;
    }
}
