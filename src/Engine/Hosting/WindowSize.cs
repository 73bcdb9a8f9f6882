using Raylib_cs;

namespace TorusRider.Engine.Hosting;

/// <summary>
/// Keeps the window's size one the desktop can show: X refuses sizes above 32767 (and takes the whole process with
/// it), so the size is bounded before the window opens and fitted to the monitor once it is open.
/// </summary>
public static class WindowSize
{
    public const int MinWidth = 320, MinHeight = 240;
    /// <summary>Well inside X's limit and larger than any monitor the window is fitted to afterwards.</summary>
    public const int MaxOpening = 16384;

    public static HostOptions SafeForOpening(HostOptions options)
    {
        options.Width = Math.Clamp(options.Width, MinWidth, MaxOpening);
        options.Height = Math.Clamp(options.Height, MinHeight, MaxOpening);
        return options;
    }

    /// <summary>The size that fits a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>.</summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth > 0) width = Math.Min(width, Math.Max(MinWidth, monitorWidth));
        if (monitorHeight > 0) height = Math.Min(height, Math.Max(MinHeight, monitorHeight));
        return (Math.Max(MinWidth, width), Math.Max(MinHeight, height));
    }

    internal static void FitToMonitor(HostOptions options)
    {
        int m = Raylib.GetCurrentMonitor();
        (int w, int h) = Fit(options.Width, options.Height, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (w == options.Width && h == options.Height) return;
        Log.Warning($"A window of {options.Width}x{options.Height} does not fit the screen; opened at {w}x{h}");
        options.Width = w;
        options.Height = h;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(0, 0);
    }
}
