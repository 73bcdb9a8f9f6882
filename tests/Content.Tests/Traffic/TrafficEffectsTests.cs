/*
 * Checks the spark burst and the two hit sounds that TrafficEffects supplies. The particle system
 * is advanced by hand with Simulate, so the order of the calls around Play is itself what is
 * tested.
 */
using TorusRider.Content.Traffic;

namespace TorusRider.Content.Tests.Traffic;

public sealed class TrafficEffectsTests
{
    [Fact]
    public void Sparks_wait_for_play_then_burst_once_and_die_out()
    {
        GameObject t = TrafficEffects.SparkTemplate();
        var ps = t.GetComponent<ParticleSystem>()!;
        Assert.False(ps.Looping);
        Assert.False(ps.PlayOnAwake);
        Assert.Equal(ParticleSimulationSpace.World, ps.SimulationSpace);
        Assert.True(ps.GravityModifier > 0f);

        // Time passing before Play must emit nothing.
        ps.Simulate(0.2f);
        Assert.Equal(0, ps.EmittedTotal);
        ps.Play();
        ps.Simulate(0.05f);
        Assert.InRange(ps.ParticleCount, 15, 30);
        int burst = ps.EmittedTotal;
        // Two seconds outlast the sparks, and the unchanged total then rules out a second burst.
        ps.Simulate(2f);
        Assert.False(ps.IsAlive);
        Assert.Equal(burst, ps.EmittedTotal);
    }

    [Theory]
    [InlineData(true, 0.7f, 0.9f)]
    [InlineData(false, 0.2f, 0.3f)]
    public void Hit_sounds_are_loud_and_short(bool big, float min, float max)
    {
        AudioClip clip = big ? TrafficEffects.BigHit : TrafficEffects.SmallHit;
        Assert.InRange(clip.Length, min, max);
        // One value per sample frame, so the clip is taken to be mono.
        var s = new float[clip.Samples];
        Assert.True(clip.GetData(s, 0));
        Assert.InRange(s.Max(MathF.Abs), 0.5f, 1f);
        // Loudest at the impact, fading out.
        int q = s.Length / 4;
        // These are energies, so a ratio of 4 means about twice the amplitude.
        float head = s.Take(q).Sum(v => v * v), tail = s.Skip(3 * q).Sum(v => v * v);
        Assert.True(head > tail * 4f);
        Assert.Same(clip, big ? TrafficEffects.BigHit : TrafficEffects.SmallHit);
    }
}
