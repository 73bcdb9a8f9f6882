namespace TorusRider.Engine.Physics;

/// <summary>
/// What a tyre meets on a kind of ground: <see cref="Friction"/> multiplies its friction curves (asphalt 1), and
/// <see cref="RollingResistance"/> is the share of the wheel's load that holds back its rolling.
/// </summary>
public readonly record struct GroundSurface(string Name, float Friction, float RollingResistance)
{
    public static readonly GroundSurface Asphalt = new("asphalt", 1f, 0.012f);
    public static readonly GroundSurface Concrete = new("concrete", 0.95f, 0.012f);
    public static readonly GroundSurface Dirt = new("dirt", 0.72f, 0.04f);
    public static readonly GroundSurface Grass = new("grass", 0.65f, 0.06f);
    public static readonly GroundSurface Sand = new("sand", 0.5f, 0.12f);
}
