namespace TorusRider.Tests;

/// <summary>The programs the window and sound tests start, and what to do when one is missing.</summary>
static class DesktopRequirements
{
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, program)));

    /// <summary>On CI (CI=true) a missing program is a broken install, which must fail the run rather than skip quietly.</summary>
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The skip reason for the first program missing from PATH ("xdotool is not installed (apt-get install xdotool)"),
    /// or null when all are there. On CI it is null too: the test then runs and fails where it starts the program.
    /// </summary>
    public static string? SkipReason(params (string Program, string Install)[] needs)
    {
        foreach (var (program, install) in needs)
            if (!OnPath(program)) return OnCi ? null : $"{program} is not installed ({install})";
        return null;
    }

    public static readonly (string, string) Xvfb = ("xvfb-run", "apt-get install xvfb xauth");
    public static readonly (string, string) Xdotool = ("xdotool", "apt-get install xdotool");
}
