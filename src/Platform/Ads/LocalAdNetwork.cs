namespace TorusRider.Platform.Ads;

/// <summary>
/// The desktop's ads network: it serves the house adverts drawn in code, after a short delay, and sends nothing over
/// the network. Its switches let a test (or a player without a connection) see every path the game handles.
/// </summary>
public static class LocalAdNetwork
{
    public const string DefaultFailureMessage = "No fill";
    public const string NoConnectionMessage = "Network Error";
    public const string InvalidRequestMessage = "Invalid request";

    static int nextHouseAdvert;

    /// <summary>Real seconds from LoadAd to the loaded or failed event.</summary>
    public static float LoadDelaySeconds { get; set; } = 1f;
    /// <summary>When set, every load ends in the failed event with <see cref="FailureMessage"/>.</summary>
    public static bool FailLoads { get; set; }
    public static string FailureMessage { get; set; } = DefaultFailureMessage;
    /// <summary>This device's test-device name: requests that list it get adverts marked "Test Ad".</summary>
    public static string DeviceId { get; set; } = AdRequest.TestDeviceSimulator;

    /// <summary>Screen pixels per density-independent pixel (160 dp make an inch).</summary>
    public static float PixelsPerDp => (Screen.Dpi > 0f ? Screen.Dpi : 96f) / 160f;

    /// <summary>The adverts of the current scene that are not destroyed.</summary>
    public static IReadOnlyList<LocalAd> ActiveAds => (IReadOnlyList<LocalAd>?)ServicesOverlay.Existing(Scene.Current)?.Ads ?? [];

    /// <summary>The interstitial now covering the screen, if any.</summary>
    public static InterstitialAd? ShowingInterstitial => ServicesOverlay.Existing(Scene.Current)?.ShowingInterstitial;

    /// <summary>
    /// True while a full-screen advert takes the player's input, through the rest of the frame in which the player
    /// closed it, so the click or Enter that closed it reaches nothing else.
    /// </summary>
    public static bool IsFullScreenAdShowing
    {
        get
        {
            ServicesOverlay? overlay = ServicesOverlay.Existing(Scene.Current);
            return overlay != null && (overlay.ShowingInterstitial != null || overlay.InputTakenFrame == Time.FrameSerial);
        }
    }

    /// <summary>As if the player pressed the close button of the interstitial on screen.</summary>
    public static bool CloseInterstitial()
    {
        InterstitialAd? ad = ShowingInterstitial;
        ad?.Close();
        return ad != null;
    }

    /// <summary>Back to the defaults: one second's delay, loads succeed.</summary>
    public static void ResetSettings()
    {
        LoadDelaySeconds = 1f;
        FailLoads = false;
        FailureMessage = DefaultFailureMessage;
        DeviceId = AdRequest.TestDeviceSimulator;
        nextHouseAdvert = 0;
    }

    /// <summary>Why this load fails, or null when it succeeds.</summary>
    internal static string? FailureFor(LocalAd ad)
    {
        if (!Network.IsConnected) return NoConnectionMessage;
        // Ad unit IDs look like "ca-app-pub-<publisher>/<unit>"; anything else is a configuration mistake.
        if (!ad.AdUnitId.StartsWith("ca-app-pub-", StringComparison.Ordinal) || ad.AdUnitId.IndexOf('/') < 0) return InvalidRequestMessage;
        if (FailLoads) return string.IsNullOrEmpty(FailureMessage) ? DefaultFailureMessage : FailureMessage;
        return null;
    }

    internal static int TakeHouseAdvert()
    {
        int i = nextHouseAdvert;
        nextHouseAdvert = (nextHouseAdvert + 1) % HouseAdverts.All.Count;
        return i;
    }
}
