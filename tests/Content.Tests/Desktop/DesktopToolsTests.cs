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
}
