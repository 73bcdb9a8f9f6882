using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TorusRider.Engine.Hosting;

/// <summary>
/// A lost X connection (the server ended or the session closed) would make Xlib end the process on the spot, with no
/// quit code run. Xlib's fatal-error handler is replaced so that the game's quit path runs first; the handler is
/// called on the main thread, from inside the window call that found the connection gone, so the quit runs there and
/// then ends the process (Xlib allows no return to the window: it would end the process itself).
/// </summary>
internal static unsafe partial class DisplayWatch
{
    static Action? onLost;
    static int lost;

    /// <summary>Installs the handler (after the window opened); false where there is no Xlib.</summary>
    public static bool Install(Action whenLost)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            onLost = whenLost;
            XSetIOErrorHandler(&OnIOError);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnIOError(nint display)
    {
        // A window call made by the quit path comes back here: it returns, and Xlib ends the process.
        if (Interlocked.Exchange(ref lost, 1) != 0) return 0;
        try { onLost?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "quitting after the display was lost"); }
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);
}
