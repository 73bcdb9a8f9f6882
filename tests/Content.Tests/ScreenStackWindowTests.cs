using System.Diagnostics;
using TorusRider.Content.Scenes;
using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;
using static TorusRider.Tests.Approx;

namespace TorusRider.Content.Tests;

/// <summary>
/// The real game in a window, played with keys and the mouse from outside: what opens last is seen on top and takes
/// the input, and the Escape that closes an advert is not taken again by the game behind it.
/// </summary>
public sealed class ScreenStackWindowTests
{
    sealed class Session : IDisposable
    {
        readonly XvfbSession x;
        readonly string data = Directory.CreateTempSubdirectory("screen-stack-window-").FullName;
        readonly Stopwatch clock = Stopwatch.StartNew();
        public readonly WindowHost Host;
        public readonly GameScene Scene;

        public Session(int display, bool ads)
        {
            x = new XvfbSession(display);
            Host = new WindowHost(new HostOptions { Width = 1280, Height = 720, DataDir = data, NoAds = !ads });
            Scene = GameSceneBuilder.Build(Host.Scene, Host.Options);
            RunUntil(() => clock.Elapsed > TimeSpan.FromSeconds(1));
        }

        /// <summary>Frames until <paramref name="done"/> (bounded: the test fails on the assertions after it).</summary>
        public void RunUntil(Func<bool> done, double seconds = 60)
        {
            var limit = Stopwatch.StartNew();
            while (limit.Elapsed < TimeSpan.FromSeconds(seconds) && !done())
            {
                Host.RunFrame(1f / 60f);
                Thread.Sleep(5);
            }
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) { Host.RunFrame(1f / 60f); Thread.Sleep(5); }
        }

        /// <summary>Runs an xdotool script on the game's window while the game runs its frames; bounded in time.</summary>
        public void Xdotool(string script)
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
            foreach (string a in ("search --sync --onlyvisible --name ^Torus\\sRider$ windowfocus " + script).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                psi.ArgumentList.Add(a);
            using Process p = Process.Start(psi)!;
            RunUntil(() => p.HasExited, 30);
            if (!p.HasExited) p.Kill(true);
            Assert.True(p.WaitForExit(5000) && p.ExitCode == 0, "xdotool failed: " + (p.HasExited ? p.StandardError.ReadToEnd() : "it did not finish"));
        }

        /// <summary>
        /// Holds a key down until <paramref name="done"/>, then a few frames more (at least 150 ms, as a person holds
        /// it), so it is still down on the frames after its effect however slowly the machine runs them.
        /// </summary>
        public void HoldUntil(string key, Func<bool> done)
        {
            Xdotool($"keydown {key}");
            RunUntil(done, 20);
            var held = Stopwatch.StartNew();
            Frames(3);
            RunUntil(() => held.ElapsedMilliseconds >= 150, 5);
            Xdotool($"keyup {key}");
        }

        public GameObject Panel(ScreenType type) => Scene.Screens.ScreenObj[(int)type];

        public UIWidget Button(ScreenType screen, ButtonType action) =>
            Panel(screen).GetComponentsInChildren<ButtonHandler>(true).First(b => b.ButtonActionType == action).GetComponent<UIWidget>()!;

        /// <summary>A widget's middle in window pixels from the top left.</summary>
        public (int X, int Y) Centre(UIWidget w)
        {
            UICamera cam = Scene.Game.UIToolkitCamera!;
            Vector3 sum = Vector3.Zero;
            foreach (Vector3 c in w.WorldCorners) sum += cam.WorldToScreenPoint(c);
            return ((int)(sum.X / 4f), Screen.Height - (int)(sum.Y / 4f));
        }

        public ImageData Screenshot(string name)
        {
            string shot = Path.Combine(data, name);
            ScreenCapture.CaptureScreenshot(shot);
            Frames(2);
            return ImageData.Decode(File.ReadAllBytes(shot), out _)!;
        }

        public void Dispose()
        {
            LocalAdNetwork.ResetSettings();
            Host.Dispose();
            x.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Escape on the map choice: the back screen is drawn over it (its Quit button is seen where it lies) and a
    /// click on its Resume closes it. Then H: the keyboard help's Enter is its "Ok", which closes it.
    /// </summary>
    [DesktopFact]
    public void The_back_screen_over_the_map_choice_is_seen_and_clicked_and_the_keyboard_help_closes_with_ok()
    {
        using var s = new Session(220, ads: false);
        ScreenManager screens = s.Scene.Screens;
        s.HoldUntil("Return", () => screens.IsScreenTopmost(ScreenType.LevelSelect));
        Assert.True(screens.IsScreenTopmost(ScreenType.LevelSelect));

        s.HoldUntil("Escape", () => s.Scene.Game.IsBackscreenOpen);
        s.Frames(5);
        Assert.True(s.Scene.Game.IsBackscreenOpen);
        ImageData shot = s.Screenshot("back-screen.png");
        (int qx, int qy) = s.Centre(s.Button(ScreenType.Backscreen, ButtonType.BackscreenQuit));
        // The icon is at the left and the caption in the middle; the face's red shows between the caption and the right end.
        Color quit = shot.GetPixel(qx + 140, qy);
        Near(Content.Scenes.Screens.MenuStyle.Danger, quit, 0.12f, $"the Quit button is not seen: {quit} at ({qx + 140}, {qy})");

        (int rx, int ry) = s.Centre(s.Button(ScreenType.Backscreen, ButtonType.BackscreenResume));
        s.Xdotool($"mousemove --sync {rx} {ry} sleep 0.2 mousedown 1 sleep 0.15 mouseup 1");
        s.RunUntil(() => !s.Scene.Game.IsBackscreenOpen, 10);
        Assert.False(s.Scene.Game.IsBackscreenOpen);
        Assert.True(screens.IsScreenTopmost(ScreenType.LevelSelect));

        s.HoldUntil("h", () => MessagePopupManager.IsShowing);
        Assert.Equal(InputManager.KeyboardHelpTitle, MessagePopupManager.Instance!.TitleLabel!.Text);
        s.HoldUntil("Return", () => !MessagePopupManager.IsShowing);
        s.Frames(10);
        Assert.False(MessagePopupManager.IsShowing, "Ok closed the help and opened nothing after it");
        Assert.True(screens.IsScreenTopmost(ScreenType.LevelSelect));
    }

    /// <summary>
    /// An interstitial at map entry, then one after the refuel's "Continue >", each closed with Escape held 150 ms:
    /// the ride goes on, with no back screen and no pause screen from the same key.
    /// </summary>
    [DesktopFact]
    public void Escape_held_to_close_an_advert_does_not_also_act_as_the_back_key()
    {
        LocalAdNetwork.LoadDelaySeconds = 0.3f;
        using var s = new Session(224, ads: true);
        GameManager game = s.Scene.Game;
        ScreenManager screens = s.Scene.Screens;
        s.Scene.SaveData.PlayerAnalytics.HasSelectedControls = true;
        game.InterstitialWanted = true;
        game.LastInterstitialTime = -GameManager.InterstitialSpacing;
        game.SetMap(0);
        VehicleManager.Instance!.LoadSavedVehicleSelection();
        game.EnterGame();
        s.RunUntil(() => LocalAdNetwork.ShowingInterstitial != null);
        Assert.NotNull(LocalAdNetwork.ShowingInterstitial);

        s.HoldUntil("Escape", () => LocalAdNetwork.ShowingInterstitial == null);
        s.RunUntil(() => game.LevelEnterRoutine == null);
        s.Frames(20);
        Assert.Null(LocalAdNetwork.ShowingInterstitial);
        Assert.False(game.IsBackscreenOpen);
        Assert.False(game.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(screens.IsScreenTopmost(ScreenType.Ingame));
        // W held rides on (however slowly the machine runs the frames meanwhile).
        s.Xdotool("keydown w");
        s.RunUntil(() => VehicleManager.Instance.GetSpeed() > 1f, 30);
        s.Xdotool("keyup w");
        Assert.True(VehicleManager.Instance.GetSpeed() > 1f, $"W rides on: {VehicleManager.Instance.GetSpeed()} mph");

        // Out of fuel, the countdown, then "Continue >" (the screen's first button) with Enter.
        FuelManager.Instance!.DrainFuel(FuelManager.Instance.MaxFuel * 2f);
        s.RunUntil(() => screens.IsScreenActive(ScreenType.OutOfFuel) && RefuelingButton.Instance!.RemainingReadyTime <= 0f);
        Assert.True(RefuelingButton.Instance!.RemainingReadyTime <= 0f);
        s.HoldUntil("Return", () => !screens.IsScreenActive(ScreenType.OutOfFuel));
        s.RunUntil(() => LocalAdNetwork.ShowingInterstitial != null, 20);
        Assert.NotNull(LocalAdNetwork.ShowingInterstitial);
        s.HoldUntil("Escape", () => LocalAdNetwork.ShowingInterstitial == null);
        s.Frames(30);
        Assert.Null(LocalAdNetwork.ShowingInterstitial);
        Assert.False(s.Panel(ScreenType.Pause).ActiveSelf, "the Escape that closed the advert opened the pause screen");
        Assert.False(game.IsPaused);
        Assert.True(screens.IsScreenTopmost(ScreenType.Ingame));
    }
}
