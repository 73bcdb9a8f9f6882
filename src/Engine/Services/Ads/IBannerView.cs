namespace TorusRider.Engine.Services.Ads;

/// <summary>A banner strip at a screen position or at x/y in density-independent pixels from the top-left.</summary>
public interface IBannerView : IAdvert
{
    AdSize Size { get; }
    AdPosition Position { get; }
    /// <summary>The custom placement in density-independent pixels, when created with x/y.</summary>
    (int X, int Y)? CustomPosition { get; }
    /// <summary>True while the banner is drawn: it holds an advert and is not hidden.</summary>
    bool IsOnScreen { get; }
    bool IsHidden { get; }
    /// <summary>The banner's rectangle in screen pixels (x, y from the top-left).</summary>
    Rect ScreenRect { get; }

    void Show();
    void Hide();
    /// <summary>A click on the banner: the advert would open the browser, so the app is being left.</summary>
    void Click();
}
