using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TorusRider.Tests;

/// <summary>
/// A private X server for one test: xvfb-run keeps it alive while its child shell waits on stdin; closing stdin ends
/// the shell and xvfb-run then stops the server itself. DISPLAY and XAUTHORITY point at it until disposed.
/// </summary>
sealed class XvfbSession : IDisposable
{
    readonly Process runner;
    readonly System.Text.StringBuilder errors = new();
    readonly string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
    readonly string? oldAuth = Environment.GetEnvironmentVariable("XAUTHORITY");

    public string Display { get; }
    public string Authority { get; }

    /// <param name="firstDisplay">
    /// Where the search for a free display number starts. Give each test assembly its own: they run at once, and two
    /// "xvfb-run -a" racing for one number can end up sharing a display.
    /// </param>
    public XvfbSession(int firstDisplay, string screen = "1280x720x24")
    {
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (string a in new[] { "-a", "-n", firstDisplay.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", $"-screen 0 {screen}", "sh", "-c", "echo \"$DISPLAY|$XAUTHORITY\"; read line" })
            psi.ArgumentList.Add(a);
        runner = Process.Start(psi)!;
        // Its complaints are gathered as they come: a full pipe would stall the server, and a read would wait for ever.
        runner.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Append(e.Data).Append('\n'); };
        runner.BeginErrorReadLine();
        Task<string?> first = runner.StandardOutput.ReadLineAsync();
        // Xvfb can take long to come up on a busy machine, but a server that never answers must not hang the run.
        if (!first.Wait(TimeSpan.FromSeconds(60)) || first.Result == null)
        {
            Stop();
            lock (errors) throw new InvalidOperationException("xvfb-run did not start a server: " + errors);
        }
        string line = first.Result;
        string[] parts = line.Split('|');
        Display = parts[0];
        Authority = parts.Length > 1 ? parts[1] : "";
        SetEnv("DISPLAY", Display);
        SetEnv("XAUTHORITY", Authority.Length > 0 ? Authority : null);
    }

    public void Dispose()
    {
        SetEnv("DISPLAY", oldDisplay);
        SetEnv("XAUTHORITY", oldAuth);
        Stop();
    }

    void Stop()
    {
        try { runner.StandardInput.Close(); } catch (IOException) { }
        if (!runner.WaitForExit(10_000))
        {
            try { runner.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            runner.WaitForExit(5000);
        }
        runner.Dispose();
    }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int NativeUnsetEnv(string name);

    // GLFW reads the C environment, not .NET's copy.
    public static void SetEnv(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null) NativeUnsetEnv(name);
        else NativeSetEnv(name, value, 1);
    }
}
