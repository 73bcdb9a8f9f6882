/*
 * Renders a spot lamp over a lawn in a real window and judges the result from screenshots. One
 * scene is photographed three times: by day with the lamp on, by day with it off, and at night
 * with it on. Shot saves and decodes each picture, and Luma turns single pixels into brightness
 * for the comparisons. The order matters, because the light settings changed for one picture carry
 * over into the next.
 */
using TorusRider.Tests;
using StbImageSharp;

namespace TorusRider.Engine.Tests.Rendering;

/// <summary>A lamp like the bike's headlight, drawn on a finely divided lawn in a real window.</summary>
public sealed class HeadlightWindowTests
{
    /// <summary>
    /// Asks for the capture, then runs two frames so that the file exists before it is read. The
    /// data comes back as three bytes per pixel, top row first.
    /// </summary>
    static (int Width, int Height, byte[] Rgb) Shot(WindowHost host, string path)
    {
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrame(1f / 60f);
        host.RunFrame(1f / 60f);
        ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        return (img.Width, img.Height, img.Data);
    }

    /// <summary>
    /// Weighs red, green and blue by the Rec. 709 factors, giving 0 to 255. At width 640, pixel (2,
    /// 1) starts at byte (640 + 2) * 3 = 1926.
    /// </summary>
    static float Luma(byte[] rgb, int w, int x, int y)
    {
        int i = (y * w + x) * 3;
        return 0.2126f * rgb[i] + 0.7152f * rgb[i + 1] + 0.0722f * rgb[i + 2];
    }

    /// <summary>
    /// By day the lamp adds next to nothing to the sunlit grass. At night it lights a soft cone ahead: bright on its
    /// axis, dark well off it, with no hard step between neighbouring pixels along the way.
    /// </summary>
    [XvfbFact]
    public void A_spot_lamp_lights_a_soft_cone_that_daylight_drowns_out()
    {
        // Declared before the host and therefore disposed after it, so the display session
        // outlives the window.
        using var x = new XvfbSession(130);
        string data = Path.Combine(Path.GetTempPath(), "torus-headlight-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new HostOptions { Width = 640, Height = 360, DataDir = data, Uncapped = true });
        Scene scene = host.Scene;
        scene.BeginLoad();
        RenderSettings.Reset();
        RenderSettings.Fog = false;
        var sunGo = new GameObject("Sun");
        sunGo.Transform.Rotation = Quaternion.Euler(50f, 30f, 0f);
        Light sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        var lawn = new GameObject("Lawn");
        lawn.AddComponent<MeshFilter>().Mesh = new MeshBuilder { Color = new Color(0.3f, 0.55f, 0.25f) }.AddPlane(new Vector3(0f, 0f, 20f), 60f, 40f, 120).ToMesh("Lawn");
        lawn.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Grass" };
        var camGo = new GameObject("Camera");
        camGo.Transform.Position = new Vector3(0f, 2.5f, -2f);
        camGo.Transform.Rotation = Quaternion.Euler(22f, 0f, 0f);
        camGo.AddComponent<Camera>().Tag = "MainCamera";
        var lampGo = new GameObject("Headlight");
        lampGo.Transform.Position = new Vector3(0f, 0.9f, 0f);
        lampGo.Transform.Rotation = Quaternion.Euler(8f, 0f, 0f);
        Light lamp = lampGo.AddComponent<Light>();
        lamp.Type = LightType.Spot;
        lamp.Color = new Color(1f, 0.95f, 0.8f);
        lamp.Intensity = 1.2f;
        lamp.Range = 22f;
        lamp.SpotAngle = 50f;
        lamp.DaylightFade = 0.85f;
        scene.EndLoad();
        host.RunFrame(1f / 60f);
        try
        {
            var day = Shot(host, Path.Combine(data, "day-lamp.png"));
            lamp.Enabled = false;
            var dayOff = Shot(host, Path.Combine(data, "day-off.png"));
            // Starts at 0 and takes signed differences, so only pixels the lamp brightens count,
            // and the worst one decides.
            float worst = 0f;
            for (int py = 0; py < day.Height; py++)
                for (int px = 0; px < day.Width; px++)
                    worst = MathF.Max(worst, Luma(day.Rgb, day.Width, px, py) - Luma(dayOff.Rgb, day.Width, px, py));
            Assert.True(worst < 30f, $"by day the lamp brightens the grass by up to {worst} of 255");

            // Night is the same scene with sun and ambient light turned almost off. The lamp must
            // be switched on again after the second day picture.
            sun.Intensity = 0.05f;
            RenderSettings.AmbientSky = RenderSettings.AmbientGround = new Color(0.05f, 0.05f, 0.07f);
            lamp.Enabled = true;
            var night = Shot(host, Path.Combine(data, "night.png"));
            // The ground six metres ahead, on the axis and 40 degrees off it, and the row between them.
            Camera cam = camGo.GetComponent<Camera>()!;
            // The second point lies 6 * tan 40° ≈ 5.03 metres to the side at the same depth.
            Vector3 ahead = cam.WorldToScreenPoint(new Vector3(0f, 0f, 6f)), aside = cam.WorldToScreenPoint(new Vector3(6f * MathF.Tan(40f * MathF.PI / 180f), 0f, 6f));
            // Screen points count y from the bottom and image rows from the top: in a 360-pixel
            // picture, y = 100 is row 260.
            int row = night.Height - (int)ahead.Y;
            float centre = Luma(night.Rgb, night.Width, (int)ahead.X, row), side = Luma(night.Rgb, night.Width, Math.Min(night.Width - 1, (int)aside.X), row);
            // The ratio alone would accept 1 against 0 in a nearly black picture, so a gap of 8 is
            // required too. A side of 5 needs a centre above 13, a side of 10 one above 20.
            Assert.True(centre > 2f * side && centre > side + 8f, $"at night the cone's axis reads {centre} and 40 degrees off it {side}");
            float step = 0f;
            // The limit keeps px + 1 inside the row even when the side point falls beyond the
            // picture's right edge.
            for (int px = (int)ahead.X; px < Math.Min(night.Width - 1, (int)aside.X); px++)
                step = MathF.Max(step, MathF.Abs(Luma(night.Rgb, night.Width, px + 1, row) - Luma(night.Rgb, night.Width, px, row)));
            Assert.True(step < 12f, $"the cone's edge jumps by {step} between two pixels");
        }
        finally
        {
            // RenderSettings is static and would leak the night ambient into other tests. The host
            // is still open here, so a folder that cannot be deleted yet is left behind rather
            // than failing the test.
            RenderSettings.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
