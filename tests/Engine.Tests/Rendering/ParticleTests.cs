/*
 * Checks particle systems by counting what they emit and what is still alive as a headless host
 * advances time. Make builds a system with long-lived, motionless particles, so each test changes
 * only the settings it is about. Tests then move time with Step or StepSeconds, or emit by hand
 * with Emit, and read EmittedTotal, ParticleCount and the play flags. Where colour or position
 * matters, GetDrawn reports a particle as it would be drawn under a given matrix.
 */
namespace TorusRider.Engine.Tests.Rendering;

/// <summary>Emission counts, play/stop state, bursts, simulation space and the maximum particle step, headless.</summary>
public sealed class ParticleTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The setup callback runs after the defaults, so it can override them, and before EndLoad, so
    /// the settings are in place when loading finishes. With a lifetime of 100 s no particle dies
    /// during a test unless the callback shortens it.
    /// </summary>
    ParticleSystem Make(string name = "Effect", Transform? parent = null, Action<ParticleSystem>? setup = null)
    {
        host.Scene.BeginLoad();
        var go = GameObject.Create(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.StartLifetime = 100f;
        ps.StartSpeed = 0f;
        setup?.Invoke(ps);
        host.Scene.EndLoad();
        return ps;
    }

    [Theory]
    [InlineData(10f, 1f, 1f, 10)]
    [InlineData(50f, 2f, 1f, 100)]
    [InlineData(7.5f, 2f, 1f, 15)]
    [InlineData(10f, 2f, 0.5f, 10)]   // half time scale: half the particles in the same real time
    [InlineData(0f, 1f, 1f, 0)]
    public void RateOverTimeEmitsRateTimesSeconds(float rate, float seconds, float timeScale, int expected)
    {
        ParticleSystem ps = Make(setup: p => { p.EmissionRate = rate; p.Duration = 100f; });
        Time.TimeScale = timeScale;
        host.StepSeconds(seconds);
        // Frame steps do not land exactly on whole particles; allow the one in flight.
        Assert.InRange(ps.EmittedTotal, Math.Max(0, expected - 1), expected);
        Assert.Equal(ps.EmittedTotal, ps.ParticleCount);
    }

    [Fact]
    public void RateChangesTakeEffectAndDisabledEmissionStops()
    {
        ParticleSystem ps = Make(setup: p => p.EmissionRate = 0f);
        host.StepSeconds(1f);
        Assert.Equal(0, ps.EmittedTotal);
        ps.EmissionRate = 50f;           // boost particles ramp their rate up like this
        host.StepSeconds(1f);
        // The second spent at rate 0 earns nothing: the total is one second at 50, not a late
        // catch-up.
        Assert.InRange(ps.EmittedTotal, 49, 50);
        ps.EmissionEnabled = false;
        int before = ps.EmittedTotal;
        host.StepSeconds(1f);
        Assert.Equal(before, ps.EmittedTotal);
        // Switching emission off is not the same as Stop; the system goes on playing without
        // giving birth.
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void StartColourAppliesToParticlesBornAfterwards()
    {
        ParticleSystem ps = Make(setup: p => { p.EmissionRate = 0f; p.EndColor = Color.White; });
        ps.StartColor = Color.Red;
        ps.Emit(1);
        ps.StartColor = Color.Blue;
        ps.Emit(1);
        Matrix4x4 m = ps.Transform.LocalToWorldMatrix;
        // Index 0 is the particle emitted first. No time passes between Emit and this call, so the
        // start colour has not yet moved towards EndColor.
        ps.GetDrawn(0, m, out _, out Color first, out _);
        ps.GetDrawn(1, m, out _, out Color second, out _);
        Assert.Equal(Color.Red, first);
        Assert.Equal(Color.Blue, second);
    }

    [Fact]
    public void NonLoopingRunEmitsItsBurstsThenStopsWhenItsParticlesDie()
    {
        ParticleSystem ps = Make(setup: p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.EmissionRate = 0f;
            p.StartLifetime = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 30));
            p.Bursts.Add(new ParticleBurst(0.25f, 5));
        });
        host.Step();
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsPlaying && ps.IsEmitting);
        // Run time is now past 0.25 s, so the second burst has fired: 30 + 5 = 35.
        host.StepSeconds(0.3f);
        Assert.Equal(35, ps.EmittedTotal);
        // About 0.6 s in, the 0.5 s run is over, but particles living 1 s are still there. That
        // separates IsEmitting from IsPlaying.
        host.StepSeconds(0.3f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying, "playing until its particles are gone");
        // The last particles, born near 0.25 s, die near 1.25 s; this step goes well beyond that.
        host.StepSeconds(1.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
        // Playing again starts a fresh run with its bursts.
        ps.Play();
        host.Step();
        // EmittedTotal carries on across runs: 35 from the first plus the new opening burst of 30.
        // The burst at 0.25 s is not due yet.
        Assert.Equal(65, ps.EmittedTotal);
    }

    [Fact]
    public void LoopingBurstsRepeatEveryRun()
    {
        ParticleSystem ps = Make(setup: p => { p.Duration = 1f; p.EmissionRate = 0f; p.Bursts.Add(new ParticleBurst(0.1f, 4)); });
        // The burst falls at 0.1, 1.1 and 2.1 s, giving 3 * 4 = 12; the time ends just before a
        // fourth at 3.1 s.
        host.StepSeconds(3.05f);
        Assert.Equal(12, ps.EmittedTotal);
    }

    [Fact]
    public void StopEndsEmissionAtOnceButLetsParticlesLiveOut()
    {
        ParticleSystem ps = Make(setup: p => { p.EmissionRate = 20f; p.StartLifetime = 0.5f; });
        host.StepSeconds(0.5f);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Neither playing nor stopped: IsStopped turns true only once the remaining particles have
        // died.
        Assert.False(ps.IsStopped);
        int emitted = ps.EmittedTotal;
        // Longer than the 0.5 s lifetime, so even a particle born just before Stop is gone.
        host.StepSeconds(0.6f);
        Assert.Equal(emitted, ps.EmittedTotal);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);

        ps.Play();
        host.StepSeconds(0.2f);
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        // No step runs in between, so clearing has to take effect within the call itself.
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PlayAndStopReachChildrenUnlessAskedNotTo()
    {
        ParticleSystem root = Make("Spark", setup: p => { p.PlayOnAwake = false; p.EmissionRate = 10f; });
        ParticleSystem child = Make("Smoke", root.Transform, p => { p.PlayOnAwake = false; p.EmissionRate = 10f; });
        Assert.False(root.IsPlaying || child.IsPlaying);
        root.Play(withChildren: false);
        Assert.True(root.IsPlaying);
        Assert.False(child.IsPlaying);
        // The root is already playing, yet the call must still pass on to the child.
        root.Play();
        Assert.True(child.IsPlaying);
        host.StepSeconds(0.5f);
        root.Stop();
        Assert.False(root.IsPlaying || child.IsPlaying);
        // Playing a system that is already playing goes on with its run.
        root.Play();
        host.StepSeconds(0.5f);
        float t = root.PlaybackTime;
        root.Play();
        Assert.Equal(t, root.PlaybackTime);
    }

    [Fact]
    public void WorldParticlesStayBehindWhileLocalOnesMoveWithTheSystem()
    {
        ParticleSystem world = Make("World", setup: p => { p.EmissionRate = 0f; p.SimulationSpace = ParticleSimulationSpace.World; p.Shape = ParticleShape.Point; });
        ParticleSystem local = Make("Local", setup: p => { p.EmissionRate = 0f; p.Shape = ParticleShape.Point; });
        world.Emit(1);
        local.Emit(1);
        // Moved after the emission and without a step, so the difference comes only from the space
        // in which each position is kept: the local one goes through the new matrix, the world one
        // does not.
        world.Transform.Position = new Vector3(10f, 0f, 0f);
        local.Transform.Position = new Vector3(10f, 0f, 0f);
        world.GetDrawn(0, world.Transform.LocalToWorldMatrix, out Vector3 pw, out _, out _);
        local.GetDrawn(0, local.Transform.LocalToWorldMatrix, out Vector3 pl, out _, out _);
        Assert.Equal(Vector3.Zero, pw);
        Assert.Equal(new Vector3(10f, 0f, 0f), pl);
    }

    [Theory]
    [InlineData(0.034f, 2)]   // three steps of 1/30 s: the first particle ages out inside the frame
    [InlineData(1f, 3)]       // one step: all three are born at its end and live
    public void LongFramesAreSplitIntoParticleSteps(float maxStep, int alive)
    {
        // Thirty per second over 0.1 s gives three births, at about 0.033, 0.067 and 0.1 s. With
        // small steps their ages at the end are 0.067, 0.033 and 0, and only the first exceeds the
        // 0.05 s lifetime.
        ParticleSystem ps = Make(setup: p => { p.EmissionRate = 30f; p.StartLifetime = 0.05f; });
        Time.MaximumParticleDeltaTime = maxStep;
        host.FrameDelta = 0.1f;
        host.Step();
        Assert.Equal(3, ps.EmittedTotal);
        Assert.Equal(alive, ps.ParticleCount);
    }

    [Fact]
    public void ThePoolCapsTheCountAndSteppingAllocatesNothing()
    {
        // Half a second at this rate asks for 500 particles, ten times the pool. None die within
        // the test, so the pool stays full and further births are dropped.
        ParticleSystem ps = Make(setup: p => { p.EmissionRate = 1000f; p.MaxParticles = 50; p.GravityModifier = 1f; p.StartSpeed = new FloatRange(1f, 3f); });
        host.StepSeconds(0.5f);
        Assert.Equal(50, ps.ParticleCount);
        for (int i = 0; i < 200; i++) ps.Simulate(1f / 60f, withChildren: false); // let the JIT settle
        Assert.Equal(0, AllocationProbe.SteadyBytes(() => ps.Simulate(1f / 60f, withChildren: false), 100));
        Assert.Equal(50, ps.ParticleCount);
    }

    [Fact]
    public void GravityPullsParticlesDown()
    {
        ParticleSystem ps = Make(setup: p => { p.EmissionRate = 0f; p.GravityModifier = 1f; p.Shape = ParticleShape.Point; p.SimulationSpace = ParticleSimulationSpace.World; });
        ps.Emit(1);
        host.StepSeconds(1f);
        // The particle is simulated in world space, so the identity matrix leaves its position as
        // it is.
        ps.GetDrawn(0, Matrix4x4.Identity, out Vector3 p, out _, out _);
        // With g near 9.81 the exact fall after one second is about 4.9; the range leaves room for
        // the error of stepwise integration.
        Assert.InRange(p.Y, -5.2f, -4.6f); // about ½ g t²
    }
}
