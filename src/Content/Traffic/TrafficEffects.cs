namespace TorusRider.Content.Traffic;

/// <summary>Effects of traffic collisions: a spark burst to instantiate where metal meets metal, and the hit sounds.</summary>
public static class TrafficEffects
{
    static AudioClip? bigHit, smallHit;
    static Material? sparkMaterial;

    /// <summary>A hard crash, about 0.8 s.</summary>
    public static AudioClip BigHit => bigHit ??= TrafficSounds.BigHit();
    /// <summary>A bump, about a quarter of a second.</summary>
    public static AudioClip SmallHit => smallHit ??= TrafficSounds.SmallHit();

    // No texture: the streaks are shaded round in the drawing itself.
    static Material SparkMaterial => sparkMaterial ??= Material.CreateAdditive(Color.White);

    /// <summary>
    /// A template holding a one-shot spark burst: instantiate it at the contact (facing away from the surface) and
    /// call <see cref="ParticleSystem.Play"/>; it does nothing until then. Sparks fly in world space so they stay
    /// behind a moving car.
    /// </summary>
    public static GameObject SparkTemplate()
    {
        var t = GameObject.CreateTemplate("Sparks");
        var ps = t.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.Duration = 0.1f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 20));
        ps.StartLifetime = new FloatRange(0.18f, 0.45f);
        ps.StartSpeed = new FloatRange(4f, 9f);
        ps.StartSize = new FloatRange(0.07f, 0.11f);
        ps.EndSize = 0.3f;
        // Short bright streaks along their flight.
        ps.VelocityStretch = 0.035f;
        ps.StartColor = new Color(1f, 0.85f, 0.3f);
        ps.StartColorMax = new Color(1f, 0.55f, 0.05f);
        ps.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        ps.GravityModifier = 1f;
        ps.Drag = 0.8f;
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 55f;
        ps.ShapeRadius = 0.05f;
        ps.MaxParticles = 40;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Material = SparkMaterial;
        return t;
    }
}
