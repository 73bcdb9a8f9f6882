/*
 * Trigger callbacks feed a small flood timer here. Entering water raises a flag, and Update then
 * fills EngineHydroLockPercent on in-game frames until it reaches 1 and reports the car destroyed,
 * once. Leaving the water or disabling the component runs the same reset, so a flood that is
 * interrupted starts again from zero.
 */
namespace TorusRider.Game.Vehicles;

/// <summary>
/// A vehicle that drives into water (trigger colliders tagged "Water") is slowed to 5 m/s, dragged, splashes, and
/// after half a second of flooding counts as destroyed, which restarts the level.
/// </summary>
public sealed class WaterCollisionHandler : Component
{
    public const float MaxEntrySpeed = 5f;
    public const float FloodRate = 2f;

    public bool IsTouchingWater { get; private set; }
    public bool HasScriptTriggered { get; private set; }
    public Rigidbody? SelfRigidbody;
    /// <summary>
    /// A fraction that counts from 0 to 1, not to 100; the last step may carry it slightly past 1.
    /// </summary>
    public float EngineHydroLockPercent;

    protected override void Awake() => SelfRigidbody ??= GetComponent<Rigidbody>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(WaterDetectionHandler.WaterTag)) OnWaterCollisionEnter(other.Name);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(WaterDetectionHandler.WaterTag)) OnWaterCollisionExit();
    }

    public void OnWaterCollisionEnter(string DebugObjName)
    {
        IsTouchingWater = true;
        // Only the length is cut, once per entry, and the direction stays: 20 m/s becomes 5, while
        // 3 m/s is left alone.
        if (SelfRigidbody != null) SelfRigidbody.Velocity = Vector3.ClampMagnitude(SelfRigidbody.Velocity, MaxEntrySpeed);
        SoundManager? sound = SoundManager.Instance;
        if (sound != null && !sound.IsDestroyed) sound.PlaySound(SoundManager.SoundList.WaterSplash, 1f, 1f, false);
    }

    public void OnWaterCollisionExit() => VehicleResetWaterState();

    protected override void Update()
    {
        if (HasScriptTriggered || !IsTouchingWater) return;
        // Flooding stands still behind the pause and out-of-fuel screens.
        if (ScreenManager.Instance is not { IsDestroyed: false } screens || !screens.IsIngame()) return;
        if (SelfRigidbody != null)
        {
            SelfRigidbody.Drag = 2f;
            SelfRigidbody.AngularDrag = 1.5f;
        }
        // At 2 per second the limit of 1 is reached after 0.5 s of frame time, about 30 frames at
        // 60 per second.
        EngineHydroLockPercent += FloodRate * Time.DeltaTime;
        if (EngineHydroLockPercent < 1f) return;
        // Set before the call, so a reset that happens inside CarDestroyed is not overwritten
        // afterwards.
        HasScriptTriggered = true;
        GameManager? game = GameManager.Instance;
        game?.CarDestroyed();
    }

    protected override void OnDisable() => VehicleResetWaterState();

    public void VehicleResetWaterState()
    {
        IsTouchingWater = false;
        HasScriptTriggered = false;
        EngineHydroLockPercent = 0f;
        if (SelfRigidbody == null) return;
        SelfRigidbody.Drag = 0f;
        SelfRigidbody.AngularDrag = 0f;
    }
}
