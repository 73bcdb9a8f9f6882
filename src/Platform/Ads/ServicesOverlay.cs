namespace TorusRider.Platform.Ads;

/// <summary>
/// The desktop services' part of the frame: it finishes advert loads and raises the ads' events at the start of the
/// frame, passes the player's clicks, Enter and controller buttons (from the input layer) to the adverts, and draws banners and the interstitial over everything else.
/// </summary>
public sealed class ServicesOverlay : SceneSystem
{
    readonly struct PendingEvent(LocalAd ad, LocalAd.AdEvent kind, string? message)
    {
        public readonly LocalAd Ad = ad;
        public readonly LocalAd.AdEvent Kind = kind;
        public readonly string? Message = message;
    }

    internal readonly List<LocalAd> Ads = new();
    // Room for a burst of events (a banner loads, shows and a retry fails in one frame) without growing mid-game.
    readonly List<PendingEvent> events = new(16);
    InterstitialAd? showingInterstitial;
    int inputTakenFrame = -1;

    internal InterstitialAd? ShowingInterstitial
    {
        get => showingInterstitial;
        set { showingInterstitial = value; TellUI(); }
    }

    /// <summary>The frame whose input an interstitial took (also the frame in which it was closed).</summary>
    internal int InputTakenFrame
    {
        get => inputTakenFrame;
        set { inputTakenFrame = value; TellUI(); }
    }

    /// <summary>The UI ignores the player's pointers while an advert takes them.</summary>
    void TellUI() => Scene?.GetSystem<UISystem>()?.SetFullScreenAdvert(showingInterstitial != null, inputTakenFrame);

    /// <summary>Drawn after the scene and the UI.</summary>
    public override int Order => 10_000;

    /// <summary>The overlay of <paramref name="scene"/>, added on first use; null without a scene.</summary>
    public static ServicesOverlay? For(Scene? scene)
    {
        if (scene == null) return null;
        return scene.GetSystem<ServicesOverlay>() ?? scene.AddSystem(new ServicesOverlay());
    }

    internal static ServicesOverlay? Existing(Scene? scene) => scene?.GetSystem<ServicesOverlay>();

    internal void QueueEvent(LocalAd ad, LocalAd.AdEvent kind, string? message) => events.Add(new PendingEvent(ad, kind, message));

    protected internal override void BeginFrame()
    {
        CompleteLoads();
        ReadInput();
        DeliverEvents();
        // The game rests under an interstitial, and through the frame whose key or click closed it.
        Scene.SetSuspended(ShowingInterstitial != null || InputTakenFrame == Time.FrameSerial);
        TellUI();
    }

    void CompleteLoads()
    {
        double now = Time.RealtimeSinceStartup;
        for (int i = 0; i < Ads.Count; i++)
        {
            LocalAd ad = Ads[i];
            if (ad.State != LocalAd.LoadState.Loading || now < ad.LoadDue) continue;
            string? failure = LocalAdNetwork.FailureFor(ad);
            AdRequest? request = ad.PendingRequest;
            ad.PendingRequest = null;
            if (failure != null)
            {
                ad.State = LocalAd.LoadState.Idle;
                ad.Queue(LocalAd.AdEvent.FailedToLoad, failure);
                continue;
            }
            ad.State = LocalAd.LoadState.Loaded;
            ad.LoadedRequest = request;
            ad.HouseAdvertIndex = LocalAdNetwork.TakeHouseAdvert();
            ad.Queue(LocalAd.AdEvent.Loaded);
            ad.LoadSucceeded();
        }
    }

    /// <summary>Raises the events queued before this frame began; what the handlers cause waits for the next frame.</summary>
    void DeliverEvents()
    {
        int n = events.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            PendingEvent e = events[i];
            if (e.Ad.IsDestroyed) continue;
            try { e.Ad.Raise(e.Kind, e.Message); }
            catch (Exception x) { Log.Exception(x, $"Advert {e.Kind} handler of {e.Ad.AdUnitId}"); }
        }
        events.RemoveRange(0, n);
    }

    /// <summary>The input system polls first (its order is lower); it reads the script in headless runs.</summary>
    protected internal override void OnAttached() => input = InputSystem.Of(Scene);

    InputSystem? input;

    void ReadInput()
    {
        if (input == null || (ShowingInterstitial == null && !AnyBannerOnScreen())) return;
        bool pressed = input.GetKeyDown(KeyCode.Mouse0);
        Vector3 m = input.MousePosition; // origin bottom-left
        // Escape (the desktop's back key) closes it as the phone's back button would.
        bool confirm = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.Escape) ||
                       input.GetKeyDown(KeyCode.JoystickButton0) || input.GetKeyDown(KeyCode.JoystickButton7); // A, Start
        HandleInput(pressed, new Vector2(m.X, Screen.Height - m.Y), confirm);
    }

    /// <summary>A modal panel (a popup) lies over the whole UI, the banners placed in it included, until it closes.</summary>
    bool UnderModal => Scene.GetSystem<UISystem>()?.TopModal != null;

    bool AnyBannerOnScreen()
    {
        if (UnderModal) return false;
        for (int i = 0; i < Ads.Count; i++) if (Ads[i] is BannerView { IsOnScreen: true }) return true;
        return false;
    }

    /// <summary>
    /// One frame of the player's input on adverts: over an interstitial, confirm or its close button closes it and a
    /// click on the advert card leaves for the advertiser; otherwise a click on a banner does.
    /// </summary>
    internal void HandleInput(bool pressed, Vector2 pointer, bool confirm)
    {
        InterstitialAd? shown = ShowingInterstitial;
        if (shown != null)
        {
            InputTakenFrame = Time.FrameSerial;
            InterstitialLayout layout = InterstitialLayout.For(Screen.Width, Screen.Height);
            if (confirm || (pressed && layout.Close.Contains(pointer))) shown.Close();
            else if (pressed && layout.Card.Contains(pointer)) shown.Click();
            return;
        }
        if (!pressed) return;
        for (int i = Ads.Count - 1; i >= 0; i--)
        {
            if (Ads[i] is BannerView { IsOnScreen: true } b && b.ScreenRect.Contains(pointer))
            {
                b.Click();
                return;
            }
        }
    }

    protected internal override void Render()
    {
        bool banners = !UnderModal;
        for (int i = 0; banners && i < Ads.Count; i++)
            if (Ads[i] is BannerView { IsOnScreen: true } b)
                HouseAdverts.DrawBanner(b.ScreenRect, HouseAdverts.All[Math.Max(0, b.HouseAdvertIndex)], b.IsTestAdvert);
        if (ShowingInterstitial is { } ad)
            HouseAdverts.DrawInterstitial(InterstitialLayout.For(Screen.Width, Screen.Height), HouseAdverts.All[Math.Max(0, ad.HouseAdvertIndex)], ad.IsTestAdvert);
    }

    protected internal override void OnSceneDisposed()
    {
        foreach (LocalAd ad in Ads.ToArray()) ad.Destroy();
        events.Clear();
        ShowingInterstitial = null;
    }
}

/// <summary>Where the interstitial's parts sit on a screen of the given size (pixels from the top-left).</summary>
internal readonly struct InterstitialLayout
{
    public readonly Rect Screen, Card, Close, Button;

    InterstitialLayout(Rect screen, Rect card, Rect close, Rect button)
    {
        Screen = screen; Card = card; Close = close; Button = button;
    }

    public static InterstitialLayout For(int width, int height)
    {
        float w = width, h = height;
        float margin = MathF.Max(12f, MathF.Min(w, h) * 0.04f);
        float closeSize = MathF.Max(40f, MathF.Min(w, h) * 0.07f);
        var close = new Rect(w - margin - closeSize, margin, closeSize, closeSize);
        float cardW = MathF.Min(w - 2f * margin, MathF.Max(w * 0.55f, MathF.Min(w - 2f * margin, 520f)));
        float cardH = MathF.Min(h - 2f * margin - closeSize, h * 0.78f);
        var card = new Rect((w - cardW) * 0.5f, margin + closeSize + (h - margin * 2f - closeSize - cardH) * 0.5f, cardW, cardH);
        float bw = cardW * 0.5f, bh = MathF.Max(36f, cardH * 0.12f);
        var button = new Rect(card.X + (cardW - bw) * 0.5f, card.YMax - bh - cardH * 0.07f, bw, bh);
        return new InterstitialLayout(new Rect(0f, 0f, w, h), card, close, button);
    }
}
