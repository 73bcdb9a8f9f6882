using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TorusRider.Engine.Tests.Input;

/// <summary>Signals the programs a test started and sets environment variables that native libraries (GLFW, PulseAudio) read.</summary>
static class DesktopTools
{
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
}

/// <summary>Skips the test when xvfb-run or xdotool is not installed (except on CI, where that fails it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute() => Skip = DesktopRequirements.SkipReason(DesktopRequirements.Xvfb, DesktopRequirements.Xdotool);
}
