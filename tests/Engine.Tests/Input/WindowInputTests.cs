/*
 * Drives a real game window on a virtual X display with xdotool and checks what Input reports
 * frame by frame. Both tests open an XvfbSession, then a WindowHost on it, and only then start
 * xdotool, which waits for a window of the matching name before sending anything. The test thread
 * runs the frames itself, counts key, axis and touch changes after each RunFrame, and goes on for
 * a few frames once xdotool has exited. Assertions come after the loop, when the counts are
 * complete.
 */
using TorusRider.Tests;
using System.Diagnostics;

namespace TorusRider.Engine.Tests.Input;

using Input = TorusRider.Engine.Input.Input;

public class WindowInputTests
{
    [XvfbFact]
    public void Keys_and_the_mouse_sent_to_the_real_window_are_read()
    {
        // The using declarations are disposed in reverse order, so xdotool goes first, then the
        // window, and the display it needs last.
        using var x = new XvfbSession(120);
        string data = Path.Combine(Path.GetTempPath(), "torus-input-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new HostOptions { Width = 640, Height = 480, DataDir = data, Uncapped = true });
        Assert.True(Screen.HasWindow);
        Assert.True(Input.System.HasDevice);

        // Hold Right for well over two frames, then press the left button at (100, 100) from the window's top left.
        using var xdotool = ChildProcess.Start("xdotool", "search --sync --name ^Torus\\sRider$ windowfocus --sync keydown Right sleep 0.5 keyup Right mousemove --window %1 100 100 sleep 0.2 mousedown 1 sleep 0.3 mouseup 1");

        // The counters add up over the whole run, so a press reported in two frames shows as 2 and
        // a missed one as 0.
        int heldFrames = 0, downFrames = 0, upFrames = 0, began = 0, ended = 0;
        float maxAxis = 0f;
        Vector2 beganAt = default;
        var clock = Stopwatch.StartNew();
        int framesAfterExit = 0;
        // The 60 seconds bound the run if xdotool hangs; the 20 further frames let the last mouse
        // release reach the window before counting stops.
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && framesAfterExit < 20)
        {
            host.RunFrame(1f / 60f);
            if (Input.GetKey(KeyCode.RightArrow)) heldFrames++;
            if (Input.GetKeyDown(KeyCode.RightArrow)) downFrames++;
            if (Input.GetKeyUp(KeyCode.RightArrow)) upFrames++;
            maxAxis = MathF.Max(maxAxis, Input.GetAxis("Horizontal"));
            for (int i = 0; i < Input.TouchCount; i++)
            {
                Touch t = Input.GetTouch(i);
                if (t.Phase == TouchPhase.Began) { began++; beganAt = t.Position; }
                if (t.Phase == TouchPhase.Ended) ended++;
            }
            if (xdotool.HasExited) framesAfterExit++;
            // The host is uncapped, so this pause paces the loop at no more than 100 frames a
            // second of real time, while each frame is told that 1/60 s has passed.
            Thread.Sleep(10);
        }
        // Checked before the counts, so that a failed xdotool is reported with its own outcome and
        // not as a missing key press.
        Assert.True(xdotool.Finish(TimeSpan.FromSeconds(5)), xdotool.Outcome);

        Assert.True(heldFrames >= 2, $"Right held for {heldFrames} frames");
        Assert.Equal(1, downFrames);
        Assert.Equal(1, upFrames);
        Assert.True(maxAxis > 0.9f, $"Horizontal reached only {maxAxis}");
        Assert.Equal(1, began);
        Assert.Equal(1, ended);
        Assert.Equal(100f, beganAt.X, 0.5f);
        // xdotool measures y down from the top of the window and touch positions run up from the
        // bottom, so 100 in a window 480 high is read as 380.
        Assert.Equal(480f - 100f, beganAt.Y, 0.5f);
        // Polling the real devices allocates nothing once running.
        Assert.Equal(0, AllocationProbe.SteadyBytes(() => host.RunFrame(1f / 60f), 30));
        // No pad under Xvfb: no names, and the resting triggers do not read as pressed.
        Assert.Empty(Input.GetJoystickNames());
        Assert.Equal(0f, Input.System.GetJoystickAxis(0, JoystickAxis.LeftTrigger));
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Key taps and a click that go down and up between two frames (frames here are a fifth of a second apart) are
    /// each seen going down in one frame and up in the next, however short they were.
    /// </summary>
    [XvfbFact]
    public void Taps_and_clicks_shorter_than_a_frame_are_seen_down_and_up()
    {
        using var x = new XvfbSession(125);
        string data = Path.Combine(Path.GetTempPath(), "torus-taps-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new HostOptions { Width = 640, Height = 480, DataDir = data, Uncapped = true });
        // The order is shared with the down and up arrays: index k in each belongs to keys[k]. The
        // last entry is fed by the mouse click, the others by key taps.
        KeyCode[] keys = [KeyCode.Escape, KeyCode.C, KeyCode.Q, KeyCode.H, KeyCode.Mouse0];
        using var xdotool = ChildProcess.Start("xdotool", "search --sync --name ^Torus\\sRider$ windowfocus --sync mousemove --window %1 200 150 sleep 0.5 key Escape sleep 0.5 key c sleep 0.5 key q sleep 0.5 key h sleep 0.5 click 1");

        var down = new int[keys.Length];
        var up = new int[keys.Length];
        int touches = 0;
        var clock = Stopwatch.StartNew();
        int framesAfterExit = 0;
        // Four more frames after the exit, at 200 ms each, leave room for the final click to show
        // its down frame and its separate up frame.
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && framesAfterExit < 4)
        {
            host.RunFrame(1f / 60f);
            for (int k = 0; k < keys.Length; k++)
            {
                if (Input.GetKeyDown(keys[k])) down[k]++;
                if (Input.GetKeyUp(keys[k])) up[k]++;
            }
            for (int i = 0; i < Input.TouchCount; i++) if (Input.GetTouch(i).Phase == TouchPhase.Began) touches++;
            if (xdotool.HasExited) framesAfterExit++;
            // Far longer than a tap lasts, yet less than half of the 0.5 s between taps, so both
            // changes of a tap usually fall inside one pause and are read out before the next tap
            // arrives.
            Thread.Sleep(200);
        }
        Assert.True(xdotool.Finish(TimeSpan.FromSeconds(5)), xdotool.Outcome);
        Assert.Equal([1, 1, 1, 1, 1], down);
        Assert.Equal([1, 1, 1, 1, 1], up);
        // The click counts twice over: as the Mouse0 key above and as one touch that began.
        Assert.Equal(1, touches);
        Directory.Delete(data, true);
    }
}
