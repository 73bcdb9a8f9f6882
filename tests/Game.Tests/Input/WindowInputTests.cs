/*
 * Runs the game in a real window on a virtual display and has xdotool hold W, to check the whole
 * way from a window key event to the acceleration reading. Frames are stepped by hand while the
 * tool runs beside them, and the reading is sampled before, during and after the key press.
 */
using TorusRider.Tests;
using System.Diagnostics;

namespace TorusRider.Game.Tests.Input;

/// <summary>Skips the test when xvfb-run or xdotool is not installed (except on CI, where that fails it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute() => Skip = DesktopRequirements.SkipReason(DesktopRequirements.Xvfb, DesktopRequirements.Xdotool);
}

public sealed class WindowInputTests
{
    [XvfbFact]
    public void Holding_W_in_the_real_window_drives_the_acceleration_to_one()
    {
        using var x = new XvfbSession(160);
        string data = Path.Combine(Path.GetTempPath(), "torus-game-input-" + Guid.NewGuid().ToString("N"));
        // The default screen size, which the window leaves behind for the tests after this one.
        using var host = new WindowHost(new HostOptions { Width = 1280, Height = 720, DataDir = data, Uncapped = true });
        Scene scene = host.Scene;
        scene.BeginLoad();
        var input = new GameObject("InputManager").AddComponent<InputManager>();
        input.ButtonMap = TestButtonMap.Rows();
        TestButtonMap.RegisterAxes(InputSystem.Of(scene).Settings);
        scene.EndLoad();

        using var xdotool = ChildProcess.Start("xdotool", "search --sync --name ^Torus\\sRider$ windowfocus --sync keydown w sleep 0.6 keyup w");

        float before = float.NaN, max = 0f, after = float.NaN;
        int heldFrames = 0, framesAfterExit = 0;
        var clock = Stopwatch.StartNew();
        // Twenty frames run on after the tool exits so that the key release can arrive. The 60
        // seconds only stop a run that hangs.
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && framesAfterExit < 20)
        {
            host.RunFrame(1f / 60f);
            float a = input.GetAcceleration();
            // Only the first frame's reading is kept here, as the resting value.
            if (float.IsNaN(before)) before = a;
            if (a == 1f) heldFrames++;
            max = MathF.Max(max, a);
            if (xdotool.HasExited) { framesAfterExit++; after = a; }
            Thread.Sleep(10);
        }
        Assert.True(xdotool.Finish(TimeSpan.FromSeconds(5)), xdotool.Outcome);
        Assert.Equal(0f, before);
        Assert.Equal(1f, max);
        // Two frames at full value show a held key, not a single blip.
        Assert.True(heldFrames >= 2, $"W read as full throttle for {heldFrames} frames");
        Assert.Equal(0f, after);
        Assert.False(input.IsControllerAvailable);   // no pad under Xvfb: the keyboard rows drive
        // A folder that cannot be deleted must not fail the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
