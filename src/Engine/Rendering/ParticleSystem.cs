namespace TorusRider.Engine.Rendering;

public enum ParticleSimulationSpace { Local, World }
public enum ParticleShape { Point, Sphere, Hemisphere, Cone }
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A value picked at random between two bounds each time it is used (equal bounds: a constant).</summary>
[Serializable]
public struct FloatRange
{
    public float Min, Max;
    public FloatRange(float min, float max) { Min = min; Max = max; }
    public static implicit operator FloatRange(float v) => new(v, v);
    public readonly float Pick(System.Random rng) => Max <= Min ? Min : Min + (float)rng.NextDouble() * (Max - Min);
    public override readonly string ToString() => Min == Max ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{Min} … {Max}";
}

/// <summary>A number of particles emitted at once when the system's clock passes <see cref="Time"/>.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>
/// Camera-facing particles from a fixed pool. While playing and emitting it emits <see cref="EmissionRate"/>
/// particles a second plus its bursts; each particle starts with the start colour, size, speed and lifetime and
/// moves under gravity. A run lasts <see cref="Duration"/> seconds and repeats when <see cref="Looping"/>.
/// Simulation runs every frame, with or without a window, in steps no longer than
/// <see cref="Time.MaximumParticleDeltaTime"/>. Particles in world space stay where they were emitted when the
/// system moves; in local space they move with it.
/// </summary>
public sealed class ParticleSystem : Component
{
    // ---- main ----
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public FloatRange StartLifetime = 5f;
    public FloatRange StartSpeed = 5f;
    public FloatRange StartSize = 1f;
    public Color StartColor = Color.White;
    /// <summary>When set, each particle's start colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax;
    /// <summary>Multiples of 9.81 m/s² pulling down.</summary>
    public float GravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;
    public int MaxParticles = 1000;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public bool UseUnscaledTime;
    public int RandomSeed;

    // ---- emission ----
    public bool EmissionEnabled = true;
    /// <summary>Particles a second while emitting.</summary>
    public float EmissionRate = 10f;
    public List<ParticleBurst> Bursts = new();

    // ---- shape ----
    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ShapeAngle = 25f;
    public float ShapeRadius = 0.1f;

    // ---- over lifetime ----
    /// <summary>Colour multiplier reached at the end of a particle's life (alpha 0 fades it out).</summary>
    public Color EndColor = new(1f, 1f, 1f, 0f);
    public float EndSize = 1f;

    // ---- drawing ----
    /// <summary>
    /// Seconds of flight drawn as a streak along each particle's velocity (sparks); 0 draws plain camera-facing
    /// billboards.
    /// </summary>
    public float VelocityStretch;
    /// <summary>
    /// Texture and pass (additive or transparent) of the billboards; null: an additive soft disc. A material without a
    /// texture draws soft round puffs.
    /// </summary>
    public Material? Material;

    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public Color Color;
        public float Size, Age, Lifetime;
    }

    [NonSerialized] internal Particle[]? pool;
    [NonSerialized] int count;
    [NonSerialized] float time, emitCarry;
    [NonSerialized] int nextBurst;
    [NonSerialized] bool playing, emitting, paused;
    [NonSerialized] System.Random? rng;
    [NonSerialized] internal int registrySlot = -1;
    [NonSerialized] internal int emittedTotal;
    static int seedCounter;
    static readonly List<ParticleSystem> family = new();

    public bool IsPlaying => playing && !paused;
    public bool IsEmitting => playing && emitting && !paused;
    public bool IsPaused => paused;
    /// <summary>Not playing and no particle alive.</summary>
    public bool IsStopped => !playing && count == 0;
    public bool IsAlive => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>Seconds into the current run.</summary>
    public float PlaybackTime => time;
    /// <summary>Particles emitted since creation (for tests and counters).</summary>
    public int EmittedTotal => emittedTotal;

    protected internal override void OnEnable()
    {
        RenderSystem.For(GameObject.Scene!)?.Add(this);
        if (PlayOnAwake) Play(false);
    }

    // A system playing from the start gets its particles now, with its settings made: its first puff in the middle
    // of a ride (a gear change's flame) then allocates nothing.
    protected internal override void Start()
    {
        if (playing) EnsurePool();
    }

    protected internal override void OnDisable() => GameObject.Scene?.GetSystem<RenderSystem>()?.Remove(this);

    List<ParticleSystem> Family(bool withChildren)
    {
        family.Clear();
        if (withChildren) GameObject.GetComponentsInChildren(family, includeInactive: false);
        else family.Add(this);
        if (!family.Contains(this)) family.Add(this);
        return family;
    }

    /// <summary>Starts (or resumes) the system; one already playing goes on as it was.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (ParticleSystem p in Family(withChildren)) p.PlaySelf();
    }

    void PlaySelf()
    {
        if (paused) { paused = false; if (playing) return; }
        if (playing) return;
        playing = true;
        emitting = true;
        time = 0f;
        emitCarry = 0f;
        nextBurst = 0;
    }

    /// <summary>Stops emitting; the particles alive finish their lives unless asked to clear.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (ParticleSystem p in Family(withChildren))
        {
            p.playing = false;
            p.emitting = false;
            p.paused = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) p.count = 0;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (ParticleSystem p in Family(withChildren)) if (p.playing || p.count > 0) p.paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        foreach (ParticleSystem p in Family(withChildren)) p.count = 0;
    }

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) EmitOne();
    }

    /// <summary>Advances by <paramref name="seconds"/> at once (in steps of at most the maximum particle step).</summary>
    public void Simulate(float seconds, bool withChildren = true)
    {
        foreach (ParticleSystem p in Family(withChildren)) p.Advance(seconds);
    }

    internal void FrameUpdate() => Advance(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    void Advance(float dt)
    {
        if (paused || dt <= 0f || float.IsNaN(dt)) return;
        float maxStep = Time.MaximumParticleDeltaTime > 0f ? Time.MaximumParticleDeltaTime : dt;
        int steps = Math.Max(1, (int)MathF.Ceiling(dt / maxStep - 1e-4f));
        float step = dt / steps;
        for (int s = 0; s < steps; s++) Step(step);
    }

    void Step(float dt)
    {
        // Age and move first, so a particle born in this step starts at age 0.
        float g = -9.81f * GravityModifier * dt;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref pool![i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[count - 1];
                count--;
                i--;
                continue;
            }
            p.Velocity.Y += g;
            p.Velocity *= keep;
            p.Position += p.Velocity * dt;
        }
        if (!playing) return;
        if (emitting)
        {
            time += dt;
            if (EmissionEnabled)
            {
                emitCarry += MathF.Max(0f, EmissionRate) * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                Emit(n);
                FireBursts(MathF.Min(time, Duration));
            }
            if (time >= Duration)
            {
                if (Looping && Duration > 0f)
                {
                    time -= Duration;
                    nextBurst = 0;
                    if (EmissionEnabled) FireBursts(time);
                }
                else
                {
                    time = Duration;
                    emitting = false;
                }
            }
        }
        if (!emitting && count == 0) playing = false;
    }

    void FireBursts(float to)
    {
        // Bursts are listed in time order; each fires once per run when the clock reaches its time.
        while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= to + 1e-6f)
        {
            Emit(Math.Max(0, Bursts[nextBurst].Count));
            nextBurst++;
        }
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(pool), nameof(rng))]
    int EnsurePool()
    {
        int cap = Math.Max(1, MaxParticles);
        if (pool == null || pool.Length != cap)
        {
            var fresh = new Particle[cap];
            if (pool != null) Array.Copy(pool, fresh, Math.Min(count, cap));
            count = Math.Min(count, cap);
            pool = fresh;
        }
        rng ??= new System.Random(RandomSeed != 0 ? RandomSeed : 7919 * ++seedCounter);
        return cap;
    }

    void EmitOne()
    {
        int cap = EnsurePool();
        if (count >= cap) return;
        Vector3 dir, offset;
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                dir = RandomDirection();
                if (Shape == ParticleShape.Hemisphere && dir.Z < 0f) dir.Z = -dir.Z;
                offset = dir * (ShapeRadius * (float)rng.NextDouble());
                break;
            case ParticleShape.Cone:
            {
                float a = (float)rng.NextDouble() * MathF.PI * 2f;
                float r = MathF.Sqrt((float)rng.NextDouble());
                float spread = MathF.Tan(Mathf.Clamp(ShapeAngle, 0f, 89f) * Mathf.Deg2Rad);
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                offset = disc * ShapeRadius;
                dir = (new Vector3(0f, 0f, 1f) + disc * spread).Normalized;
                break;
            }
            default:
                dir = Vector3.Forward;
                offset = Vector3.Zero;
                break;
        }
        float speed = StartSpeed.Pick(rng);
        var p = new Particle
        {
            Position = offset,
            Velocity = dir * speed,
            Size = StartSize.Pick(rng),
            Lifetime = MathF.Max(1e-3f, StartLifetime.Pick(rng)),
            Color = StartColorMax is Color hi ? Color.Lerp(StartColor, hi, (float)rng.NextDouble()) : StartColor,
        };
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(p.Position);
            p.Velocity = Transform.TransformDirection(p.Velocity);
        }
        pool[count++] = p;
        emittedTotal++;
    }

    Vector3 RandomDirection()
    {
        while (true)
        {
            var v = new Vector3((float)rng!.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
            float sq = v.SqrMagnitude;
            if (sq > 1e-4f && sq <= 1f) return v / MathF.Sqrt(sq);
        }
    }

    /// <summary>World position, colour and size of particle <paramref name="i"/> as drawn now.</summary>
    /// <summary>A particle's world velocity (m/s).</summary>
    internal Vector3 GetDrawnVelocity(int i, in Matrix4x4 localToWorld)
    {
        Vector3 v = pool![i].Velocity;
        return SimulationSpace == ParticleSimulationSpace.World ? v : localToWorld.MultiplyVector(v);
    }

    internal void GetDrawn(int i, in Matrix4x4 localToWorld, out Vector3 position, out Color color, out float size)
    {
        ref Particle p = ref pool![i];
        float t = p.Age / p.Lifetime;
        position = SimulationSpace == ParticleSimulationSpace.World ? p.Position : localToWorld.MultiplyPoint3x4(p.Position);
        color = p.Color * Color.Lerp(Color.White, EndColor, t);
        size = p.Size * Mathf.LerpUnclamped(1f, EndSize, t);
    }
}
