using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TorusRider.Engine.Hosting;

/// <summary>
/// A lost X connection (the server ended or the session closed) would make Xlib end the process on the spot, with no
/// quit code run. Xlib's exit handler for the window's display is replaced so that the game's quit path runs first;
/// the handler is called on the main thread, from inside the window call that found the connection gone, so the
/// quit runs there and then ends the process (the window cannot be drawn to again).
/// </summary>
internal static unsafe partial class DisplayWatch
{
    static Action? onLost;
    static int lost;

    /// <summary>Installs the handler for the display of the current GL context; false when there is none (no X).</summary>
    public static bool Install(Action whenLost)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            nint display = glXGetCurrentDisplay();
            if (display == 0) return false;
            onLost = whenLost;
            XSetIOErrorExitHandler(display, &OnExit, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnExit(nint display, nint data)
    {
        // Window calls made by the quit path come back here; they return and the quit goes on.
        if (Interlocked.Exchange(ref lost, 1) != 0) return;
        onLost?.Invoke();
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial void XSetIOErrorExitHandler(nint display, delegate* unmanaged[Cdecl]<nint, nint, void> handler, nint data);
}
