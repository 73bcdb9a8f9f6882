using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace TorusRider.Content.Tests.Desktop;

/// <summary>
/// The game stopped from outside during a ride (a signal, or its X server gone) runs its own quit path: the miles
/// ridden are stored, the report printed and the usual exit code returned.
/// </summary>
public sealed class ShutdownTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("torus-shutdown-").FullName;

    public void Dispose() { try { Directory.Delete(data, true); } catch (IOException) { } }

    string PrefsFile => Path.Combine(data, PlayerPrefs.FileName);

    /// <summary>The miles on disk, read from a copy (opening a store tidies its folder, which is the game's).</summary>
    float? StoredMiles()
    {
        string copy = Path.Combine(Path.GetTempPath(), $"torus-shutdown-copy-{Environment.ProcessId}.dat");
        try
        {
            File.Copy(PrefsFile, copy, overwrite: true);
            var store = new KeyValueStore(copy);
            return store.HasKey(VehicleManager.DriveDistanceKey) ? store.GetFloat(VehicleManager.DriveDistanceKey) : null;
        }
        catch (IOException) { return null; }
        finally { File.Delete(copy); }
    }

    void AssertQuitPathRan(int code, string output, string reason)
    {
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        string line = output.Split('\n').Single(l => l.StartsWith("report: ", StringComparison.Ordinal));
        using JsonDocument report = JsonDocument.Parse(line["report: ".Length..]);
        float total = report.RootElement.GetProperty("totalMiles").GetSingle();
        Assert.True(report.RootElement.GetProperty("screen").GetString() == "Ingame", "not stopped during the ride: " + line);
        // Every mile ridden is stored (the report rounds to 3 decimals).
        Assert.Equal(total, StoredMiles()!.Value, 0.0011f);
        Assert.Contains("Quitting: " + reason, File.ReadAllText(Path.Combine(data, "log.txt")), StringComparison.Ordinal);
    }

    /// <summary>
    /// A shell runs the ride and stops it from outside, so the timing is the shell's own whatever the test runner's
    /// threads are doing meanwhile. The game starts with default signal handling (a test runner may ignore SIGINT,
    /// and a process started with a signal ignored keeps ignoring it).
    /// </summary>
    (int Code, string Output) RideAndStop(string stop, string env = "")
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string script =
            env +
            $"env --default-signal -u XAUTHORITY \"{dotnet}\" \"{AppProcess.AppPath()}\" {(env.Length == 0 ? "--headless " : "")}--autoplay fuel-run --report --data-dir \"{data}\" > \"{data}/out.txt\" 2>&1 & pid=$!\n" +
            $"n=0; while [ $n -lt 1800 ] && ! [ $(stat -c %s \"{PrefsFile}\" 2>/dev/null || echo 0) -gt 20000 ]; do sleep 0.1; n=$((n+1)); done\n" +
            stop + "\nwait $pid; echo \"exit $?\"\n";
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using Process sh = Process.Start(psi)!;
        var errors = sh.StandardError.ReadToEndAsync();
        string said = sh.StandardOutput.ReadToEnd();
        Assert.True(sh.WaitForExit(600_000), "the ride did not end");
        string output = File.ReadAllText(Path.Combine(data, "out.txt"));
        int at = said.LastIndexOf("exit ", StringComparison.Ordinal);
        Assert.True(at >= 0, "the shell said: " + said + errors.Result);
        return (int.Parse(said[(at + 5)..].Trim(), CultureInfo.InvariantCulture), output);
    }

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    [InlineData("HUP", "SIGHUP")]
    public void A_signal_during_a_ride_runs_the_quit_path_and_keeps_the_miles(string signal, string name)
    {
        var (code, output) = RideAndStop($"sleep 1.5; kill -{signal} $pid");
        AssertQuitPathRan(code, output, name);
    }

    [DesktopFact]
    public void Losing_the_display_during_a_ride_runs_the_quit_path_and_keeps_the_miles()
    {
        int display = FreeDisplay();
        string x =
            $"Xvfb :{display} -screen 0 1280x720x24 -nolisten tcp > /dev/null 2>&1 & xpid=$!\n" +
            $"n=0; while [ $n -lt 200 ] && ! [ -e /tmp/.X11-unix/X{display} ]; do sleep 0.1; n=$((n+1)); done\n" +
            $"export DISPLAY=:{display}\n";
        var (code, output) = RideAndStop("sleep 4; kill $xpid", x);
        AssertQuitPathRan(code, output, "the display was lost");
    }

    static int FreeDisplay()
    {
        for (int n = 171; n < 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no free X display number");
    }
}
