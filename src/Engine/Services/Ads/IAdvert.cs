namespace TorusRider.Engine.Services.Ads;

/// <summary>An advert of the ads network; its events are raised on the main thread at the start of a frame.</summary>
public interface IAdvert
{
    string AdUnitId { get; }
    /// <summary>The request of the advert now held (null before the first successful load).</summary>
    AdRequest? LoadedRequest { get; }
    bool IsDestroyed { get; }
    bool IsLoading { get; }
    /// <summary>Whether the network shows a test advert for this request on this device.</summary>
    bool IsTestAdvert { get; }

    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Starts loading; a load already under way starts over with this request.</summary>
    void LoadAd(AdRequest request);
    /// <summary>Removes the advert from the screen and the network; it raises no more events.</summary>
    void Destroy();
}
