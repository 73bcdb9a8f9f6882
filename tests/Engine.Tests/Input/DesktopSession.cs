using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TorusRider.Engine.Tests.Input;

/// <summary>Finds external programs and sets environment variables that native libraries (GLFW, PulseAudio) read.</summary>
static class DesktopTools
{
    public static bool Has(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int NativeUnsetEnv(string name);

    [DllImport("libc", EntryPoint = "kill")]
    static extern int NativeKill(int pid, int signal);

    /// <summary>Asks a process we started to finish (SIGTERM), so it can flush what it holds.</summary>
    public static void Terminate(Process p)
    {
        if (!p.HasExited) NativeKill(p.Id, 15);
    }

    /// <summary>.NET keeps its own copy of the environment; native code reads the C one, so set both.</summary>
    public static void SetEnv(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null) NativeUnsetEnv(name);
        else NativeSetEnv(name, value, 1);
    }

    /// <summary>Runs a program to its end; returns its exit code and output.</summary>
    public static (int Code, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}

/// <summary>Skips the test when xvfb-run or xdotool is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!DesktopTools.Has("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb xauth)";
        else if (!DesktopTools.Has("xdotool")) Skip = "xdotool is not installed (apt-get install xdotool)";
    }
}
