namespace TorusRider.Content.Vehicles;

/// <summary>
/// Keeps a bike's first-person camera mount at its rider's eyes, and hides the rider's helmet from the game camera
/// while that camera looks out from inside it. The mount stays a child of the bike's frame, so it turns with the bike
/// rather than with every nod of the head; while the rider is off the bike it stays where the eyes last were.
/// </summary>
public sealed class FirstPersonMount : Component
{
    /// <summary>Where the eyes sit in the head bone: behind the visor, inside the helmet.</summary>
    public static readonly Vector3 EyesInHead = new(0f, 0.14f, 0.07f);

    public Transform Head = null!;
    public Renderer[] HiddenInFirstPerson = [];
    public BikeControl Bike = null!;
    public VehicleData Vehicle = null!;

    bool hidden;

    protected override void LateUpdate()
    {
        Transform? frame = Transform.Parent;
        if (Head == null || frame == null) return;
        if (Bike == null || !Bike.Crashed)
            Transform.LocalPosition = Quaternion.Inverse(frame.Rotation) * (Head.TransformPoint(EyesInHead) - frame.Position);

        CameraManager? cam = CameraManager.Instance;
        bool inside = cam is { IsDestroyed: false, CameraAngle: 1, CurrentCameraMode: CameraManager.CameraMode.Ingame }
            && (Vehicle == null || (VehicleManager.Instance is { IsDestroyed: false, Vehicles.Count: > 0 } vm && vm.GetActiveVehicle() == Vehicle));
        if (inside == hidden) return;
        hidden = inside;
        foreach (Renderer r in HiddenInFirstPerson) if (r != null) r.Enabled = !inside;
    }

    protected override void OnDisable()
    {
        if (!hidden) return;
        hidden = false;
        foreach (Renderer r in HiddenInFirstPerson) if (r != null) r.Enabled = true;
    }
}
