namespace TorusRider.Engine.Vehicles;

/// <summary>
/// A car's sounds. The engine is three looping layers (idle, low, high) cross-faded and pitched by engine speed, louder
/// under load; tyres squeal while they slip; wind and body drag grow with speed; impacts play once, as loud as the
/// hit; the nitro roars while it burns. The three siren sources are only held here (the owner plays them). Every frame the continuous sounds are
/// worked out only while <see cref="IsAudible"/> says so; otherwise, and when the car is disabled, they all stop.
/// </summary>
public sealed class VehicleAudio : Component
{
    public AudioSource? EngineIdle, EngineLow, EngineHigh;
    public AudioSource? TyreSqueal, Wind, BodyDrag, Impact;
    /// <summary>Loops while the nitro burns, fading in fast and out slowly.</summary>
    public AudioSource? Nitro;
    public AudioSource? StingerSiren, WailSiren, YelpSiren;
    /// <summary>Engine speed each layer was recorded at (it plays at pitch 1 there).</summary>
    public float IdleLayerRpm = 900f, LowLayerRpm = 2500f, HighLayerRpm = 5000f;
    /// <summary>Wind at full volume from this speed, m/s.</summary>
    public float WindFullSpeed = 50f;
    /// <summary>Closing speed of a hit that plays the impact at full volume, m/s.</summary>
    public float ImpactFullSpeed = 15f;
    /// <summary>Asked every frame whether the car may be heard (the game: only on its riding screen). Null: always.</summary>
    public Func<bool>? IsAudible;

    VehicleController? controller;
    VehicleTireEffects? tyres;

    protected internal override void Awake()
    {
        controller = GetComponent<VehicleController>();
        tyres = GetComponent<VehicleTireEffects>();
    }

    protected internal override void OnDisable() => StopContinuous();

    /// <summary>Stops the engine layers, tyres, wind and drag.</summary>
    public void StopContinuous()
    {
        EngineIdle?.Stop(); EngineLow?.Stop(); EngineHigh?.Stop();
        TyreSqueal?.Stop(); Wind?.Stop(); BodyDrag?.Stop(); Nitro?.Stop();
        nitroLevel = 0f;
    }

    float nitroLevel;

    protected internal override void Update()
    {
        if (IsAudible != null && !IsAudible())
        {
            StopContinuous();
            return;
        }
        float rpm = controller?.EngineRpm ?? IdleLayerRpm;
        float load = controller?.EngineLoad ?? 0f;
        float speed = MathF.Abs(controller?.ForwardSpeed ?? 0f);

        // Cross-fade: idle below the low layer, low to high across the range, each pitched to the engine speed.
        float lowShare = Math.Clamp((rpm - IdleLayerRpm) / MathF.Max(LowLayerRpm - IdleLayerRpm, 1f), 0f, 1f);
        float highShare = Math.Clamp((rpm - LowLayerRpm) / MathF.Max(HighLayerRpm - LowLayerRpm, 1f), 0f, 1f);
        float loudness = 0.55f + 0.45f * load;
        Layer(EngineIdle, (1f - lowShare) * 0.8f, rpm / IdleLayerRpm);
        Layer(EngineLow, lowShare * (1f - highShare) * loudness, rpm / LowLayerRpm);
        Layer(EngineHigh, highShare * loudness, rpm / HighLayerRpm);

        float slip = 0f;
        if (tyres != null)
            foreach (TireEffectRecord r in tyres.Records) slip = MathF.Max(slip, r.Intensity);
        Layer(TyreSqueal, slip * Math.Clamp(speed / 5f, 0f, 1f), 0.9f + 0.2f * slip);
        float air = Math.Clamp(speed / MathF.Max(WindFullSpeed, 1f), 0f, 1f);
        Layer(Wind, air * air * 0.7f, 0.8f + 0.5f * air);
        Layer(BodyDrag, air * 0.4f, 0.7f + 0.6f * air);
        bool burning = controller?.IsNitroActive ?? false;
        nitroLevel = Mathf.MoveTowards(nitroLevel, burning ? 1f : 0f, Time.DeltaTime * (burning ? 8f : 2f));
        Layer(Nitro, nitroLevel * 0.8f, 0.9f + 0.25f * nitroLevel);
    }

    static void Layer(AudioSource? source, float volume, float pitch)
    {
        if (source == null) return;
        source.Volume = volume;
        source.Pitch = Math.Clamp(pitch, 0.3f, 3f);
        bool audible = volume > 0.01f;
        if (audible && !source.IsPlaying) source.Play();
        else if (!audible && source.IsPlaying) source.Stop();
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (Impact?.Clip == null || collision.ContactCount == 0) return;
        float closing = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.GetContact(0).Normal));
        if (closing < 1.5f) return;
        if (IsAudible != null && !IsAudible()) return;
        Impact.PlayOneShot(Impact.Clip, Math.Clamp(closing / ImpactFullSpeed, 0.1f, 1f));
    }
}
