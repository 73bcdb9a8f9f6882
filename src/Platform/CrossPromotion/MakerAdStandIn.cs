namespace TorusRider.Platform.CrossPromotion;

/// <summary>Serves the maker's adverts from <see cref="MakerAdServer.Shared"/> and lists one of its games as installed.</summary>
public sealed class MakerAdStandIn : ICrossPromotionStandIn
{
    public void Prepare(bool serveAdverts)
    {
        if (serveAdverts && MakerAdServer.Shared is { } server)
        {
            WebHosts.MakerAdHost = server.Host;
            WebHosts.AffiliateAdHost = server.Host;
        }
        if (PackageListerCompanion.InstalledPackages.Count == 0) PackageListerCompanion.InstalledPackages = [MakerGames.InstalledPackage];
    }
}
