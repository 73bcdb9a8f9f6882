/*
 * Checks how ScreenManager shows, hides and logs screens, and what each change does to the advert
 * banner. SetScreen activates a screen, moves it to the end of ActiveScreens, logs its view and
 * applies its banner rule; HideScreen takes it off the list and does the same again for the screen
 * left on top. The list and the active flags are separate: a screen put away by another one stays
 * listed. Banner changes need a few frames to settle, so tests run Frames before reading them.
 */
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.GameFlow;

public sealed class ScreenManagerTests : FlowFixture
{
    /// <summary>
    /// What must have become of the menu's bottom banner after a screen change. HiddenOverlay also
    /// raises the overlay depth to 1, while HiddenPlain hides the banner and leaves the depth at 0.
    /// </summary>
    public enum Banner { Bottom, Top, Destroyed, HiddenOverlay, Unchanged, HiddenPlain }

    /// <summary>Starts on the menu with its banner loaded and shown at the bottom.</summary>
    void StartOnMenuWithBanner()
    {
        // Needs the adverts, unlike the tests about the list alone. The three frames let the
        // banner load and appear, so every row starts from the same visible bottom banner.
        Build();
        Frames(3);
        Assert.True(Ads!.BannerIsVisible);
        Assert.Equal((AdPosition.Bottom, 0), (Ads.BannerInMemoryLayout, Ads.BannerOverlayDepth));
    }

    [Theory]
    [InlineData(ScreenType.Loading, "Loading", Banner.Bottom)]
    [InlineData(ScreenType.Menu, "Main Menu", Banner.Bottom)]
    [InlineData(ScreenType.Ingame, "Ingame", Banner.Top)]
    [InlineData(ScreenType.Pause, "Pause", Banner.Bottom)]
    [InlineData(ScreenType.Backscreen, "Backscreen", Banner.Destroyed)]
    [InlineData(ScreenType.ControlSelect, "Control Select", Banner.HiddenOverlay)]
    [InlineData(ScreenType.OutOfFuel, "Out of Fuel", Banner.Unchanged)]
    [InlineData(ScreenType.LevelSelect, "Level Selection", Banner.Bottom)]
    [InlineData(ScreenType.BikeSelect, "Bike Selection", Banner.HiddenOverlay)]
    [InlineData(ScreenType.ControlSelectAdvanced, "Control Select Advanced", Banner.HiddenOverlay)]
    [InlineData((ScreenType)42, "Unknown Screen", Banner.HiddenPlain)]
    public void Every_screen_logs_its_name_then_applies_its_banner_rule(ScreenType screen, string name, Banner rule)
    {
        StartOnMenuWithBanner();
        // Held on to so that the checks can tell a kept banner from a replaced or destroyed one.
        IBannerView before = Ads!.AdMobBanner!;

        // 42 has no entry in ScreenObj to activate, so that row goes straight to the logging step,
        // which still makes it the topmost screen.
        if ((int)screen < Screens.ScreenObj.Count) Screens.SetScreen(screen, true);
        else Screens.LogScreen(screen);
        Frames(3);

        Assert.Equal(name, ScreenViews()[^1]);
        Assert.True(Screens.IsScreenTopmost(screen));
        switch (rule)
        {
            case Banner.Bottom or Banner.Top:
                Assert.Equal((true, true), (Ads.BannerWantedVisible, Ads.BannerIsVisible));
                // Only the HUD moves the banner to the top, and that takes a new banner object;
                // the bottom rows must keep the one they had.
                Assert.Equal(rule == Banner.Top ? AdPosition.Top : AdPosition.Bottom, Ads.BannerInMemoryLayout);
                Assert.Equal(AdSize.SmartBanner, Ads.BannerInMemoryType);
                Assert.Equal(rule == Banner.Bottom, ReferenceEquals(before, Ads.AdMobBanner));   // the same banner stays
                Assert.True(Ads.AdMobBanner!.IsOnScreen);
                break;
            case Banner.Destroyed:
                Assert.Null(Ads.AdMobBanner);
                Assert.Null(Ads.BannerInMemoryType);
                Assert.True(before.IsDestroyed);
                break;
            case Banner.HiddenOverlay or Banner.HiddenPlain:
                Assert.Equal((false, false), (Ads.BannerWantedVisible, Ads.BannerIsVisible));
                Assert.Equal(rule == Banner.HiddenOverlay ? 1 : 0, Ads.BannerOverlayDepth);
                Assert.False(before.IsOnScreen);
                break;
            case Banner.Unchanged:
                Assert.Same(before, Ads.AdMobBanner);
                Assert.True(before.IsOnScreen);
                Assert.Equal((true, AdPosition.Bottom, 0), (Ads.BannerWantedVisible, Ads.BannerInMemoryLayout, Ads.BannerOverlayDepth));
                break;
        }
    }

    [Fact]
    public void The_list_of_shown_screens_keeps_each_once_with_the_latest_last()
    {
        Build(withAds: false);
        Frames();
        Screens.SetScreen(ScreenType.Pause, false);
        // Showing the same screen again must not list it twice.
        Screens.SetScreen(ScreenType.Pause, false);
        Assert.Equal([ScreenType.Menu, ScreenType.Pause], Screens.ActiveScreens);

        Screens.SetScreen(ScreenType.Ingame, true);
        // The true flag deactivates the menu and the pause screen but leaves them in the list, so
        // being listed does not mean being visible.
        Assert.Equal([ScreenType.Menu, ScreenType.Pause, ScreenType.Ingame], Screens.ActiveScreens);
        Assert.False(Screens.IsScreenActive(ScreenType.Menu));
        Assert.True(Screens.IsIngame());
        // Numbers without a screen, 10 and -1, must give false and not an index error.
        Assert.False(Screens.IsScreenActive((ScreenType)10));
        Assert.False(Screens.IsScreenActive((ScreenType)(-1)));
        Assert.True(Screens.IsScreenTopmost(ScreenType.Ingame));
        Assert.False(Screens.IsScreenTopmost(ScreenType.Menu));

        Screens.ScreenObj[(int)ScreenType.Menu].SetActive(true);   // active by its own flag, under an inactive parent
        Screens.ScreenObj[(int)ScreenType.Menu].Transform.SetParent(Screens.ScreenObj[(int)ScreenType.Pause].Transform, false);
        Screens.ScreenObj[(int)ScreenType.Pause].SetActive(false);
        // A test for activity in the whole hierarchy would give false here, since the parent is
        // off.
        Assert.True(Screens.IsScreenActive(ScreenType.Menu));
    }

    [Fact]
    public void Hiding_an_inactive_panel_changes_and_logs_nothing()
    {
        Build();
        Frames(3);
        int views = ScreenViews().Length;
        // Showing this panel raises the depth, so hiding it while it is not shown must not lower
        // it; an unmatched step would upset the count for later overlays.
        int depth = Ads!.BannerOverlayDepth;

        Screens.HideScreen(ScreenType.ControlSelect);
        Frames();

        Assert.Equal([ScreenType.Menu], Screens.ActiveScreens);
        Assert.Equal(views, ScreenViews().Length);
        Assert.Equal((depth, true), (Ads.BannerOverlayDepth, Ads.BannerWantedVisible));
    }

    [Fact]
    public void Hiding_the_backscreen_over_the_pause_menu_logs_pause_again_and_brings_the_banner_back()
    {
        Build();
        Frames(3);
        Screens.SetScreen(ScreenType.Pause, true);
        Screens.SetScreen(ScreenType.Backscreen, false);
        Frames(3);
        // The backscreen destroys the banner, so returning to the pause menu has to load a new one
        // and not just unhide it.
        Assert.Null(Ads!.AdMobBanner);

        Screens.HideScreen(ScreenType.Backscreen);
        Frames(3);

        // Hiding uncovers the pause screen, which is logged anew and has its bottom banner rule
        // applied again.
        Assert.Equal(["Pause", "Backscreen", "Pause"], ScreenViews()[^3..]);
        Assert.Equal([ScreenType.Menu, ScreenType.Pause], Screens.ActiveScreens);
        Assert.True(Screens.IsScreenTopmost(ScreenType.Pause));
        Assert.Equal((true, true, AdPosition.Bottom), (Ads.BannerWantedVisible, Ads.BannerIsVisible, Ads.BannerInMemoryLayout));
    }

    [Fact]
    public void Hiding_the_last_screen_logs_nothing_further()
    {
        Build(withAds: false);
        Frames();
        int views = ScreenViews().Length;
        // The menu is the only listed screen, so nothing lies beneath it to be logged again.
        // Asking for the topmost screen of the empty list must then give false.
        Screens.HideScreen(ScreenType.Menu);
        Assert.Empty(Screens.ActiveScreens);
        Assert.Equal(views, ScreenViews().Length);
        Assert.False(Screens.IsScreenTopmost(ScreenType.Menu));
    }
}
