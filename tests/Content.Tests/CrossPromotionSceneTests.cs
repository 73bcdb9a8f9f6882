/*
 * Checks the advert boxes of the game scene: which games they show, what the command line changes,
 * and how a box looks and reacts to a click. The headless tests build a host and scene with Game,
 * find the boxes with Adverts and step frames until pictures have arrived. The window test renders
 * to a virtual X display, compares pixels and clicks with xdotool. Both classes touch static
 * state, IAS_Manager.Instance and Application.UrlOpener, so the opener is put back at the end.
 */
using TorusRider.Tests;
using System.Diagnostics;
using TorusRider.Content.Scenes;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Tests;

/// <summary>The game scene's advert boxes filled from the local stand-in of the maker's advert host.</summary>
public sealed class CrossPromotionSceneTests
{
    static (HeadlessHost, GameScene) Game(params string[] args) => MapRide.Game("cross-promotion-", args);

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame. The limit is
    /// real time rather than a frame count, and the short sleep lets work outside the frame loop
    /// get on.
    /// </summary>
    static void RunUntil(HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "timed out waiting for the adverts");
            host.Step(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Passing true includes inactive children, so boxes on a screen that is not open are found
    /// too. Sorting by adOffset fixes the order, whatever the hierarchy's order is.
    /// </summary>
    static IAS_Handler[] Adverts(GameScene scene, ScreenType type) =>
        scene.Screens.ScreenObj[(int)type].GetComponentsInChildren<IAS_Handler>(true).OrderBy(h => h.adOffset).ToArray();

    [Fact]
    public void The_main_menu_and_back_screen_show_three_different_games_of_the_maker_and_the_back_key_rotates_them()
    {
        var (host, scene) = Game();
        using var _ = host;
        IAS_Handler menu = Assert.Single(Adverts(scene, ScreenType.Menu));
        RunUntil(host, () => menu.isTextureAssigned);
        Assert.Equal(MakerAdArt.Width, menu.selfTexture!.MainTexture!.Width);

        // Copied as an int before the back screen opens; the later comparison needs the value from
        // before the rotation.
        int rotation = IAS_Manager.Instance!.GetAdSlotData(0, 1)!.lastSlotId;
        scene.Game.SetBackscreenState(true);
        IAS_Handler[] back = Adverts(scene, ScreenType.Backscreen);
        Assert.Equal([1, 2], back.Select(h => h.adOffset));
        RunUntil(host, () => back.All(h => h.isTextureAssigned));
        Assert.NotEqual(rotation, IAS_Manager.Instance.GetAdSlotData(0, 1)!.lastSlotId);

        string[] shown = [menu.activePackageName, .. back.Select(h => h.activePackageName)];
        // One menu box and two back boxes must give three names: a, b, b would count 2 and fail.
        Assert.Equal(3, shown.Distinct().Count());
        Assert.DoesNotContain(Application.Identifier, shown);
        Assert.DoesNotContain(MakerGames.InstalledPackage, shown);
        Assert.All(shown, p => Assert.Contains(MakerGames.All, g => g.PackageName == p));

        Dictionary<string, object?> report = RunReport.Build(new FrameStats());
        Assert.Equal(MakerGames.All.Count, report["crossPromoAdverts"]);
        // Three boxes are showing, so their pictures alone would not reach this lower bound.
        Assert.True((int)report["crossPromoTextures"]! >= 4);
    }

    [Fact]
    public void The_banner_and_interstitial_stand_ins_never_advertise_this_game()
    {
        var (host, scene) = Game("--no-ads");
        using var _ = host;
        MakerGame self = Assert.Single(MakerGames.All, g => g.PackageName == Application.Identifier);
        Assert.Equal(scene.Analytics.AppName, self.Title);
        Assert.DoesNotContain(HouseAdverts.All, a => a.Title == self.Title || a.Tagline == self.Tagline);
        // Guards the check above, which an empty list would pass without testing anything.
        Assert.True(HouseAdverts.All.Count >= 2);
    }

    [Fact]
    public void No_ads_switches_cross_promotion_off()
    {
        var (host, scene) = Game("--no-ads");
        using var _ = host;
        // Thirty frames pass first, so the nulls below do not just mean that the scene was looked
        // at too early.
        host.Step(30);
        Assert.Null(scene.CrossPromotion);
        Assert.Null(IAS_Manager.Instance);
        // The box itself still exists, as indexing an empty array would throw; it only stays
        // without a picture.
        Assert.False(Adverts(scene, ScreenType.Menu)[0].isTextureAssigned);
        Assert.Equal(0, RunReport.Build(new FrameStats())["crossPromoAdverts"]);
    }

    [Fact]
    public void The_ias_url_option_names_the_data_file()
    {
        Assert.Equal("http://example.test/ad/3.json", HostOptions.Parse(["--ias-url", "http://example.test/ad/3.json"], out string? _)!.IasUrl);
        // An option without its value makes Parse return null and put the reason in the out
        // parameter.
        Assert.Null(HostOptions.Parse(["--ias-url"], out string? error));
        Assert.Equal("--ias-url needs an address", error);
        // Only the handed-over address list is checked and no advert is awaited, so nothing has to
        // answer at this address.
        var (host, scene) = Game("--ias-url", "http://127.0.0.1:1/ad/1.json", "--tv-build");
        using var run = host;
        Assert.Equal(["http://127.0.0.1:1/ad/1.json"], scene.CrossPromotion!.jsonUrls);
    }
}

public sealed class CrossPromotionWindowTests
{
    /// <summary>
    /// The game in a window: the main menu's box draws the advert picture, and a real click on it hands the
    /// advert's store page to the URL opener.
    /// </summary>
    [DesktopFact]
    public void The_menu_box_draws_its_advert_and_a_click_opens_the_store_page()
    {
        // Declared outside the try so that the display outlives the window: the host is disposed
        // when the try block ends, then the finally block runs, then the display closes.
        using var x = new XvfbSession(200);
        string data = Directory.CreateTempSubdirectory("cross-promotion-window-").FullName;
        var opened = new List<string>();
        // The opener is static. While it is replaced, a click adds its address to the list instead
        // of opening a browser.
        Action<string> previousOpener = Application.UrlOpener;
        Application.UrlOpener = opened.Add;
        try
        {
            using var host = new WindowHost(new HostOptions { Width = 1280, Height = 720, DataDir = data, Uncapped = true });
            GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
            IAS_Handler menu = scene.Screens.ScreenObj[(int)ScreenType.Menu].GetComponentsInChildren<IAS_Handler>(true).Single();
            var clock = Stopwatch.StartNew();
            while (!menu.isTextureAssigned && clock.Elapsed < TimeSpan.FromSeconds(90))
            {
                host.RunFrame(1f / 60f);
                Thread.Sleep(5);
            }
            // The loop also ends on a timeout, so this tells the two endings apart.
            Assert.True(menu.isTextureAssigned, "no advert arrived");
            for (int i = 0; i < 5; i++) host.RunFrame(1f / 60f);

            string shot = Path.Combine(data, "menu.png");
            ScreenCapture.CaptureScreenshot(shot);
            // The capture is requested first and the file read after this frame; reading earlier
            // could find no file.
            host.RunFrame(1f / 60f);
            ImageData screen = ImageData.Decode(File.ReadAllBytes(shot), out _)!;
            var picture = (RuntimeTexture)menu.selfTexture!.MainTexture!;
            // The box's inside on screen and the whole picture have the same mean colour.
            static (float, float, float) Mean(Func<int, int, Color> px, int x0, int y0, int w, int h)
            {
                float r = 0, g = 0, b = 0;
                for (int y = y0; y < y0 + h; y++)
                    for (int xx = x0; xx < x0 + w; xx++) { Color c = px(xx, y); r += c.R; g += c.G; b += c.B; }
                // An empty area would give n = 0 and NaN means, which fail the tolerance test
                // instead of passing it.
                int n = w * h;
                return (r / n, g / n, b / n);
            }
            // The rectangle covers x 1074 to 1249 and y 438 to 581, and holds only for this 1280
            // by 720 window and the box's present layout. Means can be compared although the two
            // areas differ in size; per channel 0.50 against 0.55 passes, 0.50 against 0.57 does
            // not.
            var onScreen = Mean(screen.GetPixel, 1074, 438, 176, 144);
            var own = Mean(picture.GetPixel, 0, 0, picture.Width, picture.Height);
            Assert.True(MathF.Abs(onScreen.Item1 - own.Item1) < 0.06f && MathF.Abs(onScreen.Item2 - own.Item2) < 0.06f && MathF.Abs(onScreen.Item3 - own.Item3) < 0.06f,
                $"box {onScreen} vs picture {own}");

            // Runs as its own process while the loop below keeps drawing frames. The point 1160,
            // 510 lies inside the rectangle measured above, and the button is held for 0.3 seconds
            // so that press and release fall into different frames.
            using var xdotool = ChildProcess.Start("xdotool", "search --sync --onlyvisible --name ^Torus\\sRider$ mousemove --window %1 1160 510 sleep 0.3 mousedown 1 sleep 0.3 mouseup 1");
            // Counts the frames run since xdotool exited; ten of them let the release be handled.
            // The clock is still the one started before the advert wait, so both waits share the
            // 90 seconds.
            int after = 0;
            while (clock.Elapsed < TimeSpan.FromSeconds(90) && after < 10)
            {
                host.RunFrame(1f / 60f);
                if (xdotool.HasExited) after++;
                Thread.Sleep(10);
            }
            Assert.True(xdotool.Finish(TimeSpan.FromSeconds(5)), xdotool.Outcome);
            // Exactly one address may have been opened, so a missed click and a doubled one both
            // fail.
            Assert.Equal([menu.activeUrl], opened);
            Assert.StartsWith("https://" + WebHosts.StoreHost + "/store/apps/details?id=com.", menu.activeUrl);
        }
        finally
        {
            Application.UrlOpener = previousOpener;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
