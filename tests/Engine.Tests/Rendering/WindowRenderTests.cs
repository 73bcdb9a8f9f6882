using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;

namespace TorusRider.Engine.Tests.Rendering;

/// <summary>Skips the test when there is no virtual X server to draw into (except on CI, where that fails it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute() => Skip = DesktopRequirements.SkipReason(DesktopRequirements.Xvfb);
}

/// <summary>Starts the real app in a virtual window, takes a screenshot and looks at what was drawn.</summary>
public sealed class WindowRenderTests
{
    readonly ITestOutputHelper output;

    public WindowRenderTests(ITestOutputHelper output) { this.output = output; }

    [XvfbFact]
    public void TheTestSceneShowsSkyAboveGroundBelowAndTheBoxInTheMiddle()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"torus-window-test-{Environment.ProcessId}.png");
        string data = Path.Combine(Path.GetTempPath(), $"torus-window-test-{Environment.ProcessId}");
        // File.Delete does nothing when the file is absent. Clearing a leftover first means the
        // existence check below proves that this run wrote the screenshot.
        File.Delete(shot);
        string app = AppPath();
        // Own range of display numbers: the test assemblies run at once, and two "xvfb-run -a" racing for one number can share a display.
        var (code, text) = Run("xvfb-run", ["-a", "-n", "140", "-s", "-screen 0 1280x720x24", "dotnet", app, "--test-scene", "--frames", "45", "--screenshot", shot, "--data-dir", data, "--report"], TimeSpan.FromMinutes(3));
        output.WriteLine(text);
        Assert.True(code == 0, $"the app exited with {code}:\n{text}");
        Assert.True(File.Exists(shot), "no screenshot was written");

        ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);

        // Top band: sky, bright and blue.
        var sky = Average(img, 0.3f, 0.02f, 0.7f, 0.12f);
        Assert.True(sky.B > sky.R + 30 && sky.B > 150, $"sky {sky}");
        // Bottom band (left of the road): ground, green above all.
        var ground = Average(img, 0.3f, 0.85f, 0.6f, 0.93f);
        Assert.True(ground.G > ground.R + 20 && ground.G > ground.B + 20, $"ground {ground}");
        // Middle: the red box.
        var middle = Average(img, 0.48f, 0.47f, 0.52f, 0.53f);
        // The area is x 614 to 664 and y 338 to 380. Channel ratios tolerate shading: (100, 40,
        // 40) passes, (100, 50, 40) fails because 100 is not more than twice 50.
        Assert.True(middle.R > 70 && middle.R > middle.G * 2 && middle.R > middle.B * 2, $"centre {middle}");
        // The caption was drawn: bright text pixels in its corner.
        Assert.True(CountBright(img, 0.01f, 0.92f, 0.3f, 0.98f) > 50, "caption text");
        File.Delete(shot);
        // Reached only after the assertions passed, so a failed run leaves its files in the temp
        // folder. If the data folder was not created, DirectoryNotFoundException is an IOException
        // and is ignored.
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The town crossing seen at tier 1 and at tier 3: the grass beside the street at the left lies in a building's
    /// shadow, which only tier 3's sun shadow map draws (tier 1 has the ground's faint baked shade).
    /// </summary>
    [XvfbFact]
    public void The_sun_shadow_map_darkens_the_grass_a_building_hides_from_the_sun()
    {
        (int R, int G, int B) Grass(int tier)
        {
            string shot = Path.Combine(Path.GetTempPath(), $"torus-shadow-test-{Environment.ProcessId}-{tier}.png");
            string data = Path.Combine(Path.GetTempPath(), $"torus-shadow-test-{Environment.ProcessId}-{tier}");
            File.Delete(shot);
            try
            {
                var (code, text) = Run("xvfb-run", ["-a", "-n", "150", "-s", "-screen 0 1280x720x24", "dotnet", AppPath(), "--world-demo", "--view-town-crossing", "--tier", tier.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "40", "--screenshot", shot, "--data-dir", data], TimeSpan.FromMinutes(3));
                Assert.True(code == 0 && File.Exists(shot), $"the app exited with {code}:\n{text}");
                ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
                return Average(img, 0.04f, 0.62f, 0.28f, 0.78f);
            }
            finally
            {
                File.Delete(shot);
                try { Directory.Delete(data, recursive: true); }
                catch (IOException) { }
            }
        }
        var plain = Grass(1);
        var shadowed = Grass(3);
        output.WriteLine($"tier 1 {plain}, tier 3 {shadowed}");
        Assert.True(plain.G > plain.R && shadowed.G > shadowed.R, "both should show grass");
        Assert.True(shadowed.G < plain.G * 0.85f, $"the shadowed grass {shadowed} should be darker than the sunlit {plain}");
    }

    /// <summary>
    /// Gives truncated channel means. x1 and y1 are exclusive, and the area must cover at least one
    /// pixel because n is the divisor.
    /// </summary>
    static (int R, int G, int B) Average(ImageResult img, float x0, float y0, float x1, float y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y++)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x++)
            {
                // RedGreenBlue data has three bytes per pixel: pixel (2, 1) of a 1280-wide image
                // starts at (1280 + 2) * 3 = 3846.
                int i = (y * img.Width + x) * 3;
                r += img.Data[i]; g += img.Data[i + 1]; b += img.Data[i + 2]; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    static int CountBright(ImageResult img, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y++)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x++)
            {
                int i = (y * img.Width + x) * 3;
                if (img.Data[i] > 230 && img.Data[i + 1] > 230 && img.Data[i + 2] > 210) n++;
            }
        return n;
    }

    /// <summary>The app built in the same configuration as these tests, building it first when it is missing or older.</summary>
    /// <summary>
    /// A start on a machine without a sound card says so once, in the game's words: the sound library's search for a
    /// card and raylib's own failure line stay out of the output.
    /// </summary>
    [XvfbFact]
    public void A_start_without_a_sound_card_prints_only_the_games_one_warning()
    {
        string data = Path.Combine(Path.GetTempPath(), $"torus-window-sound-{Environment.ProcessId}");
        var (code, text) = Run("xvfb-run", ["-a", "-n", "145", "-s", "-screen 0 640x360x24", "dotnet", AppPath(), "--test-scene", "--frames", "5", "--data-dir", data], TimeSpan.FromMinutes(3));
        output.WriteLine(text);
        Assert.True(code == 0, $"the app exited with {code}:\n{text}");
        if (!text.Contains("No sound device could be opened", StringComparison.Ordinal)) return; // this machine has a card
        Assert.DoesNotContain("ALSA lib", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Failed to initialize playback device", text, StringComparison.Ordinal);
        Assert.Single(text.Split('\n'), l => l.Contains("sound", StringComparison.OrdinalIgnoreCase));
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A benchmark rides the game for real; what it stores must not land in the player's own folder, and the
    /// temporary folder it uses instead is removed at its end.
    /// </summary>
    [Fact]
    public void A_benchmark_keeps_out_of_the_players_data_folder()
    {
        string home = Path.Combine(Path.GetTempPath(), $"torus-bench-home-{Environment.ProcessId}");
        Directory.CreateDirectory(home);
        try
        {
            string temp = Directory.CreateDirectory(Path.Combine(home, "tmp")).FullName;
            var (code, text) = Run("dotnet", [AppPath(), "--bench", "frame-loop"], TimeSpan.FromMinutes(2), ("XDG_DATA_HOME", home), ("TMPDIR", temp));
            Assert.True(code == 0, $"the bench exited with {code}:\n{text}");
            Assert.Contains("bench: ", text, StringComparison.Ordinal);
            string players = Path.Combine(home, "torus-rider");
            Assert.False(Directory.Exists(players) && Directory.EnumerateFileSystemEntries(players).Any(), "the bench wrote into " + players);
            // Its own temporary folder goes with it.
            string[] left = Directory.GetFileSystemEntries(temp);
            Assert.True(left.Length == 0, "the bench left behind: " + string.Join(", ", left));
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    /// <summary>The app built in the same configuration as these tests, building it first when it is missing or older.</summary>
    static string AppPath()
    {
        string here = AppContext.BaseDirectory;
        // Climbs until a folder holds the solution file; GetDirectoryName returns null above the
        // file system root, which ends the loop.
        string? root = here;
        while (root != null && !File.Exists(Path.Combine(root, "TorusRider.sln"))) root = Path.GetDirectoryName(root);
        Assert.True(root != null, "cannot find the solution folder above " + here);
        string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        string app = Path.Combine(root!, "src", "App", "bin", config, "net10.0", "TorusRider.dll");
        string engine = Path.Combine(here, "TorusRider.Engine.dll");
        string content = Path.Combine(root!, "src", "Content", "bin", config, "net10.0", "TorusRider.Content.dll");
        // Compares the library copies beside the app with the ones built for the tests. A missing
        // copy reports a date in 1601 and so counts as older. The content library is compared only
        // if it has been built.
        bool stale = !File.Exists(app)
            || File.GetLastWriteTimeUtc(app.Replace("TorusRider.dll", "TorusRider.Engine.dll")) < File.GetLastWriteTimeUtc(engine)
            || (File.Exists(content) && File.GetLastWriteTimeUtc(app.Replace("TorusRider.dll", "TorusRider.Content.dll")) < File.GetLastWriteTimeUtc(content));
        if (stale)
        {
            var (code, text) = Run("dotnet", ["build", Path.Combine(root!, "src", "App", "App.csproj"), "-c", config, "-nologo", "-v", "q"], TimeSpan.FromMinutes(4));
            Assert.True(code == 0, "building the app failed:\n" + text);
        }
        return app;
    }

    static (int Code, string Output) Run(string file, string[] args, TimeSpan timeout, params (string Name, string Value)[] env) =>
        ChildProcess.Run(file, args, timeout, psi => { foreach (var (name, value) in env) psi.Environment[name] = value; });
}
