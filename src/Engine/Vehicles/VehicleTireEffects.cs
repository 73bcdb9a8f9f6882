namespace TorusRider.Engine.Vehicles;

/// <summary>
/// Adds one section of a tyre mark where a wheel touches: (point, ground normal, darkness 0…1, the section this
/// wheel added last or −1 to start a new strip, width) → the new section's id, or −1 when nothing was added.
/// </summary>
public delegate int TireMarkSink(Vector3 point, Vector3 normal, float intensity, int lastIndex, float width);

/// <summary>What one wheel's tyre is doing for the effects.</summary>
public struct TireEffectRecord
{
    /// <summary>Seconds the tyre has been slipping without a break; 0 while it grips.</summary>
    public float SkiddingTime;
    /// <summary>Id of the last mark section this wheel laid, −1 when its strip is broken.</summary>
    public int LastMark;
    /// <summary>How hard it slips, 0 … 1 (drives the marks' darkness, the smoke and the squeal).</summary>
    public float Intensity;
}

/// <summary>
/// Tyre marks and smoke while a wheel slips: sideways past <see cref="SidewaysSlipLimit"/> (radians) or along its
/// rolling direction past <see cref="ForwardSlipLimit"/>. Marks go to <see cref="MarkSink"/> (the scene's mark mesh),
/// smoke to one particle system per wheel.
/// </summary>
public sealed class VehicleTireEffects : Component
{
    public WheelCollider?[] Wheels = [];
    /// <summary>One smoke emitter per wheel (any may be missing).</summary>
    public ParticleSystem?[] Smoke = [];
    public float SidewaysSlipLimit = 0.18f, ForwardSlipLimit = 0.3f;
    public float MarkWidth = 0.22f;
    /// <summary>Smoke particles a second at full slip.</summary>
    public float SmokeRate = 40f;
    public TireMarkSink? MarkSink;

    TireEffectRecord[] records = [];
    public ReadOnlySpan<TireEffectRecord> Records => records;

    protected internal override void Awake() => EnsureRecords();

    void EnsureRecords()
    {
        if (records.Length == Wheels.Length) return;
        records = new TireEffectRecord[Wheels.Length];
        for (int i = 0; i < records.Length; i++) records[i].LastMark = -1;
    }

    /// <summary>True while any wheel's record holds a skidding time above 0.</summary>
    public bool IsTiresSkidding()
    {
        for (int i = 0; i < records.Length; i++) if (records[i].SkiddingTime > 0f) return true;
        return false;
    }

    /// <summary>Clears every record and stops the smoke (a reset car is not sliding).</summary>
    public void ResetEffects()
    {
        EnsureRecords();
        for (int i = 0; i < records.Length; i++) records[i] = new TireEffectRecord { LastMark = -1 };
        for (int i = 0; i < Smoke.Length; i++) if (Smoke[i] is { } s) s.EmissionRate = 0f;
    }

    protected internal override void OnDisable() => ResetEffects();

    protected internal override void FixedUpdate()
    {
        EnsureRecords();
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < Wheels.Length; i++)
        {
            WheelCollider? w = Wheels[i];
            ref TireEffectRecord r = ref records[i];
            float slip = 0f;
            bool grounded = w != null && w.IsActiveAndEnabled && w.GetGroundHit(out WheelHit hit) && (slip = SlipAmount(hit)) > 0f;
            if (!grounded)
            {
                r.SkiddingTime = 0f;
                r.Intensity = 0f;
                r.LastMark = -1;
                if (i < Smoke.Length && Smoke[i] is { } idle) idle.EmissionRate = 0f;
                continue;
            }
            w!.GetGroundHit(out WheelHit h);
            r.SkiddingTime += dt;
            r.Intensity = slip;
            if (MarkSink != null) r.LastMark = MarkSink(h.Point, h.Normal, 0.3f + 0.7f * slip, r.LastMark, MarkWidth);
            if (i < Smoke.Length && Smoke[i] is { } smoke)
            {
                smoke.Transform.Position = h.Point;
                smoke.EmissionRate = SmokeRate * slip;
            }
        }
    }

    /// <summary>How far past its limits the tyre slips, 0 (gripping) … 1.</summary>
    float SlipAmount(in WheelHit hit)
    {
        float side = MathF.Abs(hit.SidewaysSlip) / MathF.Max(SidewaysSlipLimit, 1e-3f);
        float fwd = MathF.Abs(hit.ForwardSlip) / MathF.Max(ForwardSlipLimit, 1e-3f);
        float over = MathF.Max(side, fwd) - 1f;
        return over > 0f ? MathF.Min(1f, 0.25f + over) : 0f;
    }
}
