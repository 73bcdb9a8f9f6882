/*
 * Load and show requests pass a gate built from the state flags, then create or use an ad object
 * whose events come back to the OnReceive, OnFail, Visible and Hidden methods; those events alone
 * set ready and visible to true. The wanted flags carry a show request across a load: showing an
 * ad that is not ready starts its load, and the received event then shows it. An interstitial
 * counts as an overlay, so its opening hides the banner and its closing gives the banner back.
 * Awake must fill ActionState before any gate is checked, which is why it calls SetupRequirements
 * ahead of the start-up loads.
 */
using System.Collections;

namespace TorusRider.Game.Monetisation;

/// <summary>
/// Wraps the ads SDK: one banner (banner view or native express view) and one interstitial. It keeps its own state
/// flags, refuses actions the state does not allow (naming the reason in the debug log), retries failed loads while
/// the device is on line, can show a wait screen before an interstitial, and lets full-screen overlays hide the
/// banner and restore it afterwards.
/// </summary>
[ExecutionOrder(GameManager.ManagerOrder + 100)]
public sealed class AdMob_Manager : Component
{
    public enum BannerAdTypeList
    {
        Default = 0,
        NativeExpressAds = 1,
    }

    public enum BannerLoadOnStartSizeList
    {
        SmartBanner = 0,
    }

    /// <summary>A placeholder in the SDK's ad unit form; every build sets its own IDs.</summary>
    public const string PlaceholderAdUnitId = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx";
    const float RetryDelaySeconds = 2f;
    /// <summary>
    /// Upper limit of the polling loop in WaitScreenRoutine, so an interstitial that never reports
    /// closing cannot keep the wait screen up.
    /// </summary>
    const float WaitScreenMaxShowSeconds = 3f;
    const float WaitScreenLingerSeconds = 0.5f;

    /// <summary>
    /// The first live component keeps this; a duplicate returns from Awake without taking it, and
    /// only the owner clears it in OnDestroy.
    /// </summary>
    public static AdMob_Manager? Instance { get; private set; }
    /// <summary>Kept for callers; the logic does not read it.</summary>
    public static bool AdMobAndroidReady;

    // ---- settings ----
    public bool EnableAdMob = true;
    public bool DebugLogging;
    public bool TagForChildDirectedTreatment;
    public string InterstitialId = PlaceholderAdUnitId;
    public string BannerId = PlaceholderAdUnitId;
    public BannerAdTypeList BannerAdType = BannerAdTypeList.Default;
    /// <summary>
    /// Adds TestDeviceIds to each request; the simulator is registered as a test device whether
    /// this is set or not.
    /// </summary>
    public bool EnableTestMode;
    public List<string> TestDeviceIds = new();
    public bool IntLoadOnStart;
    public bool IntAutoReload;
    public bool BannerLoadOnStart;
    /// <summary>
    /// Read only together with BannerLoadOnStart; alone it loads nothing.
    /// </summary>
    public bool BannerShowOnStart;
    public AdPosition BannerLoadOnStartPos = AdPosition.Top;
    public BannerLoadOnStartSizeList BannerLoadOnStartSize = BannerLoadOnStartSizeList.SmartBanner;
    /// <summary>
    /// Has to be true along with the caller's UseWaitScreen argument; either one being false shows
    /// the interstitial without delay.
    /// </summary>
    public bool UseInterstitialWaitScreen = true;
    public GameObject? InterstitialWaitScreen;
    public float InterstitialWaitTime = 1f;

    // ---- state ----
    public bool IntIsReady { get; private set; }
    public bool IntIsLoading { get; private set; }
    public bool IntIsVisible { get; private set; }
    /// <summary>
    /// The wish to show, kept apart from the real visibility so that it survives a running load:
    /// OnReceiveInterstitial reads it to decide whether to show at once.
    /// </summary>
    public bool IntWantedVisible { get; private set; }
    public bool BannerIsReady { get; private set; }
    public bool BannerIsLoading { get; private set; }
    public bool BannerIsVisible { get; private set; }
    public bool BannerWantedVisible { get; private set; }
    /// <summary>Size of the banner asked for last; null when none is remembered.</summary>
    public AdSize? BannerInMemoryType { get; private set; }
    public AdPosition BannerInMemoryLayout { get; private set; } = AdPosition.Top;
    /// <summary>The x/y placement (density-independent pixels) of the banner asked for last, when it was placed so.</summary>
    public (int X, int Y)? BannerInMemoryPlacement { get; private set; }
    /// <summary>
    /// The banner wish as it stood when the first overlay opened; ShowBanner reads it back when the
    /// last one closes.
    /// </summary>
    public bool BannerPrevState { get; private set; }
    /// <summary>
    /// Number of overlays open over the banner: HideBanner(true) adds one and an unforced
    /// ShowBanner takes one off, so the two calls must come in pairs.
    /// </summary>
    public int BannerOverlayDepth { get; private set; }
    public IBannerView? AdMobBanner { get; private set; }
    public IBannerView? AdMobNativeBanner { get; private set; }
    public IInterstitialAd? AdMobInterstitial { get; private set; }
    /// <summary>
    /// Keyed by action name. Gate indexes it directly, so an action without an entry here throws
    /// instead of being refused.
    /// </summary>
    public Dictionary<string, ActionStateItems> ActionState { get; } = new();

    // Gate refresh buffers, reused so that a gate check allocates nothing.
    readonly bool[] three = new bool[3];
    /// <summary>
    /// Sharing the buffers between calls works because UpdateItems copies the values into the
    /// checks before Gate returns; a later gate may then overwrite them.
    /// </summary>
    readonly bool[] one = new bool[1];

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed)
        {
            DebugLog("You have duplicate AdMob_Manager scripts in your scene! Admob might not work as expected!", true);
            return;
        }
        Instance = this;
        SetupRequirements();

        // Awake depends on the game manager here, hence the execution order above ManagerOrder.
        // Without a manager the TV test is skipped and set-up goes on.
        GameManager? game = GameManager.Instance;
        if (game != null && game.IsAndroidTVBuild)
        {
            // Clearing the flag, not just returning, turns the later public load, show and hide
            // calls into no-ops too.
            EnableAdMob = false;
            return;
        }
        if (!EnableAdMob)
        {
            DebugLog("AdMob is NOT enabled! No adverts will be triggered!", true);
            return;
        }
        if (EnableTestMode) DebugLog("This build has admob set to debug mode! Remember to disable before release!", true);
        if (TagForChildDirectedTreatment) DebugLog("Ads for this game are being tagged for child directed treatment!", true);

        if (IntLoadOnStart) LoadInterstitial(false, false);
        if (BannerLoadOnStart) LoadBanner(AdSize.SmartBanner, BannerLoadOnStartPos, BannerShowOnStart);
    }

    protected override void OnDestroy()
    {
        // A duplicate must not clear the Instance that belongs to the live manager.
        if (Instance != this) return;
        Instance = null;
        AdMobBanner?.Destroy();
        AdMobNativeBanner?.Destroy();
        AdMobInterstitial?.Destroy();
    }

    /// <summary>
    /// The order of the checks is a contract with the Gate calls, which pass their values by
    /// position, and it also decides which reason is logged when several fail. The false states are
    /// only starting values, overwritten at each gate.
    /// </summary>
    void SetupRequirements()
    {
        ActionState.Clear();
        ActionState["LoadInterstitial"] = new ActionStateItems(
            new ActionStateChecks(false, "Already loading!"),
            new ActionStateChecks(false, "Already ready!"),
            new ActionStateChecks(false, "Already visible!"));
        ActionState["LoadBanner"] = new ActionStateItems(
            new ActionStateChecks(false, "Already loading!"),
            new ActionStateChecks(false, "Already ready!"),
            new ActionStateChecks(false, "Already visible!"));
        ActionState["RepositionBanner"] = new ActionStateItems(new ActionStateChecks(false, "Not ready!"));
        ActionState["ShowInterstitial"] = new ActionStateItems(new ActionStateChecks(false, "Already visible!"));
        ActionState["ShowBanner"] = new ActionStateItems(new ActionStateChecks(false, "Already visible!"));
    }

    public void DebugLog(string Message, bool IgnoreDebugSetting)
    {
        if (DebugLogging || IgnoreDebugSetting) Log.Info("AdMobManager " + Message);
    }

    /// <summary>True when every check holds; otherwise logs the first failing check's reason.</summary>
    public bool CanPerformAction(string ActionName, List<ActionStateChecks> ActionChecks)
    {
        for (int i = 0; i < ActionChecks.Count; i++)
        {
            if (ActionChecks[i].State) continue;
            DebugLog(ActionName + " failed - " + ActionChecks[i].LogMessage, false);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Arguments are conditions that must hold, in the order set up for the action. With an
    /// interstitial ready and idle, LoadInterstitial passes true, false, true, so the second check
    /// fails and the log reads "LoadInterstitial failed - Already ready!".
    /// </summary>
    bool Gate(string action, bool a, bool b, bool c)
    {
        three[0] = a; three[1] = b; three[2] = c;
        ActionStateItems gate = ActionState[action];
        gate.UpdateItems(three);
        return CanPerformAction(action, gate.items);
    }

    bool Gate(string action, bool a)
    {
        one[0] = a;
        ActionStateItems gate = ActionState[action];
        gate.UpdateItems(one);
        return CanPerformAction(action, gate.items);
    }

    /// <summary>
    /// Built anew for each load, so changes to the test and child-treatment settings take effect
    /// with the next request.
    /// </summary>
    AdRequest NewRequest()
    {
        var builder = new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator);
        if (EnableTestMode)
            foreach (string id in TestDeviceIds) builder.AddTestDevice(id);
        return builder.TagForChildDirectedTreatment(TagForChildDirectedTreatment).Build();
    }

    // ---- interstitial ----

    public void LoadInterstitial(bool DisplayImmediately, bool UseWaitScreen)
    {
        if (!EnableAdMob) return;
        DebugLog("LoadInterstitial" + " called - DisplayImmediately: " + DisplayImmediately, false);
        // A refused load can still serve a caller who wants the ad on screen: the else branch goes
        // to ShowInterstitial, which shows a ready ad or records the wish for one still loading.
        if (Gate("LoadInterstitial", !IntIsLoading, !IntIsReady, !IntIsVisible))
        {
            // Both flags are set before the request goes out, so an event raised during LoadAd
            // finds them in place and is not overwritten afterwards.
            IntIsLoading = true;
            IntWantedVisible = DisplayImmediately;
            // The previous advert object is used up (closed or failed); only one is kept.
            AdMobInterstitial?.Destroy();
            IInterstitialAd? ad = ServiceRegistry.Ads.CreateInterstitial(InterstitialId);
            AdMobInterstitial = ad;
            if (ad == null) return;
            // Handlers are attached before LoadAd, otherwise an early result could be missed.
            ad.OnAdLoaded += (_, _) => OnReceiveInterstitial();
            ad.OnAdFailedToLoad += (_, e) => OnFailedReceiveInterstitial(e.Message);
            ad.OnAdOpening += (_, _) => OnInterstitialVisible();
            ad.OnAdClosed += (_, _) => OnInterstitialHidden();
            ad.OnAdLeavingApplication += (_, _) => OnInterstitialClick();
            ad.LoadAd(NewRequest());
        }
        else if (DisplayImmediately)
        {
            ShowInterstitial(UseWaitScreen);
        }
    }

    public void LoadInterstitial(bool DisplayImmediately, bool UseWaitScreen, bool ForcedInternalCall)
    {
        if (!EnableAdMob) return;
        if (!ForcedInternalCall)
        {
            LoadInterstitial(DisplayImmediately, UseWaitScreen);
            return;
        }
        // Passing false keeps this from recursing: ShowInterstitial calls here for an ad that is
        // not ready, and a refused load with true would go straight back to ShowInterstitial. The
        // wish is set afterwards because an accepted load has just reset it to false.
        LoadInterstitial(false, UseWaitScreen);
        IntWantedVisible = DisplayImmediately;
    }

    public void ShowInterstitial(bool UseWaitScreen)
    {
        if (!EnableAdMob) return;
        DebugLog("ShowInterstitial" + " called", false);
        if (!Gate("ShowInterstitial", !IntIsVisible)) return;
        if (!IntIsReady)
        {
            // The wait screen choice is not remembered over the load; OnReceiveInterstitial shows
            // the ad without one.
            LoadInterstitial(true, UseWaitScreen, true);
            return;
        }
        if (UseWaitScreen && UseInterstitialWaitScreen)
        {
            if (InterstitialWaitScreen != null)
            {
                StartCoroutine(WaitScreenRoutine());
                return;
            }
            DebugLog("Wait screen was enabled but no gameobject was set! Interstitial will not be delayed..", true);
        }
        // IntIsVisible is not set here but in OnInterstitialVisible, once the ad reports that it
        // has opened.
        AdMobInterstitial?.Show();
    }

    /// <summary>
    /// Runs on real time, so a time scale of 0 does not hold it up. With the default wait of 1
    /// second the screen stays for at most about 1 + 3 + 0.5 = 4.5 seconds.
    /// </summary>
    IEnumerator WaitScreenRoutine()
    {
        InterstitialWaitScreen!.SetActive(true);
        yield return new WaitForSecondsRealtime(InterstitialWaitTime);
        AdMobInterstitial?.Show();
        // The loop below ends early when OnInterstitialHidden clears IntIsReady, which means the
        // player has closed the ad.
        float shownAt = Time.RealtimeSinceStartup;
        while (IntIsReady && Time.RealtimeSinceStartup - shownAt < WaitScreenMaxShowSeconds) yield return null;
        // Drops the wish, so that an interstitial loaded later does not open by itself.
        CancelInterstitial();
        if (IntIsReady) yield return new WaitForSecondsRealtime(WaitScreenLingerSeconds);
        InterstitialWaitScreen.SetActive(false);
    }

    /// <summary>
    /// Only withdraws the wish: a running load goes on and its ad stays ready for a later show, and
    /// an ad already open is not closed.
    /// </summary>
    public void CancelInterstitial()
    {
        if (!EnableAdMob) return;
        IntWantedVisible = false;
        DebugLog("Cancelling interstitial!", false);
    }

    public void DestroyInterstitial()
    {
        if (!EnableAdMob) return;
        // All four flags go back to idle together, so the next load passes its gate.
        IntIsReady = IntIsLoading = IntIsVisible = IntWantedVisible = false;
        AdMobInterstitial?.Destroy();
        AdMobInterstitial = null;
        DebugLog("Destroying interstitial!", false);
    }

    public void OnReceiveInterstitial()
    {
        if (!EnableAdMob) return;
        // Must come before ShowInterstitial, which would otherwise find the ad not ready and ask
        // for another load.
        IntIsReady = true;
        IntIsLoading = false;
        if (IntWantedVisible) ShowInterstitial(false);
    }

    public void OnFailedReceiveInterstitial(string Message)
    {
        if (!EnableAdMob) return;
        IntIsReady = IntIsLoading = false;
        DebugLog("Interstitial failed to load - Error: " + Message, false);
        GoogleAnalytics.Instance?.LogEvent("AdMob", "Interstitial Load Failure", "Error: " + Message, 0);
        // Off line no retry is scheduled, and the next load or show call has to start over.
        // IntWantedVisible is left alone so that the retry can carry it on.
        if (Network.IsConnected) StartCoroutine(RetryInterstitialRoutine());
    }

    IEnumerator RetryInterstitialRoutine()
    {
        // Real time: a paused game (time scale 0) still retries.
        yield return new WaitForSecondsRealtime(RetryDelaySeconds);
        DebugLog("Retrying interstitial load!", false);
        // Another caller may have started a load during the delay, in which case that one stands.
        // The wish is read only now, so a cancel made while waiting is respected.
        if (!IntIsLoading) LoadInterstitial(IntWantedVisible, false);
    }

    public void OnInterstitialVisible()
    {
        if (!EnableAdMob) return;
        IntIsVisible = true;
        GameManager? game = GameManager.Instance;
        if (game != null) game.AnalyticsTotalInterstitialImpressions++;
        // Counts as one overlay; OnInterstitialHidden gives it back with ShowBanner(false).
        HideBanner(true);
    }

    public void OnInterstitialHidden()
    {
        if (!EnableAdMob) return;
        // Cleared before the reload, whose gate refuses while either flag is set.
        IntIsReady = IntIsVisible = false;
        if (IntAutoReload) LoadInterstitial(false, false);
        ShowBanner(false);
    }

    public void OnInterstitialClick()
    {
        if (!EnableAdMob) return;
        GoogleAnalytics.Instance?.LogEvent("AdMob", "Interstitial Clicked", "CLIENT_ID", 0);
    }

    // ---- banner ----

    public void LoadBanner(AdSize AdType, AdPosition AdLayout, bool DisplayImmediately)
    {
        if (!EnableAdMob) return;
        DebugLog("LoadBanner" + " called for " + AdType + " - DisplayImmediately: " + DisplayImmediately, false);
        // If the gate refuses, a request for another size or position replaces the current banner,
        // while a repeat of the same one only shows it when asked.
        if (Gate("LoadBanner", !BannerIsLoading, !BannerIsReady, !BannerIsVisible))
        {
            BannerIsLoading = true;
            BannerWantedVisible = DisplayImmediately;
            CreateBannerView(AdType, AdLayout, null);
            BannerInMemoryType = AdType;
            BannerInMemoryLayout = AdLayout;
            BannerInMemoryPlacement = null;
        }
        else if (AdType != BannerInMemoryType || AdLayout != BannerInMemoryLayout || BannerInMemoryPlacement != null)
        {
            // Clears the flags that made the gate refuse, so the repeated call takes the first
            // branch and the recursion ends after one step.
            DestroyBanner();
            LoadBanner(AdType, AdLayout, DisplayImmediately);
        }
        else if (DisplayImmediately)
        {
            ShowBanner(false);
        }
    }

    public void LoadBanner(int Width, int Height, AdPosition AdLayout, bool DisplayImmediately) =>
        LoadBanner(new AdSize(Width, Height), AdLayout, DisplayImmediately);

    /// <summary>A banner placed at x/y in density-independent pixels from the top-left corner; always loaded anew.</summary>
    public void LoadBanner(AdSize AdType, int XPos, int YPos, bool DisplayImmediately)
    {
        if (!EnableAdMob) return;
        DebugLog("LoadBanner" + " called for " + AdType + " - DisplayImmediately: " + DisplayImmediately, false);
        if (Gate("LoadBanner", !BannerIsLoading, !BannerIsReady, !BannerIsVisible))
        {
            BannerIsLoading = true;
            BannerWantedVisible = DisplayImmediately;
            CreateBannerView(AdType, AdPosition.TopLeft, (XPos, YPos));
            BannerInMemoryType = AdType;
            // TopLeft only fills the field; ReloadRemembered looks at the placement first and uses
            // x and y.
            BannerInMemoryLayout = AdPosition.TopLeft;
            BannerInMemoryPlacement = (XPos, YPos);
        }
        else
        {
            // The destroy clears the flags, so the second call goes through.
            DestroyBanner();
            LoadBanner(AdType, XPos, YPos, DisplayImmediately);
        }
    }

    public void LoadBanner(int Width, int Height, int XPos, int YPos, bool DisplayImmediately) =>
        LoadBanner(new AdSize(Width, Height), XPos, YPos, DisplayImmediately);

    /// <summary>Loads the remembered banner again; a forced call loads it hidden and then sets the wish.</summary>
    public void LoadBanner(bool DisplayImmediately, bool ForcedInternalCall)
    {
        if (!EnableAdMob) return;
        ReloadRemembered(!ForcedInternalCall && DisplayImmediately);
        // Set after the reload, which has stored false. ShowBanner relies on the forced form: a
        // reload with the wish already true could lead back into ShowBanner while the banner is
        // still loading.
        if (ForcedInternalCall) BannerWantedVisible = DisplayImmediately;
    }

    /// <summary>
    /// Size and coordinates are held in locals and the layout is passed by value, so they outlast
    /// the DestroyBanner call that a refused load may make, which wipes the remembered ones.
    /// </summary>
    void ReloadRemembered(bool displayImmediately)
    {
        AdSize size = BannerInMemoryType ?? RememberedSizeFallback();
        if (BannerInMemoryPlacement is (int x, int y)) LoadBanner(size, x, y, displayImmediately);
        else LoadBanner(size, BannerInMemoryLayout, displayImmediately);
    }

    AdSize RememberedSizeFallback()
    {
        DebugLog("No banner was asked for yet; loading a smart banner at " + BannerInMemoryLayout, true);
        return AdSize.SmartBanner;
    }

    /// <summary>
    /// Replaces only the view of the kind chosen by BannerAdType. A placement, when given, takes
    /// precedence over the position. Events are attached before LoadAd so that none is lost.
    /// </summary>
    void CreateBannerView(AdSize size, AdPosition position, (int X, int Y)? placement)
    {
        IBannerView? view;
        IAdNetwork ads = ServiceRegistry.Ads;
        if (BannerAdType == BannerAdTypeList.NativeExpressAds)
        {
            AdMobNativeBanner?.Destroy();
            view = placement is (int nx, int ny) ? ads.CreateNativeExpress(BannerId, size, nx, ny) : ads.CreateNativeExpress(BannerId, size, position);
            AdMobNativeBanner = view;
        }
        else
        {
            AdMobBanner?.Destroy();
            view = placement is (int bx, int by) ? ads.CreateBanner(BannerId, size, bx, by) : ads.CreateBanner(BannerId, size, position);
            AdMobBanner = view;
        }
        if (view == null) return;
        view.OnAdLoaded += (_, _) => OnReceiveBanner();
        view.OnAdFailedToLoad += (_, e) => OnFailReceiveBanner(e.Message);
        view.OnAdOpening += (_, _) => OnBannerVisible();
        view.OnAdClosed += (_, _) => OnBannerHidden();
        view.OnAdLeavingApplication += (_, _) => OnBannerClick();
        view.LoadAd(NewRequest());
    }

    IBannerView? CurrentView => BannerAdType == BannerAdTypeList.NativeExpressAds ? AdMobNativeBanner : AdMobBanner;

    /// <summary>
    /// An unforced call during an overlay closes one level, and only the last one restores the
    /// earlier wish. With a wanted banner and two overlays the depth is 2: the first call leaves 1
    /// and returns, the second reaches 0 and shows the banner. A forced call shows it at once and
    /// leaves the depth as it is.
    /// </summary>
    public void ShowBanner(bool ForceShow)
    {
        if (!EnableAdMob) return;
        DebugLog("ShowBanner" + " called", false);
        if (BannerOverlayDepth > 0 && !ForceShow)
        {
            BannerOverlayDepth--;
            if (BannerOverlayDepth > 0) return;
            BannerWantedVisible = BannerPrevState;
            DebugLog("Banner wanted set to prev state: " + BannerWantedVisible, false);
            if (!BannerWantedVisible) return;
        }
        else
        {
            BannerWantedVisible = true;
        }
        // The wish is recorded above even if this refuses, so a banner that is already up stays
        // wanted.
        if (!Gate("ShowBanner", !BannerIsVisible)) return;
        if (BannerIsReady) CurrentView?.Show();
        else LoadBanner(true, true);
    }

    public void HideBanner(bool IsOverlay)
    {
        if (!EnableAdMob) return;
        if (IsOverlay)
        {
            // Only the first overlay saves the wish. The hide below sets it to false, so a second
            // overlay saving it again would lose the banner for good.
            if (BannerOverlayDepth == 0) BannerPrevState = BannerWantedVisible;
            BannerOverlayDepth++;
        }
        DebugLog("Hiding banner!", false);
        BannerIsVisible = BannerWantedVisible = false;
        CurrentView?.Hide();
    }

    /// <summary>
    /// Forgets the size and position too, so a later reload without arguments falls back to a smart
    /// banner at the top. The overlay depth and the saved wish are untouched, which keeps open
    /// overlays paired with their closing calls.
    /// </summary>
    public void DestroyBanner()
    {
        if (!EnableAdMob) return;
        BannerIsReady = BannerIsLoading = BannerIsVisible = BannerWantedVisible = false;
        BannerInMemoryType = null;
        BannerInMemoryLayout = AdPosition.Top;
        BannerInMemoryPlacement = null;
        DebugLog("Destroying banner!", false);
        if (BannerAdType == BannerAdTypeList.NativeExpressAds)
        {
            AdMobNativeBanner?.Destroy();
            AdMobNativeBanner = null;
        }
        else
        {
            AdMobBanner?.Destroy();
            AdMobBanner = null;
        }
    }

    public void OnReceiveBanner()
    {
        if (!EnableAdMob) return;
        BannerIsReady = true;
        BannerIsLoading = false;
        DebugLog("New banner loaded!", false);
        // A banner may finish loading after it was hidden or while an overlay is open; the wish is
        // then false and the new view is hidden explicitly.
        if (BannerWantedVisible) ShowBanner(false);
        else HideBanner(false);
    }

    public void OnFailReceiveBanner(string Message)
    {
        if (!EnableAdMob) return;
        BannerIsReady = false;
        // The view is idle again; without this a retry would be refused as "Already loading!".
        BannerIsLoading = false;
        DebugLog("Banner failed to load - Error: " + Message, false);
        GoogleAnalytics.Instance?.LogEvent("AdMob", "Banner Load Failure", "Error: " + Message, 0);
        if (Network.IsConnected) StartCoroutine(RetryBannerRoutine());
    }

    IEnumerator RetryBannerRoutine()
    {
        yield return new WaitForSecondsRealtime(RetryDelaySeconds);
        DebugLog("Retrying banner load!", false);
        // Skipped if a new load began during the delay. Size, position and wish are those of this
        // moment, not of the failed request.
        if (!BannerIsLoading) ReloadRemembered(BannerWantedVisible);
    }

    public void OnBannerVisible()
    {
        if (!EnableAdMob) return;
        BannerIsVisible = true;
        // The wish may have been withdrawn between the show call and this event, so the banner is
        // taken down again and no impression is counted.
        if (!BannerWantedVisible)
        {
            HideBanner(false);
            return;
        }
        GameManager? game = GameManager.Instance;
        if (game != null) game.AnalyticsTotalBannerImpressions++;
    }

    public void OnBannerHidden()
    {
        if (!EnableAdMob) return;
        // Has to precede ShowBanner, whose gate refuses a banner still marked visible.
        BannerIsVisible = false;
        if (BannerWantedVisible) ShowBanner(false);
    }

    public void OnBannerClick()
    {
        if (!EnableAdMob) return;
        GoogleAnalytics.Instance?.LogEvent("AdMob", "Banner Clicked", "CLIENT_ID", 0);
    }
}

/// <summary>One condition of an action gate and the reason logged when it fails.</summary>
public sealed class ActionStateChecks
{
    /// <summary>
    /// True means the condition holds and the action may go on; Gate refreshes it before each
    /// check.
    /// </summary>
    public bool State;
    public string LogMessage;

    public ActionStateChecks(bool InState, string InLogMessage)
    {
        State = InState;
        LogMessage = InLogMessage;
    }
}

/// <summary>The ordered checks of one action.</summary>
public sealed class ActionStateItems
{
    public List<ActionStateChecks> items;

    public ActionStateItems(params ActionStateChecks[] InItems) => items = new List<ActionStateChecks>(InItems);

    /// <summary>Copies the states in order; a count mismatch is logged and what fits is copied.</summary>
    public void UpdateItems(IReadOnlyList<bool> inItems)
    {
        if (inItems.Count != items.Count) Log.Warning("Invalid inItem count!");
        int n = Math.Min(inItems.Count, items.Count);
        // With 2 values for 3 checks, the first two are updated and the third keeps the state of
        // the previous call.
        for (int i = 0; i < n; i++) items[i].State = inItems[i];
    }
}
