/*
 * Checks the advert manager against a local advert network that can be told to fail, close or show
 * adverts on demand. Load and show calls only start work; the outcome arrives some frames later,
 * so the tests step frames before looking at the manager's flags and at the network's own record.
 * The banner and the interstitial meet in the overlay depth: a full-screen advert hides the banner
 * by raising it, and closing lowers it again. Events and log lines are checked too, because they
 * are how a refused or failed request shows itself.
 */
using TorusRider.Game.Tests.GameFlow;

namespace TorusRider.Game.Tests.Monetisation;

public sealed class AdsManagerTests : FlowFixture
{
    [Fact]
    public void Gates_refuse_with_the_first_failing_reason()
    {
        Build();
        Frames();
        using var log = Log.Capture();
        Ads!.LoadInterstitial(false, false);
        // No frame has run since the first call, so that load is still under way and this one is
        // refused. After two frames the advert is ready, and the third call is refused for that
        // reason instead.
        Ads.LoadInterstitial(false, false);
        Assert.Contains("AdMobManager LoadInterstitial failed - Already loading!", log.Infos);
        Frames(2);
        Ads.LoadInterstitial(false, false);
        Assert.Contains("AdMobManager LoadInterstitial failed - Already ready!", log.Infos);
        Assert.Equal((true, false, false), (Ads.IntIsReady, Ads.IntIsLoading, Ads.IntIsVisible));
        Assert.Equal(1, LocalAdNetwork.ActiveAds.Count(a => a is InterstitialAd));

        var items = new ActionStateItems(new ActionStateChecks(true, "a"), new ActionStateChecks(true, "b"));
        // One value for two checks gives a warning but is still applied as far as it goes: the
        // first state turns false and the second stays true.
        items.UpdateItems([false]);
        Assert.Contains("Invalid inItem count!", log.Warnings);
        Assert.Equal((false, true), (items.items[0].State, items.items[1].State));
    }

    [Fact]
    public void Showing_with_nothing_loaded_loads_and_shows_on_arrival_without_the_wait_screen()
    {
        var wait = new GameObject("Wait");
        wait.SetActive(false);
        Build(configureAds: a => a.InterstitialWaitScreen = wait);
        Frames();
        // Nothing is loaded yet, so the call starts a load and remembers that the advert is
        // wanted; it then shows itself on arrival.
        Ads!.ShowInterstitial(true);
        Assert.Equal((true, true), (Ads.IntIsLoading, Ads.IntWantedVisible));
        Frames(3);
        Assert.True(Ads.IntIsVisible);
        Assert.True(LocalAdNetwork.IsFullScreenAdShowing);
        Assert.False(wait.ActiveSelf);
        Assert.Equal(1, Game.AnalyticsTotalInterstitialImpressions);
        // The interstitial is an overlay over the banner.
        Assert.Equal((1, false), (Ads.BannerOverlayDepth, Ads.BannerWantedVisible));

        LocalAdNetwork.CloseInterstitial();
        Frames(3);
        // An interstitial is used up by being shown. After closing, a new one must be loaded
        // before the next show.
        Assert.Equal((false, false), (Ads.IntIsReady, Ads.IntIsVisible));
        Assert.Equal((0, true), (Ads.BannerOverlayDepth, Ads.BannerIsVisible));
    }

    [Fact]
    public void Nested_overlays_keep_the_banner_hidden_until_the_last_one_closes()
    {
        Build();
        Frames(3);
        Assert.True(Ads!.BannerIsVisible);
        int impressions = Game.AnalyticsTotalBannerImpressions;

        // Each overlay raises the depth by one and each ShowBanner(false) lowers it by one. Two up
        // and one down leaves 1, so the banner stays off the screen.
        Ads.HideBanner(true);
        Ads.HideBanner(true);
        Ads.ShowBanner(false);
        Frames(2);
        Assert.Equal((1, false, false), (Ads.BannerOverlayDepth, Ads.BannerWantedVisible, Ads.BannerIsVisible));
        Assert.False(Ads.AdMobBanner!.IsOnScreen);

        Ads.ShowBanner(false);
        Frames(2);
        Assert.Equal((0, true, true), (Ads.BannerOverlayDepth, Ads.BannerWantedVisible, Ads.BannerIsVisible));
        // Coming back into view counts as one more impression.
        Assert.Equal(impressions + 1, Game.AnalyticsTotalBannerImpressions);

        // Overlays over a hidden banner restore it hidden.
        Ads.HideBanner(false);
        Ads.HideBanner(true);
        Ads.ShowBanner(false);
        Frames(2);
        Assert.Equal((0, false, false), (Ads.BannerOverlayDepth, Ads.BannerWantedVisible, Ads.BannerIsVisible));
    }

    [Fact]
    public void Loading_the_same_banner_shows_it_and_a_new_position_loads_a_new_one()
    {
        Build(withAds: true);
        Frames(3);
        IBannerView first = Ads!.AdMobBanner!;
        Ads.HideBanner(false);
        Frames();

        // Size and position match the current banner, so the hidden view is shown again and no new
        // one is requested.
        Ads.LoadBanner(AdSize.SmartBanner, AdPosition.Bottom, true);
        Frames(2);
        Assert.Same(first, Ads.AdMobBanner);
        Assert.True(first.IsOnScreen);

        Ads.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
        // The old view is destroyed within the call itself, before the replacement has arrived.
        Assert.True(first.IsDestroyed);
        Frames(2);
        Assert.NotSame(first, Ads.AdMobBanner);
        Assert.Equal(AdPosition.Top, Ads.AdMobBanner!.Position);
        Assert.True(Ads.AdMobBanner.IsOnScreen);

        // Placed at x/y it always loads anew, and a reload keeps the placement.
        Ads.LoadBanner(AdSize.MediumRectangle, 100, 50, true);
        Frames(2);
        IBannerView square = Ads.AdMobBanner!;
        Assert.Equal(((int, int)?)(100, 50), square.CustomPosition);
        Ads.LoadBanner(AdSize.MediumRectangle, 100, 50, true);
        Assert.True(square.IsDestroyed);
        Ads.DestroyBanner();
        Ads.LoadBanner(AdSize.MediumRectangle, 30, 40, false);
        // This overload names no size or place, so it takes them from the last load, here (30,
        // 40).
        Ads.LoadBanner(true, false);
        Frames(2);
        Assert.Equal(((int, int)?)(30, 40), Ads.AdMobBanner!.CustomPosition);
    }

    [Fact]
    public void Native_express_banners_use_their_own_view()
    {
        Build(configureAds: a => a.BannerAdType = AdMob_Manager.BannerAdTypeList.NativeExpressAds);
        Frames(3);
        // Just one of the two views exists at a time, chosen by the banner type.
        Assert.Null(Ads!.AdMobBanner);
        Assert.NotNull(Ads.AdMobNativeBanner);
        Assert.True(Ads.AdMobNativeBanner!.IsOnScreen);
        Ads.DestroyBanner();
        Assert.Null(Ads.AdMobNativeBanner);
    }

    /// <summary>
    /// Both ways of going without adverts must end alike: each call is accepted quietly, and
    /// nothing is created in the network.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_tv_build_or_disabled_ads_make_no_sdk_object(bool tvBuild, bool disabled)
    {
        using var log = Log.Capture();
        Build(configure: g => g.IsAndroidTVBuild = tvBuild, configureAds: a =>
        {
            a.EnableAdMob = !disabled;
            a.IntLoadOnStart = true;
            a.BannerLoadOnStart = true;
        });
        Frames(3);
        Ads!.LoadInterstitial(true, false);
        Ads.ShowInterstitial(true);
        Ads.LoadBanner(AdSize.MediumRectangle, 10, 10, true);
        Ads.ShowBanner(true);
        Frames(3);

        // On the TV build the setting was true and the manager turned it off itself.
        Assert.False(Ads.EnableAdMob);
        Assert.Empty(LocalAdNetwork.ActiveAds);
        Assert.Null(Ads.AdMobBanner);
        Assert.Null(Ads.AdMobInterstitial);
        // The message belongs to adverts switched off in the settings; the TV build does not log
        // it.
        Assert.Equal(disabled, log.Contains("AdMob is NOT enabled! No adverts will be triggered!"));
        Assert.Equal(5, Ads.ActionState.Count);
    }

    [Fact]
    public void Creation_warns_about_test_mode_and_child_tagging_and_requests_carry_them()
    {
        using var log = Log.Capture();
        Build(configureAds: a =>
        {
            // With debug logging off, the two warnings below must still come through, while
            // ordinary lines stay out.
            a.DebugLogging = false;
            a.EnableTestMode = true;
            a.TestDeviceIds.Add("DEVICE-1");
            a.TagForChildDirectedTreatment = true;
            a.IntLoadOnStart = true;
        });
        Assert.Contains("AdMobManager This build has admob set to debug mode! Remember to disable before release!", log.Infos);
        Assert.Contains("AdMobManager Ads for this game are being tagged for child directed treatment!", log.Infos);
        Frames(2);
        AdRequest request = Ads!.AdMobInterstitial!.LoadedRequest!;
        // The simulator is listed as a test device ahead of the configured ones.
        Assert.Equal(["SIMULATOR", "DEVICE-1"], request.TestDevices);
        Assert.True(request.TagForChildDirectedTreatment);
        // Ordinary lines stay quiet without debug logging.
        Assert.DoesNotContain(log.Infos, l => l.Contains("LoadInterstitial called"));

        AdMob_Manager second = new GameObject("Second").AddComponent<AdMob_Manager>();
        Assert.Contains("AdMobManager You have duplicate AdMob_Manager scripts in your scene! Admob might not work as expected!", log.Infos);
        Assert.Same(Ads, AdMob_Manager.Instance);
        // The duplicate stops before its setup, so its state table stays empty and the first
        // manager remains the shared one.
        Assert.Empty(second.ActionState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Failed_loads_are_reported_and_retried_every_two_seconds_only_while_connected(bool connected)
    {
        Build(withAds: true);
        Frames(3);
        LocalAdNetwork.FailLoads = true;
        LocalAdNetwork.FailureMessage = "No fill";
        Network.ForcedConnected = connected;
        using var log = Log.Capture();
        // The working banner is removed first, so that the next load really goes to the failing
        // network.
        Ads!.DestroyBanner();
        Ads.LoadBanner(AdSize.SmartBanner, AdPosition.Bottom, true);
        Ads.LoadInterstitial(false, false);
        Time.TimeScale = 0f;              // the retries run on real time
        Seconds(5.05f);

        // Without a connection the network reports that, even though a failure message of its own
        // was set.
        string expectedFailure = connected ? "No fill" : LocalAdNetwork.NoConnectionMessage;
        Assert.Contains("AdMobManager Banner failed to load - Error: " + expectedFailure, log.Infos);
        Assert.Contains("AdMobManager Interstitial failed to load - Error: " + expectedFailure, log.Infos);
        int bannerRetries = log.Infos.Count(l => l == "AdMobManager Retrying banner load!");
        int interstitialRetries = log.Infos.Count(l => l == "AdMobManager Retrying interstitial load!");
        // Retries come at 2 and 4 seconds, so 5.05 seconds hold two for each kind; the third would
        // come at 6. Without a connection no retry is made.
        Assert.Equal(connected ? (2, 2) : (0, 0), (bannerRetries, interstitialRetries));
        Assert.Equal("Error: " + expectedFailure, Str(Events("AdMob").First(e => Str(e, "ea") == "Banner Load Failure"), "el"));
        Assert.Contains(Events("AdMob"), e => Str(e, "ea") == "Interstitial Load Failure");

        // Back on line with working adverts, the next retry brings the banner.
        if (!connected) return;
        LocalAdNetwork.FailLoads = false;
        // This brings the total to 7.15 seconds, past the retry due at 6.
        Seconds(2.1f);
        Assert.True(Ads.BannerIsVisible);
        Assert.True(Ads.IntIsReady);
    }

    [Fact]
    public void The_wait_screen_runs_on_real_time_while_the_game_is_paused()
    {
        var wait = new GameObject("Wait");
        wait.SetActive(false);
        Build(configureAds: a =>
        {
            a.InterstitialWaitScreen = wait;
            // With a wait of 1 second, the advert must be absent after 0.9 seconds and present
            // after 1.1.
            a.InterstitialWaitTime = 1f;
            a.IntLoadOnStart = true;
        });
        Frames(2);
        Assert.True(Ads!.IntIsReady);
        Time.TimeScale = 0f;

        Ads.ShowInterstitial(true);
        Assert.True(wait.ActiveSelf);
        Seconds(0.9f);
        Assert.False(LocalAdNetwork.IsFullScreenAdShowing);
        Seconds(0.2f);
        Assert.True(LocalAdNetwork.IsFullScreenAdShowing);
        Assert.True(wait.ActiveSelf);

        // The game rests under the advert, its routine with it: the wait screen stays until the player
        // closes it, however long that takes; then the routine ends at once.
        Seconds(5f);
        Assert.True(wait.ActiveSelf);
        Assert.True(Ads.IntIsVisible);
        LocalAdNetwork.CloseInterstitial();
        Frames(3);
        Assert.False(Ads.IntWantedVisible);
        Assert.False(wait.ActiveSelf);

        // Closed early: the wait screen goes at once.
        Ads.LoadInterstitial(false, false);
        Frames(2);
        Ads.ShowInterstitial(true);
        Seconds(1.1f);
        Assert.True(LocalAdNetwork.IsFullScreenAdShowing);
        LocalAdNetwork.CloseInterstitial();
        Frames(3);
        Assert.False(wait.ActiveSelf);
        // The game was paused before the adverts, and closing them must not set it running again.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Without_a_wait_screen_object_the_interstitial_shows_at_once()
    {
        using var log = Log.Capture();
        Build(configureAds: a => a.IntLoadOnStart = true);
        Frames(2);
        // The argument asks for the wait screen. With no object to display, the delay is dropped
        // as well, and the advert is up a frame later.
        Ads!.ShowInterstitial(true);
        Assert.Contains("AdMobManager Wait screen was enabled but no gameobject was set! Interstitial will not be delayed..", log.Infos);
        Frames();
        Assert.True(Ads.IntIsVisible);
    }

    [Fact]
    public void Clicks_on_adverts_are_reported()
    {
        Build(configureAds: a => a.IntLoadOnStart = true);
        Frames(3);
        Ads!.AdMobBanner!.Click();
        // Passing false skips the wait screen, so the advert is there to be clicked after one
        // frame.
        Ads.ShowInterstitial(false);
        Frames();
        Ads.AdMobInterstitial!.Click();
        Frames();
        Assert.Equal(["Banner Clicked", "Interstitial Clicked"], Events("AdMob").Select(e => Str(e, "ea") ?? "").ToArray());
        Assert.All(Events("AdMob"), e => Assert.Equal("CLIENT_ID", Str(e, "el")));
    }
}
