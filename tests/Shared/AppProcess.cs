/*
 * Starts the built game in a separate dotnet process and collects its exit code and output.
 * AppPath finds the app's dll and rebuilds it when it is missing or out of date, StartInfo turns
 * it into a command line, and Run waits for the end within a time limit. The same Run also
 * performs the build, with app set to false.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TorusRider.Tests;

/// <summary>The real game executable, started as a player would (built first when older than the libraries).</summary>
static class AppProcess
{
    public static string AppPath()
    {
        string here = AppContext.BaseDirectory;
        // The first step up may only strip the trailing separator of the base directory.
        // GetDirectoryName returns null above the root, which ends the search.
        string? root = here;
        while (root != null && !File.Exists(Path.Combine(root, "TorusRider.sln"))) root = Path.GetDirectoryName(root);
        Assert.True(root != null, "cannot find the solution folder above " + here);
        // Uses the configuration the tests were built in, so a Release test run starts a Release
        // app.
        string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        string app = Path.Combine(root!, "src", "App", "bin", config, "net10.0", "TorusRider.dll");
        bool stale = !File.Exists(app);
        foreach (string lib in new[] { "Engine", "Game", "Content", "Tools" })
        {
            string built = Path.Combine(root!, "src", lib, "bin", config, "net10.0", $"TorusRider.{lib}.dll");
            // Compares the library copy beside the app with the library's own build. A missing
            // copy counts as stale, because GetLastWriteTimeUtc gives the year 1601 for a file
            // that does not exist; a library with no build of its own is passed over.
            if (File.Exists(built) && File.GetLastWriteTimeUtc(app.Replace("TorusRider.dll", $"TorusRider.{lib}.dll")) < File.GetLastWriteTimeUtc(built)) stale = true;
        }
        if (stale)
        {
            // With app left true, StartInfo would call AppPath again and recurse for as long as
            // the app stays stale.
            var (code, text) = Run(["build", Path.Combine(root!, "src", "App", "App.csproj"), "-c", config, "-nologo", "-v", "q"], TimeSpan.FromMinutes(4), app: false);
            Assert.True(code == 0, "building the app failed:\n" + text);
        }
        return app;
    }

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, bool app = true, params (string Name, string? Value)[] env)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (app) psi.ArgumentList.Add(AppPath());
        foreach (string a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in env)
        {
            // A null value removes a variable the child would otherwise inherit.
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return psi;
    }

    /// <summary>Runs to the end; the exit code (−1 on a time-out) and what it printed.</summary>
    public static (int Code, string Output) Run(IEnumerable<string> args, TimeSpan timeout, bool app = true, params (string Name, string? Value)[] env)
    {
        using var p = Process.Start(StartInfo(args, app, env))!;
        // Both reads start before the wait: a child that fills an unread pipe blocks and would not
        // exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Children of the process can hold the pipes open, so the whole tree is killed to let
            // the two reads below complete.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int NativeKill(int pid, int signal);

    /// <summary>
    /// The native kill returns 0 on success, so signalling a process that is already gone fails the
    /// test.
    /// </summary>
    public static void Signal(Process p, int signal) => Assert.Equal(0, NativeKill(p.Id, signal));
}
