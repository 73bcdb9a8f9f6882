/*
 * Covers the life of SaveDataManager: becoming the instance, loading at start, saving, deleting
 * and coping with damaged data. A typical test lets StartedManager run one frame so the records
 * are loaded, changes and saves them, calls Restart, and reads them back through a second manager.
 * Settings and progress are kept under separate keys, and many tests check that trouble with one
 * leaves the other alone. The log is captured as well, since failures must be reported and normal
 * runs must stay silent.
 */
using System.Runtime.Serialization;
using static TorusRider.Game.GameFlow.GameManager;
using static TorusRider.Game.Persistence.SaveDataManager;

namespace TorusRider.Game.Tests.Persistence;

public class SaveDataManagerTests : SaveDataFixture
{
    /// <summary>
    /// Spelled out here and not taken from SaveDataTypes, so a change of the stored keys, which
    /// would orphan existing saves, fails the tests.
    /// </summary>
    const string SettingsKey = "SavedData_Settings", AnalyticsKey = "SavedData_Analytics";

    [Fact]
    public void First_launch_loads_defaults_without_writing_or_complaining()
    {
        // Opened before the manager starts, because loading happens in the start step and its
        // errors would otherwise be missed.
        using var log = Log.Capture();
        SaveDataManager m = StartedManager();

        Assert.Same(m, SaveDataManager.Instance);
        AssertEqual(new SettingsStore(true, true, ControlMethods.Joystick), m.PlayerSettings);
        Assert.True(m.PlayerSettings.IsRightHanded);
        AssertEqual(new AnalyticsStore(), m.PlayerAnalytics);
        // A fresh progress record already has one level unlocked, not zero.
        Assert.Equal(1, m.PlayerAnalytics.TotalLevelsUnlocked);
        // Loading defaults must not write them: the store stays empty until something is saved.
        Assert.Empty(PlayerPrefs.Store.Keys());
        Assert.Empty(log.Errors);
    }

    /// <summary>Reads the records in its start step, the way the game manager does.</summary>
    sealed class SettingsReader : Component
    {
        public SettingsStore? Seen;
        protected override void Start() => Seen = SaveDataManager.Instance?.PlayerSettings;
    }

    /// <summary>
    /// The reader is added before the manager and both start in the same frame, so plain creation
    /// order would start the reader first. The manager has to load ahead of that. The saved values
    /// differ from the defaults, so a reader that saw an unloaded record would fail.
    /// </summary>
    [Fact]
    public void Records_are_loaded_before_a_component_created_earlier_starts()
    {
        SaveDataManager first = StartedManager();
        first.PlayerSettings = new SettingsStore(true, true, ControlMethods.Tilt) { IsRightHanded = false };
        first.SaveData();
        Restart();

        Scene.BeginLoad();
        SettingsReader reader = new GameObject("Game").AddComponent<SettingsReader>();
        AddManager();
        Scene.EndLoad();
        Scene.RunFrame(1f / 60f);

        Assert.Equal(ControlMethods.Tilt, reader.Seen!.ControlMethod);
        Assert.False(reader.Seen.IsRightHanded);
    }

    /// <summary>
    /// The instance is claimed as soon as the component is added, as no frame is run here. When the
    /// first manager goes, the surviving duplicate is not promoted: the instance is null until a
    /// new manager is added.
    /// </summary>
    [Fact]
    public void A_later_duplicate_leaves_the_instance_and_a_destroyed_one_lets_go()
    {
        SaveDataManager first = AddManager();
        SaveDataManager second = AddManager("Duplicate");
        Assert.Same(first, SaveDataManager.Instance);

        GameObject.DestroyImmediate(first.GameObject);
        Assert.Null(SaveDataManager.Instance);
        SaveDataManager third = AddManager("Third");
        Assert.Same(third, SaveDataManager.Instance);
        Assert.NotSame(second, third);
    }

    /// <summary>
    /// The first value is either the damaged text itself or the name of a kind of damage that the
    /// test builds from a good text. The second is a fragment which the logged reason must contain.
    /// </summary>
    public static TheoryData<string, string> DamagedSettings => new()
    {
        { "not base64 at all!", "Base-64" },
        { "truncated", "" },
        { "wrong class", "not a SettingsStore" },
        { "other key", "" },
        { "other library", "TorusRider.Gamf" },
        { "%zz%2", "Base-64" },
        { "bad enum", "7 is not a control method" },
    };

    /// <summary>
    /// Saves non-default values, damages only the settings text and restarts. Non-default progress
    /// shows that the second record was really loaded and not merely reset along with the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public void A_damaged_settings_text_falls_back_alone_and_progress_still_loads(string damage, string reason)
    {
        SaveDataManager writer = StartedManager();
        writer.PlayerSettings.ControlMethod = ControlMethods.Tilt;
        writer.PlayerAnalytics = OddProgress();
        writer.SaveData();
        string good = PlayerPrefs.GetString(SettingsKey);
        // Each named case breaks a different layer: the escaped text cut in half, a valid graph of
        // the other class, text scrambled with a different key of the same length, a library name
        // off by one letter, and an enum number out of range. Names not listed are used as the
        // text itself.
        string text = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "wrong class" => PlayerPrefs.GetString(AnalyticsKey),
            "other key" => UrlEscaping.Escape(new SaveDataManager { EncryptionKey = "Another£key!00" }.Scramble(Base64Of(writer, good))),
            "other library" => Encode(writer, Patch(Convert.FromBase64String(Base64Of(writer, good)), "TorusRider.Game,", "TorusRider.Gamf,")),
            "bad enum" => Encode(writer, SetControlMethodValue(Convert.FromBase64String(Base64Of(writer, good)), 7)),
            _ => damage,
        };
        PlayerPrefs.SetString(SettingsKey, text);
        Restart();

        using var log = Log.Capture();
        SaveDataManager m = StartedManager();

        string error = Assert.Single(log.Errors);
        Assert.StartsWith("Load data serialization failed! Reason: ", error);
        // The prefix alone is not enough; a reason has to follow it, also in the rows that expect
        // no particular wording.
        Assert.True(error.Length > "Load data serialization failed! Reason: ".Length);
        Assert.Contains(reason, error);
        // The control method was saved as Tilt, so getting the defaults here proves that nothing
        // of the damaged record was used.
        AssertEqual(new SettingsStore(), m.PlayerSettings);
        AssertEqual(OddProgress(), m.PlayerAnalytics);

        // The next save replaces the damaged text with the defaults and keeps the progress.
        m.SaveData();
        Restart();
        AssertEqual(OddProgress(), StartedManager().PlayerAnalytics);
    }

    /// <summary>
    /// Overwrites in place and returns the same array. Both strings must have the same byte length,
    /// because strings in the graph carry a length prefix that is not adjusted; a longer
    /// replacement would also run over the bytes behind it.
    /// </summary>
    static byte[] Patch(byte[] bytes, string from, string to)
    {
        byte[] f = System.Text.Encoding.UTF8.GetBytes(from), t = System.Text.Encoding.UTF8.GetBytes(to);
        int at = bytes.AsSpan().IndexOf(f);
        Assert.True(at >= 0);
        t.CopyTo(bytes, at);
        return bytes;
    }

    static byte[] SetControlMethodValue(byte[] bytes, int value)
    {
        // The enum object's only member, "value__", ends its record with the 32-bit value.
        int at = bytes.AsSpan().IndexOf("value__"u8) + "value__".Length + 2 + 4;
        BitConverter.GetBytes(value).CopyTo(bytes, at);
        return bytes;
    }

    /// <summary>
    /// DecryptString both logs and throws. Falling back to the defaults is left to the loading
    /// code, which is why the damaged texts above do not stop the manager from starting.
    /// </summary>
    [Fact]
    public void A_damaged_settings_text_throws_out_of_DecryptString_with_the_logged_reason()
    {
        SaveDataManager m = AddManager();
        using var log = Log.Capture();

        var e = Assert.Throws<SerializationException>(() => m.DecryptString("%%%not-base64", new SettingsStore()));

        Assert.Equal("Load data serialization failed! Reason: " + e.Message, Assert.Single(log.Errors));
    }

    /// <summary>
    /// An empty text counts as nothing saved and not as damage: the caller's own fallback object
    /// comes back and no error is logged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_stored_text_loads_as_the_default_record(string? text)
    {
        SaveDataManager m = AddManager();
        var fallback = new AnalyticsStore();
        using var log = Log.Capture();

        Assert.Same(fallback, m.DecryptString(text!, fallback));

        PlayerPrefs.SetString(AnalyticsKey, "");
        PlayerPrefs.SetString(SettingsKey, "");
        // Changed in memory only, so that LoadData must be seen to replace the record; if it
        // skipped empty texts, the 9 would remain.
        m.PlayerAnalytics.TotalPlays = 9;
        m.LoadData();
        AssertEqual(new AnalyticsStore(), m.PlayerAnalytics);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// A null record makes the encoding fail. SaveData must then leave the old settings text in
    /// place, as storing the empty result would reset the player to defaults at the next start. The
    /// other record is still saved in the same call.
    /// </summary>
    [Fact]
    public void SaveData_keeps_the_stored_record_when_encoding_fails()
    {
        SaveDataManager m = StartedManager();
        m.PlayerSettings.ControlMethod = ControlMethods.Tilt;
        m.SaveData();
        string stored = PlayerPrefs.GetString(SettingsKey);

        m.PlayerSettings = null!;
        m.PlayerAnalytics.TotalPlays = 5;
        using var log = Log.Capture();
        m.SaveData();

        Assert.StartsWith("Save data serialization failed! Reason: ", Assert.Single(log.Errors));
        Assert.Equal(stored, PlayerPrefs.GetString(SettingsKey));
        Restart();
        SaveDataManager again = StartedManager();
        Assert.Equal(ControlMethods.Tilt, again.PlayerSettings.ControlMethod);
        Assert.Equal(5, again.PlayerAnalytics.TotalPlays);
    }

    /// <summary>
    /// Levels are a known type without a record, so saving them does nothing at all.
    /// EncryptedTokenData mirrors the stored texts by key and must hold exactly what went into the
    /// store.
    /// </summary>
    [Fact]
    public void SaveSingle_stores_only_the_chosen_record_and_nothing_for_levels()
    {
        SaveDataManager m = StartedManager();

        m.SaveSingle(SaveDataTypes.SavedData_Levels);
        Assert.Empty(PlayerPrefs.Store.Keys());
        Assert.Empty(m.EncryptedTokenData);

        m.PlayerSettings.IsRightHanded = false;
        m.SaveSingle(SaveDataTypes.SavedData_Settings);
        Assert.Equal([SettingsKey], PlayerPrefs.Store.Keys());
        Assert.Equal(PlayerPrefs.GetString(SettingsKey), m.EncryptedTokenData[SettingsKey]);
        Assert.False(Assert.IsType<SettingsStore>(m.DecryptString(m.EncryptedTokenData[SettingsKey], new SettingsStore())).IsRightHanded);

        m.PlayerAnalytics.LastSelectedVehicleID = 3;
        m.SaveSingle(SaveDataTypes.SavedData_Analytics);
        // Settings were stored first but are listed second, so the keys do not come in the order
        // of insertion.
        Assert.Equal([AnalyticsKey, SettingsKey], PlayerPrefs.Store.Keys());
        Assert.Equal(2, m.EncryptedTokenData.Count);
        Assert.False(PlayerPrefs.HasKey("SavedData_Levels"));
    }

    /// <summary>
    /// A null text makes the store throw. The error is logged once and thrown on to the caller, and
    /// the text is not entered in EncryptedTokenData, so that table does not claim a save that
    /// failed.
    /// </summary>
    [Fact]
    public void A_failing_store_write_is_logged_and_passed_on()
    {
        SaveDataManager m = AddManager();
        using var log = Log.Capture();

        var e = Assert.Throws<KeyValueStoreException>(() => m.SaveEncryptedString(SaveDataTypes.SavedData_Settings, null!));

        Assert.Equal("Failed to save KeyStore! Reason: " + e.Message, Assert.Single(log.Errors));
        Assert.Empty(m.EncryptedTokenData);
    }

    /// <summary>
    /// Deleting empties the whole store, including keys written by other parts of the game such as
    /// sound and language, and then saves default records. The two record keys are therefore
    /// present afterwards and everything else is gone.
    /// </summary>
    [Fact]
    public void DeleteSaveData_clears_every_key_of_the_game_and_stores_the_defaults()
    {
        SaveDataManager m = StartedManager();
        m.PlayerSettings.ControlMethod = ControlMethods.Tilt;
        m.PlayerAnalytics = OddProgress();
        m.SaveData();
        PlayerPrefs.SetInt("CameraAngle", 3);
        PlayerPrefs.SetFloat("DriveDistance", 12.5f);
        PlayerPrefs.SetString("IASAdvertData", "abc");
        PlayerPrefs.SetInt("IASTotalGamesLogged", 1);
        PlayerPrefs.SetString("DeviceID", "device");
        PlayerPrefs.SetFloat("Sound", 0.5f);
        PlayerPrefs.SetString("Language", "English");

        using var log = Log.Capture();
        m.DeleteSaveData();

        Assert.Contains("Clearing all saved data!", log.Infos);
        Assert.Empty(log.Errors);
        Assert.Equal([AnalyticsKey, SettingsKey], PlayerPrefs.Store.Keys());
        AssertEqual(new SettingsStore(), m.PlayerSettings);
        AssertEqual(new AnalyticsStore(), m.PlayerAnalytics);
        // Checks the file as well as the memory: after a restart the old values must not come
        // back.
        Restart();
        SaveDataManager again = StartedManager();
        AssertEqual(new SettingsStore(), again.PlayerSettings);
        AssertEqual(new AnalyticsStore(), again.PlayerAnalytics);
        Assert.NotEmpty(PlayerPrefs.GetString(SettingsKey));
    }
}
