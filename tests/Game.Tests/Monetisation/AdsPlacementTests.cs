/*
 * Checks where banner adverts end up on screen and how a full-screen advert takes input away from
 * the UI below. The banner tests set a density, build the game with a UI root, attach a display
 * component to an inactive slot and then activate it. Activation sizes the slot at once, while the
 * banner is checked only after further frames. The density has to be set before the build, and the
 * slot helper needs the root that the build creates.
 */
using TorusRider.Game.Tests.GameFlow;

namespace TorusRider.Game.Tests.Monetisation;

public sealed class AdsPlacementTests : FlowFixture
{
    UIRoot root = null!;

    void BuildWithUI()
    {
        // The root is created inside the configure callback so the game object already refers to
        // it and its camera when the build goes on. Until this has run, root is null and Slot
        // can't be used.
        Build(configure: g =>
        {
            root = new GameObject("UI Root").AddComponent<UIRoot>();
            g.UIToolkitRoot = root;
            g.UIToolkitCamera = root.Camera;
        });
        Frames(3);
    }

    /// <summary>An inactive widget whose top-left corner sits at the given screen pixel from the top-left.</summary>
    UIWidget Slot(float screenX, float screenY)
    {
        UIWidget w = UITools.AddWidget<UIWidget>(root.Transform, "Advert Space", 0, 0, 10, 10);
        w.SetPivotRaw(UIPivot.TopLeft);
        float p = root.PixelSizeAdjustment;
        // Local positions count from the screen centre with y upwards, so the top-left pixel is
        // shifted by half the screen and y is flipped. On a 720-pixel-high screen with an
        // adjustment of 1, y = 100 becomes 360 - 100 = 260.
        w.Transform.LocalPosition = new Vector3((screenX - Screen.Width / 2f) * p, (Screen.Height / 2f - screenY) * p, 0f);
        // Left inactive so that a component added by the test is first enabled when the test
        // activates the slot.
        w.GameObject.SetActive(false);
        return w;
    }

    [Fact]
    public void On_a_320_dpi_screen_the_square_advert_space_is_600_by_500_and_placed_in_dp_from_the_top_left()
    {
        SetDpi(320f);
        BuildWithUI();
        Assert.Equal(1f, root.PixelSizeAdjustment);
        UIWidget slot = Slot(200, 100);
        var square = slot.GameObject.AddComponent<DisplaySquareGoogleBannerSelfPos>();

        slot.GameObject.SetActive(true);
        Assert.Equal((320f, 720f), (square.ScrDPI, square.ScrHeight));
        Assert.Equal((600, 500), (slot.Width, slot.Height));
        Assert.Equal(AdPosition.Bottom, Ads!.BannerInMemoryLayout);   // placed only after two frames
        Frames(3);

        // Density 320 is twice the 160 baseline, so pixel (200, 100) becomes (100, 50) in dp, and
        // the 300 by 250 advert covers 600 by 500 pixels.
        Assert.Equal(((int, int)?)(100, 50), Ads.BannerInMemoryPlacement);
        Assert.Equal(AdSize.MediumRectangle, Ads.BannerInMemoryType);
        Assert.True(Ads.AdMobBanner!.IsOnScreen);
        Assert.Equal(new Rect(200, 100, 600, 500), Ads.AdMobBanner.ScreenRect);
    }

    [Fact]
    public void A_density_of_zero_falls_back_to_160_and_is_reported_at_each_enabling()
    {
        SetDpi(0f);
        BuildWithUI();
        UIWidget slot = Slot(100, 100);
        slot.GameObject.AddComponent<DisplaySquareGoogleBannerSelfPos>();
        slot.GameObject.SetActive(true);
        // At the fallback density of 160 one dp is one pixel, so the slot keeps the plain 300 by
        // 250.
        Assert.Equal((300, 250), (slot.Width, slot.Height));
        Frames(3);
        slot.GameObject.SetActive(false);
        slot.GameObject.SetActive(true);
        Frames(3);

        int reports = Hits().Count(h => Str(h, "t") == "exception" && Str(h, "exd") == "DPI checks failed! Falling back to default!");
        Assert.Equal(2, reports);
    }

    [Fact]
    public void The_plain_space_keeps_its_anchored_offsets_and_shows_the_current_banner()
    {
        SetDpi(160f);
        BuildWithUI();
        UIWidget slot = Slot(0, 0);
        slot.SetAnchor(root.Transform, 20, 0, 0, -30);
        slot.LeftAnchor.Absolute = 20;
        slot.TopAnchor.Absolute = -30;
        // Only the left and top edges stay anchored, which leaves width and height free to be set
        // to the advert's size.
        slot.RightAnchor.Target = null;
        slot.BottomAnchor.Target = null;
        slot.GameObject.AddComponent<DisplayGoogleBannerSelfPos>();
        // Hidden first, so that a visible banner at the end can only come from enabling the slot.
        Ads!.HideBanner(false);
        Frames(2);
        Assert.False(Ads.BannerIsVisible);

        slot.GameObject.SetActive(true);
        Assert.Equal((300, 250), (slot.Width, slot.Height));
        Assert.Equal((20, -30), (slot.LeftAnchor.Absolute, slot.TopAnchor.Absolute));
        Frames(3);
        Assert.True(Ads.BannerIsVisible);
    }

    [Fact]
    public void While_an_interstitial_covers_the_screen_clicks_do_not_reach_the_ui_beneath()
    {
        BuildWithUI();
        Ads!.LoadInterstitial(false, false);
        UISprite target = UITools.AddSprite(root.Transform, "Button", "Button", 0, 0, 300, 200, Color.White);
        int clicks = 0;
        target.GameObject.AddComponent<UIButton>().OnClickEvent.Add(() => clicks++);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Frames(2);

        void Click()
        {
            // Press and release need a frame each, or the UI would see only the last state and no
            // click.
            Engine.Input.Input.Script.SetMouse(centre, true);
            Frames();
            Engine.Input.Input.Script.SetMouse(centre, false);
            Frames();
        }

        Click();
        Assert.Equal(1, clicks);

        Ads.ShowInterstitial(false);
        Frames();
        Assert.True(LocalAdNetwork.IsFullScreenAdShowing);
        Click();                                           // on the advert's card
        Assert.Equal(1, clicks);

        // Held down over the advert while Enter closes it, then lifted over the button.
        Engine.Input.Input.Script.SetMouse(centre, true);
        Frames();
        Engine.Input.Input.Script.TapKey(KeyCode.Return);
        Frames();
        Assert.Null(LocalAdNetwork.ShowingInterstitial);
        Frames();
        Assert.False(LocalAdNetwork.IsFullScreenAdShowing);
        // The press began over the advert, so lifting the button after it has gone must not count
        // as a click on the widget now beneath the pointer.
        Engine.Input.Input.Script.SetMouse(centre, false);
        Frames();
        Assert.Equal(1, clicks);

        // A fresh press and release gets through again, which shows that the blocking ends with
        // the advert.
        Click();
        Assert.Equal(2, clicks);
    }
}
