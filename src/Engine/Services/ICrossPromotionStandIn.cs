namespace TorusRider.Engine.Services;

/// <summary>The desktop's stand-in for the maker's advert host and the phone's list of installed games.</summary>
public interface ICrossPromotionStandIn
{
    /// <summary>
    /// Before the game scene is built: points the maker's advert hosts at the stand-in when
    /// <paramref name="serveAdverts"/> (no other address was given), and makes one of the maker's games installed.
    /// </summary>
    void Prepare(bool serveAdverts);
}
