/*
 * Runs a scripted motorbike without a window and checks its parts, acceleration, wheelie, slalom,
 * tyre slip, braking on sand, a run on the map and tip-over detection. RideRig.Start builds the
 * scene through a callback and hands back the host with its ride; the tests then step frames and
 * read state from ride.Bike. Some let BikeRide follow its own timeline and only wait for the right
 * second. Others disable the ride and write ScriptedInputs themselves, because only one of the two
 * may steer. Each host is disposed by the code that asked for it.
 */
using TorusRider.Content.Vehicles;
using TorusRider.Tools.Autoplays;

namespace TorusRider.Content.Tests.Vehicles;

public sealed class MotorbikeContentTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, hence the using block in every test
    /// here.
    /// </summary>
    static (HeadlessHost host, BikeRide ride) Ride(int tier = 1) => RideRig.Start(scene => BikeRide.Build(scene), tier);

    /// <summary>
    /// No frame is stepped, so whatever is checked has to exist as soon as the scene has loaded.
    /// </summary>
    [Fact]
    public void The_street_bike_is_complete()
    {
        var (host, ride) = Ride();
        using (host)
        {
            BikeControl bike = ride.Bike;
            BikeSound s = bike.BikeSounds;
            // The null-conditional makes one check cover two failures: a missing audio source and
            // a source without a clip.
            Assert.All(new[] { s.IdleEngine, s.LowEngine, s.HighEngine, s.LowCrash, s.Nitro, s.SwitchGear }, a => Assert.NotNull(a?.Clip));
            // Sequence equality fixes the count, the order and the exact spelling of the tags,
            // lower-case "street" included.
            Assert.Equal(["street", "Terrain", "Sand"], bike.BikeSettings.HitGroundData.Select(h => h.Tag));
            Assert.NotNull(bike.BikeParticles.BrakeParticlePrefab?.GetComponent<ParticleSystem>());
            Assert.NotNull(bike.BikeParticles.ShiftParticle1);
            foreach (string point in new[] { "RiderMount", "IK LeftHand", "IK RightHand", "IK LeftFoot", "IK RightFoot", "Camera3rdPersonTransform" })
                Assert.NotNull(FindIn(bike.Transform, point));
            Assert.NotNull(Skidmarks.Instance);
            MotorbikeParts police = MotorbikeBuilder.Build("Police Bike", new Vector3(5f, 0.1f, 0f), police: true);
            BikeControl p = police.Control;
            Assert.All(new[] { p.BikeSounds.StingerSiren, p.BikeSounds.WailSiren, p.BikeSounds.YelpSiren }, a => Assert.NotNull(a?.Clip));
            Assert.Equal(2, police.SirenLights.Count);
        }
    }

    /// <summary>
    /// Depth-first search that starts with the given transform itself. The first match wins, so a
    /// duplicate name deeper in a later branch goes unseen; null means no match.
    /// </summary>
    static Transform? FindIn(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++) if (FindIn(t.GetChild(i), name) is { } f) return f;
        return null;
    }

    /// <summary>
    /// The tier selects the physics step, so the same ride has to hold with both the short and the
    /// long step.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Full_throttle_passes_sixty_and_shifts_up_without_tipping(int tier)
    {
        var (host, ride) = Ride(tier);
        using (host)
        using (var log = Log.Capture())
        {
            // Covers only the straight part of the ride's timeline; the slalom has not begun when
            // the checks run.
            host.StepSeconds(BikeRide.StraightSeconds);
            Assert.True(ride.MaxSpeedMph > 60f, $"top speed {ride.MaxSpeedMph}");
            Assert.True(ride.Bike.CurrentGear >= 4, $"gear {ride.Bike.CurrentGear}");
            Assert.False(ride.Crashed);
            Assert.Empty(log.Errors);
            // Still running straight and level.
            Assert.InRange(BikeControl.FixDegrees(ride.Bike.Transform.EulerAngles.Z), -5f, 5f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_held_wheelie_lifts_the_front_wheel_off_the_road_while_the_rear_stays_on_it(int tier)
    {
        var (host, ride) = Ride(tier);
        using (host)
        {
            ConnectWheel w = ride.Bike.BikeWheels.Wheels;
            // The clock stands at 3.5 s here, half a second before the wheelie input, so the bike
            // should still be level.
            host.StepSeconds(3.5f);
            Assert.Equal(0f, ride.Bike.CurrentWheelie);
            Assert.InRange(w.WheelFront!.Position.Y - w.WheelBack!.Position.Y, -0.05f, 0.05f);
            // The ride holds the wheelie input from 4 s to 7 s.
            host.StepSeconds(2.5f);
            // Now at 6 s, two seconds into the hold. Exact equality means the wheelie has to have
            // reached its limit and stopped there, not merely be close.
            Assert.Equal(MotorbikeBuilder.MaxWheelie, ride.Bike.CurrentWheelie);
            Assert.InRange(w.WheelBack!.Position.Y, 0.25f, 0.35f); // on the test ground (its top at y = 0), radius 0.3
            Assert.True(w.WheelFront!.Position.Y - w.WheelBack.Position.Y > 0.3f, $"front wheel at {w.WheelFront.Position.Y}");
            // Ground contact says nothing about a wheelie: the front wheel's transform is raised
            // while this collider still reports the road.
            Assert.True(ride.Bike.WheelComponents[0].Collider.IsGrounded, "the wheelie is the body's pitch; the bike still rolls on both wheels");
            // Ends at 8 s, one second after the input is released, by which time the wheelie has
            // to be back at exactly zero.
            host.StepSeconds(2f);
            Assert.Equal(0f, ride.Bike.CurrentWheelie);
            Assert.False(ride.Crashed);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void The_slalom_at_speed_stays_on_line_and_upright(int tier)
    {
        var (host, ride) = Ride(tier);
        using (host)
        {
            // Rides out the straight first, so the slalom is entered at speed.
            host.StepSeconds(BikeRide.StraightSeconds);
            // The two maxima start at zero because they collect absolute values; the minimum
            // starts at the largest float so that the first frame replaces it.
            float worstHeading = 0f, worstRoll = 0f, slowest = float.MaxValue;
            // Frames at 60 a second, stopping ten short of the slalom's end so that nothing after
            // it is measured.
            for (int i = 0; i < (int)(BikeRide.SlalomSeconds * 60f) - 10; i++)
            {
                host.Step();
                Vector3 e = ride.Bike.Transform.EulerAngles;
                // Heading and roll go through FixDegrees and then Abs, so a swing to either side
                // counts alike.
                worstHeading = MathF.Max(worstHeading, MathF.Abs(BikeControl.FixDegrees(e.Y)));
                worstRoll = MathF.Max(worstRoll, MathF.Abs(BikeControl.FixDegrees(e.Z)));
                slowest = MathF.Min(slowest, ride.Bike.Speed);
            }
            Assert.True(worstHeading < 45f, $"heading swung to {worstHeading}°");
            Assert.InRange(worstRoll, 2f, 30f); // it leans into the turns, and stays up
            Assert.True(slowest > 60f, $"slowest {slowest} mph");
            Assert.False(ride.Crashed);
        }
    }
}

public sealed class MotorbikeSlideTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_hard_turn_at_speed_grips_and_with_the_handbrake_slides_and_lays_marks(int tier)
    {
        var (host, ride) = RideRig.Start(scene => BikeRide.Build(scene), tier);
        using (host)
        {
            // With the ride switched off, the inputs come from this test alone.
            ride.Enabled = false;
            BikeControl bike = ride.Bike;
            // The run-up lasts until 70 mph rather than for a set time, so both tiers enter the
            // turn at about the same speed.
            bike.ScriptedInputs = new BikeInputs { Acceleration = 1f };
            while (bike.Speed < 70f) host.Step();
            // Baseline id: only marks laid after the run-up count below.
            int marks = Skidmarks.Instance!.LastSkidmarkUID;
            float worstGrip = 0f, worstSlide = 0f;
            // Two seconds in two halves: frames 0 to 59 turn at full bar under throttle, frames 60
            // to 119 keep the bar over and add brake and handbrake.
            for (int i = 0; i < 120; i++)
            {
                bool slide = i >= 60;
                bike.ScriptedInputs = new BikeInputs { Acceleration = slide ? -1f : 1f, HorizontalTurn = 1f, Handbrake = slide ? 1f : 0f };
                host.Step();
                bike.WheelComponents[1].Collider.GetGroundHit(out WheelHit hit);
                if (slide) worstSlide = MathF.Max(worstSlide, MathF.Abs(hit.SidewaysSlip));
                else worstGrip = MathF.Max(worstGrip, MathF.Abs(hit.SidewaysSlip));
                // Frame 59 is the last one without the handbrake. The check cannot wait until
                // after the loop, because the second half is meant to lay marks.
                if (i == 59)
                {
                    // Full bar at speed stays on the rising part of the tyre's curve: no marks.
                    Assert.Equal(marks, Skidmarks.Instance.LastSkidmarkUID);
                }
            }
            // The lower bound shows that a real slip was read. The upper bound, 0.2, lies well
            // under the 0.4 demanded of the slide, so the two halves cannot be confused.
            Assert.InRange(worstGrip, 0.005f, 0.2f);
            Assert.True(worstSlide > 0.4f, $"the rear slid only {worstSlide} rad");
            Assert.True(Skidmarks.Instance.LastSkidmarkUID - marks > 5, "a slide lays a strip of marks");
            Assert.False(ride.Crashed);
        }
    }
}

public sealed class MotorbikeSurfaceTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Metres to stop from 40 mph on full brake over ground tagged <paramref name="tag"/>, and the surface the rear tyre reported.</summary>
    static (float Metres, GroundSurface Surface, bool Crashed) BrakeFromForty(string tag, int tier)
    {
        var (host, ride) = RideRig.Start(scene => BikeRide.Build(scene), tier);
        using (host)
        {
            // Retagged before the first step, so the run-up and the braking both happen on the
            // chosen surface.
            GameObject.Find("Test Ground")!.Tag = tag;
            ride.Enabled = false;
            BikeControl bike = ride.Bike;
            bike.ScriptedInputs = new BikeInputs { Acceleration = 1f };
            while (bike.Speed < 40f) host.Step();
            // Taken on the first frame at 40 mph or more, before the brake input is set.
            Vector3 start = bike.Transform.Position;
            GroundSurface surface = default;
            bike.ScriptedInputs = new BikeInputs { Acceleration = -1f };
            // Ends at 1 mph, or after 1200 frames (20 s at 60 a second) if the bike does not slow
            // down.
            for (int i = 0; i < 60 * 20 && bike.Speed > 1f; i++)
            {
                host.Step();
                // Updated only on contact, so a hop on the last frame leaves the previous reading
                // in place.
                if (bike.WheelComponents[1].Collider.GetGroundHit(out WheelHit hit)) surface = hit.Surface;
            }
            // Straight-line distance, not path length. The tuple is evaluated before the using
            // block disposes the host.
            return (Vector3.Distance(bike.Transform.Position, start), surface, ride.Crashed);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void On_sand_the_bike_reads_the_surface_table_and_needs_far_longer_to_stop(int tier)
    {
        // Each call builds and disposes its own host, so the sand run inherits no speed or
        // position from the road run.
        var road = BrakeFromForty("street", tier);
        var sand = BrakeFromForty("Sand", tier);
        output.WriteLine($"tier {tier}: 40-0 mph in {road.Metres:F1} m on the road ({road.Surface.Name}), {sand.Metres:F1} m on sand ({sand.Surface.Name})");
        Assert.Equal(GroundSurface.Asphalt, road.Surface);
        Assert.Equal(GroundSurface.Sand, sand.Surface);
        // A ratio, so it holds whatever the brakes' strength: 20 m on the road would demand more
        // than 28 m on sand.
        Assert.True(sand.Metres > road.Metres * 1.4f, $"sand {sand.Metres} m against road {road.Metres} m");
        Assert.False(road.Crashed || sand.Crashed);
    }
}

public sealed class MotorbikeOnMapTests
{
    static (HeadlessHost host, BikeRide ride) Ride(int tier) => RideRig.Start(scene => BikeRide.BuildOnMap(scene), tier);

    // Frame times as a window run sees them: anything from 60 to 15 frames a second, in no order.
    static void Frame(HeadlessHost host, System.Random? jitter)
    {
        // Maps a random value in 0 to 1 onto the frame time: 0 gives 16.7 ms, 0.5 gives 41.7 ms
        // and values near 1 approach 66.7 ms. Without jitter the rig's fixed 1/60 s stays.
        if (jitter != null) host.FrameDelta = 1f / 60f + (float)jitter.NextDouble() * (1f / 15f - 1f / 60f);
        host.Step();
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    public void On_map_zero_the_bike_holds_full_throttle_for_twenty_seconds_and_rides_the_slalom_in_its_lane(bool varyFrames, int tier)
    {
        var (host, ride) = Ride(tier);
        // The fixed seed repeats the same uneven frame times on each run, so a failure can be
        // reproduced.
        var jitter = varyFrames ? new System.Random(5) : null;
        using (host)
        using (var log = Log.Capture())
        {
            Assert.True(ride.Path.Count > 100, $"lane of {ride.Path.Count} points");
            // Offsets from the centre of the bike's lane (positive: right). The road is a 3.5 m lane each way with a metre
            // of shoulder, so the tarmac runs from 6.25 m left of it to 2.75 m right.
            float left = 0f, right = 0f, worstRoll = 0f, t = 0f;
            // Time is summed from the frame lengths, since a frame count means nothing when they
            // vary. The 0.05 s margin keeps even a 66.7 ms last frame from running more than about
            // 0.017 s into the slalom.
            while (t < BikeRide.StraightSeconds - 0.05f)
            {
                Frame(host, jitter);
                t += host.FrameDelta;
                left = MathF.Min(left, ride.LaneOffset);
                right = MathF.Max(right, ride.LaneOffset);
            }
            // Over the country road's rises and through the ring junction at top speed, on its wheels.
            Assert.True(ride.MaxSpeedMph > 120f, $"top speed {ride.MaxSpeedMph} mph in 20 s");
            Assert.False(ride.Crashed);
            Assert.InRange(left, -1.5f, 0f); // the straight run keeps to its lane
            Assert.InRange(right, 0f, 1.5f);
            // left and right carry on from the straight, so the limits after this loop cover the
            // whole ride.
            while (t < BikeRide.StraightSeconds + BikeRide.SlalomSeconds - 0.2f)
            {
                Frame(host, jitter);
                t += host.FrameDelta;
                left = MathF.Min(left, ride.LaneOffset);
                right = MathF.Max(right, ride.LaneOffset);
                worstRoll = MathF.Max(worstRoll, MathF.Abs(BikeControl.FixDegrees(ride.Bike.Transform.EulerAngles.Z)));
            }
            // From the lane's centre, the left edge is half a lane, the other lane and the
            // shoulder: 1.75 + 3.5 + 1 = 6.25 m. The right edge is 1.75 + 1 = 2.75 m.
            Assert.InRange(left, -6.25f, 0f);
            Assert.InRange(right, 0f, 2.75f);
            Assert.True(worstRoll > 2f, $"the weave never leaned the bike ({worstRoll}°)");
            Assert.True(ride.Bike.Speed > 40f, $"{ride.Bike.Speed} mph at the end");
            Assert.False(ride.Crashed);
            Assert.Empty(log.Errors);
        }
    }
}

public sealed class MotorbikeTipOverTests
{
    [Theory]
    [InlineData(95f, true)]
    [InlineData(-95f, true)]
    [InlineData(130f, true)]
    [InlineData(40f, false)] // a hard lean it recovers from is no tip-over
    public void A_bike_knocked_onto_its_side_on_the_ground_is_detected(float roll, bool tipped)
    {
        var host = new HeadlessHost(new HostOptions { Headless = true });
        host.FrameDelta = 1f / 60f;
        host.Scene.BeginLoad();
        BikeRide ride = BikeRide.Build(host.Scene);
        // Cleared while the scene is still loading, so the ride starts with its wheelie off and
        // only the knock below upsets the bike.
        ride.Wheelie = false;
        host.Scene.EndLoad();
        Engine.Physics.Physics.Deterministic = true;
        using (host)
        {
            host.StepSeconds(1f);
            // Settled and upright, with a count of zero, so any later count comes from the knock.
            Assert.Equal(0, ride.Bike.TipOverCount);
            Rigidbody rb = ride.Bike.GetComponent<Rigidbody>()!;
            // Lifted first, so that the rolled bike drops onto its side instead of starting inside
            // the ground.
            rb.Position += new Vector3(0f, 0.6f, 0f);
            // Multiplying on the right rolls the bike about its own long axis and keeps its
            // heading.
            rb.Rotation = rb.Rotation * Quaternion.Euler(0f, 0f, roll);
            // Both velocities are cleared so that the roll angle and the fall alone decide the
            // outcome.
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            host.StepSeconds(3f);
            // Comparing booleans tests both directions: at 40° the count has to stay zero and the
            // ride uncrashed.
            Assert.Equal(tipped, ride.Bike.TipOverCount > 0);
            Assert.Equal(tipped, ride.Crashed);
        }
    }
}

/// <summary>
/// A headless host at 60 frames with deterministic physics, and a ride built in it at a graphics tier's physics step
/// (0.015 s from tier 1, 0.035 s on tier 0).
/// </summary>
static class RideRig
{
    /// <summary>
    /// The build callback has to run between BeginLoad and EndLoad. Deterministic physics is
    /// switched on before the caller can step a frame.
    /// </summary>
    public static (HeadlessHost host, BikeRide ride) Start(Func<Scene, BikeRide> build, int tier = 1)
    {
        var host = new HeadlessHost(new HostOptions { Headless = true, Tier = tier });
        host.FrameDelta = 1f / 60f;
        host.Scene.BeginLoad();
        BikeRide ride = build(host.Scene);
        host.Scene.EndLoad();
        Engine.Physics.Physics.Deterministic = true;
        return (host, ride);
    }
}
