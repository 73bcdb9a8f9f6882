/*
 * Checks the rider through its whole cycle: seated and posed on the bike, thrown off as a ragdoll
 * at a crash, and seated again once the rest time is over. RideRig supplies the host; the crash
 * tests build a CrashRide, which adds a wall, and look it up in the scene afterwards. One test
 * rides into the wall, the other calls DoCrash directly and disturbs the body just before the
 * respawn. Timing matters throughout, since the checks have to fall on the right side of the
 * moment the rest time ends.
 */
using TorusRider.Content.Vehicles;
using TorusRider.Tools.Autoplays;

namespace TorusRider.Content.Tests.Vehicles;

public sealed class RiderContentTests
{
    /// <summary>
    /// Searches from the rider's own root, inactive objects included, so it does not depend on the
    /// rider being attached to the bike. First throws if no bone has the name.
    /// </summary>
    static Transform Bone(BikeAnimation rider, string name) => rider.Player!.GetComponentsInChildren<Transform>(true).First(t => t.Name == name);

    [Fact]
    public void The_street_bike_carries_a_seated_rider_with_hands_on_the_grips_and_a_foot_down_at_rest()
    {
        var (host, ride) = RideRig.Start(scene => BikeRide.Build(scene));
        using (host)
        using (var log = Log.Capture())
        {
            // Switches the ride's script off, so the empty inputs below keep the bike standing.
            ride.Enabled = false;
            BikeControl bike = ride.Bike;
            bike.ScriptedInputs = new BikeInputs();
            BikeAnimation rider = bike.SelfBikeAnimation!;
            host.StepSeconds(0.5f);

            Transform player = rider.Player!;
            Assert.Same(bike.BikeSettings.MainBody, player.Parent);
            Rigidbody[] bodies = player.GetComponentsInChildren<Rigidbody>(true);
            Assert.Equal(11, bodies.Length);
            // While seated, the bodies are kinematic and their colliders off, so physics neither
            // moves the rider nor lets it push against the bike.
            Assert.All(bodies, b => Assert.True(b.IsKinematic));
            Assert.All(player.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
            // One joint fewer than the eleven bodies: every body but the root is tied to another.
            Assert.Equal(10, player.GetComponentsInChildren<Joint>(true).Length);
            // Elbows and knees are hinges.
            Assert.Equal(new[] { RiderBuilder.LeftForearm, RiderBuilder.LeftShin, RiderBuilder.RightForearm, RiderBuilder.RightShin },
                player.GetComponentsInChildren<HingeJoint>(true).Select(j => j.Name).Order());
            Assert.Equal(15, rider.SelfAnimator!.BoneCount);
            Assert.True(rider.CrashSound!.Clip!.Length > 0.5f);
            CrashCollisionHandler trigger = bike.GetComponentInChildren<CrashCollisionHandler>()!;
            Assert.True(trigger.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Equal("Bike", LayerMask.LayerToName(trigger.GameObject.Layer));

            // Distance in metres between a bone and the point it should reach; the checks below
            // allow 1 cm.
            float Gap(string bone, Transform? point) => Vector3.Distance(Bone(rider, bone).Position, point!.Position);
            IKPointsClass p = rider.IKPoints;
            Assert.True(Gap(RiderBuilder.LeftHand, p.LeftHand) < 0.01f && Gap(RiderBuilder.RightHand, p.RightHand) < 0.01f, $"hands {Gap(RiderBuilder.LeftHand, p.LeftHand)} {Gap(RiderBuilder.RightHand, p.RightHand)} from the grips");
            Assert.True(Gap(RiderBuilder.RightFoot, p.RightFoot) < 0.01f, "right foot on its peg");
            // The height of the bike's origin serves as road level for the foot and head checks.
            float leftFoot = Bone(rider, RiderBuilder.LeftFoot).Position.Y, ground = bike.Transform.Position.Y;
            Assert.InRange(leftFoot - ground, 0f, 0.2f); // stopped: the left boot down by the road
            Assert.True(Bone(rider, RiderBuilder.Head).Position.Y - ground > 1.45f, "a rider sitting up on the bike");

            bike.ScriptedInputs = new BikeInputs { Acceleration = 1f };
            while (bike.Speed < 35f) host.Step();
            // Gives the left foot time to come up to its peg after the speed is reached.
            host.StepSeconds(0.3f);
            Assert.True(Gap(RiderBuilder.LeftFoot, p.LeftFoot) < 0.01f, "at speed the left foot is up on its peg");
            Assert.Empty(log.Errors);
            Assert.Empty(log.Warnings);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Riding_into_the_wall_throws_the_rider_off_as_a_ragdoll_that_lands_whole_and_is_seated_again_after_the_rest_time(int tier)
    {
        // The rig's callback has to return a BikeRide, so the one in the crash scene is looked up,
        // inactive ones included. The test ignores it and fetches the CrashRide below.
        var (host, _) = RideRig.Start(scene => { CrashRide.Build(scene).Capture = false; return scene.FindObjectOfType<BikeRide>(true)!; }, tier);
        using (host)
        using (var log = Log.Capture())
        {
            CrashRide ride = host.Scene.FindObjectOfType<CrashRide>(false)!;
            BikeAnimation rider = ride.Rider;
            // Gathered once, before the crash, so that index k means the same joint in the rest
            // lengths and in both later passes.
            Joint[] joints = rider.Player!.GetComponentsInChildren<Joint>(true);
            // Each joint sits at its bone's origin, a fixed offset in the parent bone.
            float[] rest = joints.Select(j => j.Transform.LocalPosition.Magnitude).ToArray();
            while (!ride.Bike.Crashed && ride.Clock < 30f) host.Step();
            Assert.True(ride.Bike.Crashed, $"the bike reached the wall and crashed (at {ride.Bike.Transform.Position}, {ride.Bike.Speed} mph, wall at {ride.Wall.Position}, {ride.Clock} s)");
            // The crash speed and the rider's parent are read one frame after the crash flag is
            // first seen.
            host.Step();
            Assert.True(ride.CrashSpeedMph > 60f, $"hit at {ride.CrashSpeedMph} mph");
            Assert.Null(rider.Player!.Parent);

            Rigidbody[] bodies = rider.Player.GetComponentsInChildren<Rigidbody>(true);
            // A fixed point, the bike's position just after the crash, so the distance thrown is
            // not affected by where the bike slides later.
            Vector3 seat = ride.Bike.Transform.Position;
            float furthest = 0f, worstGap = 0f;
            // Watches until about ten frames before the rest time ends; a rest of 5 s would give
            // 290 frames.
            for (int i = 0; i < (int)(rider.RestTime * 60f) - 10; i++)
            {
                host.Step();
                furthest = MathF.Max(furthest, Vector3.Distance(rider.Pelvis!.Position, seat));
                // Compares lengths, not positions: a joint that only turns keeps its offset's
                // length, so any difference is the joint being pulled open or squeezed.
                for (int k = 0; k < joints.Length; k++) worstGap = MathF.Max(worstGap, MathF.Abs(joints[k].Transform.LocalPosition.Magnitude - rest[k]));
            }
            // A NaN or infinity in any coordinate makes the sum non-finite, so one test covers all
            // three.
            Assert.All(bodies, b => Assert.True(float.IsFinite(b.Transform.Position.X + b.Transform.Position.Y + b.Transform.Position.Z)));
            // On the lowest tier's long step the body meets the wall face in the step it leaves the seat.
            Assert.True(furthest > (tier == 0 ? 0.75f : 1f), $"the rider only moved {furthest} m");
            Assert.True(rider.Pelvis!.Position.Y < 0.6f, $"the rider lies at the foot of the wall, not at {rider.Pelvis.Position}");
            // Measured afresh once the body has settled, because worstGap includes the impact,
            // where far more is allowed. The widest joint is kept for the failure message.
            float finalGap = 0f;
            string widest = "";
            for (int k = 0; k < joints.Length; k++)
            {
                float gap = MathF.Abs(joints[k].Transform.LocalPosition.Magnitude - rest[k]);
                if (gap > finalGap) (finalGap, widest) = (gap, joints[k].Name);
            }
            // The lowest tier's long step leaves the joints of a limb wedged against the wall a little more open.
            float restGap = tier == 0 ? 0.04f : 0.03f;
            Assert.True(worstGap < 0.6f && finalGap < restGap, $"a joint opened by {worstGap} m in the impact, {finalGap} m at rest ({widest})");
            Assert.All(bodies, b => Assert.True(b.Velocity.Magnitude < 1.5f, $"{b.Name} still moving at {b.Velocity.Magnitude} m/s"));
            Assert.All(bodies, b => Assert.True(b.Transform.Position.Y > -0.1f, $"{b.Name} sank to {b.Transform.Position.Y}"));
            Assert.True(ride.Bike.Crashed);

            // 24 frames, enough to cross the end of the rest time, which is some ten frames away,
            // and leave a few for the bike to settle.
            host.StepSeconds(0.4f);
            Assert.False(ride.Bike.Crashed);
            // Exactly one of each, so the respawn has not set off a second crash.
            Assert.Equal((1, 1), (rider.CrashCount, rider.RespawnCount));
            Assert.Same(ride.Bike.BikeSettings.MainBody, rider.Player.Parent);
            Vector3 e = ride.Bike.Transform.EulerAngles;
            Assert.True(MathF.Abs(BikeControl.FixDegrees(e.Z)) < 1f && MathF.Abs(BikeControl.FixDegrees(e.X)) < 5f, $"bike stood up: {e}");
            Assert.Empty(log.Errors);
        }
    }

    /// <summary>
    /// However the bike lies when the rest time runs out (on its back, still spinning, sunk into the ground, again
    /// and again), the respawn stands it on its wheels, facing the way it was riding, and it stays up.
    /// </summary>
    [Theory]
    [InlineData(180f, 0f)]     // on its back
    [InlineData(180f, 6f)]     // on its back, spinning
    [InlineData(95f, 3f)]      // on its side, rolling
    [InlineData(-100f, 0f)]    // nose down in the ground
    [InlineData(85f, 0f, true)] // on its side at the foot of the wall, along it
    public void Every_respawn_stands_the_bike_up_however_it_lies(float tip, float spin, bool atWall = false)
    {
        var (host, _) = RideRig.Start(scene => { CrashRide.Build(scene).Capture = false; return scene.FindObjectOfType<BikeRide>(true)!; });
        using (host)
        {
            CrashRide ride = host.Scene.FindObjectOfType<CrashRide>(false)!;
            // The ride's script is off because this test triggers its crashes itself.
            ride.Enabled = false;
            BikeControl bike = ride.Bike;
            BikeAnimation rider = ride.Rider;
            Rigidbody body = bike.GetComponent<Rigidbody>()!;
            host.StepSeconds(4f);
            // Repeated in the same scene, with the heading at 30°, 60° and 90°, so state left by
            // one respawn meets the next crash.
            for (int crash = 1; crash <= 3; crash++)
            {
                bike.ScriptedInputs = new BikeInputs();
                // The sign of tip picks the axis: -100 becomes a pitch of 100° about X, while 95
                // stays a roll of 95° about Z.
                body.Rotation = Quaternion.Euler(tip < 0f ? -tip : 0f, 30f * crash, tip < 0f ? 0f : tip);
                body.Position += Vector3.Down * 0.3f;
                body.AngularVelocity = new Vector3(spin, spin * 0.5f, spin);
                rider.DoCrash();
                Assert.True(bike.Crashed);
                // The last frame before the respawn: still turning over, half sunk into the ground.
                while (rider.Timer > 1.5f / 60f) host.Step();
                body.AngularVelocity = new Vector3(spin, 0f, spin);
                body.Position += Vector3.Down * 0.25f;
                if (atWall)
                {
                    // The near face lies half the wall's thickness before its centre. The body is
                    // placed 0.12 m in front of that face and turned 90° to lie along it.
                    float face = ride.Wall.Position.Z - CrashRide.WallThickness * 0.5f;
                    body.Position = new Vector3(body.Position.X, body.Position.Y, face - 0.12f);
                    body.Rotation = Quaternion.Euler(0f, 90f, tip);
                }
                // The wait above stops with between half a frame and one and a half frames on the
                // timer, so two steps are sure to pass the respawn.
                host.Step(2);
                Assert.False(bike.Crashed, $"respawn {crash}");
                for (int i = 0; i < 120; i++)
                {
                    host.Step();
                    // An up component of 0.85 is a tilt of about 32°. Checking every frame for two
                    // seconds also catches a bike that stands up and then falls.
                    Assert.True(bike.Transform.Up.Y > 0.85f, $"respawn {crash}, frame {i}: the bike's up is {bike.Transform.Up}");
                }
                // Matching the loop counter proves one respawn per crash, with no extra one during
                // the two seconds just watched.
                Assert.Equal(crash, rider.RespawnCount);
            }
        }
    }
}
