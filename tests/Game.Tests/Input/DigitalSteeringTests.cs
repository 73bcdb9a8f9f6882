namespace TorusRider.Game.Tests.Input;

public sealed class DigitalSteeringTests
{
    const float Dt = 1f / 60f;

    static float Run(DigitalSteering s, float reading, bool digital, float scale, float seconds)
    {
        float v = s.Value;
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) v = s.Step(reading, digital, scale, Dt);
        return v;
    }

    /// <summary>A held key ramps in over 0.28 s to the lock scale; let go, it is back in the centre within 0.12 s.</summary>
    [Theory]
    [InlineData(0.1f, 1f, 0.357f)]
    [InlineData(0.2f, 1f, 0.714f)]
    [InlineData(0.3f, 1f, 1f)]
    [InlineData(0.1f, 0.4f, 0.357f)]
    [InlineData(0.3f, 0.4f, 0.4f)]
    public void A_held_key_ramps_in_to_the_lock_scale(float held, float scale, float expected)
    {
        var s = new DigitalSteering();
        Assert.Equal(expected, Run(s, 1f, true, scale, held), 2);
    }

    [Fact]
    public void Let_go_it_returns_faster_than_it_came_and_a_reversal_goes_through_the_centre()
    {
        var s = new DigitalSteering();
        Run(s, -1f, true, 1f, 0.5f);
        Assert.Equal(-1f, s.Value);
        Assert.Equal(-1f + 0.1f / 0.12f, Run(s, 0f, false, 1f, 0.1f), 2);
        Assert.Equal(0f, Run(s, 0f, false, 1f, 0.0334f), 3);

        Run(s, 1f, true, 1f, 0.5f);
        // The other key: 0.12 s back to the centre, then on at the ramp's rate.
        Assert.InRange(Run(s, -1f, true, 1f, 0.12f), -0.05f, 0.05f);
        Assert.InRange(Run(s, -1f, true, 1f, 0.1f), -0.4f, -0.3f);
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(-0.25f)]
    public void Analogue_steering_passes_through_as_it_is(float stick)
    {
        var s = new DigitalSteering();
        Assert.Equal(stick, s.Step(stick, false, 0.2f, Dt));
        Run(s, 1f, true, 1f, 0.1f);
        // A stick taking over from a key is taken at once.
        Assert.Equal(stick, s.Step(stick, false, 0.2f, Dt));
    }
}
