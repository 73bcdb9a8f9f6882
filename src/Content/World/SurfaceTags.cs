namespace TorusRider.Content.World;

/// <summary>
/// Which ground the tags of the world stand for, as the tyres feel it: roads are asphalt, the first map's terrain
/// grass, the desert sand. "Concrete" and "Dirt" are there for blocks and tracks that carry those tags.
/// </summary>
public static class SurfaceTags
{
    public const string Road = "street", Grass = "Terrain", Sand = "Sand", Concrete = "Concrete", Dirt = "Dirt";

    /// <summary>Fills the tyres' surface table (again, harmlessly, on every call).</summary>
    public static void Install()
    {
        GroundSurfaces.Set(Road, GroundSurface.Asphalt);
        GroundSurfaces.Set(Grass, GroundSurface.Grass);
        GroundSurfaces.Set(Sand, GroundSurface.Sand);
        GroundSurfaces.Set(Concrete, GroundSurface.Concrete);
        GroundSurfaces.Set(Dirt, GroundSurface.Dirt);
    }
}
