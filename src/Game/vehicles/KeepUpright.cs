namespace TorusRider.Game.Vehicles;

/// <summary>Holds an object at one world rotation whatever its parent does.</summary>
public sealed class KeepUpright : Component
{
    public Vector3 KeepRot = new(0f, 180f, 90f);
    public Quaternion WantedRot;

    protected override void Awake() => WantedRot = Quaternion.Euler(KeepRot.X, KeepRot.Y, KeepRot.Z);

    protected override void LateUpdate() => Transform.Rotation = WantedRot;
}
