namespace TorusRider.Platform.Ads;

/// <summary>
/// An advert of the local ads network. Loads finish after <see cref="LocalAdNetwork.LoadDelaySeconds"/> of real
/// time; every event is raised on the main thread at the start of a frame, in the order things happened.
/// </summary>
public abstract class LocalAd : IAdvert
{
    internal enum LoadState { Idle, Loading, Loaded, Destroyed }

    internal LoadState State;
    internal double LoadDue;
    internal AdRequest? PendingRequest;
    internal ServicesOverlay? Overlay;

    public string AdUnitId { get; }
    /// <summary>The request of the advert now held (null before the first successful load).</summary>
    public AdRequest? LoadedRequest { get; internal set; }
    /// <summary>Which house advert is held (index into <see cref="HouseAdverts.All"/>); −1 before the first load.</summary>
    public int HouseAdvertIndex { get; internal set; } = -1;
    public bool IsDestroyed => State == LoadState.Destroyed;
    public bool IsLoading => State == LoadState.Loading;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    private protected LocalAd(string adUnitId)
    {
        AdUnitId = adUnitId ?? "";
        Overlay = ServicesOverlay.For(Scene.Current);
        if (Overlay == null) Log.Error($"The advert {AdUnitId} was created without a running scene; it will never load");
        else Overlay.Ads.Add(this);
    }

    /// <summary>Starts loading; a load already under way starts over with this request.</summary>
    public void LoadAd(AdRequest request)
    {
        if (State == LoadState.Destroyed) { Log.Warning($"LoadAd on the destroyed advert {AdUnitId} was ignored"); return; }
        if (Overlay == null) return;
        if (request == null) { Log.Warning($"LoadAd on {AdUnitId} without a request was ignored"); return; }
        if (!CanLoad()) return;
        PendingRequest = request;
        State = LoadState.Loading;
        LoadDue = Time.RealtimeSinceStartup + Math.Max(0f, LocalAdNetwork.LoadDelaySeconds);
    }

    /// <summary>Removes the advert from the screen and the network; it raises no more events.</summary>
    public void Destroy()
    {
        if (State == LoadState.Destroyed) return;
        BeforeDestroy();
        State = LoadState.Destroyed;
        Overlay?.Ads.Remove(this);
    }

    private protected virtual bool CanLoad() => true;
    private protected virtual void BeforeDestroy() { }
    internal virtual void LoadSucceeded() { }

    internal enum AdEvent { Loaded, FailedToLoad, Opening, Closed, LeavingApplication }

    internal void Queue(AdEvent e, string? message = null) => Overlay?.QueueEvent(this, e, message);

    internal void Raise(AdEvent e, string? message)
    {
        switch (e)
        {
            case AdEvent.Loaded: OnAdLoaded?.Invoke(this, EventArgs.Empty); break;
            case AdEvent.FailedToLoad: OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message ?? "")); break;
            case AdEvent.Opening: OnAdOpening?.Invoke(this, EventArgs.Empty); break;
            case AdEvent.Closed: OnAdClosed?.Invoke(this, EventArgs.Empty); break;
            case AdEvent.LeavingApplication: OnAdLeavingApplication?.Invoke(this, EventArgs.Empty); break;
        }
    }

    /// <summary>Whether the network would show a test advert for this request on this device.</summary>
    public bool IsTestAdvert => LoadedRequest != null && LoadedRequest.TestDevices.Contains(LocalAdNetwork.DeviceId);
}

/// <summary>
/// A banner strip at a screen position or at x/y in density-independent pixels from the top-left. It shows itself once
/// it holds an advert, unless hidden; a reload keeps the old advert on screen until the new one arrives.
/// </summary>
public class BannerView : LocalAd, IBannerView
{
    bool hidden, hadContent, onScreen;

    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>The custom placement in density-independent pixels, when created with x/y.</summary>
    public (int X, int Y)? CustomPosition { get; }

    public BannerView(string adUnitId, AdSize size, AdPosition position) : base(adUnitId)
    {
        Size = size ?? AdSize.Banner;
        Position = position;
    }

    public BannerView(string adUnitId, AdSize size, int x, int y) : base(adUnitId)
    {
        Size = size ?? AdSize.Banner;
        Position = AdPosition.TopLeft;
        CustomPosition = (x, y);
    }

    /// <summary>True while the banner is drawn: it holds an advert and is not hidden.</summary>
    public bool IsOnScreen => onScreen;
    public bool IsHidden => hidden;

    public void Show()
    {
        if (IsDestroyed) return;
        hidden = false;
        SyncVisibility();
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        hidden = true;
        SyncVisibility();
    }

    internal override void LoadSucceeded()
    {
        hadContent = true;
        SyncVisibility();
    }

    /// <summary>Each change on or off the screen raises opening or closed.</summary>
    void SyncVisibility()
    {
        bool now = hadContent && !hidden && !IsDestroyed;
        if (now == onScreen) return;
        onScreen = now;
        Queue(now ? AdEvent.Opening : AdEvent.Closed);
    }

    private protected override void BeforeDestroy() => onScreen = false;

    /// <summary>The banner's rectangle in screen pixels (x, y from the top-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            float k = LocalAdNetwork.PixelsPerDp;
            float sw = Screen.Width, sh = Screen.Height;
            (float wDp, float hDp) = Size.SizeInDp(sw / k, sh / k);
            float w = Size.IsSmartBanner ? sw : wDp * k, h = hDp * k;
            if (CustomPosition is (int cx, int cy)) return new Rect(cx * k, cy * k, w, h);
            float x = Position switch
            {
                AdPosition.TopLeft or AdPosition.BottomLeft => 0f,
                AdPosition.TopRight or AdPosition.BottomRight => sw - w,
                _ => (sw - w) * 0.5f,
            };
            float y = Position switch
            {
                AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight => sh - h,
                AdPosition.Center => (sh - h) * 0.5f,
                _ => 0f,
            };
            return new Rect(x, y, w, h);
        }
    }

    /// <summary>A click on the banner: the advert would open the browser, so the app is being left.</summary>
    public void Click()
    {
        if (onScreen) Queue(AdEvent.LeavingApplication);
    }
}

/// <summary>The native express variant of the banner; the local network draws it the same way.</summary>
public sealed class NativeExpressAdView : BannerView
{
    public NativeExpressAdView(string adUnitId, AdSize size, AdPosition position) : base(adUnitId, size, position) { }
    public NativeExpressAdView(string adUnitId, AdSize size, int x, int y) : base(adUnitId, size, x, y) { }
}

/// <summary>A full-screen advert shown on request and closed by the player; each load shows once.</summary>
public sealed class InterstitialAd : LocalAd, IInterstitialAd
{
    public InterstitialAd(string adUnitId) : base(adUnitId) { }

    public bool IsShowing { get; private set; }

    public bool IsLoaded() => State == LoadState.Loaded;

    private protected override bool CanLoad()
    {
        if (!IsShowing) return true;
        Log.Warning($"The interstitial {AdUnitId} cannot load while it is on screen");
        return false;
    }

    public void Show()
    {
        if (IsDestroyed) return;
        if (State != LoadState.Loaded) { Log.Warning($"The interstitial {AdUnitId} is not ready to be shown"); return; }
        if (IsShowing) return;
        InterstitialAd? other = Overlay?.ShowingInterstitial;
        if (other != null && other != this) { Log.Warning($"The interstitial {AdUnitId} cannot show while another one is on screen"); return; }
        IsShowing = true;
        Overlay!.ShowingInterstitial = this;
        Queue(AdEvent.Opening);
    }

    /// <summary>The player closed it: the advert is used up and must be loaded again.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        IsShowing = false;
        State = LoadState.Idle;
        if (Overlay?.ShowingInterstitial == this) Overlay.ShowingInterstitial = null;
        Queue(AdEvent.Closed);
    }

    /// <summary>A click on the advert's body (not the close button).</summary>
    public void Click()
    {
        if (IsShowing) Queue(AdEvent.LeavingApplication);
    }

    private protected override void BeforeDestroy()
    {
        IsShowing = false;
        if (Overlay?.ShowingInterstitial == this) Overlay.ShowingInterstitial = null;
    }
}
