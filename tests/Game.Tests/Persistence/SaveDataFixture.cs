namespace TorusRider.Game.Tests.Persistence;

/// <summary>A fresh scene and an empty data folder per test; the key-value store follows the folder.</summary>
public abstract class SaveDataFixture : IDisposable
{
    readonly string previousDataPath = Application.PersistentDataPath;
    protected readonly string DataDir = Directory.CreateTempSubdirectory("savedata-").FullName;
    protected Scene Scene { get; private set; }

    protected SaveDataFixture()
    {
        PlayerPrefs.Close();
        Application.PersistentDataPath = DataDir;
        Scene = new Scene();
    }

    protected SaveDataManager AddManager(string name = "SaveData") => new GameObject(name).AddComponent<SaveDataManager>();

    /// <summary>A manager that has run its start step, as in the game before the first frame.</summary>
    protected SaveDataManager StartedManager()
    {
        SaveDataManager m = AddManager();
        Scene.RunFrame(1f / 60f);
        return m;
    }

    /// <summary>As after a restart: the store saved to disk and read again, a new scene.</summary>
    protected void Restart()
    {
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.Close();
        Scene = new Scene();
    }

    /// <summary>What a stored text holds before scrambling and escaping: the Base64 text.</summary>
    protected static string Base64Of(SaveDataManager m, string stored) => m.Scramble(UrlEscaping.Unescape(stored));

    protected static string Encode(SaveDataManager m, byte[] bytes) => UrlEscaping.Escape(m.Scramble(Convert.ToBase64String(bytes)));

    public void Dispose()
    {
        Scene.Dispose();
        PlayerPrefs.Close();
        Application.PersistentDataPath = previousDataPath;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected static void AssertEqual(SettingsStore expected, SettingsStore actual)
    {
        Assert.Equal(
            (expected.SoundEnabled, expected.MusicEnabled, expected.ControlMethod, expected.IsRightHanded),
            (actual.SoundEnabled, actual.MusicEnabled, actual.ControlMethod, actual.IsRightHanded));
    }

    protected static void AssertEqual(AnalyticsStore e, AnalyticsStore a)
    {
        Assert.Equal(
            (e.TotalPlays, BitConverter.SingleToInt32Bits(e.TotalPlayTime), e.TotalLaunches, e.TotalCompleted, e.TotalFailed, e.TotalSkipped, e.TotalRetries),
            (a.TotalPlays, BitConverter.SingleToInt32Bits(a.TotalPlayTime), a.TotalLaunches, a.TotalCompleted, a.TotalFailed, a.TotalSkipped, a.TotalRetries));
        Assert.Equal(
            (e.LastSelectedVehicleID, e.TotalLevelsUnlocked, e.HasSeenIntroTutorial, e.HasSelectedControls),
            (a.LastSelectedVehicleID, a.TotalLevelsUnlocked, a.HasSeenIntroTutorial, a.HasSelectedControls));
    }

    protected static AnalyticsStore OddProgress() => new()
    {
        TotalPlays = int.MaxValue, TotalPlayTime = BitConverter.Int32BitsToSingle(0x7FC0BEEF), TotalLaunches = -1,
        TotalCompleted = 3, TotalFailed = 4, TotalSkipped = 5, TotalRetries = 6, LastSelectedVehicleID = 7,
        TotalLevelsUnlocked = int.MinValue, HasSeenIntroTutorial = true, HasSelectedControls = true,
    };
}
