namespace TorusRider.Engine.Services.Ads;

/// <summary>The ads network the game's adverts come from; null adverts when there is none.</summary>
public interface IAdNetwork
{
    IBannerView? CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IBannerView? CreateBanner(string adUnitId, AdSize size, int x, int y);
    /// <summary>The native express variant of the banner.</summary>
    IBannerView? CreateNativeExpress(string adUnitId, AdSize size, AdPosition position);
    IBannerView? CreateNativeExpress(string adUnitId, AdSize size, int x, int y);
    IInterstitialAd? CreateInterstitial(string adUnitId);

    /// <summary>
    /// True while a full-screen advert takes the player's input, through the rest of the frame in which the player
    /// closed it, so the click or Enter that closed it reaches nothing else.
    /// </summary>
    bool IsFullScreenAdShowing { get; }

    /// <summary>As if the player pressed the close button of the interstitial on screen.</summary>
    bool CloseInterstitial();
}
