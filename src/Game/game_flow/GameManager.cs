using System.Globalization;

namespace TorusRider.Game.GameFlow;

/// <summary>
/// The central game-flow component: global pause and mute (with the time scale and the master volume), the back
/// screen, the per-frame back key and controller shortcuts, the run's analytics counters reported at quit, the
/// store links, and the scene references that map entry and the control layouts work on.
/// </summary>
[ExecutionOrder(ManagerOrder)]
public sealed partial class GameManager : Component
{
    /// <summary>
    /// After the save data store (its records are read in this start step) and before the ad manager (whose creation
    /// reads <see cref="IsAndroidTVBuild"/>).
    /// </summary>
    public const int ManagerOrder = -900;

    public const float MutedDecibels = -80f;
    public const float AudibleDecibels = 0f;
    /// <summary>The key the vehicle manager stores the total miles under.</summary>
    const string DriveDistanceKey = "DriveDistance";

    public enum ControlMethods
    {
        Joystick = 0,
        Tilt = 1,
    }

    public static GameManager? Instance { get; private set; }

    public AudioMixer? MainAudioMixer;
    public bool IsPaused { get; set; }
    public bool IsMuted { get; set; }
    public ControlMethods SelectedControlMethod = ControlMethods.Joystick;
    public float TimescaleBeforePause;
    public bool MutedStateBeforePause;
    public bool InterstitialWanted { get; set; }
    public float MaxInterstitialWaitTime = 3f;
    public bool WasPausedBeforeBackscreen { get; set; }
    public bool IsBackscreenOpen { get; set; }
    public GameObject? ButtonControlsContainer;
    public GameObject? TiltControlsContainer;
    public bool AlwaysAskControlSelection;
    public bool IsAndroidTVBuild;
    public List<GameObject> MapObjects = new();
    public List<Transform> SpawnPositions = new();
    public int ActiveMapID { get; set; }
    public UIRoot? UIToolkitRoot;
    public UICamera? UIToolkitCamera;
    public List<GameObject> ControllerInputToggleObjects = new();
    public bool TouchModeFirstObjRef;
    public float TimeSinceLevelEnter { get; set; }
    public bool IsRightHandedMode = true;
    public UILabel? HandedModeLabel;
    public List<GameObject> RightHandedObjects = new();
    public List<GameObject> LeftHandedObjects = new();
    public int AnalyticsTotalRefuels { get; set; }
    public int AnalyticsTotalInterstitialImpressions { get; set; }
    public int AnalyticsTotalBannerImpressions { get; set; }
    public float LastInterstitialTime { get; set; }
    public UITweener? BikeSelectFlash;

    // The controller shortcuts' targets.
    internal Action CameraAngleShortcut = static () =>
    {
        if (CameraManager.Instance is { IsDestroyed: false } camera) camera.NextCameraAngle();
    };
    internal Action SirenShortcut = static () => VehicleManager.Instance?.NextSiren();

    protected override void Awake()
    {
        // A later duplicate keeps running but is not the instance.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        Application.SleepTimeout = -1;
        Application.RunInBackground = true;
        Application.TargetFrameRate = 60;
        if (ControllerInputToggleObjects.Count > 0) TouchModeFirstObjRef = ControllerInputToggleObjects[0].ActiveSelf;
    }

    protected override void Start()
    {
        // The menu and the saved settings come from the scene's other managers; without them there is nothing to start.
        if (ScreenManager.Instance is not { } screens) return;
        screens.SetScreen(ScreenManager.ScreenType.Menu, true);
        if (SaveDataManager.Instance is not { } data) return;
        SettingsStore settings = data.PlayerSettings;
        SetControlMethod(settings.ControlMethod);
        SetHandedMode(settings.IsRightHanded, true);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (ScreenManager.Instance is not { } screens) return;
        bool ingame = screens.IsIngame();
        if (ingame) TimeSinceLevelEnter += Time.DeltaTime;

        InputManager? input = InputManager.Instance;
        if (input == null) return;
        if (input.GetBackscreenKey())
        {
            JarLoader.DoHapticFeedback(1);
            // A popup lies over everything and has the keys: the back key closes it and does nothing else.
            if (MessagePopupManager.IsShowing) MessagePopupManager.Instance?.CleanupStoredFunctions();
            else if (BackKeyHandler?.Invoke() == true) { }
            else if (ingame && !IsPaused)
            {
                screens.SetScreen(ScreenManager.ScreenType.Pause, true);
                SetPausedState(true);
            }
            else
            {
                SetBackscreenState(!IsBackscreenOpen);
            }
        }
        // Read every frame, so a press that switches to the controller is not seen a second time a frame later.
        bool top = input.GetTopButton(), right = input.GetRightButton();
        bool garage = input.GetGarageButton(), flip = input.GetFlipButton();
        // Without a pad the keyboard's rows are read, and they work in touch mode as well (a desktop always has its keyboard).
        bool shortcuts = input.IsControllerActive || !input.IsControllerAvailable;
        // Only while the HUD is the screen on top: the garage or the back screen over the ride, or a popup, has the keys.
        if (shortcuts && screens.IsIngame() && screens.IsScreenTopmost(ScreenManager.ScreenType.Ingame) && !MessagePopupManager.IsShowing)
        {
            if (top) CameraAngleShortcut();
            if (right) SirenShortcut();
            if (!IsPaused)
            {
                if (garage) GarageShortcut();
                if (flip) FlipShortcut();
            }
        }
    }

    /// <summary>The HUD's vehicle button: the garage over the paused ride.</summary>
    internal Action GarageShortcut = static () =>
    {
        if (ScreenManager.Instance is not { } screens || Instance is not { } game) return;
        screens.SetScreen(ScreenManager.ScreenType.BikeSelect, false);
        game.SetPausedState(true);
    };

    /// <summary>The HUD's flip button.</summary>
    internal Action FlipShortcut = static () =>
    {
        if (VehicleManager.Instance is not { } vehicles) return;
        vehicles.FlipVehicle();
        vehicles.RepairVehicle();
    };

    /// <summary>A screen of its own that takes the back key first (the controls and settings screens); true when it did.</summary>
    public static Func<bool>? BackKeyHandler;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        TouchJoystick.Instance?.ResetPosition();
        ResetTouchAxes();
    }

    protected override void OnApplicationQuit()
    {
        GoogleAnalytics? analytics = GoogleAnalytics.Instance;
        if (analytics == null) return;
        string action = AnalyticsTotalRefuels.ToString(CultureInfo.InvariantCulture) + " Refuels";
        const string category = "Session Exit Stats";
        analytics.LogEvent(category, action, AnalyticsTotalInterstitialImpressions.ToString(CultureInfo.InvariantCulture) + " Interstitial Impressions", 0);
        analytics.LogEvent(category, action, AnalyticsTotalBannerImpressions.ToString(CultureInfo.InvariantCulture) + " Banner Impressions", 0);
        analytics.LogEvent(category, action, Miles(SessionDriveDistance()) + " Miles Driven (Session)", 0);
        analytics.LogEvent(category, action, Miles(TotalDriveDistance()) + " Miles Driven (Total)", 0);
    }

    // Without a vehicle manager nothing was driven in this run, and the total is the one it stored.
    static float SessionDriveDistance() => VehicleManager.Instance?.TotalDriveDistanceSession ?? 0f;
    static float TotalDriveDistance() => VehicleManager.Instance?.TotalDriveDistance ?? PlayerPrefs.GetFloat(DriveDistanceKey, 0f);

    /// <summary>The general format of a 32-bit float: at most 7 significant digits, no fixed decimals.</summary>
    static string Miles(float miles) => miles.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The virtual touch axes back to rest, in the order the touch controls expect.</summary>
    void ResetTouchAxes()
    {
        InputManager? input = InputManager.Instance;
        if (input == null) return;
        input.SetAxis("Vertical_TouchInput", 0f);
        input.SetAxis("Lean_TouchInput", 0f);
        input.SetAxis("Horizontal_TouchInput", 0f);
        input.SetAxis("Acceleration", 0f);
    }

    // ---- pause, mute, backscreen ----

    public void SetPausedState(bool PauseState)
    {
        if (PauseState == IsPaused) return;
        IsPaused = PauseState;
        if (PauseState)
        {
            MutedStateBeforePause = IsMuted;
            TimescaleBeforePause = Time.TimeScale;
            SetMutedState(true);
            Time.TimeScale = 0f;
        }
        else
        {
            SetMutedState(MutedStateBeforePause);
            Time.TimeScale = TimescaleBeforePause;
        }
    }

    public void TogglePausedState() => SetPausedState(!IsPaused);

    public void SetMutedState(bool MutedState)
    {
        if (MutedState == IsMuted) return;
        IsMuted = MutedState;
        MainAudioMixer?.SetFloat(AudioMixer.MasterVolume, MutedState ? MutedDecibels : DesktopSettings.AudibleDecibels);
    }

    public void SetBackscreenState(bool BackscreenState)
    {
        if (BackscreenState == IsBackscreenOpen) return;
        IsBackscreenOpen = BackscreenState;
        if (BackscreenState)
        {
            WasPausedBeforeBackscreen = IsPaused;
            SetPausedState(true);
            IAS_Manager.RefreshBanners(0, 1, false);
            ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Backscreen, false);
        }
        else
        {
            SetPausedState(WasPausedBeforeBackscreen);
            IAS_Manager.RefreshBanners(0, 1, false);
            ScreenManager.Instance?.HideScreen(ScreenManager.ScreenType.Backscreen);
        }
    }

    public void ToggleBackscreen() => SetBackscreenState(!IsBackscreenOpen);

    // ---- links ----

    /// <summary>The store's developer page in the maker's own apps; the maker's more-games page elsewhere.</summary>
    public void OpenMoreGamesLink() => LinkOpener.Open(MoreGamesUrl(Application.Identifier));

    public void OpenRateLink() => LinkOpener.Open(RateUrl(Application.Identifier));

    internal static string MoreGamesUrl(string packageIdentifier) =>
        packageIdentifier.Contains("com.varnstead.", StringComparison.Ordinal)
            ? WebHosts.Url(true, WebHosts.StoreHost, "/store/apps/developer", "id=Game+Varnstead")
            : WebHosts.Url(false, WebHosts.MakerWebHost, "/moregames.php", "ref=" + packageIdentifier);

    internal static string RateUrl(string packageIdentifier) =>
        WebHosts.Url(true, WebHosts.StoreHost, "/store/apps/details", "id=" + packageIdentifier);

    // ---- vehicles ----

    public void CarDestroyed()
    {
        if (VehicleManager.Instance is { } vehicles) vehicles.FlipVehicle();
        else Log.Warning("CarDestroyed: there is no vehicle manager to flip the vehicle");
    }

    public void SetIngameBikeSelectFlashState(bool IsFlashing)
    {
        if (BikeSelectFlash == null) return;
        if (IsFlashing)
        {
            BikeSelectFlash.PlayForward();
            return;
        }
        BikeSelectFlash.ResetToBeginning();
        BikeSelectFlash.Enabled = false;
        UIWidget? widget = BikeSelectFlash.GetComponent<UIWidget>();
        if (widget != null) widget.Color = new Color(1f, 1f, 1f, 1f);
    }
}
