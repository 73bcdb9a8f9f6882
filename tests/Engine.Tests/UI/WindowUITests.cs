/*
 * Runs the UI in a real window on a virtual display, clicks a button with xdotool and checks the
 * pixels of a screenshot. It covers what the headless tests cannot: actual drawing,
 * operating-system mouse input and text sharpness. Widgets are placed in UI units from the centre
 * and checked in pixels, at x = 320 + 2/3 × UI x, and the frame loop has to keep running while
 * xdotool works.
 */
using TorusRider.Tests;
using System.Diagnostics;
using StbImageSharp;
using TorusRider.Engine.Tests.Input;

namespace TorusRider.Engine.Tests.UI;

public class WindowUITests
{
    [XvfbFact]
    public void Widgets_draw_in_a_real_window_and_a_real_click_reaches_a_button()
    {
        using var x = new XvfbSession(120);
        string data = Path.Combine(Path.GetTempPath(), "torus-ui-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new HostOptions { Width = 640, Height = 480, DataDir = data, Uncapped = true });
        Assert.True(Screen.HasWindow);
        UIRoot root = UITools.EnsureRoot();
        Transform r = root.Transform;
        // 480 screen pixels show 720 UI pixels: one UI pixel is two thirds of a screen pixel.
        UITools.AddSprite(r, "red", "White", -300, 0, 120, 120, new Color(1f, 0f, 0f));
        UILabel label = UITools.AddLabel(r, "text", "HHHH", -60, 0, 200, 60, 48, Color.White);
        var tex = new RuntimeTexture(4, 4);
        for (int i = 0; i < 16; i++) tex.SetPixel(i % 4, i / 4, new Color(0f, 0f, 1f));
        UITools.AddWidget<UITexture>(r, "texture", -300, -200, 60, 60).MainTexture = tex;
        UISprite button = UITools.AddSprite(r, "button", "Button", 200, 0, 160, 80, new Color(0.2f, 0.8f, 0.2f), sliced: true);
        int clicks = 0;
        button.GameObject.AddComponent<UIButton>().OnClickEvent.Add(() => clicks++);

        // The button at UI (200, 0) lies at pixel (320 + 133, 240). The pauses hold the mouse
        // button down over several frames, so press and release are not lost between two of them.
        using var xdotool = ChildProcess.Start("xdotool", "search --sync --name ^Torus\\sRider$ windowfocus --sync mousemove --window %1 453 240 sleep 0.3 mousedown 1 sleep 0.3 mouseup 1");
        var clock = Stopwatch.StartNew();
        int after = 0;
        // xdotool waits for the window and its focus, so frames must go on while it runs. Ten more
        // after it exits let the release reach the button, and the 60 s limit keeps a stuck tool
        // from hanging the test.
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && after < 10)
        {
            host.RunFrame(1f / 60f);
            if (xdotool.HasExited) after++;
            Thread.Sleep(10);
        }
        Assert.True(xdotool.Finish(TimeSpan.FromSeconds(5)), xdotool.Outcome);
        Assert.Equal(1, clicks);

        string shot = Path.Combine(data, "ui.png");
        ScreenCapture.CaptureScreenshot(shot);
        // The screenshot is only asked for above. This frame has to run before the file can be
        // read.
        host.RunFrame(1f / 60f);
        ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (byte R, byte G, byte B) Px(int px, int py) { int i = (py * img.Width + px) * 4; return (img.Data[i], img.Data[i + 1], img.Data[i + 2]); }

        Assert.Equal((640, 480), (img.Width, img.Height));
        Assert.Equal((255, 0, 0), Px(120, 240));          // UI (−300, 0)
        // The 120-unit sprite is 80 pixels wide, so it ends 40 from its centre and 45 is
        // background.
        Assert.Equal((0, 0, 0), Px(120 + 45, 240));        // just past its 80-pixel-wide square
        // Image rows count downwards while UI y points up, so 200 units below the centre is 133
        // rows further down.
        Assert.Equal((0, 0, 255), Px(120, 240 + 133));      // the texture at UI (−300, −200)
        var (br, bg, bb) = Px(453, 240);
        // Only the balance of the colours is checked, as the button's image and state may change
        // the exact tint.
        Assert.True(bg > 100 && br < bg && bb < bg, $"button pixel {br},{bg},{bb}");

        // Text at its raster size lands on whole pixels: the stems of the H's are solid white columns.
        int solid = 0, lit = 0;
        // The scanned area is slightly wider than the label: centred at x = 280, it is 133 pixels
        // wide and 40 high.
        for (int py = 220; py < 260; py++)
            for (int px = 200; px < 360; px++)
            {
                var (pr, _, _) = Px(px, py);
                if (pr > 0) lit++;
                if (pr == 255) solid++;
            }
        Assert.True(lit > 300, $"only {lit} lit pixels where the label is");
        Assert.True(solid > lit / 3, $"{solid} of {lit} label pixels are solid: the text looks blurred");
        // A font size of 48 units comes out as a whole 32 pixels, which lets the stems fall on
        // pixel edges.
        Assert.Equal(32f, MathF.Round(label.FinalFontSize * 480f / 720f));
        Directory.Delete(data, true);
    }
}
