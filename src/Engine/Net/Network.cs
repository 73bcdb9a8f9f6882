using System.Net.NetworkInformation;

namespace TorusRider.Engine.Net;

/// <summary>Whether the device has a network connection (what the game's retries and downloads ask before trying).</summary>
public static class Network
{
    // Asking the system reads a dozen files under /proc and allocates some kilobytes, so after the first answer a
    // background thread asks every 2 s and a frame only reads the last answer.
    const int RefreshMs = 2000;
    static volatile bool lastAnswer;
    static Thread? watcher;
    static readonly object gate = new();

    /// <summary>Set to pretend the device is on line or off line (tests, a flight-mode switch); null asks the system.</summary>
    public static bool? ForcedConnected { get; set; }

    /// <summary>True when a network interface other than loopback is up, as the system said at most about 2 s ago.</summary>
    public static bool IsConnected
    {
        get
        {
            if (ForcedConnected is bool forced) return forced;
            if (watcher == null)
            {
                lock (gate)
                {
                    if (watcher == null)
                    {
                        lastAnswer = AskSystem();
                        watcher = new Thread(Watch) { IsBackground = true, Name = "Network watch", Priority = ThreadPriority.BelowNormal };
                        watcher.Start();
                    }
                }
            }
            return lastAnswer;
        }
    }

    static void Watch()
    {
        while (true)
        {
            Thread.Sleep(RefreshMs);
            lastAnswer = AskSystem();
        }
    }

    static bool AskSystem()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }
}
