/*
 * Answers advert requests with null and full-screen queries with false, so callers must check for
 * null before they load, show or subscribe.
 */
namespace TorusRider.Engine.Services.Ads;

/// <summary>No ads network: no adverts are made, nothing covers the screen.</summary>
public sealed class NoAdNetwork : IAdNetwork
{
    /// <summary>
    /// Keeps no state, so one instance can serve all callers.
    /// </summary>
    public static readonly NoAdNetwork Instance = new();

    public IBannerView? CreateBanner(string adUnitId, AdSize size, AdPosition position) => null;
    public IBannerView? CreateBanner(string adUnitId, AdSize size, int x, int y) => null;
    public IBannerView? CreateNativeExpress(string adUnitId, AdSize size, AdPosition position) => null;
    public IBannerView? CreateNativeExpress(string adUnitId, AdSize size, int x, int y) => null;
    public IInterstitialAd? CreateInterstitial(string adUnitId) => null;
    public bool IsFullScreenAdShowing => false;
    /// <summary>
    /// False because no interstitial can be open here to close.
    /// </summary>
    public bool CloseInterstitial() => false;
}
