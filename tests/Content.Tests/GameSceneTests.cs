/*
 * Builds the whole game scene in a headless host and checks its first screen, the way into the map
 * selection and the runs without adverts. Each test passes its flags to Host, hands the resulting
 * options to GameSceneBuilder.Build and steps the host before looking at the scene.
 */
using TorusRider.Content;
using TorusRider.Content.Scenes;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Tests;

public class GameSceneTests
{
    static HeadlessHost Host(params string[] args) => MapRide.Host("game-scene-", args);

    [Fact]
    public void The_app_starts_on_the_main_menu_with_one_panel_per_screen_and_its_banner()
    {
        using HeadlessHost host = Host();
        // Capturing starts before the build, so errors logged while the scene is put together
        // count too.
        using var log = Log.Capture();
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(90);

        Assert.Empty(log.Errors);
        // The panels must stand in enum order, because a screen's panel is looked up by its enum
        // value.
        Assert.Equal(Enum.GetNames<ScreenType>(), scene.Screens.ScreenObj.Select(p => p.Name).ToArray());
        Assert.Equal([ScreenType.Menu], scene.Screens.ActiveScreens);
        Assert.Equal([ScreenType.Menu], Enum.GetValues<ScreenType>().Where(scene.Screens.IsScreenActive).ToArray());
        Assert.Same(scene.Game, GameManager.Instance);
        Assert.Equal("Switch to left handed mode", scene.Game.HandedModeLabel!.Text);
        Assert.True(scene.Game.ControllerInputToggleObjects.Count >= 3);
        // A banner is demanded only when there is a network connection.
        Assert.True(scene.Ads.BannerIsVisible || !Network.IsConnected);
    }

    [Fact]
    public void The_play_button_opens_the_map_selection()
    {
        using HeadlessHost host = Host();
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        GameObject play = host.Scene.Find("UI Root/Menu/GoLevelSelect", false)!;
        // The pointer works in screen coordinates, so the button's position is projected through
        // the UI camera.
        Vector3 screen = scene.Game.UIToolkitCamera!.WorldToScreenPoint(play.Transform.Position);
        UISystem ui = UISystem.Get();
        // Press and release each get their own step, so the UI sees a full click.
        ui.FeedPointer(UISystem.MouseId, new Vector2(screen.X, screen.Y), true);
        host.Step(1);
        ui.FeedPointer(UISystem.MouseId, new Vector2(screen.X, screen.Y), false);
        host.Step(1);
        Assert.True(scene.Screens.IsScreenActive(ScreenType.LevelSelect));
        Assert.False(scene.Screens.IsScreenActive(ScreenType.Menu));
    }

    [Theory]
    [InlineData("--tv-build")]
    [InlineData("--no-ads")]
    public void Tv_builds_and_no_ads_runs_make_no_advert(string flag)
    {
        using HeadlessHost host = Host(flag);
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(30);
        Assert.False(scene.Ads.EnableAdMob);
        Assert.Empty(LocalAdNetwork.ActiveAds);
        // Both flags turn adverts off, but only --tv-build marks the game as a TV build.
        Assert.Equal(flag == "--tv-build", scene.Game.IsAndroidTVBuild);
    }
}
