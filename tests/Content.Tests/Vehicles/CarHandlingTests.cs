/*
 * Drives cars through set manoeuvres and reduces each to one figure that must lie within a range.
 * The main theory selects a CarRig and a helper by the manoeuvre's name; the helper drives the rig
 * step by step, logs its result and returns the figure. SettleInBend prepares the steady bend that
 * the braking and throttle helpers start from, and LockWatch is fed after each step while braking.
 * The remaining tests change the car's aids, nitro or anti-roll settings to show what those
 * contribute. Helpers expect a newly built rig, since several time limits are read from its
 * running Clock.
 */
using TorusRider.Content.Vehicles;
using Xunit.Abstractions;

namespace TorusRider.Content.Tests.Vehicles;

/// <summary>
/// Manoeuvres a driver meets, each with its limit, at both physics steps: braking in a bend and in a straight line,
/// full throttle out of a tight bend, stopping and reversing on flat and sloping road, coasting, and a bend on grass.
/// </summary>
public sealed class CarHandlingTests(ITestOutputHelper output)
{
    static CarSpec Spec(string name) => name switch { "Sports Car" => CarBuilder.SportsCar, "Police Car" => CarBuilder.PoliceCar, _ => CarBuilder.Hatchback };

    /// <summary>The longest a wheel stays locked (spinning under a tenth of the road speed) while the car moves.</summary>
    sealed class LockWatch
    {
        /// <summary>
        /// Length of the current lock of each wheel in seconds, in the order front left, front
        /// right, rear left, rear right.
        /// </summary>
        readonly float[] locked = new float[4];
        public float Longest;

        /// <summary>
        /// Call once after every rig step, because each call adds one frame's time to the wheels
        /// found locked.
        /// </summary>
        public void Step(CarRig rig)
        {
            VehicleController c = rig.C;
            WheelCollider[] wheels = [c.FrontLeft!, c.FrontRight!, c.RearLeft!, c.RearRight!];
            float v = MathF.Abs(rig.Speed);
            for (int i = 0; i < 4; i++)
            {
                // Turns revolutions a minute into tread speed in m/s: 600 rpm on a 0.3 m wheel is
                // 62.8 rad/s, or about 18.8 m/s.
                float tread = MathF.Abs(wheels[i].Rpm) * 2f * MathF.PI / 60f * wheels[i].Radius;
                // Wheels in the air and speeds up to 1.5 m/s are left out, since a wheel nearly at
                // rest at the end of a stop is no lock. At 20 m/s a grounded wheel counts as
                // locked below 2 m/s of tread speed.
                bool isLocked = v > 1.5f && wheels[i].IsGrounded && tread < 0.1f * v;
                // One turning step resets the wheel's count, so Longest is the longest unbroken
                // lock and not the sum of short ones.
                locked[i] = isLocked ? locked[i] + rig.Host.FrameDelta : 0f;
                Longest = MathF.Max(Longest, locked[i]);
            }
        }
    }

    /// <summary>
    /// Degrees from +z towards +x, between -180 and 180; differences have to go through DeltaAngle
    /// because of the jump at the ends.
    /// </summary>
    static float Heading(CarRig rig)
    {
        Vector3 f = rig.Car.Root.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Speed over the ground times yaw rate, as in a steady turn: 15 m/s at 0.4 rad/s is 6 m/s², or
    /// 0.61 g. The result has no sign, so it doesn't tell left from right.
    /// </summary>
    static float LateralG(CarRig rig)
    {
        Vector3 v = rig.Car.Body.Velocity, w = rig.Car.Body.AngularVelocity;
        return new Vector3(v.X, 0f, v.Z).Magnitude * MathF.Abs(w.Y) / 9.81f;
    }

    /// <summary>Holds <paramref name="speed"/> on a bend of <paramref name="g"/> sideways for a few seconds (steering by feedback).</summary>
    static void SettleInBend(CarRig rig, float speed, float g)
    {
        rig.Drive(1f);
        while (rig.Speed < speed && rig.Clock < 40f) rig.Step();
        float steer = 0f, t0 = rig.Clock;
        while (rig.Clock - t0 < 5f)
        {
            // The demand rises by 0.4 g a second, so 0.6 g is asked for after 1.5 s and held for
            // the other 3.5 s; a sudden demand would upset the car.
            float want = MathF.Min(g, (rig.Clock - t0) * 0.4f);
            // The error is accumulated into the steering: 0.1 g too little winds on 0.2 of full
            // lock a second. This finds the needed angle for any car without knowing its grip.
            steer = Math.Clamp(steer + (want - LateralG(rig)) * 2f * rig.Host.FrameDelta, 0f, 1f);
            // The constant 0.15 offsets drag in the bend, so the throttle isn't shut when the
            // speed is on target. Throttle and steering are still applied on return.
            rig.Drive(Math.Clamp((speed - rig.Speed) * 0.5f + 0.15f, 0f, 1f), 0f, steer);
            rig.Step();
        }
    }

    /// <summary>Brake from a steady 0.6 g bend with the wheel straightened: the heading's change to rest (degrees).</summary>
    float BrakeInBend(CarRig rig, LockWatch locks)
    {
        SettleInBend(rig, 20f, 0.6f);
        // Both are read before the brake goes on, as the bend's pull and heading are the baseline
        // for the yaw.
        float g = LateralG(rig), h0 = Heading(rig);
        // Leaving out the steer argument is what straightens the wheel.
        rig.Drive(0f, brake: 1f);
        float start = rig.Clock;
        while (rig.Speed > 0.05f && rig.Clock - start < 20f)
        {
            rig.Step();
            locks.Step(rig);
        }
        // Takes the short way round, so 175° to -170° counts as 15° and not 345°.
        float yaw = MathF.Abs(Mathf.DeltaAngle(h0, Heading(rig)));
        output.WriteLine($"  bend at {g:F2} g, yaw to rest {yaw:F1}°, longest lock {locks.Longest:F2} s");
        return yaw;
    }

    /// <summary>Full brake from 60 mph in a straight line; the longest lock (seconds).</summary>
    float BrakeStraight(CarRig rig)
    {
        // Created here but fed only once the brakes are on, so the sprint to 60 mph adds no lock
        // time.
        var locks = new LockWatch();
        rig.TimeTo(60f);
        Vector3 p0 = rig.Car.Root.Transform.Position;
        rig.Drive(0f, brake: 1f);
        while (rig.Speed > 0.05f && rig.Clock < 60f)
        {
            rig.Step();
            locks.Step(rig);
        }
        output.WriteLine($"  stopped in {Vector3.Distance(rig.Car.Root.Transform.Position, p0):F1} m, longest lock {locks.Longest:F2} s");
        return locks.Longest;
    }

    /// <summary>
    /// Full throttle for 3 s out of a steady 15 m radius bend, the steering held: how far the car turns beyond what its
    /// front wheels' angle asks for (degrees).
    /// </summary>
    float ThrottleOutOfBend(CarRig rig)
    {
        const float radius = 15f, speed = 9f;
        // Sideways pull for a radius is v²/r: 81 / 15 = 5.4 m/s², about 0.55 g.
        SettleInBend(rig, speed, speed * speed / radius / 9.81f);
        float wheelBase = rig.C.FrontLeft!.Transform.LocalPosition.Z - rig.C.RearLeft!.Transform.LocalPosition.Z;
        // The steering found by SettleInBend is saved first, because Drive would otherwise reset
        // it to zero.
        float steer = rig.C.Steer, excess = 0f, turned = 0f, t0 = rig.Clock;
        rig.Drive(1f, 0f, steer);
        while (rig.Clock - t0 < 3f)
        {
            rig.Step();
            float r = rig.Car.Body.AngularVelocity.Y * Mathf.Rad2Deg;
            // Yaw rate of a car whose tyres don't slip, v × tan(steer angle) / wheelbase. At 9
            // m/s, 10° and a 2.6 m wheelbase that is 0.61 rad/s, or 35° a second.
            float asked = rig.Speed * MathF.Tan(rig.C.CurrentSteerAngle * Mathf.Deg2Rad) / wheelBase * Mathf.Rad2Deg;
            // Summed with its sign: positive when the tail comes round, negative when the front
            // runs wide.
            excess += (r - asked) * rig.Host.FrameDelta;
            turned += r * rig.Host.FrameDelta;
        }
        output.WriteLine($"  turned {turned:F0}° in 3 s, {excess:F1}° beyond the wheels' asking, {rig.Mph:F0} mph at the end");
        return excess;
    }

    /// <summary>
    /// Twenty stops from 2 … 11.5 m/s holding brake/reverse through the game's input table: the longest time from
    /// slowing under 1 m/s to reversing at 1 m/s (seconds).
    /// </summary>
    float StopThenReverse(CarRig rig)
    {
        float worst = 0f;
        for (int i = 0; i < 20; i++)
        {
            float from = 2f + i * 0.5f;
            rig.Drive(1f);
            float t = rig.Clock;
            while (rig.Speed < from && rig.Clock - t < 20f) rig.Step();
            // A negative slow means the car has not yet dropped under 1 m/s; took stays infinite,
            // and so fails the limit, if it never reverses within 20 s.
            float slow = -1f, took = float.PositiveInfinity;
            t = rig.Clock;
            // The input table is asked again at each step because its answer depends on speed: the
            // same held key has to brake first and reverse later.
            while (rig.Clock - t < 20f)
            {
                (float brake, float handbrake, float throttle) = CarInputHandler.Map(0f, -1f, rig.Speed);
                rig.Drive(throttle, brake, 0f, handbrake);
                rig.Step();
                if (slow < 0f && rig.Speed < 1f) slow = rig.Clock;
                // Slow is set by now at the latest, since a speed of -1 m/s also passes the check
                // above.
                if (rig.Speed <= -1f) { took = rig.Clock - slow; break; }
            }
            worst = MathF.Max(worst, took);
            // Back to rest before the next run.
            rig.Drive(0f, 1f, 0f, 1f);
            // Foot brake and handbrake together stop the reversing car, so each run starts from
            // rest, on the slope too.
            rig.Seconds(1.5f);
        }
        output.WriteLine($"  worst stop to reverse {worst:F2} s");
        return worst;
    }

    /// <summary>Let go of the pedals at 60 mph: the mean slowing over 2 s through the input table (g).</summary>
    float Coast(CarRig rig)
    {
        // Goes slightly past 60 mph; the actual speed is then read back as the start of the
        // measurement.
        rig.TimeTo(61f);
        float v0 = rig.Speed, t0 = rig.Clock;
        while (rig.Clock - t0 < 2f)
        {
            (float brake, float handbrake, float throttle) = CarInputHandler.Map(0f, 0f, rig.Speed);
            rig.Drive(throttle, brake, 0f, handbrake);
            rig.Step();
        }
        // Divides by the time really elapsed, which may pass 2 s by part of a step. Losing 1.5 m/s
        // in 2 s gives 0.076 g.
        float g = (v0 - rig.Speed) / (rig.Clock - t0) / 9.81f;
        output.WriteLine($"  coasting from {v0 * VehicleManager.MphPerMetrePerSecond:F0} mph at {g:F3} g");
        return g;
    }

    /// <summary>The best second-long sideways pull at 15 m/s with the steering wound on slowly (g).</summary>
    float BestBend(CarRig rig)
    {
        float best = 0f, sum = 0f;
        int n = 0;
        rig.Drive(1f);
        while (rig.Speed < 15f && rig.Clock < 40f) rig.Step();
        float start = rig.Clock;
        while (rig.Clock - start < 10f)
        {
            // Full lock is reached at 8 s and held for 2 s. The extra 0.1 of throttle makes up for
            // drag at the target speed.
            rig.Drive(Math.Clamp((15f - rig.Speed) * 0.5f + 0.1f, 0f, 1f), 0f, MathF.Min(1f, (rig.Clock - start) / 8f));
            rig.Step();
            sum += LateralG(rig);
            // LateralG is already in g, so the mean of each one-second window needs no further
            // scaling.
            if (++n * rig.Host.FrameDelta >= 1f) { best = MathF.Max(best, sum / n); sum = 0f; n = 0; }
        }
        output.WriteLine($"  best bend {best:F2} g");
        return best;
    }

    /// <summary>
    /// The names are keys: the main theory matches them once to choose the ground and once to
    /// choose the helper, so renaming one means changing it in all those places. Each tier adds 14
    /// cases, 28 in total.
    /// </summary>
    public static TheoryData<string, string, int> Manoeuvres()
    {
        var data = new TheoryData<string, string, int>();
        foreach (int tier in new[] { 1, 0 })
        {
            foreach (string car in new[] { "Hatchback", "Sports Car", "Police Car" })
            {
                data.Add("brake in a bend", car, tier);
                data.Add("brake in a straight line", car, tier);
            }
            data.Add("throttle out of a bend", "Sports Car", tier);
            data.Add("throttle out of a bend", "Police Car", tier);
            data.Add("stop and reverse, flat", "Hatchback", tier);
            data.Add("stop and reverse, 5° downhill", "Hatchback", tier);
            data.Add("stop and reverse, 5° downhill", "Sports Car", tier);
            data.Add("coast from 60 mph", "Hatchback", tier);
            data.Add("coast from 60 mph", "Sports Car", tier);
            data.Add("bend on grass", "Hatchback", tier);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Manoeuvres))]
    public void Manoeuvre_stays_within_its_limit(string manoeuvre, string car, int tier)
    {
        // Manoeuvres without an arm of their own run on the flat street slab.
        using var rig = manoeuvre switch
        {
            "bend on grass" => new CarRig(Spec(car), tier, groundTag: "Terrain"),
            "stop and reverse, 5° downhill" => new CarRig(Spec(car), tier, downhillDeg: 5f),
            _ => new CarRig(Spec(car), tier),
        };
        output.WriteLine($"{manoeuvre}, {car}, tier {tier}:");
        switch (manoeuvre)
        {
            case "brake in a bend":
                var locks = new LockWatch();
                // The braking run happens while this argument is evaluated and fills locks, so the
                // lock time can only be checked afterwards.
                Assert.InRange(BrakeInBend(rig, locks), 0f, 15f);
                Assert.InRange(locks.Longest, 0f, 0.2f);
                break;
            case "brake in a straight line":
                Assert.InRange(BrakeStraight(rig), 0f, 0.2f);
                break;
            case "throttle out of a bend":
                // Lopsided on purpose of the measure's sign: running wide by up to 90° passes, but
                // only 30° of extra rotation does.
                Assert.InRange(ThrottleOutOfBend(rig), -90f, 30f);
                break;
            case "stop and reverse, flat":
            case "stop and reverse, 5° downhill":
                Assert.InRange(StopThenReverse(rig), 0f, 1.5f);
                break;
            case "coast from 60 mph":
                // The lower bound requires some slowing with the pedals released, the upper one
                // keeps it well short of braking.
                Assert.InRange(Coast(rig), 0.05f, 0.1f);
                break;
            case "bend on grass":
                // Grass must hold clearly less than the 0.8 g or more asked of the same car on
                // asphalt.
                Assert.InRange(BestBend(rig), 0.55f, 0.65f);
                break;
            default:
                throw new ArgumentException(manoeuvre);
        }
    }

    [Theory]
    [InlineData("Hatchback", 1)]
    [InlineData("Hatchback", 0)]
    [InlineData("Sports Car", 1)]
    [InlineData("Police Car", 0)]
    public void Without_anti_lock_the_front_wheels_lock_first_and_the_car_stays_straight(string car, int tier)
    {
        using var rig = new CarRig(Spec(car), tier);
        rig.C.AntiLock = false;
        rig.TimeTo(60f);
        float h0 = Heading(rig);
        rig.Drive(0f, brake: 1f);
        // The order matters: indices 0 and 1 are the front wheels, which the final range check
        // relies on.
        WheelCollider[] wheels = [rig.C.FrontLeft!, rig.C.FrontRight!, rig.C.RearLeft!, rig.C.RearRight!];
        int first = -1;
        // Ends at the first locked wheel or at 2 m/s. If none locks, first stays -1 and fails the
        // range check.
        while (rig.Speed > 2f && rig.Clock < 60f && first < 0)
        {
            rig.Step();
            for (int i = 0; i < 4 && first < 0; i++)
                if (MathF.Abs(wheels[i].Rpm) * 2f * MathF.PI / 60f * wheels[i].Radius < 0.1f * rig.Speed) first = i;
        }
        while (rig.Speed > 0.05f && rig.Clock < 60f) rig.Step();
        float yaw = MathF.Abs(Mathf.DeltaAngle(h0, Heading(rig)));
        output.WriteLine($"{car} tier {tier}: first locked wheel {first}, yaw {yaw:F1}°");
        Assert.InRange(first, 0, 1);
        Assert.True(yaw < 5f, $"turned {yaw}° braking straight");
    }

    /// <summary>
    /// The counterpart to the throttle manoeuvre: the same run that must stay within 30° with the
    /// aids on has to exceed 60° without them, which shows that the aids are doing the work.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void With_its_aids_switched_off_the_sports_car_spins_out_of_the_bend(int tier)
    {
        using var rig = new CarRig(CarBuilder.SportsCar, tier);
        rig.C.TractionControl = false;
        rig.C.StabilityControl = false;
        output.WriteLine($"sports car, tier {tier}, no traction control nor stability aid:");
        Assert.True(ThrottleOutOfBend(rig) > 60f, "the rear-drive car holds its line without its aids");
    }

    /// <summary>Seconds from 30 to 50 mph at full throttle through the car's input handler, nitro held or not.</summary>
    static float ThirtyToFifty(CarRig rig, bool nitro, Action? whileBurning = null)
    {
        // The rig switches the input handler off, so it is turned back on here; the scripted
        // values then reach the controller by the route a player's would.
        rig.Car.Input.Enabled = true;
        rig.Car.Input.ScriptedReadings = (0f, 1f);
        while (rig.Mph < 30f && rig.Clock < 30f) rig.Step();
        // Nitro is pressed only from 30 mph, so the run-up is alike in both cases and the reserve
        // is still full when timing starts.
        rig.Car.Input.ScriptedButtons = (0f, nitro);
        float t0 = rig.Clock;
        while (rig.Mph < 50f && rig.Clock - t0 < 20f)
        {
            rig.Step();
            if (rig.C.IsNitroActive) whileBurning?.Invoke();
        }
        return rig.Clock - t0;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Space_burns_a_short_nitro_boost_with_its_sound_and_flame_and_Shift_pulls_the_handbrake(int tier)
    {
        float plain;
        // The first rig is disposed before the second is built, so the two hosts don't overlap.
        using (var rig = new CarRig(CarBuilder.Hatchback, tier)) plain = ThirtyToFifty(rig, false);
        using var boosted = new CarRig(CarBuilder.Hatchback, tier);
        boosted.Car.Audio.IsAudible = () => true; // as on the riding screen
        bool heard = false, seen = false;
        float boost = ThirtyToFifty(boosted, true, () =>
        {
            // Latched over the steps in which the boost is active: one step with the sound playing
            // is enough, as is one with all jets lit.
            heard |= boosted.Car.Audio.Nitro is { IsPlaying: true };
            seen |= boosted.Car.Root.GetComponent<CarNitroFlame>()!.Jets.All(j => j!.EmissionRate > 0f);
        });
        output.WriteLine($"tier {tier}: 30-50 mph in {plain:F2} s, {boost:F2} s with nitro");
        // A plain run of 4 s would need the boosted one under 3.4 s.
        Assert.True(boost < plain * 0.85f, $"nitro {boost} s against {plain} s");
        Assert.True(heard && seen, $"heard {heard}, flame {seen}");
        // The reserve runs dry within a few seconds and the boost stops.
        boosted.Seconds(6f);
        Assert.False(boosted.C.IsNitroActive);
        boosted.Seconds(0.5f);
        Assert.True(boosted.Car.Root.GetComponent<CarNitroFlame>()!.Jets.All(j => j!.EmissionRate == 0f), "the flame dies with the boost");

        // The first value is the handbrake, the second the nitro button, now released.
        boosted.Car.Input.ScriptedButtons = (1f, false);
        boosted.Step(); // read in this frame's update, used from the next physics step
        boosted.Step();
        Assert.Equal(1f, boosted.C.Handbrake);
        Assert.True(boosted.C.RearLeft!.BrakeTorque >= boosted.C.HandbrakeTorque, "the handbrake holds the rear wheels");
        // Untouched front brakes show that the handbrake acts on the rear axle alone.
        Assert.Equal(0f, boosted.C.FrontLeft!.BrakeTorque);
    }

    /// <summary>Yaw rate (degrees a second) after 4 s of a fixed steer at 20 m/s, with the anti-roll all on one axle.</summary>
    static float YawWithBarAt(bool front, int tier, float loadSensitivity)
    {
        using var rig = new CarRig(CarBuilder.Hatchback, tier);
        (rig.C.FrontAntiRoll, rig.C.RearAntiRoll) = front ? (40000f, 0f) : (0f, 40000f);
        foreach (WheelCollider w in new[] { rig.C.FrontLeft!, rig.C.FrontRight!, rig.C.RearLeft!, rig.C.RearRight! }) w.LoadSensitivity = loadSensitivity;
        // Left on, the stability aid could correct the very yaw difference being measured.
        rig.C.StabilityControl = false;
        rig.Drive(1f);
        while (rig.Speed < 20f && rig.Clock < 30f) rig.Step();
        float t0 = rig.Clock;
        while (rig.Clock - t0 < 4f)
        {
            // The steering is fixed and only the throttle regulates, so a difference in yaw rate
            // comes from the car's balance and not from the driver.
            rig.Drive(Math.Clamp((20f - rig.Speed) * 0.5f + 0.2f, 0f, 1f), 0f, 0.75f);
            rig.Step();
        }
        return rig.Car.Body.AngularVelocity.Y * Mathf.Rad2Deg;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Load_transfer_sets_the_balance_a_stiff_rear_bar_turns_the_car_in_more(int tier)
    {
        // The axle with the bar takes more of the load transfer in a bend. With load sensitivity a
        // tyre gains less grip than load, so that axle loses grip overall: a bar in front makes
        // the car run wide, one behind turns it in.
        float frontBar = YawWithBarAt(true, tier, 0.1f), rearBar = YawWithBarAt(false, tier, 0.1f);
        // Runs without load sensitivity are logged for comparison only; no assertion uses them.
        float frontFlat = YawWithBarAt(true, tier, 0f), rearFlat = YawWithBarAt(false, tier, 0f);
        output.WriteLine($"tier {tier}: yaw {frontBar:F1}°/s with the bar in front, {rearBar:F1}°/s behind; without load sensitivity {frontFlat:F1} and {rearFlat:F1}");
        // Asks for a clear margin: 20°/s with the bar in front needs more than 21°/s with it
        // behind.
        Assert.True(rearBar > frontBar * 1.05f, $"{rearBar} against {frontBar}");
    }
}
