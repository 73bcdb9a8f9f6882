using System.Diagnostics;
using TorusRider.Content.Scenes;
using TorusRider.Engine.Tests.Audio;
using TorusRider.Tests;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Tests.Sounds;

/// <summary>Skips the test unless both a virtual screen and a sound server can be started.</summary>
public sealed class WindowAndSoundFactAttribute : FactAttribute
{
    public WindowAndSoundFactAttribute() => Skip = TorusRider.Tests.DesktopRequirements.SkipReason(
        TorusRider.Tests.DesktopRequirements.Xvfb,
        ("pulseaudio", "apt-get install --no-install-recommends pulseaudio pulseaudio-utils"),
        ("parec", "apt-get install --no-install-recommends pulseaudio-utils"));
}

public sealed class MapEntrySoundTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The real game in a window on a sound server: the menu music plays, the first map is entered (its loading
    /// frames are long) and a screenshot is taken in the ride; the server hears no gap, and the music fades out.
    /// </summary>
    [WindowAndSoundFact]
    public void Entering_a_map_and_taking_a_screenshot_leave_no_gap_in_the_sound()
    {
        using var x = new XvfbSession(190);
        using var pulse = new NullSinkServer();
        using var recorder = pulse.Record();
        Assert.True(recorder.WaitUntilRecording(TimeSpan.FromSeconds(15)), "parec recorded nothing: " + recorder.Errors);
        string data = Directory.CreateTempSubdirectory("map-entry-sound-").FullName;
        double longestFrameMs = 0, longestGameFrameMs = 0, entryAt, shotAt;
        var wall = Stopwatch.StartNew();
        try
        {
            using (var host = new WindowHost(new HostOptions { Width = 1280, Height = 720, DataDir = data, NoAds = true }))
            {
                Assert.True(AudioDevice.IsOpen, "the sound device did not open on the null sink");
                GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
                var clock = Stopwatch.StartNew();
                double last = 0;
                void RunFor(double seconds, Func<bool>? until = null)
                {
                    double end = clock.Elapsed.TotalSeconds + seconds;
                    while (clock.Elapsed.TotalSeconds < end && !(until?.Invoke() ?? false))
                    {
                        double now = clock.Elapsed.TotalSeconds;
                        host.RunFrame((float)Math.Min(now - last, 0.25));
                        longestFrameMs = Math.Max(longestFrameMs, (clock.Elapsed.TotalSeconds - now) * 1000);
                        last = now;
                    }
                }
                RunFor(2.0);
                Assert.True(scene.Sound.SourceList[(int)SoundManager.SoundList.MenuMusic]!.IsPlaying, "no menu music");
                entryAt = wall.Elapsed.TotalSeconds;
                scene.Game.SetMap(0);
                scene.Game.EnterGame();
                RunFor(60.0, () => scene.Game.LevelEnterRoutine == null);
                Assert.True(scene.Game.LevelEnterRoutine == null && !scene.Screens.IsScreenActive(ScreenType.Loading), "the map did not load");
                RunFor(1.5);
                shotAt = wall.Elapsed.TotalSeconds;
                ScreenCapture.CaptureScreenshot(Path.Combine(data, "ride.png"));
                RunFor(0.5);
                // A frame as slow as a screenshot on a busy machine, whatever this one managed.
                longestGameFrameMs = longestFrameMs;
                double stall = clock.Elapsed.TotalSeconds;
                Thread.Sleep(150);
                longestFrameMs = Math.Max(longestFrameMs, (clock.Elapsed.TotalSeconds - stall) * 1000);
                RunFor(1.0);
                Assert.True(File.Exists(Path.Combine(data, "ride.png")), "no screenshot");
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        float[] heard = recorder.Stop();

        // 1 ms windows from the first sound to the last: none of the runs of silence may last 10 ms.
        const int W = 44;
        int windows = heard.Length / W, first = -1, lastLoud = -1, run = 0, longest = 0, longestAt = 0;
        for (int w = 0; w < windows; w++)
        {
            float peak = 0f;
            for (int i = w * W; i < (w + 1) * W; i++) peak = MathF.Max(peak, MathF.Abs(heard[i]));
            bool loud = peak > 2f / 32768f;
            if (loud) { if (first < 0) first = w; lastLoud = w; }
            if (first < 0) continue;
            run = loud ? 0 : run + 1;
            if (run > longest) (longest, longestAt) = (run, w);
        }
        Assert.True(first >= 0, "nothing was heard; " + recorder.Errors);
        if (run == longest) longest = 0; // the silence after the window closed is not a gap
        output.WriteLine($"{heard.Length / 44100.0:F1} s recorded, sound for {(lastLoud - first) / 1000.0:F1} s; longest frame of the game's own {longestGameFrameMs:F0} ms; longest gap {longest} ms; map entry {entryAt:F1} s, screenshot {shotAt:F1} s into the window's life");
        Assert.True(longestFrameMs > 100, $"no long frame to ride out (longest {longestFrameMs:F0} ms)");
        Assert.True(longest < 10, $"a gap of {longest} ms in the sound");
    }
}
