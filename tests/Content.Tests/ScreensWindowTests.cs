using TorusRider.Tests;
using System.Diagnostics;
using TorusRider.Content.Scenes;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Tests;

/// <summary>Skips the test when xvfb-run or xdotool is not installed (except on CI, where that fails it).</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute() => Skip = DesktopRequirements.SkipReason(DesktopRequirements.Xvfb, DesktopRequirements.Xdotool);
}

public sealed class ScreensWindowTests
{
    /// <summary>
    /// The real game in a window, driven by key presses from outside: down and up move the highlight on the main
    /// menu, Enter plays, Enter takes the first map, and after the loading screen Enter picks the joystick.
    /// </summary>
    [DesktopFact]
    public void The_keyboard_walks_the_menus_into_a_ride_on_the_first_map()
    {
        using var x = new XvfbSession(180);
        string data = Directory.CreateTempSubdirectory("screens-window-").FullName;
        using var host = new WindowHost(new HostOptions { Width = 1280, Height = 720, DataDir = data, NoAds = true });
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        ScreenManager screens = scene.Screens;
        var menu = scene.Screens.ScreenObj[(int)ScreenType.Menu].GetComponent<ScreenOptionHighlightHandler>()!;

        var highlights = new List<int>();
        var seen = new List<ScreenType>();
        void RunUntil(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(90) && !done())
            {
                host.RunFrame(1f / 60f);
                if (screens.IsScreenActive(ScreenType.Menu) && (highlights.Count == 0 || highlights[^1] != menu.SelectedID)) highlights.Add(menu.SelectedID);
                foreach (ScreenType t in Enum.GetValues<ScreenType>())
                    if (screens.IsScreenActive(t) && (seen.Count == 0 || seen[^1] != t) && t != ScreenType.Ingame) seen.Add(t);
                Thread.Sleep(5);
            }
        }
        // One key at a time, held for a fifth of a second, and the next only once the game has answered it: a long
        // frame on a busy machine would otherwise take in two presses where the menu reads one move.
        void Press(string key, Func<bool> answered)
        {
            // No waiting for the focus to arrive: without a window manager it can fail to be reported on a busy
            // machine, and the keys reach the full-screen window under the pointer either way.
            using var xdotool = ChildProcess.Start("xdotool", $"search --sync --onlyvisible --name ^Torus\\sRider$ windowfocus keydown {key} sleep 0.2 keyup {key}");
            RunUntil(() => xdotool.HasExited && answered());
            Assert.True(xdotool.Finish(TimeSpan.FromSeconds(5)), xdotool.Outcome);
            Assert.True(answered(), $"the game did not answer {key}: highlights {string.Join(", ", highlights)}, screens {string.Join(", ", seen)}");
        }

        // Down, down, up, up on the main menu, Enter (Play), Enter (the first map card). A keyboard player is not
        // asked for joystick or tilt: the ride starts with the touch controls hidden.
        RunUntil(() => screens.IsScreenActive(ScreenType.Menu) && menu.SelectedID == 0);
        Press("Down", () => menu.SelectedID == 1);
        Press("Down", () => menu.SelectedID == 2);
        Press("Up", () => menu.SelectedID == 1);
        Press("Up", () => menu.SelectedID == 0);
        Press("Return", () => screens.IsScreenActive(ScreenType.LevelSelect));
        Press("Return", () => screens.IsScreenActive(ScreenType.Ingame) && scene.Game.LevelEnterRoutine == null);
        for (int i = 0; i < 10; i++) host.RunFrame(1f / 60f);

        Assert.Equal([0, 1, 2, 1, 0], highlights);
        Assert.Equal([ScreenType.Menu, ScreenType.LevelSelect, ScreenType.Loading], seen);
        Assert.Equal([ScreenType.Ingame], Enum.GetValues<ScreenType>().Where(screens.IsScreenActive).ToArray());
        Assert.Equal(0, scene.Game.ActiveMapID);
        Assert.True(scene.Input.IsKeyboardActive);
        Assert.All(scene.Game.ControllerInputToggleObjects, t => Assert.False(t.ActiveSelf));
        Assert.False(scene.SaveData.PlayerAnalytics.HasSelectedControls);
        Assert.True(VehicleManager.Instance!.GetActiveVehicle().Container.ActiveSelf);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
