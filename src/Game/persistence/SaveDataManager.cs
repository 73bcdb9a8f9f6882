using System.Runtime.Serialization;

namespace TorusRider.Game.Persistence;

/// <summary>
/// Keeps the player's settings and progress records and stores them, scrambled and URL-escaped, in the key-value
/// store. Loads in its start step, ordered before every component whose start step reads the records.
/// </summary>
[ExecutionOrder(SaveDataSettings.LoadOrder)]
public sealed class SaveDataManager : Component
{
    public enum SaveDataTypes
    {
        SavedData_Levels = 0,
        SavedData_Settings = 1,
        SavedData_Analytics = 2,
    }

    public static SaveDataManager? Instance { get; private set; }

    public AnalyticsStore PlayerAnalytics = new();
    public SettingsStore PlayerSettings = new();
    public string EncryptionKey = SaveDataSettings.EncryptionKey;
    public int IterationLimit = SaveDataSettings.IterationLimit;
    public Dictionary<string, string> EncryptedTokenData = new();
    public bool ClearSaveData;

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void Start() => LoadData();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Reads both records. Each falls back on its own: a damaged settings text leaves the progress record loading,
    /// so that the next save does not overwrite good progress with defaults.
    /// </summary>
    public void LoadData()
    {
        if (TryLoad(SaveDataTypes.SavedData_Settings, new SettingsStore(), out SettingsStore? settings)) PlayerSettings = settings;
        if (TryLoad(SaveDataTypes.SavedData_Analytics, new AnalyticsStore(), out AnalyticsStore? analytics)) PlayerAnalytics = analytics;
    }

    bool TryLoad<T>(SaveDataTypes key, T defaults, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record) where T : class
    {
        record = null;
        string text;
        try
        {
            text = PlayerPrefs.GetString(key.ToString(), "");
        }
        catch (Exception e)
        {
            Log.Error("Failed to load KeyStore! Reason: " + e.Message);
            return false;
        }
        object loaded;
        try
        {
            loaded = DecryptString(text, defaults);
        }
        catch (SerializationException)
        {
            return false;
        }
        if (loaded is not T typed)
        {
            Log.Error($"Load data serialization failed! Reason: the record stored under {key} is a {loaded.GetType().Name}, not a {typeof(T).Name}");
            return false;
        }
        record = typed;
        return true;
    }

    /// <summary>Stores both records; a record that could not be encoded keeps its stored text.</summary>
    public void SaveData()
    {
        StoreEncoded(SaveDataTypes.SavedData_Settings, EncryptData(PlayerSettings));
        StoreEncoded(SaveDataTypes.SavedData_Analytics, EncryptData(PlayerAnalytics));
    }

    public void SaveSingle(SaveDataTypes SelectedSave)
    {
        string data = SelectedSave switch
        {
            SaveDataTypes.SavedData_Analytics => EncryptData(PlayerAnalytics),
            SaveDataTypes.SavedData_Settings => EncryptData(PlayerSettings),
            _ => "",
        };
        StoreEncoded(SelectedSave, data);
    }

    void StoreEncoded(SaveDataTypes key, string data)
    {
        if (data.Length > 0) SaveEncryptedString(key, data);
    }

    public void SaveEncryptedString(SaveDataTypes KeyName, string Data)
    {
        if (KeyName is not (SaveDataTypes.SavedData_Settings or SaveDataTypes.SavedData_Analytics))
        {
            Log.Warning($"There is no save record for {KeyName}; nothing was stored");
            return;
        }
        string key = KeyName.ToString();
        try
        {
            PlayerPrefs.SetString(key, Data);
        }
        catch (Exception e)
        {
            Log.Error("Failed to save KeyStore! Reason: " + e.Message);
            throw;
        }
        EncryptedTokenData[key] = Data;
    }

    /// <summary>The stored form of a record: serialized, Base64, scrambled and URL-escaped; empty text when that failed.</summary>
    public string EncryptData(object SessionData)
    {
        byte[] buffer;
        try
        {
            buffer = SaveRecordFormat.Serialize(SessionData);
        }
        catch (Exception e)
        {
            Log.Error("Save data serialization failed! Reason: " + e.Message);
            return "";
        }
        string text;
        try
        {
            text = Convert.ToBase64String(buffer);
        }
        catch (Exception e)
        {
            Log.Error("Current inventory is corrupted! It was not possible to convert the inventory to Base64 format! " + e.Message);
            text = "";
        }
        if (text.Length == 0) return "";
        return UrlEscaping.Escape(Scramble(text));
    }

    /// <summary>
    /// The record in a stored text, or <paramref name="DefaultReturnVal"/> for an empty text. A text that is not
    /// Base64 or not a record is logged and fails with a <see cref="SerializationException"/> carrying the same reason.
    /// </summary>
    public object DecryptString(string LoadedRawData, object DefaultReturnVal)
    {
        string text = Scramble(UrlEscaping.Unescape(LoadedRawData ?? ""));
        if (text.Length == 0) return DefaultReturnVal;
        try
        {
            return SaveRecordFormat.Deserialize(Convert.FromBase64String(text));
        }
        catch (Exception e)
        {
            Log.Error("Load data serialization failed! Reason: " + e.Message);
            throw e as SerializationException ?? new SerializationException(e.Message, e);
        }
    }

    public void DeleteSaveData()
    {
        Log.Info("Clearing all saved data!");
        PlayerPrefs.DeleteAll();
        LoadData();
        SaveData();
    }

    /// <summary>
    /// XORs the characters at positions 0, S, 2S ... (C of them) with the key; its own inverse. S is 1 below the
    /// iteration limit and length / limit from it on; C is length / S.
    /// </summary>
    internal string Scramble(string text)
    {
        int length = text.Length;
        if (length == 0) return text;
        string key = EncryptionKey;
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("The save data EncryptionKey is empty; using the build's key");
            key = SaveDataSettings.EncryptionKey;
        }
        // A limit below 1 would divide by zero; 1 scrambles the first character only.
        int limit = Math.Max(1, IterationLimit);
        int stride = length < limit ? 1 : length / limit;
        int count = length / stride;
        char[] chars = text.ToCharArray();
        for (int i = 0; i < count; i++)
        {
            int p = i * stride;
            chars[p] = (char)(chars[p] ^ key[p % key.Length]);
        }
        return new string(chars);
    }
}
