namespace TorusRider.Engine.Physics;

/// <summary>
/// The surface under a wheel, by the tag of the collider it stands on; ground with a tag not in the table is
/// <see cref="GroundSurface.Asphalt"/>. The table is replaced whole on a change, so a reader never sees it half written.
/// </summary>
public static class GroundSurfaces
{
    static volatile Dictionary<string, GroundSurface> table = new(StringComparer.Ordinal);
    static readonly object writing = new();

    /// <summary>Ground tagged <paramref name="tag"/> is <paramref name="surface"/> from now on.</summary>
    public static void Set(string tag, GroundSurface surface)
    {
        lock (writing)
        {
            if (table.TryGetValue(tag, out GroundSurface old) && old == surface) return;
            table = new Dictionary<string, GroundSurface>(table, StringComparer.Ordinal) { [tag] = surface };
        }
    }

    public static GroundSurface For(string? tag) =>
        tag != null && table.TryGetValue(tag, out GroundSurface s) ? s : GroundSurface.Asphalt;

    public static GroundSurface For(Collider? collider) => collider == null ? GroundSurface.Asphalt : For(collider.GameObject.Tag);
}
