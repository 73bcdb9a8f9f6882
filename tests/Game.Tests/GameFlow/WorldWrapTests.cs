namespace TorusRider.Game.Tests.GameFlow;

public sealed class WorldWrapTests
{
    [Theory]
    [InlineData(1e30f)]
    [InlineData(-1e30f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_huge_or_broken_angle_folds_into_the_half_open_turn(float angle)
    {
        // The bike's reading once looped for ever on these, or kept NaN; cars and bike now share one folding.
        Assert.InRange(WorldWrap.FoldDegrees(angle), -180f, 180f);
        Assert.Equal(WorldWrap.FoldDegrees(angle), BikeControl.FixDegrees(angle));
    }
}
