/*
 * Pins down the edge behaviour of the scalar helpers in Mathf and the end rules of Random.Range.
 * The theories each feed one function with literal rows, whose last value is the expected result,
 * and compare floats to 3 or 5 decimals. The rows concentrate on clamping, wrapping, reversed ends
 * and ties, where a rewritten formula would most easily differ.
 */
namespace TorusRider.Engine.Tests.Mathematics;

using TorusRider.Engine.Mathematics;

public class MathfTests
{
    /// <summary>
    /// A t outside 0 to 1 gives the nearer end, and the ends may be reversed: 10 + (0 - 10) * 0.25
    /// = 7.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 0.25f, 7.5f)]
    public void Lerp_clamps_t(float a, float b, float t, float expected) => Assert.Equal(expected, Mathf.Lerp(a, b, t), 5);

    /// <summary>
    /// The step is an unsigned distance towards the target: from 5 to -5 by 4 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 12f, 10f)]
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(1f, 1.5f, 0.5f, 1.5f)]
    public void MoveTowards_stops_at_target(float a, float b, float d, float expected) => Assert.Equal(expected, Mathf.MoveTowards(a, b, d), 5);

    /// <summary>
    /// The difference b - a is brought into the range above -180 up to and including 180: 10 - 350
    /// = -340 becomes 20, and 1 - 720 = -719 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]   // exactly opposite: +180, never −180
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 1f, 1f)]
    public void DeltaAngle_is_shortest_in_half_open_range(float a, float b, float expected) => Assert.Equal(expected, Mathf.DeltaAngle(a, b), 3);

    /// <summary>
    /// The result is not wrapped: from 350 the short way to 10 is +20, so half way is 360 and not
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngle_takes_the_short_way_and_clamps(float a, float b, float t, float expected) => Assert.Equal(expected, Mathf.LerpAngle(a, b, t), 3);

    /// <summary>
    /// Negative input wraps up from the top: -2248.5 + 4496 = 2247.5. An exact multiple of the
    /// length gives 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(4496f + 10f, 4496f, 10f)]
    [InlineData(-2248.5f, 4496f, 2247.5f)]
    public void Repeat_wraps_into_range(float x, float l, float expected) => Assert.Equal(expected, Mathf.Repeat(x, l), 3);

    /// <summary>
    /// Reversed ends work, (2.5 - 10) / (0 - 10) = 0.75, and equal ends give 0 where the plain
    /// formula would divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_is_clamped_and_safe(float a, float b, float v, float expected) => Assert.Equal(expected, Mathf.InverseLerp(a, b, v), 5);

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-2.5f, -2)]
    [InlineData(47.5f, 48)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    public void RoundToInt_rounds_halves_to_even(float f, int expected) => Assert.Equal(expected, Mathf.RoundToInt(f));

    [Fact]
    public void Random_ranges_respect_their_ends()
    {
        // A fixed seed makes the draws the same on each run.
        Random.InitState(7);
        bool sawMin = false;
        for (int i = 0; i < 2000; i++)
        {
            // The integer form leaves out its upper end, so Range(3, 6) yields 3, 4 or 5, while
            // the float form below may return either end.
            int n = Random.Range(3, 6);
            Assert.InRange(n, 3, 5);
            sawMin |= n == 3;
            float f = Random.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        Assert.True(sawMin);
        // Equal ends return that value, for integers too, although the upper end is otherwise left
        // out.
        Assert.Equal(4, Random.Range(4, 4));
        Assert.Equal(2f, Random.Range(2f, 2f));
    }
}
