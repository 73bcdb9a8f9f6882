using System.Globalization;

namespace TorusRider.Game.Monetisation;

/// <summary>
/// Reports screens, events and errors to two analytics trackers: the game's own property and the cross-promotion
/// property shared by the maker's apps (the "IAS" forms). Creates and keeps the device's anonymous client ID.
/// </summary>
public sealed class GoogleAnalytics : Component
{
    public const string DeviceIDKey = "DeviceID";
    public const string DefaultPropertyID = "UA-000000000";
    /// <summary>The maker's cross-promotion property; the cross-promotion manager checks the setting against it.</summary>
    public const string MakerIASPropertyID = "UA-58241096-3";

    public static GoogleAnalytics? Instance { get; private set; }

    public string AppName = "App Name Here";
    public string PropertyID = DefaultPropertyID;
    public string IASPropertyID = MakerIASPropertyID;
    public string BundleID = "";
    public string AppVersion = "";
    /// <summary>Seconds between batches of both trackers.</summary>
    public int DispatchPeriod = 5;
    /// <summary>Percent of devices whose hits are kept.</summary>
    public int SampleFrequency = 100;
    /// <summary>Seconds; configuration only.</summary>
    public int SessionTimeout = 1800;
    public string clientID = "";
    public string userLanguage = "";
    public AnalyticsTracker MobileTracker = new();
    public AnalyticsTracker IASMobileTracker = new();

    // Its own generator: reseeding the engine's shared one from the clock would make everything else that draws
    // from it (traffic, cross-promotion) depend on when analytics started.
    System.Random idRandom = new(0);

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
        idRandom = new System.Random(unchecked((int)DateTime.Now.Ticks));
        BundleID = Application.Identifier;
        AppVersion = Application.Version;
        if (!PlayerPrefs.HasKey(DeviceIDKey))
        {
            PlayerPrefs.SetString(DeviceIDKey, NewDeviceID());
            // Written at once: an ID lost to a crash before the next save would count this device twice.
            PlayerPrefs.Save();
        }
        clientID = PlayerPrefs.GetString(DeviceIDKey);
        userLanguage = Application.SystemLanguage.ToLowerInvariant();
        Configure(IASMobileTracker, IASPropertyID);
        Configure(MobileTracker, PropertyID);
        MobileTracker.SetField(AnalyticsFields.UserId, clientID);
        IASMobileTracker.SetField(AnalyticsFields.UserId, clientID);
    }

    protected override void Start() => LogScreen("Start");

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Whole seconds since 1970 (as a 32-bit number) followed directly by a random 32-bit number, which may be negative.</summary>
    string NewDeviceID()
    {
        int seconds = unchecked((int)DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        int salt = idRandom.Next(int.MinValue, int.MaxValue);
        return seconds.ToString(CultureInfo.InvariantCulture) + salt.ToString(CultureInfo.InvariantCulture);
    }

    void Configure(AnalyticsTracker tracker, string trackingCode)
    {
        tracker.TrackingCode = trackingCode;
        tracker.AppName = AppName;
        tracker.AppId = BundleID;
        tracker.AppVersion = AppVersion;
        tracker.DispatchPeriod = DispatchPeriod;
        tracker.SampleRate = SampleFrequency;
        tracker.Initialize();
    }

    // ---- hits; the tracker checks each one and drops what fails ----

    public void LogScreen(string? title) => MobileTracker.Send(ScreenHit(title));
    public void IASLogScreen(string? title) => IASMobileTracker.Send(ScreenHit(title));

    public void LogEvent(string? titleCat, string? titleAction, string? titleLabel, int value) => MobileTracker.Send(EventHit(titleCat, titleAction, titleLabel, value));
    public void IASLogEvent(string? titleCat, string? titleAction, string? titleLabel, int value) => IASMobileTracker.Send(EventHit(titleCat, titleAction, titleLabel, value));

    public void LogError(string? description, bool isFatal) => MobileTracker.Send(ErrorHit(description, isFatal));
    public void IASLogError(string? description, bool isFatal) => IASMobileTracker.Send(ErrorHit(description, isFatal));

    static ScreenViewHitBuilder ScreenHit(string? title)
    {
        var b = new ScreenViewHitBuilder();
        if (title != null) b.SetScreenName(title);
        return b;
    }

    static EventHitBuilder EventHit(string? category, string? action, string? label, int value)
    {
        var b = new EventHitBuilder();
        if (category != null) b.SetEventCategory(category);
        if (action != null) b.SetEventAction(action);
        if (label != null) b.SetEventLabel(label);
        b.SetEventValue(value);
        return b;
    }

    static ExceptionHitBuilder ErrorHit(string? description, bool isFatal)
    {
        var b = new ExceptionHitBuilder();
        if (description != null) b.SetExceptionDescription(description);
        b.SetFatal(isFatal);
        return b;
    }

    /// <summary>Sets a field on both trackers.</summary>
    public void SetOnTracker(string FieldName, string Value)
    {
        MobileTracker.SetField(FieldName, Value);
        IASMobileTracker.SetField(FieldName, Value);
    }

    // Sessions and dispatching are the trackers' business; these are kept for callers and do nothing.
    public void StartSession() { }
    public void IASStartSession() { }
    public void StopSession() { }
    public void IASStopSession() { }
    public void ForceDispatchHits() { }
    public void IASForceDispatchHits() { }
}
