using System.Diagnostics;
using TorusRider.Content.Scenes;
using TorusRider.Tests;

namespace TorusRider.Content.Tests.Desktop;

public sealed class FullScreenWindowTests
{
    /// <summary>
    /// The real game in a 960×540 window on a 1280×720 desktop: F11 fills the desktop and F11 again gives the
    /// window back; Alt+Enter does the same. At quit the full-screen choice and the window's own size are stored.
    /// </summary>
    [DesktopFact]
    public void F11_and_alt_enter_switch_full_screen_and_the_window_size_is_kept()
    {
        using var x = new XvfbSession(196);
        string data = Directory.CreateTempSubdirectory("fullscreen-window-").FullName;
        try
        {
            using (var host = new WindowHost(new HostOptions { Width = 960, Height = 540, DataDir = data, NoAds = true }))
            {
                GameSceneBuilder.Build(host.Scene, host.Options);
                void RunUntil(Func<bool> done) => RunFramesUntil(host, done);
                void Keys(string keys)
                {
                    using var p = ChildProcess.Start("xdotool", "search --sync --onlyvisible --name ^Torus\\sRider$ windowfocus " + keys);
                    RunUntil(() => p.HasExited);
                    Assert.True(p.Finish(TimeSpan.FromSeconds(5)), p.Outcome);
                }
                var clock = Stopwatch.StartNew();
                RunUntil(() => clock.Elapsed > TimeSpan.FromSeconds(1));
                Assert.Equal((960, 540, false), (GameWindow.Size.Width, GameWindow.Size.Height, GameWindow.IsFullScreen));

                Keys("keydown F11 sleep 0.2 keyup F11");
                RunUntil(() => GameWindow.Size.Width == 1280);
                Assert.Equal((1280, 720, true), (GameWindow.Size.Width, GameWindow.Size.Height, GameWindow.IsFullScreen));

                Keys("keydown F11 sleep 0.2 keyup F11");
                RunUntil(() => GameWindow.Size.Width == 960);
                Assert.Equal((960, 540, false), (GameWindow.Size.Width, GameWindow.Size.Height, GameWindow.IsFullScreen));

                // Moved while windowed, then full screen again: the windowed place is what is kept.
                GameWindow.Place(100, 80, 960, 540);
                RunUntil(() => GameWindow.TryGetPlacement(out int px, out _, out _, out _) && px == 100);
                Keys("keydown alt sleep 0.1 keydown Return sleep 0.2 keyup Return sleep 0.1 keyup alt");
                RunUntil(() => GameWindow.Size.Width == 1280);
                Assert.True(GameWindow.IsFullScreen);
                host.Quit();
            }
            Assert.False(GameWindow.HasWindow);
            PlayerPrefs.Close();
            Application.PersistentDataPath = data;
            Assert.Equal(1, PlayerPrefs.GetInt(DesktopSettings.FullScreenKey, 0));
            Assert.Equal((960, 540), (PlayerPrefs.GetInt(DesktopSettings.WindowWidthKey, 0), PlayerPrefs.GetInt(DesktopSettings.WindowHeightKey, 0)));
            Assert.Equal((100, 80), (PlayerPrefs.GetInt(DesktopSettings.WindowXKey, 0), PlayerPrefs.GetInt(DesktopSettings.WindowYKey, 0)));
            var options = new HostOptions { DataDir = data, NoAds = true };
            DesktopSettings.ApplyToStartOptions(options);
            Assert.Equal((960, 540), (options.Width, options.Height));
            PlayerPrefs.Close();

            // The next start: full screen again, and leaving it comes back to the kept place and size.
            using (var next = new WindowHost(options))
            {
                GameSceneBuilder.Build(next.Scene, next.Options);
                RunFramesUntil(next, () => GameWindow.IsFullScreen && GameWindow.Size.Width == 1280);
                Assert.True(GameWindow.IsFullScreen);
                GameWindow.SetFullScreen(false);
                RunFramesUntil(next, () => GameWindow.Size.Width == 960);
                Assert.True(GameWindow.TryGetPlacement(out int px, out int py, out int pw, out int ph));
                Assert.Equal((100, 80, 960, 540), (px, py, pw, ph));
            }
        }
        finally
        {
            PlayerPrefs.Close();
            GameWindow.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    // Waits for what the X server does in its own time: a busy machine may take many frames.
    static void RunFramesUntil(WindowHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !done())
        {
            host.RunFrame(1f / 60f);
            Thread.Sleep(5);
        }
    }
}
