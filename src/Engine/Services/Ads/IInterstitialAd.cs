namespace TorusRider.Engine.Services.Ads;

/// <summary>A full-screen advert shown on request and closed by the player; each load shows once.</summary>
public interface IInterstitialAd : IAdvert
{
    bool IsShowing { get; }
    bool IsLoaded();
    void Show();
    /// <summary>The player closed it: the advert is used up and must be loaded again.</summary>
    void Close();
    /// <summary>A click on the advert's body (not the close button).</summary>
    void Click();
}
