/*
 * Checks how a motorbike rider is thrown off, rests and gets back on, and how riding drives the
 * animator, the limb pinning and the contact trigger. Each test calls BuildRider first, then sets
 * the game state and advances frames with Ride or Frames, because timers, speed samples and
 * triggers need frames to pass. Crashes are forced through Rider.DoCrash or offered as contacts
 * through Rider.OnBikeCrash, which may decide at once or over the next frames. Tests that expect a
 * crash set Game.TimeSinceLevelEnter beyond three seconds first, since earlier crashes are
 * ignored.
 */
using System.Globalization;

namespace TorusRider.Game.Tests.Motorbike;

public sealed class RiderTests : RiderFixture
{
    /// <summary>
    /// Joins the "ea" and "el" fields of each logged crash event into one string, so a test can
    /// compare the count and the content in a single assertion.
    /// </summary>
    string[] CrashEvents() => Events("Crash Event").Select(e => Str(e, "ea") + " | " + Str(e, "el")).ToArray();

    /// <summary>
    /// The limit is exclusive: at exactly 3 s DoCrash still does nothing, and at 3.25 s it works.
    /// The refused case checks the same things as the accepted one, so a half-done crash (say, the
    /// camera moved but the rider still seated) would fail too.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false)]
    [InlineData(3f, false)]
    [InlineData(3.25f, true)]
    public void A_crash_throws_the_rider_off_only_after_the_first_three_seconds(float sinceEnter, bool crashes)
    {
        BuildRider();
        Game.ActiveMapID = 1;
        Game.TimeSinceLevelEnter = sinceEnter;
        Ride(60f, 2);
        Rider.DoCrash();

        Assert.Equal(crashes, Bike.Crashed);
        // A crash has several effects that must come together: the player is detached from the
        // bike, the ragdoll takes over from the animator, the rest timer starts at its full length
        // and the camera follows the pelvis.
        if (crashes)
        {
            Assert.Null(Player.Parent);
            Assert.True(RagdollActive);
            Assert.False(RiderAnimator.Enabled);
            Assert.Equal(Rider.RestTime, Rider.Timer);
            Assert.Same(Pelvis, Camera.ActiveFollowTarget);
            // The event text carries a decimal point whatever the machine's culture, so the
            // expected value is formatted with the invariant culture: 3.25 gives "Map enter time:
            // 3.25".
            Assert.Equal(["Map ID: 1 | Map enter time: " + sinceEnter.ToString(CultureInfo.InvariantCulture)], CrashEvents());
        }
        else
        {
            Assert.Same(MainBody, Player.Parent);
            Assert.True(RagdollFrozen);
            Assert.True(RiderAnimator.Enabled);
            Assert.Same(ThirdPerson, Camera.ActiveFollowTarget);
            Assert.Empty(CrashEvents());
        }
    }

    /// <summary>
    /// The drop is measured from the speed at contact and must reach the larger of a quarter of it
    /// and 10 mph. From 60 the limit is 15, so 44 (a drop of 16) crashes; from 30 a quarter is only
    /// 7.5, so 10 applies and a drop of 9 is not enough. Each number in the text is the speed for
    /// one frame after the contact.
    /// </summary>
    [Theory]
    [InlineData(60f, "44", false, true)]          // 16 ≥ max(10, 15)
    [InlineData(60f, "50 44", false, true)]       // still within three frames of the contact
    [InlineData(60f, "55 50 44", false, false)]   // the drop comes a frame too late
    [InlineData(30f, "21", false, false)]         // 9 < 10
    [InlineData(10f, "0", false, true)]           // a slow hit still needs 10 mph, and has it
    [InlineData(60f, "5", true, false)]           // "Sand" is terrain: no evaluation at all
    public void A_contact_crashes_when_the_speed_drops_by_a_quarter_and_ten_mph_within_three_frames(float contact, string after, bool sand, bool crashes)
    {
        BuildRider();
        Game.TimeSinceLevelEnter = 10f;
        Ride(contact, 2);
        Rider.OnBikeCrash(sand);
        // A contact only opens the evaluation; the crash itself depends on the frames that follow.
        // Sand must not even open it.
        Assert.Equal(!sand, Rider.IsEvaluatingCrash);
        float last = contact;
        foreach (string s in after.Split(' '))
        {
            last = float.Parse(s, CultureInfo.InvariantCulture);
            Ride(last);
        }
        // Four more frames at the last speed add no further drop and let the window run out, so
        // the evaluation must be closed by now whether or not it ended in a crash.
        Ride(last, 4);
        Assert.Equal(crashes, Bike.Crashed);
        Assert.False(Rider.IsEvaluatingCrash);
    }

    /// <summary>
    /// No frame is run after the contact, so the crash has to come from the attitude inside
    /// OnBikeCrash and not from a speed drop. Passing true marks the contact as sand, which on an
    /// upright bike would be ignored.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, true)]   // on its side
    [InlineData(85f, 0f, true)]    // nose straight down
    [InlineData(20f, 30f, false)]  // a hard lean on a slope
    public void Any_contact_in_a_fallen_attitude_crashes_at_once_sand_or_not(float pitch, float roll, bool crashes)
    {
        BuildRider();
        Game.TimeSinceLevelEnter = 10f;
        Ride(40f, 2, grounded: false);
        Bike.Transform.Rotation = Quaternion.Euler(pitch, 0f, roll);
        Rider.OnBikeCrash(true);
        Assert.Equal(crashes, Bike.Crashed);
    }

    /// <summary>
    /// Follows a whole crash: thrown off, resting, then seated again. Only the heading of the
    /// fallen bike may survive the respawn; pitch and roll must go back to zero.
    /// </summary>
    [Fact]
    public void The_rider_is_back_on_the_upright_bike_after_the_rest_time_facing_the_bikes_heading()
    {
        BuildRider();
        Game.TimeSinceLevelEnter = 10f;
        Ride(45f, 2);
        Bike.Transform.Rotation = Quaternion.Euler(0f, 70f, 95f); // lying on its side, heading 70°
        Rider.DoCrash();
        Assert.True(Bike.Crashed);
        // At 60 frames a second this stops 6 frames short of the rest time, and the 12 frames
        // below end about 6 frames after it. The respawn is thus bracketed to within a tenth of a
        // second on each side, with slack for rounding.
        Ride(0f, (int)(Rider.RestTime * 60f) - 6, grounded: false);
        Assert.True(Bike.Crashed);
        Assert.Null(Player.Parent);
        Ride(0f, 12, grounded: false);

        Assert.False(Bike.Crashed);
        Assert.Equal(1, Rider.RespawnCount);
        Vector3 e = Bike.Transform.EulerAngles;
        Assert.Equal(70f, e.Y, 2);
        Assert.True(MathF.Abs(BikeControl.FixDegrees(e.X)) < 0.01f && MathF.Abs(BikeControl.FixDegrees(e.Z)) < 0.01f, $"bike at {e}");
        Assert.Same(MainBody, Player.Parent);
        // Being a child of the main body again is not enough: the ragdoll has moved the player, so
        // its local position must also be put back to the seat.
        Assert.True(Vector3.Distance(Player.LocalPosition, SeatPosition) < 1e-5f);
        Assert.True(RagdollFrozen);
        Assert.True(RiderAnimator.Enabled);
        Assert.Same(ThirdPerson, Camera.ActiveFollowTarget);
    }

    /// <summary>
    /// Tries both ways into a crash while the rider is down. The 120° roll would count as a fallen
    /// attitude, so OnBikeCrash is refused only because the bike has already crashed.
    /// </summary>
    [Fact]
    public void A_second_crash_while_down_does_nothing_and_logs_no_second_event()
    {
        BuildRider();
        Game.TimeSinceLevelEnter = 10f;
        Ride(60f, 2);
        Rider.DoCrash();
        Ride(0f, 60);
        // Taken a second into the rest, with no frame run before the comparison. A repeated crash
        // that restarted the rest would put the timer back to RestTime and show up here.
        float timer = Rider.Timer;
        Rider.DoCrash();
        Bike.Transform.Rotation = Quaternion.Euler(0f, 0f, 120f);
        Rider.OnBikeCrash(false);
        Assert.Equal(timer, Rider.Timer);
        Assert.Equal(1, Rider.CrashCount);
        Assert.Single(CrashEvents());
    }

    /// <summary>
    /// Each row names the limbs that must sit on their grip or peg. Reversing takes all of gear 0,
    /// backward motion and more than 0.5 of speed; if one is missing, the right hand and right foot
    /// stay pinned.
    /// </summary>
    [Theory]
    [InlineData(40f, 3, false, true, "LeftHand RightHand RightFoot LeftFoot")]
    [InlineData(20f, 2, false, true, "LeftHand RightHand RightFoot")]    // below 30 mph the left foot is the animation's
    [InlineData(5f, 0, true, true, "LeftHand")]                          // reversing: only the left hand on the bar
    [InlineData(0.5f, 0, true, true, "LeftHand RightHand RightFoot")]    // −0.5 is not yet reversing
    [InlineData(5f, 0, false, true, "LeftHand RightHand RightFoot")]     // in reverse gear but not rolling back
    [InlineData(40f, 3, false, false, "")]
    public void The_hands_and_feet_are_pinned_to_the_grips_and_pegs_as_speed_and_direction_allow(float speed, int gear, bool backwards, bool ik, string pinned)
    {
        BuildRider();
        Rider.IKActive = ik;
        Ride(speed, 3, gear, backwards);
        string[] expected = pinned.Length > 0 ? pinned.Split(' ') : [];
        // Goes through every goal and compares two truth values, so a limb pinned when it should
        // be free fails just as a missing one does.
        foreach (AvatarIKGoal g in Enum.GetValues<AvatarIKGoal>())
            Assert.True(expected.Contains(g.ToString()) == Pinned(g), $"{g}: {Ends[g].Position} vs point {Points[g].Position}");
        if (!ik) Assert.Equal(0f, RiderAnimator.GetIKPositionWeight(AvatarIKGoal.RightHand));
    }

    /// <summary>
    /// One continuous ride, where each stage builds on the state left by the last. The steer input
    /// stays at 0.8 throughout, so changes in the animator's "right" value come from speed and
    /// ground contact alone.
    /// </summary>
    [Fact]
    public void Riding_feeds_the_animator_steer_only_above_fifty_on_the_ground_and_keeps_ground_contact_for_a_fifth_of_a_second()
    {
        BuildRider();
        Bike.ScriptedInputs = new BikeInputs { HorizontalTurn = 0.8f };
        // At 40 the bike itself steers by 0.8 but the animator gets 0; above 50 the same input
        // reaches it in full.
        Ride(40f, 10);
        Assert.Equal(0.8f, Bike.Steer);
        Assert.Equal(0f, RiderAnimator.GetFloat("right"));
        Ride(60f, 2);
        Assert.Equal(0.8f, RiderAnimator.GetFloat("right"));
        Assert.Equal(60f, RiderAnimator.GetFloat("speed"));
        Ride(60f, 6, grounded: false); // 0.1 s off the ground: still grounded for the animation
        Assert.True(RiderAnimator.GetBool("grounded"));
        // Together with the 6 frames before, this makes 14 frames or about 0.23 s in the air, just
        // past the fifth of a second for which contact is remembered.
        Ride(60f, 8, grounded: false);
        Assert.False(RiderAnimator.GetBool("grounded"));
        Assert.True(RiderAnimator.GetFloat("right") < 0.8f); // no longer grounded: the steer relaxes
        // Rolling back in gear 0 gives the animator a negative speed, although Ride is given a
        // positive 12.
        Ride(12f, 2, gear: 0, backwards: true);
        Assert.Equal(-12f, RiderAnimator.GetFloat("speed"));
    }

    /// <summary>
    /// Separates three outcomes: the rider's own layers are not counted, sand counts as ground
    /// contact without starting a crash evaluation, and anything else does both. No row crashes,
    /// because a contact alone on an upright bike only starts the evaluation.
    /// </summary>
    [Theory]
    [InlineData("Player", "street", false, false)]
    [InlineData("Bike", "street", false, false)]
    [InlineData("Default", "street", true, true)]
    [InlineData("Default", "Sand", true, false)]
    public void The_crash_trigger_ignores_the_players_own_layers_and_reports_terrain_apart(string layer, string tag, bool counted, bool evaluates)
    {
        BuildRider(fixedStep: 0.015f);
        Game.TimeSinceLevelEnter = 10f;
        var thing = new GameObject("Thing") { Tag = tag, Layer = LayerMask.NameToLayer(layer) };
        thing.Transform.Position = new Vector3(0f, 1f, 0.6f);
        thing.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        Frames(2);
        Assert.Equal(counted ? 1 : 0, Trigger.TotalWorldCollisions);
        Assert.Equal(counted, Bike.BikeTouchingGround);
        Assert.Equal(evaluates, Rider.IsEvaluatingCrash);
        Assert.False(Bike.Crashed);
    }

    /// <summary>
    /// Ground contact must follow the number of colliders inside the trigger, not the latest exit:
    /// with two inside, one leaving gives 1 and the bike still touches. The two step lengths cover
    /// physics running faster and slower than 60 frames a second; three such frames last 0.05 s,
    /// enough for one step of 0.035 s.
    /// </summary>
    [Theory]
    [InlineData(0.015f)]
    [InlineData(0.035f)]
    public void Two_world_colliders_in_the_trigger_and_one_leaving_keep_the_bike_touching_the_ground(float step)
    {
        BuildRider(fixedStep: step);
        GameObject Box(float z)
        {
            var go = new GameObject("Kerb") { Tag = "street" };
            go.Transform.Position = new Vector3(0f, 0.4f, z);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            return go;
        }
        GameObject a = Box(0.6f), b = Box(-0.6f);
        Frames(3);
        Assert.Equal(2, Trigger.TotalWorldCollisions);
        // Moved far away and not destroyed, so the trigger has to notice the exit from the
        // movement alone.
        a.Transform.Position = new Vector3(0f, 0.4f, 30f);
        Frames(3);
        Assert.Equal(1, Trigger.TotalWorldCollisions);
        Assert.True(Bike.BikeTouchingGround);
        b.Transform.Position = new Vector3(0f, 0.4f, -30f);
        Frames(3);
        Assert.Equal(0, Trigger.TotalWorldCollisions);
        Assert.False(Bike.BikeTouchingGround);
    }
}
