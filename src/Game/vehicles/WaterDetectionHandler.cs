namespace TorusRider.Game.Vehicles;

/// <summary>
/// Sits on the main camera and tells the camera manager whether the camera is inside a water volume (trigger
/// colliders tagged "Water"). Overlapping volumes are not counted: leaving any one of them clears the flag.
/// </summary>
public sealed class WaterDetectionHandler : Component
{
    public const string WaterTag = "Water";

    /// <summary>Set by the water triggers; scripts may set it too (a scripted dive, a demo).</summary>
    public bool IsInWater { get; set; }

    public void ResetState() => IsInWater = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(WaterTag)) IsInWater = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(WaterTag)) IsInWater = false;
    }
}
