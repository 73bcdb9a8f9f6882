namespace TorusRider.Engine.Services;

/// <summary>
/// The web hosts the game links to or downloads from, as per-build settings. Links are opened with
/// <see cref="Application.OpenURL"/>, which takes only http and https addresses.
/// </summary>
public static class WebHosts
{
    /// <summary>The app store's public web host (details and developer pages).</summary>
    public static string StoreHost { get; set; } = "play.google.com";
    /// <summary>The maker's web site (the more-games page).</summary>
    public static string MakerWebHost { get; set; } = "www.gamevarnstead.com";
    /// <summary>The maker's host for cross-promotion data files and advert images.</summary>
    public static string MakerAdHost { get; set; } = "ads.gamevarnstead.com";
    /// <summary>The affiliated brand's host for the TV build's cross-promotion data.</summary>
    public static string AffiliateAdHost { get; set; } = "ads.kestrunegames.com";

    /// <summary>scheme://host/path?query, with the query appended as given.</summary>
    public static string Url(bool secure, string host, string path, string? query = null) =>
        (secure ? "https://" : "http://") + host + (path.StartsWith('/') ? path : "/" + path) + (string.IsNullOrEmpty(query) ? "" : "?" + query);
}
