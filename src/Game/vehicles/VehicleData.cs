namespace TorusRider.Game.Vehicles;

/// <summary>One vehicle the player can drive: its root, its controller, its camera mounts and the miles it needs.</summary>
[Serializable]
public sealed class VehicleData
{
    public string BikeName = "";
    /// <summary>Root of the vehicle; only the active vehicle's root is enabled.</summary>
    public GameObject Container = null!;
    /// <summary>Set for a car.</summary>
    public VehicleHandler? CarScript;
    /// <summary>Set for a motorbike.</summary>
    public BikeControl? BikeScript;
    public SirenHandler? Siren;
    public Rigidbody? SelfRigidbody;
    public Transform Camera3rdPersonTransform = null!;
    public Transform? Camera1stPersonTransform;
    /// <summary>Total miles needed before the vehicle can be used.</summary>
    public float MilageNeededToUse;
    public VehicleManager.SirenTypes ActiveSirenType = VehicleManager.SirenTypes.None;

    /// <summary>Set once the mileage is reached; never cleared, never stored (derived again at every start).</summary>
    public bool IsUnlocked { get; set; }

    public bool IsMotorbike => BikeScript != null;
    public bool IsCar => CarScript != null;
}
