/*
 * Checks how the game answers bad input at two levels. The option tests call HostOptions.Parse in
 * the test process, with the tools' options from ToolCatalog added, and look at the result and the
 * message. The start tests run the application as a child process and judge it by exit code,
 * output and log.txt. They share a data folder that is made for each test case, filled before the
 * start where a case needs it and read back after the run.
 */
using TorusRider.Tools;

namespace TorusRider.Content.Tests.Desktop;

/// <summary>Mistakes on the command line, in the data folder and in the stored settings: a clear line, never a crash.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's settings or log.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("torus-startup-").FullName;

    /// <summary>
    /// A folder that cannot be deleted must not fail a test that has passed, so an IOException is
    /// dropped.
    /// </summary>
    public void Dispose() { try { Directory.Delete(data, true); } catch (IOException) { } }

    /// <summary>
    /// The second value is a fragment of the expected message; null marks a command line that must
    /// be accepted.
    /// </summary>
    public static TheoryData<string[], string?> Options => new()
    {
        { ["--frams", "60"], "unknown option '--frams'" },
        { ["--frames", "99999999999"], "is too large" },
        { ["--frames", "60x"], "--frames needs a whole number" },
        { ["--size", "40000"], "--size needs" },
        { ["--cars"], "--cars needs a value" },
        { ["--headless", "--frames", "5", "--no-traffic", "--tv-build", "--cars", "20", "--view-town", "--camera-angle-2"], null },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Options_the_game_does_not_know_are_mistakes(string[] args, string? error)
    {
        HostOptions? o = HostOptions.Parse(args, ToolCatalog.Options, out string? message);
        // Parse gives either options or a message: a refusal returns null options, and an accepted
        // line leaves the message null.
        if (error == null) { Assert.NotNull(o); Assert.Null(message); }
        else { Assert.Null(o); Assert.Contains(error, message, StringComparison.Ordinal); }
    }

    /// <summary>Every option the README names is one the game takes (a tool's option left out of the list would
    /// stop the game at start with "unknown option").</summary>
    [Fact]
    public void Every_option_the_readme_names_is_accepted()
    {
        // Climbs from the test's output folder to the nearest parent holding the README. At the
        // root GetDirectoryName returns null, which ends the loop and fails the assert below.
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "README.md"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir, "README.md"));
        // Finds options in backticks: `--frames N` gives the name "frames" and the value "N". Of
        // several mentions of one name, one with a value is kept, since an option that needs a
        // value would be refused if tried from a bare mention.
        var uses = System.Text.RegularExpressions.Regex.Matches(readme, @"`--([a-z][a-z0-9-]*[A-Za-z0-9])(?: ([^`]+))?`")
            .GroupBy(m => m.Groups[1].Value)
            .Select(g => g.OrderByDescending(m => m.Groups[2].Success).First())
            .ToList();
        // If the pattern stopped matching the README, the loop would have nothing to check and the
        // test would pass; this count prevents that.
        Assert.True(uses.Count > 20, $"found only {uses.Count} options in the README");
        foreach (var m in uses)
        {
            string name = m.Groups[1].Value;
            List<string> args = ["--headless", "--" + name];
            // Placeholders become usable values, so `--size WxH` is tried as --size 640x480. Other
            // text is passed on as it stands, as a single argument.
            if (m.Groups[2].Success)
                args.Add(m.Groups[2].Value switch
                {
                    "N" => "5",
                    "WxH" => "640x480",
                    "URL" => "http://127.0.0.1:1/",
                    "PATH" or "DIR" or "FILE.wav" => Path.Combine(data, "x"),
                    string v => v,
                });
            HostOptions? o = HostOptions.Parse(args, ToolCatalog.Options, out string? message);
            Assert.True(o != null, $"{string.Join(' ', args)}: {message}");
        }
    }

    /// <summary>
    /// Each row holds the kind of mistake, the exit code and a piece of the output. Refused options
    /// and data folders give 2, a missing display gives 1, and a bad web address is only reported,
    /// so the run still ends with 0.
    /// </summary>
    public static TheoryData<string, int, string> BadStarts => new()
    {
        { "unknown option", 2, "usage: TorusRider" },
        { "frames too large", 2, "is too large" },
        { "data folder is a file", 2, "is a file" },
        { "data folder under a file", 2, "cannot be used" },
        { "no display", 1, "No display: set DISPLAY or use --headless" },
        { "not a web address", 0, "--ias-url notaurl is not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_bad_start_says_what_is_wrong_and_exits_with_its_code(string kind, int code, string text)
    {
        string file = Path.Combine(data, "a-file");
        File.WriteAllText(file, "");
        // The last arm serves the "not a web address" row. Only the "no display" arm leaves out
        // --headless, because a headless run needs no display.
        string[] args = kind switch
        {
            "unknown option" => ["--headless", "--frams", "60", "--data-dir", data],
            "frames too large" => ["--headless", "--frames", "99999999999", "--data-dir", data],
            "data folder is a file" => ["--headless", "--frames", "3", "--data-dir", file],
            "data folder under a file" => ["--headless", "--frames", "3", "--data-dir", Path.Combine(file, "sub")],
            "no display" => ["--frames", "3", "--data-dir", data],
            _ => ["--headless", "--frames", "3", "--no-ads", "--ias-url", "notaurl", "--data-dir", data],
        };
        // Both display variables are overridden, so the result does not depend on the desktop the
        // tests run under.
        var (exit, output) = AppProcess.Run(args, TimeSpan.FromMinutes(2), true, ("DISPLAY", null), ("WAYLAND_DISPLAY", null));
        Assert.True(exit == code, $"exit code {exit}, expected {code}:\n{output}");
        Assert.Contains(text, output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    /// <summary>Sizes X cannot take, from the command line or the stored settings, and stored values out of range.</summary>
    [DesktopFact]
    public void Out_of_range_sizes_and_stored_settings_open_a_window_that_fits_with_one_warning_each()
    {
        // The bad values are saved before the game starts, in the same file it opens for its
        // settings.
        var prefs = new KeyValueStore(Path.Combine(data, PlayerPrefs.FileName));
        prefs.SetInt(DesktopSettings.TierKey, int.MinValue);
        prefs.SetInt(DesktopSettings.WindowWidthKey, 40000);
        prefs.SetInt(DesktopSettings.WindowHeightKey, -5);
        prefs.SetFloat(DesktopSettings.MasterVolumeKey, 7f);
        Assert.True(prefs.Save());
        // The small screen gives the fitted window a known upper limit of 1024x600.
        using var x = new XvfbSession(230, "1024x600x24");

        var (exit, output) = AppProcess.Run(["--frames", "20", "--report", "--data-dir", data], TimeSpan.FromMinutes(3), true, ("DISPLAY", x.Display), ("XAUTHORITY", x.Authority));
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains($"The stored graphics tier {int.MinValue} is out of range (0 to 3); using 1", log, StringComparison.Ordinal);
        Assert.Contains("The stored window size 40000x-5 is out of range", log, StringComparison.Ordinal);
        Assert.Contains("The stored master volume 7 is out of range (0 to 1); using 1", log, StringComparison.Ordinal);

        (exit, output) = AppProcess.Run(["--frames", "20", "--size", "40000x30000", "--data-dir", data], TimeSpan.FromMinutes(3), true, ("DISPLAY", x.Display), ("XAUTHORITY", x.Authority));
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        // The size is limited twice: 40000x30000 is first cut to 16384 a side, then brought down
        // to the screen.
        Assert.Contains("A window of 16384x16384 does not fit the screen; opened at 1024x600", File.ReadAllText(Path.Combine(data, "log.txt")), StringComparison.Ordinal);
        // What the window had at quit is stored, and fits.
        var after = new KeyValueStore(Path.Combine(data, PlayerPrefs.FileName));
        // The stored 40000 and -5 must have been replaced by the size of a real window.
        Assert.InRange(after.GetInt(DesktopSettings.WindowWidthKey), 320, 1024);
        Assert.InRange(after.GetInt(DesktopSettings.WindowHeightKey), 240, 600);
    }
}
