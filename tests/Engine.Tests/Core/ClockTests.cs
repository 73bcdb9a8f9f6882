namespace TorusRider.Engine.Tests.Core;

public class ClockTests
{
    /// <summary>After 55 hours a float clock moves by whole float steps (1/64 s), several per cent off a 1/60 s frame.</summary>
    [Fact]
    public void Clocks_keep_counting_frames_exactly_after_days_of_play()
    {
        using var host = new HeadlessHost();
        Time.FixedDeltaTime = 0.015f;
        host.Step(1);
        const double start = 55 * 3600.0;
        Time.GameTimeAsDouble = Time.UnscaledTimeAsDouble = Time.FixedTimeAsDouble = start;
        double game0 = Time.GameTimeAsDouble, fixed0 = Time.FixedTimeAsDouble;

        const int frames = 3600;
        host.Step(frames);

        double expected = frames * (double)host.FrameDelta;
        Assert.Equal(expected, Time.GameTimeAsDouble - game0, 3);
        Assert.Equal(expected, Time.UnscaledTimeAsDouble - start, 3);
        Assert.Equal(expected, Time.FixedTimeAsDouble - fixed0, 1); // whole steps: within one step of the frames' sum
        // What callers read as float is the double clock rounded once, not a float sum.
        Assert.Equal((float)Time.GameTimeAsDouble, Time.GameTime);
        Assert.InRange(Time.GameTime - (float)start, expected * 0.999, expected * 1.001);
    }
}
