using Random = TorusRider.Engine.Mathematics.Random;

namespace TorusRider.Game.Traffic;

/// <summary>
/// A traffic car's contacts: the player's first knock can release it from its lane as a free body with its hazard
/// lights on (and undo the knock for the player); later knocks, and knocks between traffic cars, sound and spark.
/// </summary>
public sealed class AICarHandler : Component
{
    public const float SparkSpeed = 10f, BigHitSpeed = 30f, Cooldown = 0.1f, BlinkInterval = 0.5f;
    /// <summary>Below this speed (m/s) the player counts as standing.</summary>
    public const float StandingSpeed = 1f;

    public Rigidbody? SelfRigidbody;
    public CarData? SelfCarData;
    public bool IsHazardLightsEnabled;
    public Transform? HazardLights_Enabled;
    public Transform? HazardLights_Disabled;
    public bool IsHLEnabled;
    public Vector3 HLMovedPos = new(0f, -10000f, 0f);
    public Vector3 HLOrigPos;
    public float TimeSinceHLChange;
    public Vector3 LastVelocity, LastAngularVelocity;
    public float ImpactCooldown;

    public void Setup(Rigidbody? NewRigidbody, CarData NewCarData, Transform? InHazardLightsOff, Transform? InHazardLightsOn)
    {
        SelfRigidbody = NewRigidbody;
        SelfCarData = NewCarData;
        HazardLights_Enabled = InHazardLightsOn;
        HazardLights_Disabled = InHazardLightsOff;
        HLOrigPos = InHazardLightsOff != null ? InHazardLightsOff.LocalPosition : Vector3.Zero;
        ImpactCooldown = 0f;
    }

    public void SetHazardLights(bool DoEnable)
    {
        IsHazardLightsEnabled = DoEnable;
        if (DoEnable)
        {
            Place(HazardLights_Enabled, HLOrigPos);
            Place(HazardLights_Disabled, HLMovedPos);
        }
        else
        {
            ImpactCooldown = 0f;
            Place(HazardLights_Enabled, HLMovedPos);
            Place(HazardLights_Disabled, HLOrigPos);
        }
    }

    static void Place(Transform? lights, Vector3 localPosition)
    {
        if (lights != null) lights.LocalPosition = localPosition;
    }

    /// <summary>Blinks the hazard lights every half second and lets the impact cool-down run out.</summary>
    public void UpdateHazardLights(float deltaTime)
    {
        if (!IsHazardLightsEnabled)
        {
            if (!IsHLEnabled) return;
            IsHLEnabled = false;
            Place(HazardLights_Enabled, HLMovedPos);
            Place(HazardLights_Disabled, HLOrigPos);
            return;
        }
        if (TimeSinceHLChange >= BlinkInterval)
        {
            IsHLEnabled = !IsHLEnabled;
            Place(HazardLights_Enabled, IsHLEnabled ? HLOrigPos : HLMovedPos);
            Place(HazardLights_Disabled, IsHLEnabled ? HLMovedPos : HLOrigPos);
            TimeSinceHLChange = 0f;
        }
        else TimeSinceHLChange += deltaTime;
        if (ImpactCooldown > 0f) ImpactCooldown = MathF.Max(0f, ImpactCooldown - deltaTime);
    }

    /// <summary>Lets the impact cool-down run out on a car whose hazard lights are off.</summary>
    public void RunDownCooldown(float deltaTime)
    {
        if (ImpactCooldown > 0f) ImpactCooldown = MathF.Max(0f, ImpactCooldown - deltaTime);
    }

    protected override void OnCollisionEnter(Collision collision) =>
        OnContact(collision.GameObject.Layer, collision.RelativeVelocity.Magnitude,
            collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position);

    /// <summary>A contact with a body on <paramref name="otherLayer"/> at relative speed <paramref name="speed"/> m/s.</summary>
    public void OnContact(int otherLayer, float speed, Vector3 point)
    {
        TrafficLaneManager? m = TrafficLaneManager.Instance;
        if (m == null || SelfCarData == null) return;
        int bit = 1 << otherLayer;
        // A car driving on its lane must never run into a player standing in its way; counted for the reports.
        if ((m.PlayerLayer.Value & bit) != 0 && SelfCarData.IsOnRoad && SelfCarData.Speed > 0f && VehicleManager.Instance is { Vehicles.Count: > 0 } vm &&
            vm.LastVelocity.Magnitude < StandingSpeed)
            m.Stats.StandingPlayerHits++;
        if (ImpactCooldown > 0f) return;
        if ((m.PlayerLayer.Value & bit) != 0)
        {
            if (SelfCarData.IsOnRoad && m.TrafficActionWhenHit == TrafficLaneManager.ActionWhenHit.StopBecomePhysical)
            {
                SelfCarData.IsOnRoad = false;
                SetHazardLights(true);
                if (SelfRigidbody != null)
                {
                    SelfRigidbody.IsKinematic = false;
                    SelfRigidbody.UseGravity = true;
                }
                VehicleManager.Instance?.RestoreLastPlayerVelocities();
                if (SelfRigidbody != null) SelfRigidbody.Interpolation = RigidbodyInterpolation.Interpolate;
                m.Stats.CarsReleased++;
                return;
            }
            PlayImpactEffects(m, speed, point);
        }
        else if ((m.AILayer.Value & bit) != 0) PlayImpactEffects(m, speed, point);
    }

    void PlayImpactEffects(TrafficLaneManager m, float v, Vector3 c)
    {
        if (v >= SparkSpeed) m.ActivateSparkAt(c);
        bool big = v >= BigHitSpeed;
        AudioClip? clip = big ? m.BigHitSound : m.SmallHitSound;
        float volume = big ? Math.Clamp(v / 40f, 0.3f, 2f) : Math.Clamp(v / 15f, 0.3f, 1f);
        if (m.HitSource != null)
        {
            m.HitSource.PlayOneShot(clip, volume);
            m.HitSource.Pitch = Random.Range(0.9f, 1.1f);
            m.HitSource.Transform.Position = c;
        }
        m.Stats.Impacts++;
        m.Stats.LastImpactBig = big;
        m.Stats.LastImpactVolume = volume;
        ImpactCooldown = Cooldown;
    }
}
