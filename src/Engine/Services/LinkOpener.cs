using System.Collections.Concurrent;

namespace TorusRider.Engine.Services;

/// <summary>
/// Opens a web page for the player, and tells them with a toast when it could not be opened: a refused address, a
/// missing opener, or an opener that gave up after it started (reported through
/// <see cref="Application.ReportUrlOpenFailed"/>, from any thread).
/// </summary>
public static class LinkOpener
{
    public const string FailedMessage = "The page could not be opened";

    static readonly ConcurrentQueue<string> lateFailures = new();

    static LinkOpener() => Application.UrlOpenFailed += lateFailures.Enqueue;

    /// <summary>Opens <paramref name="url"/>; false (and the toast) when that failed at once.</summary>
    public static bool Open(string url)
    {
        if (!Application.OpenURL(url))
        {
            UIToast.Show(FailedMessage);
            return false;
        }
        LinkOpenerWatch.Ensure();
        return true;
    }

    internal static bool TryTakeLateFailure(out string url) => lateFailures.TryDequeue(out url!);
}

/// <summary>Brings the failures an opener reports later back to the game thread, where the toast can be shown.</summary>
sealed class LinkOpenerWatch : Component
{
    static LinkOpenerWatch? instance;

    internal static void Ensure()
    {
        if (instance != null && !instance.IsDestroyed && instance.GameObject.Scene == Scene.Current) return;
        if (Scene.Current == null) return;
        instance = new GameObject("LinkOpenerWatch").AddComponent<LinkOpenerWatch>();
    }

    protected internal override void Update()
    {
        bool failed = false;
        while (LinkOpener.TryTakeLateFailure(out string url))
        {
            Log.Warning($"Could not open {url}: the opener gave up");
            failed = true;
        }
        if (failed) UIToast.Show(LinkOpener.FailedMessage);
    }
}
