namespace TorusRider.Game.Vehicles;

/// <summary>
/// The game's part of a car: finds the car simulation's components on its object, remembers where the car started,
/// puts it back there on reset, repairs it, reports its speed, levels it on request, and keeps it inside the
/// wrapping world of the first map.
/// </summary>
public sealed class VehicleHandler : Component
{
    public Rigidbody? SelfRigidbody { get; private set; }
    public VehicleController? SelfVehicleController { get; private set; }
    public VehicleDamage? SelfVehicleDamage { get; private set; }
    public WaterCollisionHandler? SelfWaterCollisionHandler { get; private set; }
    public VehicleAudio? SelfVehicleAudio { get; private set; }
    public VehicleTireEffects? SelfVehicleTireEffects { get; private set; }
    /// <summary>Not kept up to date; the speed is read through <see cref="GetSpeed"/>.</summary>
    public float CurrentSpeed { get; private set; }
    public Vector3 SpawnPosition;
    public Quaternion SpawnRotation = Quaternion.Identity;
    /// <summary>Side of the wrapping square of the first map, metres.</summary>
    public float MapSize = 4496f;

    protected override void Awake()
    {
        SelfRigidbody = GetComponent<Rigidbody>();
        SelfVehicleController = GetComponent<VehicleController>();
        SelfVehicleDamage = GetComponent<VehicleDamage>();
        SelfWaterCollisionHandler = GetComponent<WaterCollisionHandler>();
        SelfVehicleAudio = GetComponent<VehicleAudio>();
        SelfVehicleTireEffects = GetComponent<VehicleTireEffects>();
        // The car is heard only while the ride is on screen.
        if (SelfVehicleAudio != null) SelfVehicleAudio.IsAudible ??= IsIngame;
        SpawnPosition = Transform.Position;
        SpawnRotation = Transform.Rotation;
    }

    static bool IsIngame() => ScreenManager.Instance is { IsDestroyed: false } screens && screens.IsIngame();

    protected override void Start() => ResetVehicle();

    public void ResetVehicle()
    {
        if (SelfRigidbody != null)
        {
            SelfRigidbody.Velocity = Vector3.Zero;
            SelfRigidbody.AngularVelocity = Vector3.Zero;
            Transform.SetPositionAndRotation(SpawnPosition, SpawnRotation);
            SelfRigidbody.Position = SpawnPosition;
            SelfRigidbody.Rotation = SpawnRotation;
        }
        SelfVehicleController?.ResetState();
        SelfVehicleTireEffects?.ResetEffects();
        RepairVehicle();
    }

    public void RepairVehicle() => SelfVehicleDamage?.Repair();

    /// <summary>The controller's signed forward speed, metres per second; 0 without a controller.</summary>
    public float GetSpeed() => SelfVehicleController != null ? SelfVehicleController.ForwardSpeed : 0f;

    public void FlipVehicle()
    {
        if (SelfRigidbody != null)
        {
            SelfRigidbody.Velocity = Vector3.Zero;
            SelfRigidbody.AngularVelocity = Vector3.Zero;
        }
        float y = GetFixedDegrees(Transform.EulerAngles.Y);
        Quaternion level = Quaternion.Euler(0f, y, 0f);
        Transform.Rotation = level;
        if (SelfRigidbody != null) SelfRigidbody.Rotation = level;
    }

    public float GetRollDegrees() => SelfRigidbody != null ? GetFixedDegrees(SelfRigidbody.Transform.LocalEulerAngles.Z) : 0f;

    public float GetPitchDegrees() => SelfRigidbody != null ? GetFixedDegrees(SelfRigidbody.Transform.LocalEulerAngles.X) : 0f;

    /// <summary><paramref name="Angle"/> brought into (−180, 180] (see <see cref="WorldWrap.FoldDegrees"/>).</summary>
    public static float GetFixedDegrees(float Angle) => WorldWrap.FoldDegrees(Angle);

    protected override void Update() => WorldWrap.CarStep(Transform.Position, MapSize);
}
