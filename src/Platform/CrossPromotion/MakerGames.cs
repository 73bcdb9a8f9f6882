namespace TorusRider.Platform.CrossPromotion;

/// <summary>The pictures the maker's advert images are drawn around.</summary>
public enum MakerGameIcon { Ring, Siren, FuelDrop, Mountains, Crane, Ferry }

/// <summary>One of the maker's (fictional) games as its cross-promotion advert presents it.</summary>
public sealed record MakerGame(string SlotId, string Title, string Tagline, string PackageName, MakerGameIcon Icon,
    Color From, Color To, Color Accent, bool Active = true);

/// <summary>The catalogue the local stand-in of the maker's advert server lists in its data file.</summary>
public static class MakerGames
{
    /// <summary>Seconds since 1970 the stand-in gives every advert as its update stamp.</summary>
    public const long UpdateTime = 1766620800;

    public static readonly IReadOnlyList<MakerGame> All =
    [
        new("1a", "Night Patrol", "Sirens on. The city is yours.", "com.varnstead.nightpatrol", MakerGameIcon.Siren,
            new Color(0.08f, 0.09f, 0.24f), new Color(0.34f, 0.16f, 0.47f), new Color(0.35f, 0.78f, 1f)),
        // The running game lists itself too; the game never shows its own advert.
        new("1b", "Torus Rider", "Ride the endless loop", "com.varnstead.torusrider", MakerGameIcon.Ring,
            new Color(0.11f, 0.34f, 0.67f), new Color(0.09f, 0.67f, 0.67f), new Color(1f, 0.82f, 0.25f)),
        new("1c", "Fuel Stop", "Never run dry", "com.varnstead.fuelstop", MakerGameIcon.FuelDrop,
            new Color(0.82f, 0.35f, 0.08f), new Color(0.94f, 0.7f, 0.16f), new Color(0.16f, 0.16f, 0.19f)),
        new("1d", "Hill Rally", "Mountains, mud and big air", "com.varnstead.hillrally", MakerGameIcon.Mountains,
            new Color(0.12f, 0.43f, 0.24f), new Color(0.47f, 0.7f, 0.31f), new Color(0.98f, 0.98f, 0.94f)),
        new("1e", "Harbour Cranes", "Load the biggest ships", "com.kestrunegames.harbourcranes", MakerGameIcon.Crane,
            new Color(0.55f, 0.1f, 0.12f), new Color(0.9f, 0.4f, 0.2f), new Color(1f, 0.86f, 0.2f)),
        new("1f", "Sky Ferry", "Fly the island run", "com.varnstead.skyferry", MakerGameIcon.Ferry,
            new Color(0.1f, 0.45f, 0.75f), new Color(0.55f, 0.82f, 0.95f), new Color(1f, 1f, 1f)),
        new("2a", "Hill Rally", "Mountains, mud and big air", "com.varnstead.hillrally", MakerGameIcon.Mountains,
            new Color(0.12f, 0.43f, 0.24f), new Color(0.47f, 0.7f, 0.31f), new Color(0.98f, 0.98f, 0.94f)),
        new("2b", "Night Patrol", "Sirens on. The city is yours.", "com.varnstead.nightpatrol", MakerGameIcon.Siren,
            new Color(0.08f, 0.09f, 0.24f), new Color(0.34f, 0.16f, 0.47f), new Color(0.35f, 0.78f, 1f)),
    ];

    /// <summary>The one of them the desktop pretends is installed, so the rotation passes over it.</summary>
    public const string InstalledPackage = "com.varnstead.fuelstop";

    public static MakerGame? BySlotId(string slotId)
    {
        foreach (MakerGame g in All)
            if (g.SlotId == slotId) return g;
        return null;
    }
}
