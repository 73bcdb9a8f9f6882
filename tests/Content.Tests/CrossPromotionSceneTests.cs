using System.Diagnostics;
using TorusRider.Content.Scenes;
using TorusRider.Engine;
using TorusRider.Engine.Hosting;
using TorusRider.Game;
using ScreenType = TorusRider.Game.ScreenManager.ScreenType;

namespace TorusRider.Content.Tests;

/// <summary>The game scene's advert boxes filled from the local stand-in of the maker's advert host.</summary>
public sealed class CrossPromotionSceneTests
{
    static (HeadlessHost, GameScene) Game(params string[] args)
    {
        HostOptions options = HostOptions.Parse(["--headless", .. args], out string? error) ?? throw new ArgumentException(error);
        options.DataDir = Directory.CreateTempSubdirectory("cross-promotion-").FullName;
        var host = new HeadlessHost(options);
        GameScene scene = GameSceneBuilder.Build(host.Scene, options);
        host.Step(2);
        return (host, scene);
    }

    static void RunUntil(HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting for the adverts");
            host.Step(1);
            Thread.Sleep(1);
        }
    }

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

        int rotation = IAS_Manager.Instance!.GetAdSlotData(0, 1)!.lastSlotId;
        scene.Game.SetBackscreenState(true);
        IAS_Handler[] back = Adverts(scene, ScreenType.Backscreen);
        Assert.Equal([1, 2], back.Select(h => h.adOffset));
        RunUntil(host, () => back.All(h => h.isTextureAssigned));
        Assert.NotEqual(rotation, IAS_Manager.Instance.GetAdSlotData(0, 1)!.lastSlotId);

        string[] shown = [menu.activePackageName, .. back.Select(h => h.activePackageName)];
        Assert.Equal(3, shown.Distinct().Count());
        Assert.DoesNotContain(Application.Identifier, shown);
        Assert.DoesNotContain(MakerGames.InstalledPackage, shown);
        Assert.All(shown, p => Assert.Contains(MakerGames.All, g => g.PackageName == p));

        Dictionary<string, object?> report = RunReport.Build(new FrameStats());
        Assert.Equal(MakerGames.All.Count, report["crossPromoAdverts"]);
        Assert.True((int)report["crossPromoTextures"]! >= 4);
    }

    [Fact]
    public void No_ads_switches_cross_promotion_off()
    {
        var (host, scene) = Game("--no-ads");
        using var _ = host;
        host.Step(30);
        Assert.Null(scene.CrossPromotion);
        Assert.Null(IAS_Manager.Instance);
        Assert.False(Adverts(scene, ScreenType.Menu)[0].isTextureAssigned);
        Assert.Equal(0, RunReport.Build(new FrameStats())["crossPromoAdverts"]);
    }

    [Fact]
    public void The_ias_url_option_names_the_data_file()
    {
        Assert.Equal("http://example.test/ad/3.json", HostOptions.Parse(["--ias-url", "http://example.test/ad/3.json"], out string? _)!.IasUrl);
        Assert.Null(HostOptions.Parse(["--ias-url"], out string? error));
        Assert.Equal("--ias-url needs an address", error);
        var (host, scene) = Game("--ias-url", "http://127.0.0.1:1/ad/1.json", "--tv-build");
        using var run = host;
        Assert.Equal(["http://127.0.0.1:1/ad/1.json"], scene.CrossPromotion!.jsonUrls);
    }
}
