namespace TorusRider.Game.Monetisation;

/// <summary>
/// The cross-promotion manager ("IAS"): downloads the data file of the maker's promotional slots, keeps the table of
/// slots and adverts between runs, learns which of the maker's apps are installed, rotates each slot through adverts
/// of other apps, and fetches and caches the advert pictures the menu elements show.
/// </summary>
public sealed partial class IAS_Manager : Component
{
    public enum Platform
    {
        Standard = 0,
        TV = 1,
    }

    public const string AdvertDataKey = "IASAdvertData";
    public const string TotalGamesLoggedKey = "IASTotalGamesLogged";
    public const string VarnsteadPackagePrefix = "com.varnstead.";
    public const string KestrunePackagePrefix = "com.kestrunegames.";
    const int SaveDelayFrames = 15;

    public static IAS_Manager? Instance { get; private set; }

    /// <summary>Called whenever an advert picture became ready (or was found current).</summary>
    public static readonly List<Action> OnIASImageDownloaded = new();
    /// <summary>Called when the elements must drop their advert and take the slot's next one.</summary>
    public static readonly List<Action> OnForceChangeWanted = new();

    // ---- settings ----
    public int internalScriptVersion = 18;
    public Platform platform = Platform.Standard;
    /// <summary>One data file per entry; an entry's index is its file's jsonFileId.</summary>
    public string[] jsonUrls = [DefaultJsonUrl()];
    /// <summary>Character code of the first slot letter.</summary>
    public int slotIdDecimalOffset = 97;
    /// <summary>Lower-case package names of the maker's installed apps.</summary>
    public List<string> installedApps = new();
    public bool advancedLogging;
    public int maxAdsToPreload = 3;
    public bool logAdImpressions = true;
    public bool logAdClicks = true;
    /// <summary>Slot numbers that are never rotated.</summary>
    public List<int> blacklistedSlots = new();

    // Limits on what the servers may send: a slow or hostile host must not stall the game or fill its memory.
    public float downloadTimeoutSeconds = 10f;
    public long maxDataFileBytes = 1024 * 1024;
    public long maxImageBytes = 4 * 1024 * 1024;
    public int maxImageSide = 2048;
    /// <summary>Decoded advert pictures kept in memory at most, in bytes (they stay for the whole run).</summary>
    public long maxTextureBytes = 64L * 1024 * 1024;
    /// <summary>The longest slot id and advert or picture address taken from a data file.</summary>
    public const int MaxSlotIdLength = 16, MaxUrlLength = 2048;
    /// <summary>Most slots taken from one data file; the game shows three, the rest only cost pictures and time.</summary>
    public const int MaxSlotsPerFile = 256;
    /// <summary>Cached advert picture files kept in the data folder at most, in bytes (the oldest go first).</summary>
    public long maxCacheBytes = 32L * 1024 * 1024;

    // ---- state ----
    /// <summary>Frames until a deferred save; −1 or 0: none pending.</summary>
    public int framesUntilIASSave = -1;
    public bool hasQuitForceSaveBeenCalled;
    /// <summary>The live table, indexed by jsonFileId.</summary>
    public List<AdJsonFileData> advertData = new();
    /// <summary>Every advert picture decoded this run; an advert's adTextureId indexes it.</summary>
    public List<RuntimeTexture> advertTextures = new();
    public string bundleId = "";
    public string appVersion = "";

    /// <summary>The maker's data file on its ad host.</summary>
    public static string DefaultJsonUrl() => WebHosts.Url(false, WebHosts.MakerAdHost, "/ad/1.json");

    /// <summary>The affiliated brand's data file for the TV build.</summary>
    public static string TvJsonUrl() => WebHosts.Url(false, WebHosts.AffiliateAdHost, "/ad/8.json");

    void AdvancedLog(string message)
    {
        if (advancedLogging) Log.Info(message);
    }

    /// <summary>Reports a failure to the cross-promotion tracker, and to the log: as an error with advanced logging, else as a note.</summary>
    void ReportError(string message)
    {
        if (advancedLogging) Log.Error(message);
        else Log.Info(message);
        GoogleAnalytics.Instance?.IASLogError(message, false);
    }

    /// <summary>Input the game will not act on (a path in a file name, a script address): always logged and reported.</summary>
    void Refuse(string message)
    {
        Log.Warning(message);
        GoogleAnalytics.Instance?.IASLogError(message, false);
    }

    static void Invoke(List<Action> callbacks)
    {
        // A callback may subscribe or unsubscribe while the list runs.
        foreach (Action a in callbacks.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "IAS callback"); }
        }
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Error("You have multiple IAS_Manager scripts!");
            return;
        }
        Instance = this;
        if (platform == Platform.TV)
        {
            if (jsonUrls.Length == 0) jsonUrls = [TvJsonUrl()];
            else jsonUrls[0] = TvJsonUrl();
        }
        bundleId = Application.Identifier;
        appVersion = Application.Version;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        string? propertyId = GoogleAnalytics.Instance?.IASPropertyID;
        bool propertyOk = propertyId == GoogleAnalytics.MakerIASPropertyID;
        if (!propertyOk)
            Log.Error("The cross-promotion property ID is wrong! Set IASPropertyID to " + GoogleAnalytics.MakerIASPropertyID +
                      " in the GoogleAnalytics component's settings.");
        Log.Info("IAS Init [" + internalScriptVersion + "] " + bundleId + " (" + appVersion + ") - IASLog[" + Pass(propertyOk) +
                 "] ImpLog[" + Pass(logAdImpressions) + "] ClkLog[" + Pass(logAdClicks) + "]");
        UpdateInstalledPackages();
        bool cached = LoadIASData();
        StartCoroutine(DownloadIASData(cached));
        if (cached) RefreshActiveAdSlots();
    }

    static string Pass(bool ok) => ok ? "PASS" : "FAIL";

    protected override void Update()
    {
        FinishBackgroundSave();
        if (framesUntilIASSave <= 0) return;
        framesUntilIASSave--;
        if (framesUntilIASSave == 0) SaveInBackground();
    }

    protected override void OnApplicationQuit()
    {
        if (hasQuitForceSaveBeenCalled) return;
        SaveIASData(true);
        hasQuitForceSaveBeenCalled = true;
    }

    protected override void OnApplicationPause(bool isPaused)
    {
        if (!isPaused)
        {
            hasQuitForceSaveBeenCalled = false;
            return;
        }
        if (hasQuitForceSaveBeenCalled) return;
        SaveIASData(true);
        hasQuitForceSaveBeenCalled = true;
    }

    // ---- installed packages ----

    public void UpdateInstalledPackages()
    {
        AdvancedLog("IAS Updating Installed Packages");
        installedApps.Clear();
        string listA = JarLoader.GetPackageList(VarnsteadPackagePrefix) ?? "";
        string listB = JarLoader.GetPackageList(KestrunePackagePrefix) ?? "";
        string joined = (listA.Length > 2 ? listA : "") + listB;
        int countA = 0, countB = 0;
        if (joined.Length == 0)
        {
            AdvancedLog("Filtered package list was empty!");
        }
        else
        {
            joined = DropLast(joined.Trim());
            countA = DropLast(listA.Trim()).Split(',', StringSplitOptions.RemoveEmptyEntries).Length;
            countB = DropLast(listB.Trim()).Split(',', StringSplitOptions.RemoveEmptyEntries).Length;
            string[] entries = joined.Split(',', StringSplitOptions.RemoveEmptyEntries);
            foreach (string e in entries)
            {
                // A blank entry would "contain" every package name.
                string name = e.Trim().ToLowerInvariant();
                if (name.Length > 0) installedApps.Add(name);
            }
            if (entries.Length == 0) AdvancedLog("No other installed packages found matching filter!");
        }
        if (!PlayerPrefs.HasKey(TotalGamesLoggedKey))
        {
            GoogleAnalytics.Instance?.IASLogEvent("Total GameVarnstead games installed", countA.ToString(System.Globalization.CultureInfo.InvariantCulture), "", 0);
            GoogleAnalytics.Instance?.IASLogEvent("Total Kestrune games installed", countB.ToString(System.Globalization.CultureInfo.InvariantCulture), "", 0);
            PlayerPrefs.SetInt(TotalGamesLoggedKey, 1);
        }
    }

    static string DropLast(string s) => s.Length > 0 ? s[..^1] : s;

    public bool IsPackageInstalled(string packageName)
    {
        string lower = (packageName ?? "").ToLowerInvariant();
        foreach (string app in installedApps)
            if (lower.Contains(app, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- lookups ----

    List<AdJsonFileData> Table(List<AdJsonFileData>? customData) => customData ?? advertData;

    public bool DoesSlotFileIdExist(int jsonFileId, List<AdJsonFileData>? customData = null) =>
        jsonFileId >= 0 && jsonFileId < Table(customData).Count;

    public AdSlotData? GetAdSlotData(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null)
    {
        int at = GetSlotIndex(jsonFileId, wantedSlotInt, customData);
        return at < 0 ? null : Table(customData)[jsonFileId].slotInts[at];
    }

    public bool DoesSlotIntExist(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null) =>
        GetAdSlotData(jsonFileId, wantedSlotInt, customData) != null;

    public int GetSlotIndex(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null)
    {
        if (!DoesSlotFileIdExist(jsonFileId, customData)) return -1;
        return Table(customData)[jsonFileId]?.IndexOfSlot(wantedSlotInt) ?? -1;
    }

    public AdData? GetAdDataByChar(int jsonFileId, int wantedSlotInt, char wantedSlotChar, List<AdJsonFileData>? customData = null)
    {
        List<AdData>? adverts = GetAdSlotData(jsonFileId, wantedSlotInt, customData)?.advert;
        if (adverts == null) return null;
        foreach (AdData a in adverts)
            if (a != null && a.slotChar == wantedSlotChar) return a;
        return null;
    }

    public bool DoesSlotCharExist(int jsonFileId, int wantedSlotInt, char wantedSlotChar, List<AdJsonFileData>? customData = null) =>
        GetAdDataByChar(jsonFileId, wantedSlotInt, wantedSlotChar, customData) != null;

    public int GetAdIndex(int jsonFileId, int wantedSlotInt, char wantedSlotChar, List<AdJsonFileData>? customData = null)
    {
        List<AdData>? adverts = GetAdSlotData(jsonFileId, wantedSlotInt, customData)?.advert;
        if (adverts == null) return -1;
        for (int i = 0; i < adverts.Count; i++)
            if (adverts[i] != null && adverts[i].slotChar == wantedSlotChar) return i;
        return -1;
    }

    public AdData? GetAdData(int jsonFileId, int wantedSlotInt, int offset, List<AdJsonFileData>? customData = null) =>
        GetAdDataByChar(jsonFileId, wantedSlotInt, GetSlotChar(jsonFileId, wantedSlotInt, offset, customData), customData);

    /// <summary>The slot at list position <paramref name="wantedSlotInt"/> − 1 (by position, not by number).</summary>
    AdSlotData? SlotAtPosition(int jsonFileId, int wantedSlotInt)
    {
        if (!DoesSlotFileIdExist(jsonFileId)) return null;
        List<AdSlotData>? slots = advertData[jsonFileId]?.slotInts;
        int at = wantedSlotInt - 1;
        return slots != null && at >= 0 && at < slots.Count ? slots[at] : null;
    }

    /// <summary>Distinct package names among the active adverts of other apps in the slot at that list position.</summary>
    public int GetUniqueUsableAdCount(int jsonFileId, int wantedSlotInt)
    {
        List<AdData>? adverts = SlotAtPosition(jsonFileId, wantedSlotInt)?.advert;
        if (adverts == null) return 0;
        HashSet<string> names = usableNames;
        names.Clear();
        foreach (AdData a in adverts)
            if (a != null && a.isActive && !a.isSelf) names.Add(a.packageName ?? "");
        int n = names.Count;
        names.Clear();
        return n;
    }

    // ---- rotation ----

    // Reused by the lookups the elements make whenever a picture is ready (main thread only): no garbage per call.
    readonly HashSet<string> usableNames = new(StringComparer.Ordinal);
    readonly List<string> takenNames = new();

    /// <summary>
    /// The letter of the slot's (<paramref name="offset"/> + 1)-th distinct usable advert after its rotation
    /// position, or the zero character when the slot has too few.
    /// </summary>
    public char GetSlotChar(int jsonFileId, int wantedSlotInt, int offset, List<AdJsonFileData>? customData = null)
    {
        AdSlotData? slot = GetAdSlotData(jsonFileId, wantedSlotInt, customData);
        if (slot == null) return '\0';
        int count = slot.advert?.Count ?? 0;
        // A stored table may hold a slot without adverts; there is nothing to rotate through.
        if (count == 0) return '\0';
        int skips = 0;
        if (customData == null && offset >= 0 && 2 * count > 0)
        {
            List<string> taken = takenNames;
            taken.Clear();
            int takenCount = 0;
            while (takenCount < offset + 1)
            {
                int index = Math.Abs(takenCount + 1 + skips + slot.lastSlotId) % count;
                AdData? candidate = GetAdDataByChar(jsonFileId, wantedSlotInt, (char)(slotIdDecimalOffset + index));
                bool accepted = candidate != null && !candidate.isSelf && candidate.isActive &&
                                !taken.Contains(candidate.packageName) && (skips > count || !candidate.isInstalled);
                if (accepted)
                {
                    taken.Add(candidate!.packageName);
                    takenCount++;
                }
                else if (++skips >= 2 * count) break;
            }
        }
        takenNames.Clear();
        int wanted = (offset + skips + slot.lastSlotId + 1) % count;
        if (advancedLogging) AdvancedLog("WantedSlotCharId: " + wanted);
        if (GetUniqueUsableAdCount(jsonFileId, wantedSlotInt) >= offset || wanted >= offset - 1)
            return (char)(slotIdDecimalOffset + wanted);
        return '\0';
    }

    public void IncSlotChar(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null)
    {
        if (blacklistedSlots.Contains(wantedSlotInt)) return;
        AdSlotData? slot = GetAdSlotData(jsonFileId, wantedSlotInt, customData);
        if (customData == null && slot != null)
        {
            char letter = GetSlotChar(jsonFileId, wantedSlotInt, 0);
            if (letter != '\0')
            {
                slot.lastSlotId = letter - slotIdDecimalOffset;
                if (advancedLogging) AdvancedLog("Last char was " + letter);
            }
        }
        DownloadAdTexture(jsonFileId, wantedSlotInt);
    }

    /// <summary>Moves the slot's elements on to their next advert (file 0, slot 1 is the menus' slot).</summary>
    public static void RefreshBanners(int jsonFileId, int wantedSlotInt, bool forceChangeActive, List<AdJsonFileData>? customData = null)
    {
        IAS_Manager? m = Instance;
        if (m == null) return;
        if (m.DoesSlotIntExist(jsonFileId, wantedSlotInt, customData))
        {
            if (m.advancedLogging) m.AdvancedLog("Refreshing banners for jsonFileId:" + jsonFileId + ", wantedSlotInt: " + wantedSlotInt + " has custom data? " + (customData != null ? "YES" : "NO"));
            m.IncSlotChar(jsonFileId, wantedSlotInt, customData);
            if (forceChangeActive) Invoke(OnForceChangeWanted);
        }
        else
        {
            if (m.advancedLogging) m.AdvancedLog("Refresh failed, blacklisted? Slot " + wantedSlotInt);
        }
    }

    public void RefreshActiveAdSlots()
    {
        for (int file = 0; DoesSlotFileIdExist(file); file++)
            RefreshActiveAdSlots(file, null);
    }

    public void RefreshActiveAdSlots(int jsonFileId, List<AdJsonFileData>? customData)
    {
        for (int slot = 1; GetAdSlotData(jsonFileId, slot, customData) != null; slot++)
            RefreshBanners(jsonFileId, slot, false, customData);
    }

    public void RandomizeAdSlots(int jsonFileId, List<AdJsonFileData>? customData)
    {
        for (int slot = 1; DoesSlotIntExist(jsonFileId, slot); slot++)
        {
            AdSlotData? target = GetAdSlotData(jsonFileId, slot, customData);
            if (target == null) continue;
            int count = target.advert?.Count ?? 0;
            target.lastSlotId = Engine.Mathematics.Random.Range(0, count - 1);
        }
    }
}
