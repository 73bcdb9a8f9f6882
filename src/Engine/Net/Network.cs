using System.Net.NetworkInformation;

namespace TorusRider.Engine.Net;

/// <summary>Whether the device has a network connection (what the game's retries and downloads ask before trying).</summary>
public static class Network
{
    static long checkedAt;
    static bool lastAnswer, asked;

    /// <summary>Set to pretend the device is on line or off line (tests, a flight-mode switch); null asks the system.</summary>
    public static bool? ForcedConnected { get; set; }

    /// <summary>True when a network interface other than loopback is up. The system is asked at most every 2 s.</summary>
    public static bool IsConnected
    {
        get
        {
            if (ForcedConnected is bool forced) return forced;
            long now = Environment.TickCount64;
            if (asked && now - checkedAt < 2000) return lastAnswer;
            asked = true;
            checkedAt = now;
            try { lastAnswer = NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { lastAnswer = false; }
            return lastAnswer;
        }
    }
}
