/*
 * Checks the physical side of the bike: wheel setup, holding brake, rev limit, boost reserve,
 * speed limits, flight, wheelies and ground particles. Tests that need an exact speed build
 * without a floor and use FramesAtSpeed, which rewrites the body's velocity before each frame; the
 * others let the bike stand on the street slab. WheelComponents is read by position, front wheel
 * first and rear second. Intent reaches the physics one frame late, which is why tests run at
 * least two frames after changing the input. A derived class repeats the cases at the longest
 * step.
 */
namespace TorusRider.Game.Tests.Motorbike;

public class BikePhysicsTests : BikeFixture
{
    [Fact]
    public void Setup_builds_two_centred_physics_wheels_with_the_marks_on_the_rear()
    {
        Build(configure: b =>
        {
            // The front wheel is pushed 0.2 off centre before loading ends; without this the check
            // for X = 0 would pass even if nothing centred the wheels.
            b.BikeWheels.Wheels.WheelFront!.LocalPosition = new Vector3(0.2f, 0f, 0f);
            b.BikeSettings.AutomaticGear = false;
        });
        IReadOnlyList<WheelComponent> wheels = Bike.WheelComponents;
        Assert.Equal(["WheelFront WheelCollider", "WheelBack WheelCollider"], wheels.Select(w => w.Collider.GameObject.Name));
        Assert.All(wheels, w => Assert.Equal(0f, w.Collider.Transform.LocalPosition.X));
        Assert.Null(wheels[0].SelfWheelSkidmarks);
        Assert.NotNull(wheels[1].SelfWheelSkidmarks);
        Assert.Equal((30f, 0f), (wheels[0].MaxSteer, wheels[1].MaxSteer));
        Assert.Equal((3500f, 4000f, 0.2f, WheelWeight), (wheels[1].Collider.SuspensionSpring.Spring, wheels[1].Collider.SuspensionSpring.Damper,
            wheels[1].Collider.SuspensionDistance, wheels[1].Collider.Mass));
        Assert.Equal((0.2f, 0.5f, 0.75f), (wheels[0].Collider.SidewaysFriction.ExtremumSlip, wheels[0].Collider.SidewaysFriction.AsymptoteSlip,
            wheels[0].Collider.SidewaysFriction.AsymptoteValue));
        // No frame has run yet, so these values come from the setup alone. With the automatic
        // gearbox off the bike begins in neutral.
        Assert.True(Bike.NeutralGear);
        Assert.Equal(0, Bike.CurrentGear);
        Assert.Equal(0f, Bike.CurrentSlip);
    }

    [Fact]
    public void Standing_still_without_input_holds_both_wheels_with_3000()
    {
        Build();
        Input();
        Seconds(1f);
        Assert.All(Bike.WheelComponents, w => Assert.Equal(3000f, w.Collider.BrakeTorque));
        Assert.True(Bike.Grounded);
        Assert.True(Bike.Speed < 1f, $"speed {Bike.Speed}");
    }

    [Fact]
    public void The_engine_never_stays_above_5500_rpm()
    {
        Build(configure: b => b.BikeSettings.AutomaticGear = false); // in neutral the throttle revs the engine freely
        Input(throttle: 1f);
        // The limit is checked after each frame, since a single frame above 5500 would go
        // unnoticed in a check made only at the end.
        for (int i = 0; i < 150; i++)
        {
            Frames();
            Assert.True(Bike.MotorRPM <= 5500f, $"rpm {Bike.MotorRPM}");
        }
        // Free revving would settle near 14000; every step that overshoots 5500 drops back to 5200.
        Assert.Equal(5200f, Bike.MotorRPM);
    }

    /// <summary>Seconds of physics time until <paramref name="done"/> holds, at a held speed.</summary>
    float SecondsUntil(Func<bool> done, float mph, float limit = 10f)
    {
        // Time is read from the physics clock rather than counted in frames, so the same bounds in
        // seconds serve both step sizes. The condition is tested before the first frame, so one
        // that already holds gives 0.
        float start = Time.FixedTime;
        while (!done())
        {
            FramesAtSpeed(1, mph);
            // Fails the test at the limit instead of looping forever when the condition never
            // comes true.
            Assert.True(Time.FixedTime - start < limit, "never happened");
        }
        return Time.FixedTime - start;
    }

    [Fact]
    public void Boost_drains_in_five_seconds_and_returns_past_twenty()
    {
        // Second gear and 70 mph satisfy the other conditions for boost, so only the reserve
        // decides here. Torque is 150 with boost and 120 without.
        Build(floor: false, configure: b => b.BikeSettings.AutomaticGear = false);
        Bike.NeutralGear = false;
        Bike.CurrentGear = 2;
        Input(nitro: 1f);
        // A new bike has an empty reserve: no boost until it has refilled past 20.
        float first = SecondsUntil(() => Bike.CurTorque == 150f, 70f);
        Assert.InRange(first, 2f, 2.1f);
        Input();
        // The reserve gains about 10 a second, so going from 20 to 100 takes about 8 s, which fits
        // within the 10 s limit of SecondsUntil.
        SecondsUntil(() => Bike.PowerShift == 100f, 70f);
        Input(nitro: 1f);
        FramesAtSpeed(2, 70f); // the first step still runs on the last frame's intent
        Assert.Equal(150f, Bike.CurTorque);
        // A full reserve of 100 gone in about 5 s means 20 a second, twice the refill rate.
        float drain = SecondsUntil(() => Bike.PowerShift == 0f, 70f);
        Assert.InRange(drain, 4.95f, 5.05f);
        // The button is still held here: an empty reserve ends the boost by itself and locks it
        // until the refill has passed 20.
        FramesAtSpeed(2, 70f);
        Assert.Equal(120f, Bike.CurTorque);
        Assert.False(Bike.BoostAvailable);
        Input();
        float refill = SecondsUntil(() => Bike.BoostAvailable, 70f);
        Assert.InRange(refill, 1.95f, 2.1f);
        // One step adds at most 10 × 0.035 = 0.35, so the first value past 20 stays well below 21.
        Assert.InRange(Bike.PowerShift, 20f, 21f);
        Input(nitro: 1f);
        FramesAtSpeed(2, 70f);
        Assert.Equal(150f, Bike.CurTorque);
    }

    [Fact]
    public void Boost_needs_second_gear_and_fifty_mph()
    {
        Build(floor: false, configure: b => b.BikeSettings.AutomaticGear = false);
        Bike.NeutralGear = false;
        Bike.CurrentGear = 1;
        Input();
        // Ten seconds without nitro fill the reserve, so a refusal below can only come from the
        // gear or the speed. That the reserve stays at 100 shows that a refused boost costs
        // nothing.
        FramesAtSpeed((int)MathF.Ceiling(10f / Step), 70f);
        Input(nitro: 1f);
        FramesAtSpeed(20, 70f);
        Assert.Equal((120f, 100f), (Bike.CurTorque, Bike.PowerShift));
        Bike.CurrentGear = 2;
        FramesAtSpeed(20, 45f);
        Assert.Equal(120f, Bike.CurTorque);
    }

    /// <summary>
    /// The rows place the limit of gear 0 between 59 and 60.5 mph and that of first gear between
    /// 100 and 221. Over the limit the rear wheel loses its drive and is also braked with 2000.
    /// </summary>
    [Theory]
    [InlineData(0, 59f, false)]
    [InlineData(0, 60.5f, true)]
    [InlineData(1, 100f, false)]
    [InlineData(1, 221f, true)]
    public void Drive_is_cut_at_the_speed_limit_of_the_gear(int gear, float mph, bool cut)
    {
        Build(floor: false, configure: b => b.BikeSettings.AutomaticGear = false);
        Bike.NeutralGear = false;
        Bike.CurrentGear = gear;
        Input(throttle: gear == 0 ? 1f : 1f);
        FramesAtSpeed(2, mph);
        WheelCollider rear = Bike.WheelComponents[1].Collider;
        if (cut) Assert.Equal((0f, 2000f), (rear.MotorTorque, rear.BrakeTorque));
        else
        {
            Assert.NotEqual(0f, rear.MotorTorque);
            Assert.Equal(0f, rear.BrakeTorque);
        }
    }

    [Fact]
    public void Both_wheels_in_the_air_shift_the_mass_up_and_push_down_until_landing()
    {
        Build(position: new Vector3(0f, 3f, 0f));
        Input();
        Frames(2);
        // Sampled one frame before the second reading, so the difference covers a single step. The
        // push gives 10000 / 90 = 111 m/s², or 1.67 m/s in 0.015 s, against 0.15 from gravity; the
        // factor 0.9 leaves room for losses.
        float vy = Body.Velocity.Y;
        Frames();
        Assert.Equal(new Vector3(0f, 0.2f, 0f), Body.CenterOfMass);
        Assert.Equal(1f, Body.AngularDrag);
        // Gravity alone would take 9.81 × the step; the push of 10000 N on the bike's mass adds far more.
        Assert.True(vy - Body.Velocity.Y > 10000f / BikeMass * Step * 0.9f, $"dv {vy - Body.Velocity.Y}");
        // The push is ten times the light test bike's weight: at the long step it bounces a while before it settles.
        Seconds(3f);
        // Landing has to undo both changes made in the air: the raised centre of mass and the
        // lowered angular drag.
        Assert.True(Bike.Grounded, $"still in the air at {Body.Position}");
        Assert.Equal(Bike.BikeSettings.ShiftCenter, Body.CenterOfMass);
        Assert.Equal(10f, Body.AngularDrag);
    }

    [Fact]
    public void A_wheelie_hangs_the_front_axle_at_full_extension()
    {
        Build();
        Input();
        Seconds(1f);
        WheelComponent front = Bike.WheelComponents[0];
        // Full extension is 0.2 below the start position. If the axle already hung there at rest,
        // the check after the wheelie would prove nothing.
        Assert.True(front.Axle.LocalPosition.Y > front.StartPos.Y - 0.2f + 1e-4f, "resting front axle already fully extended");
        for (int i = 0; i < 5; i++)
        {
            // Set again before each frame, so that every one begins with 0.3 whatever the previous
            // frame left in it.
            Bike.CurrentWheelie = 0.3f;
            Frames();
        }
        Assert.Equal(front.StartPos.Y - 0.2f, front.Axle.LocalPosition.Y, 5);
        Assert.True(Bike.Grounded); // the rear wheel still carries the bike
    }

    [Fact]
    public void Same_tag_surfaces_the_last_entry_wins()
    {
        var dust = GameObject.CreateTemplate("Dust");
        dust.AddComponent<ParticleSystem>();
        Build(configure: b =>
        {
            b.BikeParticles.BrakeParticlePrefab = dust;
            // The street tag appears twice with different colours and dust flags, so blue with
            // emission off can only come from the last entry. Sand does not match the ground and
            // must be ignored.
            b.BikeSettings.HitGroundData.Add(new HitGround { Tag = "street", Grounded = true, BrakeColor = new Color(1f, 0f, 0f, 1f) });
            b.BikeSettings.HitGroundData.Add(new HitGround { Tag = "Sand", Grounded = true, BrakeColor = new Color(0f, 1f, 0f, 1f) });
            b.BikeSettings.HitGroundData.Add(new HitGround { Tag = "street", Grounded = false, BrakeColor = new Color(0f, 0f, 1f, 1f) });
        });
        Input();
        Seconds(0.5f);
        // The particle objects are copies of the template, found by name among the bike's direct
        // children, one for each wheel.
        var instances = Enumerable.Range(0, Bike.Transform.ChildCount).Select(i => Bike.Transform.GetChild(i).GameObject).Where(g => g.Name == "WheelParticle").ToList();
        Assert.Equal(2, instances.Count);
        Assert.All(instances, g =>
        {
            ParticleSystem ps = g.GetComponent<ParticleSystem>()!;
            Assert.Equal(new Color(0f, 0f, 1f, 1f), ps.StartColor);
            Assert.False(ps.EmissionEnabled); // the deciding entry is not a dusty surface, and nothing brakes
            Assert.NotNull(g.GetComponent<AudioSource>());
        });
    }
}

/// <summary>The same cases at the lowest graphics tier's physics step.</summary>
public sealed class BikePhysicsTestsAtTier0 : BikePhysicsTests
{
    /// <summary>
    /// At this step ten seconds are 286 frames instead of 667, while the expected times in seconds
    /// stay the same.
    /// </summary>
    public BikePhysicsTestsAtTier0() => Step = 0.035f;
}
