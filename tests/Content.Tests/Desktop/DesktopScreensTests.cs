/*
 * Plays through the desktop screens headless: controls, settings, the choice of graphics tier, and
 * screenshots. Game starts a host on a data directory that stays the same within a test, so
 * calling it again acts as the next start of the program. Press triggers a visible button by its
 * action and Tap sends a key. Mixer, window, graphics tier and PlayerPrefs are static; tests reset
 * or close them between starts, so that what the second start shows comes from stored data.
 */
using TorusRider.Content.Scenes;
using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Tests.Desktop;

public sealed class DesktopScreensTests : IDisposable
{
    /// <summary>
    /// Every host of one test gets this directory, which is how a later start finds what an earlier
    /// one stored.
    /// </summary>
    readonly string dataDir = Directory.CreateTempSubdirectory("desktop-screens-").FullName;

    public DesktopScreensTests()
    {
        // These statics outlive a test, so volume, mute and full screen could otherwise carry over
        // from the test before.
        AudioMixer.Main.ResetParameters();
        GameWindow.Reset();
    }

    public void Dispose()
    {
        AudioMixer.Main.ResetParameters();
        GameWindow.Reset();
        PlayerPrefs.Close();
    }

    (HeadlessHost, GameScene) Game(params string[] args)
    {
        HostOptions options = MapRide.Parse(args);
        // The directory must be set before ApplyToStartOptions, which takes the stored settings
        // from there. The arguments are parsed earlier still, so that an explicit --tier is known
        // by then and wins.
        options.DataDir = dataDir;
        DesktopSettings.ApplyToStartOptions(options);
        return MapRide.Game(options);
    }

    static void Tap(HeadlessHost host, KeyCode key)
    {
        // Key down and key up each last two frames. The key ends released, so a second Tap of the
        // same key counts as a new press.
        Engine.Input.Input.Script.SetKey(key, true);
        host.Step(2);
        Engine.Input.Input.Script.SetKey(key, false);
        host.Step(2);
    }

    static void Press(HeadlessHost host, ButtonType action)
    {
        // Several screens can hold a button with the same action, as the menu and the pause screen
        // do with ShowControls, so only one that is active in the hierarchy is taken. If no such
        // button is visible, First throws; the right screen must be open before the call.
        ButtonHandler button = host.Scene.Find("UI Root", false)!.GetComponentsInChildren<ButtonHandler>(true)
            .First(b => b.ButtonActionType == action && b.GameObject.ActiveInHierarchy);
        button.OnControllerSelect();
        host.Step(1);
    }

    [Fact]
    public void The_controls_screen_rebinds_from_the_pause_menu_and_the_binding_is_kept_for_the_next_start()
    {
        var (host, scene) = Game();
        using (host)
        {
            scene.Screens.SetScreen(ScreenType.Pause, true);
            host.Step(1);
            Press(host, ButtonType.ShowControls);
            Assert.True(scene.Screens.IsScreenTopmost(ScreenType.Controls));
            ControlsScreen controls = ControlsScreen.Instance!;
            RebindCell camera = controls.Cells.First(c => c.ActionId == "camera" && !c.IsPad);

            // Chosen with Enter: the Enter that chose it does not count, the next key does.
            Engine.Input.Input.Script.SetKey(KeyCode.Return, true);
            host.Step(1);
            camera.GetComponent<ButtonHandler>()!.OnControllerSelect();
            // Enter is still held during these two frames, and the cell must go on waiting.
            host.Step(2);
            Assert.Same(camera, controls.Capturing);
            Engine.Input.Input.Script.SetKey(KeyCode.Return, false);
            host.Step(1);
            Tap(host, KeyCode.Q);       // the siren's key: swapped
            Assert.Null(controls.Capturing);
            Assert.Equal("Q", camera.Label!.Text);
            // Camera had C, so the swap hands C to the siren.
            Assert.Equal("C", controls.Cells.First(c => c.ActionId == "siren" && c.Slot == 0).Label!.Text);
            Assert.Contains("swapped", controls.StatusLabel!.Text);
            // The new key reaches the running game's rows at once, without leaving the screen.
            Assert.Equal([KeyCode.Q], scene.Input.ButtonMap.Find(r => r.RefName == "btn_top")!.KeyboardKeyName);

            // Escape while waiting cancels and changes nothing; then Escape goes back to the pause menu.
            camera.GetComponent<ButtonHandler>()!.OnControllerSelect();
            Tap(host, KeyCode.Escape);
            Assert.Null(controls.Capturing);
            Assert.Equal("Q", camera.Label!.Text);
            Assert.True(scene.Screens.IsScreenTopmost(ScreenType.Controls));
            Tap(host, KeyCode.Escape);
            Assert.True(scene.Screens.IsScreenTopmost(ScreenType.Pause));
            // The Escape that closed the controls must not also count as a back key that opens the
            // back screen.
            Assert.False(scene.Game.IsBackscreenOpen);
        }
        // Closed between the two hosts so that the second start opens the stored preferences
        // afresh.
        PlayerPrefs.Close();

        var (again, scene2) = Game();
        using (again)
        {
            Assert.Equal([KeyCode.Q], scene2.Input.ButtonMap.Find(r => r.RefName == "btn_top")!.KeyboardKeyName);
            Assert.Contains("[FFFF00]Q[-] Camera angle", scene2.Input.Bindings!.KeyListText());
            scene2.Screens.SetScreen(ScreenType.Menu, true);
            again.Step(1);
            Press(again, ButtonType.ShowControls);
            Press(again, ButtonType.ResetControls);
            Assert.Equal([KeyCode.C], scene2.Input.ButtonMap.Find(r => r.RefName == "btn_top")!.KeyboardKeyName);
            // The table shows the keys restored.
            ControlsScreen shown = ControlsScreen.Instance!;
            Assert.Equal(("C", "Q"), (shown.Cells.First(c => c.ActionId == "camera" && c.Slot == 0 && !c.IsPad).Label!.Text,
                shown.Cells.First(c => c.ActionId == "siren" && c.Slot == 0 && !c.IsPad).Label!.Text));
            Assert.Equal(ControlsScreen.ResetText, ControlsScreen.Instance!.StatusLabel!.Text);
            Press(again, ButtonType.CloseControls);
            Assert.True(scene2.Screens.IsScreenTopmost(ScreenType.Menu));
        }
    }

    /// <summary>
    /// Software renderers get tier 1, graphics cards tier 3 and an empty name the default tier. The
    /// reason is compared by its start only, so a row may give just the opening words.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 1, "software GL: llvmpipe")]
    [InlineData("softpipe", 1, "software GL")]
    [InlineData("Microsoft Basic Render Driver", 1, "software GL")]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 3, "graphics card: NVIDIA")]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 3, "graphics card")]
    [InlineData("", DesktopSettings.DefaultTier, "default")]
    public void The_default_tier_follows_the_renderer(string renderer, int tier, string reason)
    {
        var (t, why) = DesktopSettings.TierForRenderer(renderer);
        Assert.Equal(tier, t);
        Assert.StartsWith(reason, why);
    }

    [Fact]
    public void The_renderer_chooses_the_tier_only_when_neither_the_player_nor_the_command_line_did()
    {
        // Does what a start does up to the choice of tier, without building a host. A parse error
        // becomes an exception, so a mistyped option can't pass unnoticed as null.
        HostOptions Options(params string[] args)
        {
            HostOptions o = HostOptions.Parse(["--headless", .. args], out string? error) ?? throw new ArgumentException(error);
            o.DataDir = dataDir;
            DesktopSettings.ApplyToStartOptions(o);
            return o;
        }
        // ChooseStartTier also writes the static tier, so the finally block puts the old one back
        // for other tests.
        int running = GraphicsSettings.Tier;
        try
        {
            HostOptions o = Options();
            DesktopSettings.ChooseStartTier(o, "NVIDIA GeForce RTX 3060/PCIe/SSE2");
            Assert.Equal(3, o.Tier);
            Assert.Equal(3, GraphicsSettings.Tier);
            Assert.StartsWith("graphics card", DesktopSettings.TierReason);

            o = Options("--tier", "2");
            DesktopSettings.ChooseStartTier(o, "llvmpipe (LLVM 15.0.6, 256 bits)");
            // The renderer alone would have given 1, so the 2 shows that the command line decided.
            Assert.Equal(2, o.Tier);
            Assert.Equal("set by --tier", DesktopSettings.TierReason);

            string before = Application.PersistentDataPath;
            // No host is running here to set the path, so it points to the test's directory while
            // the choice is stored. PlayerPrefs is closed before the path goes back, so the choice
            // is written in that directory.
            Application.PersistentDataPath = dataDir;
            try { DesktopSettings.SetTier(0); }
            finally { PlayerPrefs.Close(); Application.PersistentDataPath = before; }
            o = Options();
            DesktopSettings.ChooseStartTier(o, "NVIDIA GeForce RTX 3060/PCIe/SSE2");
            // The stored 0 wins over the 3 that this card would get.
            Assert.Equal(0, o.Tier);
            Assert.Equal("your choice", DesktopSettings.TierReason);
        }
        finally { GraphicsSettings.Tier = running; }

        // The Settings screen says which tier runs and why.
        var (host, scene) = Game();
        using (host)
        {
            scene.Screens.SetScreen(ScreenType.Menu, true);
            host.Step(1);
            Press(host, ButtonType.ShowSettings);
            // The tier 0 stored further up is still in the data directory, and this new start
            // picks it up.
            Assert.Contains("(your choice)", SettingsScreen.Instance!.TierLabel!.Text);
        }
    }

    [Fact]
    public void Settings_are_stored_and_applied_at_the_next_start()
    {
        var (host, scene) = Game();
        using (host)
        {
            Assert.Equal(1, GraphicsSettings.Tier);
            scene.Screens.SetScreen(ScreenType.Menu, true);
            host.Step(1);
            Press(host, ButtonType.ShowSettings);
            Assert.True(scene.Screens.IsScreenTopmost(ScreenType.Settings));
            for (int i = 0; i < 4; i++) Press(host, ButtonType.VolumeDown);
            AudioMixer.Main.GetFloat(AudioMixer.MasterVolume, out float db);
            // The mixer holds decibels, so the expected gain of 0.6 is converted first and then
            // compared to three decimals.
            Assert.Equal(AudioMixer.GainToDecibels(0.6f), db, 3);
            Press(host, ButtonType.ToggleMusic);
            Press(host, ButtonType.ToggleEffects);
            Assert.False(AudioMixer.Main.MusicEnabled);
            Assert.False(AudioMixer.Main.EffectsEnabled);
            // Two steps up from 1 store tier 3; the second start below must then run with 3.
            Press(host, ButtonType.TierUp);
            Press(host, ButtonType.TierUp);
            Assert.Equal(1, GraphicsSettings.Tier);         // the running game keeps its tier
            Assert.Contains("next start", SettingsScreen.Instance!.TierLabel!.Text);
            Press(host, ButtonType.ToggleFullScreen);
            Assert.True(GameWindow.IsFullScreen);
            Assert.Equal("Full screen: [b]On[/b]", SettingsScreen.Instance.FullScreenLabel!.Text);

            // The pause menu's mute keeps the mixer silent; resuming comes back to the player's volume.
            scene.Game.SetPausedState(true);
            scene.Game.SetPausedState(false);
            AudioMixer.Main.GetFloat(AudioMixer.MasterVolume, out db);
            Assert.Equal(AudioMixer.GainToDecibels(0.6f), db, 3);
            Tap(host, KeyCode.Escape);
            Assert.True(scene.Screens.IsScreenTopmost(ScreenType.Menu));
        }
        PlayerPrefs.Close();
        // Mixer and window are put back by hand, so the volume, mutes and full screen found after
        // the restart must come from storage, not from leftover static values.
        AudioMixer.Main.ResetParameters();
        GameWindow.Reset();

        var (again, scene2) = Game();
        using (again)
        {
            Assert.Equal(3, GraphicsSettings.Tier);
            AudioMixer.Main.GetFloat(AudioMixer.MasterVolume, out float db);
            Assert.Equal(AudioMixer.GainToDecibels(0.6f), db, 3);
            Assert.False(AudioMixer.Main.MusicEnabled);
            Assert.False(AudioMixer.Main.EffectsEnabled);
            // The save data has a music flag of its own, which must agree with the mixer.
            Assert.False(scene2.SaveData.PlayerSettings.MusicEnabled);
            Assert.True(GameWindow.IsFullScreen);
        }
        PlayerPrefs.Close();
        // The command line wins over the stored tier.
        var (third, _) = Game("--tier", "0");
        // Tier 3 is stored at this point, so a 0 can only come from the argument.
        using (third) Assert.Equal(0, GraphicsSettings.Tier);
    }

    [Fact]
    public void F12_saves_a_timed_screenshot_in_the_screenshots_folder_with_a_toast()
    {
        var (host, _) = Game();
        using var _h = host;
        ScreenshotTool tool = host.Scene.Find("DesktopTools", false)!.GetComponent<ScreenshotTool>()!;
        // Passing a fixed time makes the file name predictable to the second.
        string path = tool.Take(new DateTime(2026, 12, 25, 23, 40, 5));
        Assert.Equal(Path.Combine(dataDir, "screenshots", "torus-rider-2026-12-25_23-40-05.png"), path);
        // The toast gives the path relative to the data directory, while Take returns the full
        // one.
        Assert.Equal("Screenshot saved: screenshots/torus-rider-2026-12-25_23-40-05.png", UIToast.Text);
        // A second picture within the same second gets a number added instead of replacing the
        // first.
        Assert.EndsWith("-2.png", tool.Take(new DateTime(2026, 12, 25, 23, 40, 5)));
        Tap(host, KeyCode.F12);
        // The test passes no time with the key press, so it can compare only the start of the
        // name.
        Assert.StartsWith(Path.Combine(dataDir, "screenshots", "torus-rider-"), tool.LastPath);
    }
}
