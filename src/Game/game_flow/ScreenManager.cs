namespace TorusRider.Game.GameFlow;

/// <summary>
/// Switches the full-screen UI panels, keeps the order in which screens were shown (most recent last), reports
/// each screen to analytics and applies its banner rule.
/// </summary>
[ExecutionOrder(GameManager.ManagerOrder)]
public sealed class ScreenManager : Component
{
    /// <summary>The value is also the index of the screen's panel in <see cref="ScreenObj"/>.</summary>
    public enum ScreenType
    {
        Loading = 0,
        Menu = 1,
        Ingame = 2,
        Pause = 3,
        Backscreen = 4,
        ControlSelect = 5,
        OutOfFuel = 6,
        LevelSelect = 7,
        BikeSelect = 8,
        ControlSelectAdvanced = 9,
        Controls = 10,
        Settings = 11,
    }

    public static ScreenManager? Instance { get; private set; }

    /// <summary>One panel per screen type, in enum order.</summary>
    public List<GameObject> ScreenObj = new();
    /// <summary>Screens shown so far, each once, the most recently shown last; only <see cref="HideScreen"/> removes one.</summary>
    public List<ScreenType> ActiveScreens = new();

    protected override void Awake()
    {
        // A later duplicate is left alone and ignored.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetScreen(ScreenType RequestedScreen, bool CloseOthers)
    {
        if (CloseOthers)
            for (int i = 0; i < ScreenObj.Count; i++) ScreenObj[i].SetActive(false);
        int index = (int)RequestedScreen;
        if (index < 0 || index >= ScreenObj.Count)
        {
            Log.Error($"ScreenManager has no panel for the screen {RequestedScreen} ({ScreenObj.Count} panels are set)");
            return;
        }
        ScreenObj[index].SetActive(true);
        LogScreen(RequestedScreen);
    }

    public void HideScreen(ScreenType RequestedScreen)
    {
        if (!IsScreenActive(RequestedScreen)) return;
        ScreenObj[(int)RequestedScreen].SetActive(false);
        // The hidden screen is expected to be the one shown last.
        if (ActiveScreens.Count > 0) ActiveScreens.RemoveAt(ActiveScreens.Count - 1);
        if (ActiveScreens.Count > 0) LogScreen(ActiveScreens[^1]);
    }

    public void AddScreenToActiveOrBringToFront(ScreenType RequestedScreen)
    {
        ActiveScreens.Remove(RequestedScreen);
        ActiveScreens.Add(RequestedScreen);
        StackPanels();
    }

    /// <summary>Drawing depths of the screens, one step apart in the order they were shown (the last one highest).</summary>
    public const int PanelDepthStep = 10;

    /// <summary>
    /// Draws the panels in the order they were shown, the most recent on top, so a screen opened over another (the
    /// back screen over the garage) is the one seen and clicked, as it is the one the keys go to.
    /// </summary>
    void StackPanels()
    {
        for (int i = 0; i < ActiveScreens.Count; i++)
        {
            int index = (int)ActiveScreens[i];
            if (index < 0 || index >= ScreenObj.Count) continue;
            UIPanel? panel = ScreenObj[index].GetComponent<UIPanel>();
            if (panel != null) panel.Depth = (i + 1) * PanelDepthStep;
        }
    }

    /// <summary>Whether the screen's panel is active by its own flag; false for a value without a panel.</summary>
    public bool IsScreenActive(ScreenType RequestedScreen)
    {
        int i = (int)RequestedScreen;
        return i >= 0 && i < ScreenObj.Count && ScreenObj[i].ActiveSelf;
    }

    public bool IsIngame() => IsScreenActive(ScreenType.Ingame);

    public bool IsScreenTopmost(ScreenType RequestedScreen) => ActiveScreens.Count > 0 && ActiveScreens[^1] == RequestedScreen;

    /// <summary>Brings the screen to the front of the list, reports its name and applies its banner rule.</summary>
    public void LogScreen(ScreenType RequestedScreen)
    {
        AddScreenToActiveOrBringToFront(RequestedScreen);
        GoogleAnalytics? analytics = GoogleAnalytics.Instance;
        switch (RequestedScreen)
        {
            case ScreenType.Loading:
                analytics?.LogScreen("Loading");
                SetShowSmartBanner(true, false, false);
                break;
            case ScreenType.Menu:
                analytics?.LogScreen("Main Menu");
                SetShowSmartBanner(true, false, false);
                break;
            case ScreenType.Ingame:
                analytics?.LogScreen("Ingame");
                AdMob_Manager.Instance?.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
                break;
            case ScreenType.Pause:
                analytics?.LogScreen("Pause");
                SetShowSmartBanner(true, true, false);
                break;
            case ScreenType.Backscreen:
                analytics?.LogScreen("Backscreen");
                SetShowSmartBanner(false, true, true);
                break;
            case ScreenType.ControlSelect:
                analytics?.LogScreen("Control Select");
                SetShowSmartBanner(false, true, false);
                break;
            case ScreenType.OutOfFuel:
                // The banner is left as it is.
                analytics?.LogScreen("Out of Fuel");
                break;
            case ScreenType.LevelSelect:
                analytics?.LogScreen("Level Selection");
                SetShowSmartBanner(true, false, false);
                break;
            case ScreenType.BikeSelect:
                analytics?.LogScreen("Bike Selection");
                SetShowSmartBanner(false, true, false);
                break;
            case ScreenType.ControlSelectAdvanced:
                analytics?.LogScreen("Control Select Advanced");
                SetShowSmartBanner(false, true, false);
                break;
            case ScreenType.Controls:
                analytics?.LogScreen("Controls");
                SetShowSmartBanner(false, true, false);
                break;
            case ScreenType.Settings:
                analytics?.LogScreen("Settings");
                SetShowSmartBanner(false, true, false);
                break;
            default:
                analytics?.LogScreen("Unknown Screen");
                SetShowSmartBanner(false, false, false);
                break;
        }
    }

    public void SetShowSmartBanner(bool DoShow, bool IsOverlay, bool Destroy)
    {
        AdMob_Manager? ads = AdMob_Manager.Instance;
        if (ads == null) return;
        if (DoShow) ads.LoadBanner(AdSize.SmartBanner, AdPosition.Bottom, true);
        else if (Destroy) ads.DestroyBanner();
        else ads.HideBanner(IsOverlay);
    }
}
