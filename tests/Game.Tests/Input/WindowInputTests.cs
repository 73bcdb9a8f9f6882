using System.Diagnostics;
using TorusRider.Engine;
using TorusRider.Engine.Hosting;
using TorusRider.Game;

namespace TorusRider.Game.Tests.Input;

/// <summary>Skips the test when xvfb-run or xdotool is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!Has("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb xauth)";
        else if (!Has("xdotool")) Skip = "xdotool is not installed (apt-get install xdotool)";
    }

    static bool Has(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, program)));
}

public sealed class WindowInputTests
{
    [XvfbFact]
    public void Holding_W_in_the_real_window_drives_the_acceleration_to_one()
    {
        using var x = new Xvfb();
        string data = Path.Combine(Path.GetTempPath(), "torus-game-input-" + Guid.NewGuid().ToString("N"));
        // The default screen size, which the window leaves behind for the tests after this one.
        using var host = new WindowHost(new HostOptions { Width = 1280, Height = 720, DataDir = data, Uncapped = true });
        Scene scene = host.Scene;
        scene.BeginLoad();
        var input = new GameObject("InputManager").AddComponent<InputManager>();
        input.ButtonMap = TestButtonMap.Rows();
        TestButtonMap.RegisterAxes(InputSystem.Of(scene).Settings);
        scene.EndLoad();

        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in "search --sync --name ^Torus\\sRider$ windowfocus --sync keydown w sleep 0.6 keyup w".Split(' '))
            psi.ArgumentList.Add(a);
        using Process xdotool = Process.Start(psi)!;

        float before = float.NaN, max = 0f, after = float.NaN;
        int heldFrames = 0, framesAfterExit = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20) && framesAfterExit < 20)
        {
            host.RunFrame(1f / 60f);
            float a = input.GetAcceleration();
            if (float.IsNaN(before)) before = a;
            if (a == 1f) heldFrames++;
            max = MathF.Max(max, a);
            if (xdotool.HasExited) { framesAfterExit++; after = a; }
            Thread.Sleep(10);
        }
        string err = xdotool.StandardError.ReadToEnd();
        Assert.True(xdotool.HasExited && xdotool.ExitCode == 0, "xdotool failed: " + err);
        Assert.Equal(0f, before);
        Assert.Equal(1f, max);
        Assert.True(heldFrames >= 2, $"W read as full throttle for {heldFrames} frames");
        Assert.Equal(0f, after);
        Assert.False(input.IsControllerAvailable);   // no pad under Xvfb: the keyboard rows drive
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>A private X server: xvfb-run keeps it while its child shell waits on stdin; closing stdin ends both.</summary>
    sealed class Xvfb : IDisposable
    {
        readonly Process runner;
        readonly string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        readonly string? oldAuth = Environment.GetEnvironmentVariable("XAUTHORITY");

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
        static extern int NativeSetEnv(string name, string value, int overwrite);

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
        static extern int NativeUnsetEnv(string name);

        // GLFW reads the C environment, not .NET's copy.
        static void SetEnv(string name, string? value)
        {
            Environment.SetEnvironmentVariable(name, value);
            if (value == null) NativeUnsetEnv(name);
            else NativeSetEnv(name, value, 1);
        }

        public Xvfb()
        {
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Own range of display numbers: the test assemblies run at once, and two "xvfb-run -a" racing for one number can share a display.
            foreach (string a in new[] { "-a", "-n", "160", "-s", "-screen 0 1280x720x24", "sh", "-c", "echo \"$DISPLAY|$XAUTHORITY\"; read line" })
                psi.ArgumentList.Add(a);
            runner = Process.Start(psi)!;
            string line = runner.StandardOutput.ReadLine() ?? throw new InvalidOperationException("xvfb-run printed nothing: " + runner.StandardError.ReadToEnd());
            string[] parts = line.Split('|');
            SetEnv("DISPLAY", parts[0]);
            SetEnv("XAUTHORITY", parts.Length > 1 && parts[1].Length > 0 ? parts[1] : null);
        }

        public void Dispose()
        {
            SetEnv("DISPLAY", oldDisplay);
            SetEnv("XAUTHORITY", oldAuth);
            try { runner.StandardInput.Close(); } catch (IOException) { }
            if (!runner.WaitForExit(10_000)) runner.Kill();
            runner.Dispose();
        }
    }
}
