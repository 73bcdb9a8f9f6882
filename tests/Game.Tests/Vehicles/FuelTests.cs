/*
 * Tests the fuel level from draining to refuelling, on a level with a single vehicle. SetFuel puts
 * the tank at a chosen level, and a DrainFuel that empties it opens the out-of-fuel screen, stops
 * game time and fills the tank again behind that screen. The refuel button then counts down in
 * unscaled time, and only a press after the countdown returns to the ride.
 */
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.Vehicles;

public sealed class FuelTests : VehicleFixture
{
    /// <summary>
    /// The test framework makes a new instance for each case, so every row of a table starts from a
    /// freshly built level.
    /// </summary>
    public FuelTests() => BuildLevel([(0f, false)]);

    /// <summary>
    /// The amount drained is the absolute value, so −1 empties a tank of 1 just as 1 does. A drain
    /// of 0.999 leaves 0.001 and changes nothing else. A tank already at 0 opens no screen and
    /// counts no refuel.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]          // exactly empty counts as dry
    [InlineData(1f, -1f, true)]         // reversing uses fuel too
    [InlineData(1f, 0.999f, false)]
    [InlineData(0f, 0.5f, false)]       // already at 0: nothing happens
    public void The_tank_runs_dry_at_0_or_below_and_comes_back_full_behind_the_out_of_fuel_screen(float level, float drain, bool dry)
    {
        Ingame();
        Fuel.SetFuel(level);
        Fuel.DrainFuel(drain);
        Assert.Equal(dry, Shown(ScreenType.OutOfFuel));
        Assert.Equal(dry, Game.IsPaused);
        Assert.Equal(dry ? 0f : 1f, Time.TimeScale);
        Assert.Equal(dry ? 1 : 0, Game.AnalyticsTotalRefuels);
        Assert.Equal(dry ? Fuel.MaxFuel : level - (level > 0f ? MathF.Abs(drain) : 0f), Fuel.RemainingFuel, 5);
    }

    /// <summary>
    /// The minimum only raises a level that is below it: 4 stays 4, while 0.5 becomes 5/3, a third
    /// of a tank of 5.
    /// </summary>
    [Theory]
    [InlineData(4f, 4f)]
    [InlineData(0.5f, 5f / 3f)]
    public void The_minimum_fuel_is_a_third_of_the_tank(float level, float expected)
    {
        Fuel.SetFuel(level);
        Fuel.SetMinFuel();
        Assert.Equal(expected, Fuel.RemainingFuel, 5);
    }

    /// <summary>
    /// The level moves only the relative part of the anchor. The fixed −5 is the margin of a 190
    /// wide bar centred in a 200 wide back, (190 − 200) / 2.
    /// </summary>
    [Fact]
    public void The_bars_right_edge_follows_the_level()
    {
        Fuel.SetFuel(Fuel.MaxFuel * 0.4f);
        Assert.Equal(0.4f, FuelBar.RightAnchor.Relative, 5);
        Assert.Equal(-5, FuelBar.RightAnchor.Absolute);
    }

    [Fact]
    public void Refuelling_counts_down_in_real_time_with_cycling_dots_then_continue_resumes_the_ride()
    {
        Ingame();
        Fuel.SetFuel(0.001f);
        Fuel.DrainFuel(0.01f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("Refueling", Refuel.FuelingLabel.Text);
        Assert.Equal("Gas Station", Refuel.FuelingSprite.SpriteName);

        var seen = new List<string>();
        // Collects the label texts, leaving out repeats, until the countdown falls from 5 to 3.5
        // s. The limit of 120 frames ends the loop if the countdown stands still, which it would
        // if it followed the stopped game time.
        for (int i = 0; i < 120 && Refuel.RemainingReadyTime > 3.5f; i++)
        {
            Frames();
            if (seen.Count == 0 || seen[^1] != Refuel.FuelingLabel.Text) seen.Add(Refuel.FuelingLabel.Text);
        }
        // The plain text shows only at the start. Later the step without dots is padded with three
        // spaces, so the text keeps its length through the cycle.
        Assert.Equal(["Refueling", "Refueling.  ", "Refueling.. ", "Refueling...", "Refueling   ", "Refueling.  "], seen.Take(6).ToArray());

        // A press during the countdown is ignored.
        Refuel.RefuelButtonClick();
        Assert.True(Shown(ScreenType.OutOfFuel));

        // About 3.5 s are left after the loop, so 3.7 s takes the countdown just past its end.
        Seconds(3.7f);
        Assert.Equal("Continue >", Refuel.FuelingLabel.Text);
        Assert.Equal("Motorbike", Refuel.FuelingSprite.SpriteName);
        Assert.True(Refuel.RefuelMeter.RightAnchor.Relative >= 1f);

        Refuel.RefuelButtonClick();
        Assert.True(Shown(ScreenType.Ingame));
        Assert.False(Shown(ScreenType.OutOfFuel));
        Assert.False(Game.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Time.TimeSinceLevelLoad, Game.LastInterstitialTime);

        // Opening the screen again starts from five seconds.
        Fuel.SetFuel(0.001f);
        Fuel.DrainFuel(0.01f);
        Assert.Equal(Refuel.TotalReadyTime, Refuel.RemainingReadyTime);
        Assert.Equal("Refueling", Refuel.FuelingLabel.Text);
    }
}
