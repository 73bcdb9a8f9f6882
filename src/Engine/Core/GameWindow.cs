namespace TorusRider.Engine.Core;

/// <summary>
/// The game's window: full screen on or off, and its place and size on the desktop. The window host provides the
/// real window; without one (headless runs, tests) the full-screen flag is only remembered.
/// </summary>
public static class GameWindow
{
    /// <summary>What a host with a real window does for these calls.</summary>
    public interface IBackend
    {
        bool IsFullScreen { get; }
        void SetFullScreen(bool on);
        /// <summary>Place and size of the window while it is not full screen.</summary>
        (int X, int Y, int Width, int Height) WindowedPlacement { get; }
        void Place(int x, int y, int width, int height);
        /// <summary>The drawing area's size now, in pixels.</summary>
        (int Width, int Height) Size { get; }
        /// <summary>The desktop the window is on, in pixels.</summary>
        (int Width, int Height) MonitorSize { get; }
    }

    internal static IBackend? Backend;
    static bool fullScreen;

    public static bool HasWindow => Backend != null;

    public static bool IsFullScreen => Backend?.IsFullScreen ?? fullScreen;

    /// <summary>The drawing area's size as the window reports it now (the screen's size follows at the next frame).</summary>
    public static (int Width, int Height) Size => Backend?.Size ?? (Screen.Width, Screen.Height);

    /// <summary>Raised after full screen was switched on or off.</summary>
    public static event Action<bool>? FullScreenChanged;

    public static void SetFullScreen(bool on)
    {
        if (on == IsFullScreen) return;
        if (Backend != null) Backend.SetFullScreen(on);
        else fullScreen = on;
        Log.Info("Full screen " + (IsFullScreen ? "on" : "off"));
        FullScreenChanged?.Invoke(IsFullScreen);
    }

    public static void ToggleFullScreen() => SetFullScreen(!IsFullScreen);

    /// <summary>The windowed place and size, or false without a window.</summary>
    public static bool TryGetPlacement(out int x, out int y, out int width, out int height)
    {
        (x, y, width, height) = Backend?.WindowedPlacement ?? (0, 0, 0, 0);
        return Backend != null;
    }

    /// <summary>Moves and sizes the window, kept on the desktop it is on (a stored place from a larger desktop
    /// would put it out of reach).</summary>
    public static void Place(int x, int y, int width, int height)
    {
        if (Backend == null) return;
        (int mw, int mh) = Backend.MonitorSize;
        if (mw > 0 && mh > 0)
        {
            width = Math.Clamp(width, 320, mw);
            height = Math.Clamp(height, 240, mh);
            x = Math.Clamp(x, 0, Math.Max(0, mw - width));
            y = Math.Clamp(y, 0, Math.Max(0, mh - height));
        }
        Backend.Place(x, y, width, height);
    }

    /// <summary>Forgets the headless flag (tests).</summary>
    public static void Reset() => fullScreen = false;
}
