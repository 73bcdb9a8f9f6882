namespace TorusRider.Engine.Storage;

/// <summary>
/// The game's key-value store: one <see cref="KeyValueStore"/> file in <see cref="Application.PersistentDataPath"/>,
/// opened on first use. Values live in memory; <see cref="Save"/> writes them, and the host saves once more on quit.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.dat";

    static KeyValueStore? store;
    static string? boundFolder;

    /// <summary>The store of the current data folder; changing the folder opens that folder's store.</summary>
    public static KeyValueStore Store
    {
        get
        {
            string dir = Application.PersistentDataPath;
            KeyValueStore? s = store;
            if (s != null && string.Equals(boundFolder, dir, StringComparison.Ordinal)) return s;
            if (s != null) Release(s);
            s = new KeyValueStore(Path.Combine(dir, FileName));
            boundFolder = dir;
            return store = s;
        }
    }

    /// <summary>True once the store was opened in this run.</summary>
    public static bool IsOpen => store != null;

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes unsaved changes; nothing to do when the store was never opened. False when writing failed (logged).</summary>
    public static bool Save() => store?.Save() ?? true;

    /// <summary>Writes unsaved changes on a worker thread (the frame does not wait for the disk).</summary>
    public static Task<bool> SaveInBackground() => store?.SaveInBackground() ?? Task.FromResult(true);

    /// <summary>Forgets the open store without saving, so the next use reads the file again.</summary>
    public static void Close()
    {
        store = null;
        boundFolder = null;
    }

    static void Release(KeyValueStore old)
    {
        store = null;
        if (!old.HasUnsavedChanges) return;
        // Changes belong to the folder they were made in; if that folder is gone there is nowhere to keep them.
        if (System.IO.Directory.Exists(old.Directory)) old.Save();
        else Log.Warning($"Unsaved key-value store changes for {old.FilePath} were dropped: the folder no longer exists");
    }
}
