/*
 * Measures how built cars accelerate, brake, corner, slide and dent by stepping a headless
 * simulation and comparing the figures with limits. Each test owns one CarRig, whose constructor
 * lays the ground, builds the car, ties the frame to the physics step and lets the car settle. A
 * test then sets the controls with Drive, which stay in force until changed, and advances time
 * through Step, Seconds or TimeTo while reading speed, attitude and Clock. Time limits written
 * against Clock include the settling second. Disposing the rig disposes its host, so tests hold it
 * in a using declaration.
 */
using TorusRider.Content.Vehicles;
using TorusRider.Tools.Autoplays;
using Xunit.Abstractions;

namespace TorusRider.Content.Tests.Vehicles;

/// <summary>
/// A car on a slab (flat asphalt unless told: another surface tag, or tilted so that driving along +z goes downhill)
/// in a headless host at a tier's physics step, one physics step per frame.
/// </summary>
sealed class CarRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly CarParts Car;
    /// <summary>
    /// Simulated seconds since the rig was built, advanced only by Step; it already reads about 1
    /// when a test receives the rig.
    /// </summary>
    public float Clock;

    public CarRig(CarSpec spec, int tier, float heading = 0f, string groundTag = "street", float downhillDeg = 0f)
    {
        Host = new HeadlessHost(new HostOptions { Headless = true, Tier = tier });
        Host.Scene.BeginLoad();
        RideClock.Apply(tier);
        var ground = new GameObject("Test Ground") { Tag = groundTag };
        Quaternion tilt = Quaternion.Euler(downhillDeg, 0f, 0f);
        // The slab is 1 m thick, so moving its centre half a metre along its own tilted down axis
        // puts the top surface through the world origin at any slope.
        ground.Transform.SetPositionAndRotation(tilt * new Vector3(0f, -0.5f, 0f), tilt);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
        // The slab reaches 2000 m either side of the origin, so this start leaves 500 m behind the
        // car and about 3500 m ahead for long runs.
        Vector3 start = new(0f, 0.05f, -1500f);
        // Raises the start to the slope's height at that z: at 5° it is 1500 × tan 5° ≈ 131 m up.
        // On flat ground it adds nothing.
        start.Y += -start.Z * MathF.Tan(downhillDeg * Mathf.Deg2Rad);
        Car = CarBuilder.Build(spec, start, heading);
        Car.Root.Transform.Rotation = tilt * Car.Root.Transform.Rotation;
        Host.Scene.EndLoad();
        Engine.Physics.Physics.Deterministic = true;
        // Has to come after RideClock.Apply, since it copies the step chosen for the tier; with
        // frame and step equal, one Step is one physics step.
        Host.FrameDelta = Time.FixedDeltaTime;
        Car.Input.Enabled = false; // the tests drive the controller's inputs themselves
        // Lets the car drop the 5 cm onto its suspension, so that measurements begin from rest.
        Seconds(1f);
    }

    public VehicleController C => Car.Controller;
    public float Speed => C.ForwardSpeed;
    public float Mph => C.ForwardSpeed * VehicleManager.MphPerMetrePerSecond;

    public void Step()
    {
        Host.Step();
        Clock += Host.FrameDelta;
    }

    public void Seconds(float s)
    {
        // Rounds to whole frames, because a quotient such as 29.999 would lose a frame if it were
        // truncated.
        for (int i = 0, n = (int)MathF.Round(s / Host.FrameDelta); i < n; i++) Step();
    }

    /// <summary>
    /// Sets all four controls at once, so an argument left out releases that control: Drive(0f,
    /// brake: 1f) also straightens the steering and frees the handbrake.
    /// </summary>
    public void Drive(float throttle, float brake = 0f, float steer = 0f, float handbrake = 0f)
    {
        C.Throttle = throttle;
        C.Brake = brake;
        C.Steer = steer;
        C.Handbrake = handbrake;
    }

    /// <summary>Full throttle from rest until <paramref name="mph"/>; seconds it took (∞ if not within the limit).</summary>
    public float TimeTo(float mph, float limit = 30f)
    {
        Drive(1f);
        float start = Clock;
        while (Mph < mph && Clock - start < limit) Step();
        // Judged by speed and not by the clock, so reaching the target on the last permitted step
        // still counts. Infinity fails any later range check. The throttle stays fully open on
        // return.
        return Mph >= mph ? Clock - start : float.PositiveInfinity;
    }

    /// <summary>
    /// Tests compare the magnitude of this angle with small limits, so a lean just below 360° has
    /// to read as a small negative one.
    /// </summary>
    public float Roll => VehicleHandler.GetFixedDegrees(Car.Root.Transform.EulerAngles.Z);
    public float Pitch => VehicleHandler.GetFixedDegrees(Car.Root.Transform.EulerAngles.X);

    public void Dispose() => Host.Dispose();
}

public sealed class CarDrivingTests(ITestOutputHelper output)
{
    public static TheoryData<string, int> CarsAndTiers => new() { { "Hatchback", 1 }, { "Hatchback", 0 }, { "Sports Car", 1 }, { "Sports Car", 0 }, { "Police Car", 1 } };

    /// <summary>
    /// Any name other than the two listed selects the hatchback.
    /// </summary>
    static CarSpec Spec(string name) => name switch { "Sports Car" => CarBuilder.SportsCar, "Police Car" => CarBuilder.PoliceCar, _ => CarBuilder.Hatchback };

    /// <summary>0–60 mph (seconds) and 60–0 mph (metres) on flat asphalt.</summary>
    (float ZeroToSixty, float SixtyToZero) Figures(string car, int tier)
    {
        // One rig serves both figures: the stop begins at the place and speed where the sprint
        // ended, with no settling in between.
        using var rig = new CarRig(Spec(car), tier);
        float t60 = rig.TimeTo(60f);
        Vector3 p0 = rig.Car.Root.Transform.Position;
        rig.Drive(0f, brake: 1f);
        while (rig.Speed > 0.05f && rig.Clock < 60f) rig.Step();
        float stop = Vector3.Distance(rig.Car.Root.Transform.Position, p0);
        output.WriteLine($"{car} tier {tier}: 0-60 mph {t60:F2} s, 60-0 mph {stop:F1} m");
        // The car starts at x = 0 heading along +z, so x is its sideways drift over the sprint and
        // the stop together.
        Assert.True(MathF.Abs(rig.Car.Root.Transform.Position.X) < 1f, "braked in a straight line");
        return (t60, stop);
    }

    [Theory]
    [MemberData(nameof(CarsAndTiers))]
    public void Reaches_sixty_in_its_time_and_brakes_to_rest_within_45_metres(string car, int tier)
    {
        (float t60, float stop) = Figures(car, tier);
        if (car == "Sports Car") Assert.InRange(t60, 4.3f, 5.3f);
        else Assert.InRange(t60, 5f, 12f);
        // Narrows the 5 to 12 s range already checked for this car.
        if (car == "Hatchback") Assert.InRange(t60, 9f, 10.5f);
        Assert.True(stop < 45f, $"stopped in {stop} m");
        if (car == "Hatchback") Assert.InRange(stop, 35f, 41f);
    }

    [Theory]
    [InlineData("Hatchback")]
    [InlineData("Sports Car")]
    [InlineData("Police Car")]
    public void The_long_and_the_short_physics_step_give_the_same_figures_within_3_percent(string car)
    {
        (float t60Short, float stopShort) = Figures(car, 1);
        (float t60Long, float stopLong) = Figures(car, 0);
        // Compares ratios, so the tolerance scales with the figure: 10 s at tier 1 allows 9.7 to
        // 10.3 s at tier 0.
        Assert.InRange(t60Long / t60Short, 0.97f, 1.03f);
        Assert.InRange(stopLong / stopShort, 0.97f, 1.03f);
    }

    [Theory]
    [MemberData(nameof(CarsAndTiers))]
    public void Steady_cornering_holds_about_a_g_on_asphalt(string car, int tier)
    {
        using var rig = new CarRig(Spec(car), tier);
        // Hold 22 m/s and wind the steering on slowly: the best second-long sideways pull.
        float best = 0f, sum = 0f, worstRoll = 0f;
        int n = 0;
        rig.Drive(1f);
        while (rig.Speed < 22f) rig.Step();
        float start = rig.Clock;
        while (rig.Clock - start < 12f)
        {
            // Throttle is proportional to the missing speed, full from 2 m/s below the target and
            // shut at or above it. Steering grows by a tenth a second, reaching full lock at 10 s
            // and staying there for the last 2 s.
            rig.Drive(Math.Clamp((22f - rig.Speed) * 0.5f, 0f, 1f), 0f, MathF.Min(1f, (rig.Clock - start) / 10f));
            rig.Step();
            Vector3 v = rig.Car.Body.Velocity, w = rig.Car.Body.AngularVelocity;
            // Sideways acceleration in a steady turn is speed times yaw rate: 22 m/s at 0.4 rad/s
            // gives 8.8 m/s², about 0.9 g.
            sum += new Vector3(v.X, 0f, v.Z).Magnitude * MathF.Abs(w.Y);
            worstRoll = MathF.Max(worstRoll, MathF.Abs(rig.Roll));
            // Averages over separate one-second windows, so a single-step spike can't set the
            // record; a window still incomplete when the run ends is dropped.
            if (++n * rig.Host.FrameDelta >= 1f) { best = MathF.Max(best, sum / n / 9.81f); sum = 0f; n = 0; }
        }
        output.WriteLine($"{car} tier {tier}: {best:F2} g, roll up to {worstRoll:F1}°");
        if (car == "Sports Car") Assert.InRange(best, 0.85f, 1.15f); // stickier tyres
        else Assert.InRange(best, 0.8f, 1.0f);
        Assert.True(worstRoll < 8f, $"rolled {worstRoll}°");
    }

    [Theory]
    [InlineData("Hatchback", 1)]
    [InlineData("Hatchback", 0)]
    [InlineData("Sports Car", 1)]
    public void A_handbrake_turn_at_forty_rotates_the_car_and_lays_marks(string car, int tier)
    {
        using var rig = new CarRig(Spec(car), tier);
        rig.TimeTo(40f);
        // Pulling back while steering hard above 10 m/s: the input table makes it a handbrake turn.
        (float brake, float handbrake, float throttle) = CarInputHandler.Map(1f, -1f, rig.Speed);
        // Map returns brake, handbrake, throttle, while Drive takes throttle, brake, steer,
        // handbrake; the values are therefore passed on by name below.
        Assert.Equal((0f, 1f, 0f), (brake, handbrake, throttle));
        rig.Drive(throttle, brake, 1f, handbrake);
        bool skidded = false;
        float turned = 0f;
        for (int i = 0; i < (int)(1.2f / rig.Host.FrameDelta); i++)
        {
            rig.Step();
            // Latched, so skidding in any one step of the turn is enough.
            skidded |= rig.Car.Tyres.IsTiresSkidding();
            // Integrates the yaw rate instead of comparing headings, so a turn past 180° does not
            // wrap round. The sign shows the direction and is dropped after the loop.
            turned += rig.Car.Body.AngularVelocity.Y * rig.Host.FrameDelta * Mathf.Rad2Deg;
        }
        turned = MathF.Abs(turned);
        output.WriteLine($"{car} tier {tier}: turned {turned:F0}°");
        Assert.True(turned > 70f, $"turned only {turned}°");
        Assert.True(skidded, "the sliding tyres reported skidding");
        Assert.True(MathF.Abs(rig.Roll) < 30f, $"rolled to {rig.Roll}°");
    }

    [Theory]
    [MemberData(nameof(CarsAndTiers))]
    public void A_lane_change_at_sixty_flips_nothing_and_a_straight_run_does_not_skid(string car, int tier)
    {
        using var rig = new CarRig(Spec(car), tier);
        rig.TimeTo(60f);
        // Eases off from full throttle for a second first, so the skid check sees a cruise and not
        // hard acceleration.
        rig.Drive(0.3f);
        rig.Seconds(1f);
        Assert.False(rig.Car.Tyres.IsTiresSkidding(), "skidding on a straight cruise");
        float worstRoll = 0f, t0 = rig.Clock;
        while (rig.Clock - t0 < 3f)
        {
            float t = rig.Clock - t0;
            // Steers one way for 0.6 s, the other for 1.2 s and back for 0.6 s; the two sides
            // cancel (0.8 × 1.2 s each), and the wheel is then centred for the remaining 0.6 s.
            rig.Drive(0.3f, 0f, t < 0.6f ? 0.8f : t < 1.8f ? -0.8f : t < 2.4f ? 0.8f : 0f);
            rig.Step();
            worstRoll = MathF.Max(worstRoll, MathF.Abs(rig.Roll));
        }
        rig.Seconds(2f);
        output.WriteLine($"{car} tier {tier}: roll up to {worstRoll:F1}°, {rig.Mph:F0} mph after");
        Assert.True(worstRoll < 12f, $"rolled {worstRoll}°");
        Assert.True(MathF.Abs(rig.Roll) < 2f && MathF.Abs(rig.Pitch) < 2f, "back on its wheels");
        Assert.True(rig.Mph > 40f, $"{rig.Mph} mph after the lane change");
    }
}

public sealed class CarDamageTests
{
    [Fact]
    public void A_wall_hit_dents_the_body_near_the_impact_and_a_repair_leaves_no_dent_a_second_later()
    {
        using var rig = new CarRig(CarBuilder.Hatchback, 1);
        Vector3 nose = rig.Car.Root.Transform.Position + new Vector3(0f, 0f, 60f);
        var wall = new GameObject("Wall");
        // The wall is 2 m deep with its centre 62 m ahead of the car's root, so its near face
        // stands at 61 m, leaving a run-up for the crash.
        wall.Transform.Position = nose + new Vector3(0f, 1f, 2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 2f, 2f);
        MeshFilter shell = rig.Car.Damage.DeformedMeshes[0];
        // A separate copy, so that deforming the mesh can't change the reference it is compared
        // with.
        Vector3[] whole = (Vector3[])shell.Mesh!.Vertices.Clone();
        rig.Drive(1f);
        while (rig.Car.Damage.ImpactCount == 0 && rig.Clock < 20f) rig.Step();
        // Brakes for half a second so the crash plays out before the dent is measured; the brake
        // then stays on through the repair.
        rig.Drive(0f, 1f);
        rig.Seconds(0.5f);
        VehicleDamage damage = rig.Car.Damage;
        Assert.True(damage.ImpactCount > 0, "the car reached the wall");
        Assert.InRange(damage.CurrentMaxDent, 0.02f, damage.MaxDent);
        // The dent is at the front: the rear half of the body is untouched.
        Vector3[] now = shell.Mesh.Vertices;
        float frontMoved = 0f, rearMoved = 0f;
        for (int i = 0; i < now.Length; i++)
        {
            float moved = Vector3.Distance(now[i], whole[i]);
            // Vertices are sorted by their undamaged position along the car. Those between -0.5 m
            // and 1 m count for neither end.
            if (whole[i].Z > 1f) frontMoved = MathF.Max(frontMoved, moved);
            else if (whole[i].Z < -0.5f) rearMoved = MathF.Max(rearMoved, moved);
        }
        Assert.True(frontMoved > 0.02f, $"front moved {frontMoved} m");
        // Exactly zero: the dent must leave these vertices alone, not merely move them little.
        Assert.Equal(0f, rearMoved);

        rig.Car.Handler.RepairVehicle();
        rig.Seconds(0.5f);
        Assert.True(damage.IsRepairing);
        Assert.True(damage.CurrentMaxDent > 0f, "half way through the repair the dent is still there");
        // Brings the time since the repair began to 1.1 s, just past the second it may take; every
        // vertex must then equal its starting value.
        rig.Seconds(0.6f);
        Assert.False(damage.IsRepairing);
        Assert.Equal(0f, damage.CurrentMaxDent);
        Assert.Equal(whole, shell.Mesh.Vertices);
    }

    [Fact]
    public void A_light_touch_leaves_no_mark_and_dents_stay_within_their_bound()
    {
        using var rig = new CarRig(CarBuilder.Hatchback, 1);
        VehicleDamage damage = rig.Car.Damage;
        Vector3 side = rig.Car.Root.Transform.TransformPoint(new Vector3(0.86f, 0.6f, 0f));
        // Ten per cent under the threshold, an impulse must neither count as an impact nor move a
        // vertex.
        damage.Dent(side, -rig.Car.Root.Transform.Right, damage.MinImpulse * 0.9f);
        Assert.Equal((0, 0f), (damage.ImpactCount, damage.CurrentMaxDent));
        // Twenty huge blows on one spot must add up to exactly the bound, so this checks both that
        // it is reached and that it is not passed.
        for (int i = 0; i < 20; i++) damage.Dent(side, -rig.Car.Root.Transform.Right, 1e6f);
        Assert.Equal(damage.MaxDent, damage.CurrentMaxDent, 4);
    }
}
