namespace TorusRider.Game.Vehicles;

/// <summary>
/// Sits on the motorbike's crash trigger volume: reports every world collider entering it to the rider's crash
/// logic and tells the bike whether the volume touches anything of the world. The player's own layers are ignored.
/// </summary>
public sealed class CrashCollisionHandler : Component
{
    public const string SandTag = "Sand";

    public BikeControl? SelfBikeControl;
    public BikeAnimation? SelfBikeAnimation;
    /// <summary>World colliders currently inside the volume.</summary>
    public int TotalWorldCollisions;

    static bool IsOwnLayer(Collider other)
    {
        string layer = LayerMask.LayerToName(other.GameObject.Layer);
        return layer == "Player" || layer == "Bike";
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsOwnLayer(other)) return;
        SelfBikeAnimation?.OnBikeCrash(other.CompareTag(SandTag));
        TotalWorldCollisions++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsOwnLayer(other)) return;
        TotalWorldCollisions--;
    }

    protected override void Update()
    {
        if (SelfBikeControl != null) SelfBikeControl.BikeTouchingGround = TotalWorldCollisions > 0;
    }
}
