using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TorusRider.Engine;
using TorusRider.Game;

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

    /// <summary>Starts the fuel run and waits until it rides: the map entry stores the cross-promotion table and the miles.</summary>
    Process StartRide(IEnumerable<string> args, params (string, string?)[] env)
    {
        var p = Process.Start(AppProcess.StartInfo([.. args, "--autoplay", "fuel-run", "--report", "--data-dir", data], true, env))!;
        bool Riding() { try { return new FileInfo(PrefsFile) is { Exists: true, Length: > 20_000 }; } catch (IOException) { return false; } }
        Assert.True(SpinWait.SpinUntil(() => p.HasExited || Riding(), TimeSpan.FromMinutes(2)), "the ride never started");
        Assert.False(p.HasExited, "the game ended before the ride: " + p.StandardError.ReadToEnd());
        return p;
    }

    (int Code, string Output) End(Process p)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game did not quit"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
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
    /// A shell starts the ride, waits until it rides, sends the signal and reports the exit code, so the timing is the
    /// shell's own, whatever the test runner's threads are doing meanwhile.
    /// </summary>
    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    [InlineData("HUP", "SIGHUP")]
    public void A_signal_during_a_ride_runs_the_quit_path_and_keeps_the_miles(string signal, string name)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string script =
            // Job control: a background job of a plain script would start with SIGINT ignored.
            "set -m\n" +
            $"\"{dotnet}\" \"{AppProcess.AppPath()}\" --headless --autoplay fuel-run --report --data-dir \"{data}\" > \"{data}/out.txt\" 2>&1 & pid=$!\n" +
            $"n=0; while [ $n -lt 1200 ] && ! [ $(stat -c %s \"{PrefsFile}\" 2>/dev/null || echo 0) -gt 20000 ]; do sleep 0.1; n=$((n+1)); done\n" +
            $"sleep 1.5; kill -{signal} $pid; wait $pid; echo \"exit $?\"\n";
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using Process sh = Process.Start(psi)!;
        string said = sh.StandardOutput.ReadToEnd() + sh.StandardError.ReadToEnd();
        Assert.True(sh.WaitForExit(240_000), "the ride did not end");
        string output = File.ReadAllText(Path.Combine(data, "out.txt"));
        Assert.Contains("exit 0", said, StringComparison.Ordinal);
        AssertQuitPathRan(0, output, name);
    }

    [DesktopFact]
    public void Losing_the_display_during_a_ride_runs_the_quit_path_and_keeps_the_miles()
    {
        int display = FreeDisplay();
        using var server = Process.Start(new ProcessStartInfo("Xvfb", [$":{display}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            Assert.True(SpinWait.SpinUntil(() => File.Exists($"/tmp/.X11-unix/X{display}"), TimeSpan.FromSeconds(20)), "Xvfb did not start");
            using Process p = StartRide([], ("DISPLAY", $":{display}"), ("XAUTHORITY", null));
            Thread.Sleep(4000);
            server.Kill();
            var (code, output) = End(p);
            AssertQuitPathRan(code, output, "the display was lost");
        }
        finally { if (!server.HasExited) server.Kill(); }
    }

    static int FreeDisplay()
    {
        for (int n = 171; n < 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no free X display number");
    }
}
