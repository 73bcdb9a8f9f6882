/*
 * Drives a test car and a bike over flat floors and ten degree slopes, and holds their wheels to
 * figures from mechanics: load, rolling speed, turning circle, side force and suspension travel. A
 * driving test builds a PhysicsTestScene, adds a vehicle, lets it settle, then sets torques or a
 * velocity and steps on. Inputs that must be renewed in each physics step come from small
 * components on the vehicle's root, whose FixedUpdate reads fields the test may change between
 * runs. Several tests repeat at more than one step length, so that a result cannot hang on the
 * step.
 */
namespace TorusRider.Engine.Tests.Physics;

public class WheelTests
{
    /// <summary>Holds the test car at a speed with the rear motors, and steers.</summary>
    sealed class Cruise : Component
    {
        internal TestCar Car = null!;
        /// <summary>
        /// Speed is in m/s and Steer in degrees. The torque is 300 times the speed error, held to
        /// 600 either way, so it is at its limit from an error of 2 m/s upwards and fades to
        /// nothing at the wanted speed.
        /// </summary>
        public float Speed, Steer;

        // Gentle enough that the driven wheels never spin.
        protected internal override void FixedUpdate() => Car.Drive(Math.Clamp((Speed - Car.ForwardSpeed) * 300f, -600f, 600f), 0f, Steer);
    }

    [Theory]
    [InlineData(0.015f)]
    [InlineData(0.035f)]
    public void CarAcceleratesBrakesToAStopAndTurnsACircle(float step)
    {
        using var t = new PhysicsTestScene(step);
        t.Floor(3000f);
        var car = new TestCar(new Vector3(0f, 0.6f, 0f));
        t.Seconds(1f);
        foreach (WheelCollider w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out WheelHit hit));
            Assert.Equal("Floor", hit.Collider.Name);
            // At rest the ground carries exactly what the spring does, so the force must be the
            // sprung mass times g, within 2 %.
            Assert.InRange(hit.Force, w.SprungMass * 9.81f * 0.98f, w.SprungMass * 9.81f * 1.02f);
        }
        // The four shares must add up to the car's whole 1200 kg.
        Assert.Equal(1200f, car.Wheels.Sum(w => w.SprungMass), 1);

        car.Drive(800f, 0f, 0f);
        t.Seconds(5f);
        // That is 4571 N, or 3.8 m/s², so 5 s without losses would give about 19 m/s.
        Assert.InRange(car.ForwardSpeed, 15f, 20f); // 2 × 800 N·m on 0.35 m wheels pushing 1200 kg
        Assert.True(MathF.Abs(car.Root.Transform.Position.X) < 0.05f);
        // Rolling without slip: v / r in rad/s, then times 60 / 2π for turns a minute. At 15 m/s
        // that is 409 rpm. Wheel 0 is a front wheel without drive, so it should keep to this,
        // while a driven one runs faster.
        float rolling = car.ForwardSpeed / 0.35f * 60f / (2f * MathF.PI);
        Assert.InRange(car.Wheels[0].Rpm, rolling * 0.98f, rolling * 1.02f);
        // The driven tyre slips as far along its curve as its push needs: 800 / 0.35 N on its load, less what spins
        // up the wheel, its damping and its rolling resistance.
        Assert.True(car.Wheels[2].GetGroundHit(out WheelHit driven));
        Assert.InRange(car.Wheels[2].ForwardFriction.Evaluate(driven.ForwardSlip) * driven.Force, 800f / 0.35f * 0.9f, 800f / 0.35f * 1.02f);
        Assert.True(driven.ForwardSlip < -0.05f, $"a pushing tyre spins faster than it rolls (slip {driven.ForwardSlip})");

        car.Drive(0f, 3000f, 0f);
        t.Seconds(6f);
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.01f, $"still rolling at {car.ForwardSpeed}");
        Assert.Equal(0f, car.Wheels[0].Rpm, 1);

        // From here Cruise calls Drive in each physics step with no brake torque, which also lets
        // off the 3000 N·m set above.
        var cruise = car.Root.AddComponent<Cruise>();
        cruise.Car = car;
        cruise.Speed = 5f;
        cruise.Steer = 20f;
        t.Seconds(8f);
        // On a steady circle the speed is the yaw rate times the radius.
        float radius = car.Body.Velocity.Magnitude / MathF.Abs(car.Body.AngularVelocity.Y);
        // The circle of a car whose tyres do not slip: at 20° the tangent is 0.364, so the radius
        // is 2.75 wheelbases. Slip at the front widens it, hence more room above than below.
        float geometric = TestCar.WheelBase / MathF.Tan(20f * MathF.PI / 180f);
        Assert.InRange(radius, geometric * 0.9f, geometric * 1.25f);
        Assert.True(car.Body.AngularVelocity.Y > 0f, "a positive steer angle turns right (clockwise seen from above)");
    }

    [Theory]
    [InlineData(0.015f, 3000f)]
    [InlineData(0.035f, 3000f)]
    [InlineData(0.015f, 0f)]
    public void ParkedCarHoldsOnATenDegreeSlopeWithItsBrakes(float step, float brake)
    {
        using var t = new PhysicsTestScene(step);
        t.Terrain(resolution: 65, size: 256f, slopeDegrees: 10f);
        var car = new TestCar(new Vector3(0f, 1.2f, 0f));
        // Pitched nose up to match the ground, so the four wheels meet the slope together.
        car.Root.Transform.Rotation = Quaternion.Euler(-10f, 0f, 0f);
        car.Drive(0f, brake, 0f);
        t.Seconds(1f);
        // Taken after a second, so that settling on the springs does not count as sliding.
        Vector3 parked = car.Root.Transform.Position;
        t.Seconds(5f);
        float moved = (car.Root.Transform.Position - parked).Magnitude;
        // Unbraked, g × sin 10° is 1.7 m/s², about 21 m in 5 s from rest, so 5 m leaves plenty for
        // losses.
        if (brake > 0f) Assert.True(moved < 0.02f, $"slid {moved} m");
        else Assert.True(moved > 5f, $"without brakes it should roll away, moved {moved} m");
        if (brake == 0f) return;
        Assert.True(car.Body.IsSleeping(), "a parked car should fall asleep and cost nothing");
        // Let off the brakes (the car may be asleep by now): it rolls down the hill.
        car.Drive(0f, 0f, 0f);
        // Nothing but the wheel torques has changed, so that alone must wake the body.
        t.Seconds(2f);
        Assert.True((car.Root.Transform.Position - parked).Magnitude > 2f, "released, it should roll away");
    }

    [Fact]
    public void RearGripGoesWhenItsStiffnessDrops()
    {
        // Gets up to 12 m/s in a straight line, sets the rear grip, then steers 5° for 3 s and
        // returns the angle between where the car goes and where it points. A scene of its own for
        // each call keeps the two runs apart.
        float BodySlip(float rearStiffness)
        {
            using var t = new PhysicsTestScene();
            t.Floor(3000f);
            var car = new TestCar(new Vector3(0f, 0.6f, 0f));
            var cruise = car.Root.AddComponent<Cruise>();
            cruise.Car = car;
            cruise.Speed = 12f;
            t.Seconds(8f);
            // Wheels 2 and 3 are the rear pair. The changed curve is assigned back, so the wheel
            // gets it through its setter.
            for (int i = 2; i < 4; i++)
            {
                WheelFrictionCurve c = car.Wheels[i].SidewaysFriction;
                c.Stiffness = rearStiffness;
                car.Wheels[i].SidewaysFriction = c;
            }
            cruise.Steer = 5f;
            t.Seconds(3f);
            Vector3 v = car.Body.Velocity;
            // The vertical speed is left out, so that bounce on the springs does not add to the
            // angle.
            return Vector3.Angle(new Vector3(v.X, 0f, v.Z), car.Root.Transform.Forward);
        }

        float grippy = BodySlip(1f), slippery = BodySlip(0.15f);
        Assert.True(grippy < 4f, $"body slip {grippy}° with full grip");
        Assert.True(slippery > 20f, $"body slip {slippery}° with a fifth of the grip");
    }

    /// <summary>
    /// The values are for a stiffness of 1 and the check scales them by 1.3. Slip 0.35 is halfway
    /// from 0.2 to 0.5, so the curve is halfway from 1 to 0.75, at 0.875, and 1.1375 is expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.035f, 0.5f)]    // rising: half the peak at half the way to it
    [InlineData(-0.07f, 1f)]      // the peak, a third of the way to the extremum slip (either sign)
    [InlineData(0.2f, 1f)]        // held to the extremum slip
    [InlineData(0.35f, 0.875f)]   // falling towards the asymptote
    [InlineData(0.5f, 0.75f)]
    [InlineData(3f, 0.75f)]       // flat beyond
    public void The_default_sideways_curve_rises_to_its_peak_holds_it_and_falls_to_its_asymptote(float slip, float value) =>
        Assert.Equal(value * 1.3f, (WheelFrictionCurve.DefaultSideways with { Stiffness = 1.3f }).Evaluate(slip), 2);

    [Theory]
    [InlineData(0.015f, 4f)]
    [InlineData(0.035f, 4f)]
    [InlineData(0.015f, 12f)]
    public void In_a_steady_turn_the_tyres_side_forces_are_their_curves_at_the_slip_they_run(float step, float steer)
    {
        using var t = new PhysicsTestScene(step);
        t.Floor(3000f);
        var car = new TestCar(new Vector3(0f, 0.6f, 0f));
        var cruise = car.Root.AddComponent<Cruise>();
        cruise.Car = car;
        cruise.Speed = 12f;
        t.Seconds(6f);
        // Steered only once at speed, then given 6 s to steady, because the force balance below
        // holds only when slip and yaw rate no longer change.
        cruise.Steer = steer;
        t.Seconds(6f);
        // Sideways push of all four tyres from their curves, against what keeps the body on its circle.
        float fromCurves = 0f;
        foreach (WheelCollider w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out WheelHit hit));
            Assert.True(MathF.Abs(hit.SidewaysSlip) > 0.002f, "a cornering tyre runs at a slip angle");
            // Load times the curve's value is a force in newtons. The curve gives the same sign
            // for either sign of slip, so the four add up.
            fromCurves += hit.Force * w.SidewaysFriction.Evaluate(hit.SidewaysSlip);
        }
        Vector3 v = car.Body.Velocity;
        // Mass × speed × yaw rate equals m·v² / r without needing the radius: 1200 kg at 12 m/s
        // and 0.5 rad/s takes 7200 N.
        float needed = car.Body.Mass * new Vector3(v.X, 0f, v.Z).Magnitude * MathF.Abs(car.Body.AngularVelocity.Y);
        Assert.InRange(fromCurves, needed * 0.85f, needed * 1.15f);
    }

    /// <summary>Keeps the bike's wheels upright and drives the rear one.</summary>
    sealed class BikeRider : Component
    {
        internal TestBike Bike = null!;
        /// <summary>
        /// Zero until the test sets it, so the bike first settles without drive.
        /// </summary>
        public float Torque;

        protected internal override void FixedUpdate()
        {
            Bike.KeepWheelsUpright();
            Bike.Rear.MotorTorque = Torque;
        }
    }

    [Theory]
    [InlineData(0.015f)]
    [InlineData(0.035f)]
    public void TwoWheelBikeWithFrozenRollRidesStraight(float step)
    {
        using var t = new PhysicsTestScene(step);
        t.Floor(3000f);
        var bike = new TestBike(new Vector3(0f, 0.5f, 0f), heading: 30f);
        var rider = bike.Root.AddComponent<BikeRider>();
        rider.Bike = bike;
        t.Seconds(1f);
        rider.Torque = 300f; // within the rear tyre's grip
        t.Seconds(8f);
        Vector3 p = bike.Root.Transform.Position;
        Vector3 heading = Quaternion.Euler(0f, 30f, 0f) * Vector3.Forward;
        Assert.True(bike.Body.Velocity.Magnitude > 5f, $"speed {bike.Body.Velocity.Magnitude}");
        // The bike starts at x = z = 0 and the heading has length 1, so the cross product's length
        // is the distance in metres from the line it should follow.
        Assert.True(Vector3.Cross(heading, new Vector3(p.X, 0f, p.Z)).Magnitude < 0.1f, $"drifted off its line to {p}");
        Vector3 e = bike.Root.Transform.EulerAngles;
        // DeltaAngle wraps round, so an Euler angle of 359.8° counts as -0.2° and not as a roll.
        Assert.True(Mathf.DeltaAngle(0f, e.Z) is > -0.5f and < 0.5f, $"rolled to {e.Z}°");
        Assert.True(Mathf.DeltaAngle(30f, e.Y) is > -0.5f and < 0.5f, $"turned to {e.Y}°");
        Assert.True(bike.Front.IsGrounded && bike.Rear.IsGrounded);
    }
    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void RollingDownASlopeKeepsTheSuspensionAtItsRestPoint(float startSpeed)
    {
        using var t = new PhysicsTestScene(0.02f);
        t.Terrain(resolution: 65, size: 256f, slopeDegrees: 10f);
        // The slope is tan(10°) × 60 = 10.6 m high at z = 60, and the car starts 0.8 m above that.
        var car = new TestCar(new Vector3(0f, MathF.Tan(10f * MathF.PI / 180f) * 60f + 0.8f, 60f));
        car.Root.Transform.Rotation = Quaternion.Euler(-10f, 180f, 0f); // facing downhill
        car.Drive(0f, 3000f, 0f);
        t.Seconds(1f);
        car.Drive(0f, 0f, 0f);
        car.Body.Velocity = car.Root.Transform.Forward * startSpeed;
        // Down the hill: the body's velocity points 10° below level, which is no closing speed on the ground.
        for (int i = 0; i < 150; i++)
        {
            t.Steps(1);
            foreach (WheelCollider w in car.Wheels)
            {
                Assert.True(w.IsGrounded, $"wheel {w.Name} lifted at {car.ForwardSpeed} m/s");
                w.GetWorldPose(out Vector3 centre, out _);
                // How far the wheel hangs below its mounting point, measured along its own up axis
                // so that the slope does not distort it.
                float extension = Vector3.Dot(w.Transform.TransformPoint(w.Center) - centre, w.Transform.Up);
                Assert.InRange(extension, 0.125f - 0.02f, 0.125f + 0.02f);
            }
        }
        // The 150 steps last 3 s, in which 1.7 m/s² could add about 5 m/s.
        Assert.True(car.ForwardSpeed > startSpeed + 3f);
    }

    /// <summary>Records, every physics step, how far the transform is from the simulated body.</summary>
    sealed class PoseProbe : Component
    {
        internal Rigidbody Body = null!;
        public float Worst;

        /// <summary>
        /// Keeps the largest gap, as a single bad step would not show in the last one.
        /// </summary>
        protected internal override void FixedUpdate() => Worst = MathF.Max(Worst, (Transform.Position - Body.Position).Magnitude);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.013f)]
    [InlineData(0.031f)]
    public void AnInterpolatedCarAtSpeedStepsFromItsSimulatedPoseWhateverTheFrameTime(float frame)
    {
        using var t = new PhysicsTestScene(0.02f);
        t.Floor(3000f);
        var car = new TestCar(new Vector3(0f, 0.6f, -1000f));
        // The transform now lags between steps. At 40 m/s a step covers 0.8 m, so a pose not put
        // back before FixedUpdate would show clearly.
        car.Body.Interpolation = RigidbodyInterpolation.Interpolate;
        var probe = car.Root.AddComponent<PoseProbe>();
        probe.Body = car.Body;
        t.Seconds(1f);
        car.Body.Velocity = new Vector3(0f, 0f, 40f);
        // About 3 s of frames. Against steps of 0.02 s, a frame of 0.013 s may hold no step at all
        // and one of 0.031 s may hold two.
        for (int i = 0; i < (int)(3f / frame); i++)
        {
            t.Scene.RunFrame(frame);
            // Drawn between steps, but stepped from where the body is: the wheels share its weight evenly.
            Assert.InRange(car.Wheels[0].SprungMass, 299f, 301f);
            Assert.InRange(car.Wheels[3].SprungMass, 299f, 301f);
        }
        Assert.True(probe.Worst < 1e-3f, $"FixedUpdate saw the transform {probe.Worst} m from the body");
        Assert.True(car.ForwardSpeed > 30f, $"{car.ForwardSpeed} m/s");
    }
}
