/*
 * Rides the bare bike of BikeFixture with scripted input and checks gear choice, lean, braking,
 * tip-over and map wrapping. A riding test calls Build, sets the input, runs frames and then reads
 * the bike's state back; Build has to come first because it creates the scene and the bike.
 * Tip-over and the wrap arithmetic are static functions, so those are also tested directly with
 * plain numbers. A derived class repeats the cases with a longer physics step.
 */
namespace TorusRider.Game.Tests.Motorbike;

public class BikeFrameTests : BikeFixture
{
    [Fact]
    public void The_automatic_gearbox_starts_from_rest_and_climbs_with_speed()
    {
        Build();
        Input();
        Seconds(0.5f);
        Assert.Equal((0, false), (Bike.CurrentGear, Bike.NeutralGear));
        Input(throttle: 1f);
        Frames();
        Assert.Equal(1, Bike.CurrentGear);
        int top = 1;
        float maxSpeed = 0f;
        for (int i = 0; i < (int)(20f / Step); i++)
        {
            Frames();
            top = Math.Max(top, Bike.CurrentGear);
            maxSpeed = MathF.Max(maxSpeed, Bike.Speed);
        }
        Assert.True(top >= 3, $"top gear {top}");
        Assert.True(maxSpeed > 60f, $"max speed {maxSpeed}");
        Assert.Equal(0, Bike.TipOverCount);
    }

    [Fact]
    public void At_rest_in_first_the_brake_selects_reverse_and_drives_backwards()
    {
        Build();
        Input(throttle: 1f);
        Frames();
        Assert.Equal(1, Bike.CurrentGear);
        // The throttle stays on for 1.1 s, longer than the one-second wait after an upshift. The
        // three seconds of brake that follow therefore have to stop the bike before it can
        // reverse.
        Seconds(1.1f);
        Input(throttle: -1f);
        Seconds(3f);
        Assert.Equal(0, Bike.CurrentGear);
        Assert.True(Bike.Backwards);
        // Measured along the bike's own forward axis, so a drift in heading does not spoil the
        // check.
        Assert.True(Vector3.Dot(Body.Velocity, Bike.Transform.Forward) < -0.5f, $"velocity {Body.Velocity}");
    }

    [Fact]
    public void Gear_changes_wait_one_second_after_an_upshift_and_a_tenth_after_a_downshift()
    {
        // Gear 0 serves both neutral and reverse, and only NeutralGear tells them apart, so the
        // pair is compared. The waits also hold after Seconds rounds to whole frames: 0.9 + 0.12
        // gives 1.02 s at the 0.015 step and 26 + 3 frames, 1.015 s, at 0.035.
        Build(configure: b => b.BikeSettings.AutomaticGear = false);
        Input();
        Frames();
        Bike.ShiftUp(); // neutral → first
        Assert.Equal((1, false), (Bike.CurrentGear, Bike.NeutralGear));
        Bike.ShiftUp();
        Bike.ShiftDown();
        Assert.Equal(1, Bike.CurrentGear);
        Seconds(0.9f);
        Bike.ShiftUp();
        Assert.Equal(1, Bike.CurrentGear);
        Seconds(0.12f);
        Bike.ShiftUp();
        Assert.Equal(2, Bike.CurrentGear);
        Seconds(1.02f);
        Bike.ShiftDown();
        Bike.ShiftDown();
        Assert.Equal(1, Bike.CurrentGear);
        Seconds(0.12f);
        Bike.ShiftDown(); // first → neutral
        Assert.Equal((0, true), (Bike.CurrentGear, Bike.NeutralGear));
        Seconds(0.12f);
        Bike.ShiftDown(); // neutral → reverse
        Assert.Equal((0, false), (Bike.CurrentGear, Bike.NeutralGear));
        Seconds(0.12f);
        Bike.ShiftDown(); // nothing below reverse
        Assert.Equal((0, false), (Bike.CurrentGear, Bike.NeutralGear));
    }

    [Fact]
    public void The_top_gear_is_the_last_ratio()
    {
        Build(configure: b => b.BikeSettings.AutomaticGear = false);
        // The gear is set directly, so no earlier shift is running its wait and only the end of
        // the gear list can refuse the upshift.
        Bike.NeutralGear = false;
        Bike.CurrentGear = 5;
        Frames();
        Bike.ShiftUp();
        Assert.Equal(5, Bike.CurrentGear);
    }

    /// <summary>
    /// The expected roll is -45 degrees × turn × speed / 100, with the speed factor capped at 1: 50
    /// mph gives -22.5, and 160 mph gives no more than 45.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f, -45f)]
    [InlineData(160f, -1f, 45f)]
    [InlineData(50f, 1f, -22.5f)]
    public void Full_steer_leans_towards_the_turn_growing_with_speed(float mph, float turn, float roll)
    {
        Build(floor: false);
        Input(turn: turn);
        FramesAtSpeed(250, mph);
        Assert.Equal(roll, Bike.RollTarget, 1);
    }

    /// <summary>
    /// The acceleration reads 1 in these rows although the throttle is negative. Only Braking
    /// differs: full brake sets it, half brake does not, and half brake with the handbrake does.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, true, true)]
    [InlineData(-0.5f, 0f, true, false)]
    [InlineData(-0.5f, 1f, true, true)]
    public void Braking_while_steering_at_speed_keeps_the_drive(float throttle, float handbrake, bool accelerating, bool braking)
    {
        Build(floor: false, configure: b => b.BikeSettings.AutomaticGear = false);
        Input(throttle: throttle, turn: 1f, handbrake: handbrake);
        FramesAtSpeed(3, 40f);
        Assert.Equal(accelerating ? 1f : throttle, Bike.CurrentAcceleration);
        Assert.Equal(braking, Bike.Braking);
    }

    /// <summary>
    /// Angles run from 0 to 360, so 275 means -85. The sideways limits are not symmetric: 89.9 is
    /// still upright on one side, while -85 already counts as tipped on the other.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 91f, true)]
    [InlineData(0f, 276f, false)]
    [InlineData(0f, 275f, true)]
    [InlineData(0f, 89.9f, false)]
    [InlineData(85f, 0f, true)]
    [InlineData(91f, 0f, false)]
    public void Tip_over_attitudes(float ex, float ez, bool tipped) => Assert.Equal(tipped, BikeControl.IsTippedOver(ex, ez));

    /// <summary>
    /// A map size of 4496 puts the edges at ±2248. Past an edge the movement is one whole map
    /// width, so 2249 lands on -2247. Exactly on the edge the result is true with no movement. Each
    /// axis is judged alone, and height is left as it is.
    /// </summary>
    [Theory]
    [InlineData(2249f, 0f, true, -4496f, 0f)]
    [InlineData(2248f, 0f, true, 0f, 0f)]
    [InlineData(2247.9f, 0f, false, 0f, 0f)]
    [InlineData(-2250f, 2300f, true, 4496f, -4496f)]
    [InlineData(10f, -2248f, true, 0f, 0f)]
    public void The_map_wraps_at_its_edges(float x, float z, bool wraps, float mx, float mz)
    {
        Assert.Equal(wraps, BikeControl.MapWrap(new Vector3(x, 5f, z), 4496f, out Vector3 m));
        Assert.Equal(new Vector3(mx, 0f, mz), m);
    }

    [Fact]
    public void A_bike_past_the_edge_comes_back_on_the_other_side()
    {
        Build(position: new Vector3(2250f, 50f, 0f), floor: false);
        Input();
        Frames();
        Assert.Equal(1, Bike.WrapCount);
        Assert.Equal(new Vector3(-4496f, 0f, 0f), Bike.LastWrapMovement);
        Assert.InRange(Bike.Transform.Position.X, -2247f, -2245f);
        // The bike arrives at about 2250 - 4496 = -2246, inside the opposite edge, so the next
        // frames must not wrap it back.
        Frames(3);
        Assert.Equal(1, Bike.WrapCount);
        Assert.False(BikeControl.MapWrap(Vector3.Zero, 0f, out _)); // no map size: no wrapping
    }
}

/// <summary>The same cases at the lowest graphics tier's physics step.</summary>
public sealed class BikeFrameTestsAtTier0 : BikeFrameTests
{
    /// <summary>
    /// Build copies Step into the physics clock, so it has to be set before the test body runs; the
    /// constructor does that for each inherited case.
    /// </summary>
    public BikeFrameTestsAtTier0() => Step = 0.035f;
}
