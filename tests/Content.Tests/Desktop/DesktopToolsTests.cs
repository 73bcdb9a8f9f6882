using TorusRider.Content.Scenes;
using TorusRider.Engine;
using TorusRider.Engine.Hosting;
using TorusRider.Game;

namespace TorusRider.Content.Tests.Desktop;

public sealed class DesktopToolsTests
{
    static (HeadlessHost, GameScene) Game()
    {
        HostOptions options = HostOptions.Parse(["--headless"], out string? error) ?? throw new ArgumentException(error);
        options.DataDir = Directory.CreateTempSubdirectory("desktop-tools-").FullName;
        var host = new HeadlessHost(options);
        GameScene scene = GameSceneBuilder.Build(host.Scene, options);
        host.Step(2);
        return (host, scene);
    }

    static void Tap(HeadlessHost host, KeyCode key)
    {
        Engine.Input.Script.SetKey(key, true);
        host.Step(2);
        Engine.Input.Script.SetKey(key, false);
        host.Step(2);
    }

    [Fact]
    public void F3_shows_the_last_log_lines_and_hides_them_again()
    {
        var (host, _) = Game();
        using var _h = host;
        DebugLogOverlay overlay = host.Scene.Find("Debug Log", false)!.GetComponent<DebugLogOverlay>()!;
        Assert.False(overlay.IsShown);
        for (int i = 0; i < DebugLogOverlay.LineCount + 5; i++) Log.Info("overlay line " + i);
        Tap(host, KeyCode.F3);
        Assert.True(overlay.IsShown);
        string text = overlay.Label!.Text;
        Assert.Contains("overlay line " + (DebugLogOverlay.LineCount + 4), text);
        Assert.DoesNotContain("overlay line 4[", text);
        Assert.Equal(DebugLogOverlay.LineCount, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Tap(host, KeyCode.F3);
        Assert.False(overlay.IsShown);
    }

    [Fact]
    public void F4_flies_the_camera_away_from_the_game_camera_and_F4_again_gives_it_back()
    {
        var (host, scene) = Game();
        using var _h = host;
        DevCamera dev = host.Scene.Find("DesktopTools", false)!.GetComponent<DevCamera>()!;
        Transform cam = CameraManager.Instance.MainCamera.Transform;
        Vector3 start = cam.Position;
        Tap(host, KeyCode.F4);
        Assert.Equal(DevCamera.Mode.FreeFly, dev.Current);
        Assert.Equal("Free-fly camera (F4 to leave)", UIToast.Text);
        Assert.Equal(0f, Time.TimeScale);                    // its keys drive too, so the game's clock stops
        Engine.Input.Script.SetKey(KeyCode.E, true);        // straight up, whichever way the camera looks
        host.Step(60);
        Engine.Input.Script.SetKey(KeyCode.E, false);
        host.Step(1);
        Assert.InRange(cam.Position.Y - start.Y, dev.FlySpeed * 0.9f, dev.FlySpeed * 1.1f);
        Tap(host, KeyCode.F4);
        Assert.Equal(DevCamera.Mode.Off, dev.Current);
        Assert.Equal(1f, Time.TimeScale);
        Tap(host, KeyCode.F5);
        Assert.Equal(DevCamera.Mode.Orbit, dev.Current);
        Tap(host, KeyCode.F5);
        Assert.Equal(DevCamera.Mode.Off, dev.Current);
    }
}
