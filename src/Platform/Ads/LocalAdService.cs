/*
 * Adapts the local ads network to the game's interface and keeps no state: each create call builds
 * a new advert, which joins the current scene's overlay.
 */
namespace TorusRider.Platform.Ads;

/// <summary>The local ads network as the game sees it: its adverts and whether one covers the screen.</summary>
public sealed class LocalAdService : IAdNetwork
{
    /// <summary>
    /// Not null even without a running scene, but that banner ignores LoadAd and raises no events.
    /// </summary>
    public IBannerView? CreateBanner(string adUnitId, AdSize size, AdPosition position) => new BannerView(adUnitId, size, position);
    public IBannerView? CreateBanner(string adUnitId, AdSize size, int x, int y) => new BannerView(adUnitId, size, x, y);
    public IBannerView? CreateNativeExpress(string adUnitId, AdSize size, AdPosition position) => new NativeExpressAdView(adUnitId, size, position);
    public IBannerView? CreateNativeExpress(string adUnitId, AdSize size, int x, int y) => new NativeExpressAdView(adUnitId, size, x, y);
    public IInterstitialAd? CreateInterstitial(string adUnitId) => new InterstitialAd(adUnitId);
    public bool IsFullScreenAdShowing => LocalAdNetwork.IsFullScreenAdShowing;
    /// <summary>
    /// False when no interstitial is up; otherwise its closed event is only queued here and raised
    /// by the overlay's BeginFrame.
    /// </summary>
    public bool CloseInterstitial() => LocalAdNetwork.CloseInterstitial();
}
