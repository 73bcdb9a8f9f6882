using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.Vehicles;

public sealed class VehicleManagerTests : VehicleFixture
{
    [Fact]
    public void A_frame_in_game_turns_the_bikes_own_mph_into_miles_labels_and_fuel()
    {
        BuildLevel([(0f, false)], storedMiles: 1.234f);
        Ingame();
        Test[0].Bike.Speed = 90f;
        Frames();
        // 90 mph for 1/60 s: the bike's speed is already in mph, so no second conversion factor.
        float d = 90f / 3600f * Frame;
        // d is 0.025 / 60, about 0.000417 miles. Total, session and fuel all move by this same
        // amount, so a mile costs one unit of fuel.
        Assert.Equal(1.234f + d, Vehicles.TotalDriveDistance, 5);
        Assert.Equal(d, Vehicles.TotalDriveDistanceSession, 6);
        Assert.Equal(Fuel.MaxFuel - d, Fuel.RemainingFuel, 6);
        Assert.Equal(90f, Vehicles.GetSpeed());
        Assert.Equal("90 mph", Vehicles.IngameSpeedometerLabel!.Text);
        // The total as it stood before this frame's miles.
        Assert.Equal("1.23 miles", Vehicles.IngameTotalDriveDistanceLabel!.Text);
        Assert.Equal(90, Vehicles.LastSpeed);

        // Rewritten only when the two-decimal text changes: a label edited meanwhile keeps its text.
        Vehicles.IngameTotalDriveDistanceLabel.Text = "kept";
        // The second frame brings the total to about 1.2348, which still reads 1.23, so the label
        // isn't touched.
        Frames();
        Assert.Equal("kept", Vehicles.IngameTotalDriveDistanceLabel.Text);
        // A reversing speed shows without its sign.
        Vehicles.UpdateSpeedLabel(-12);
        Assert.Equal("12 mph", Vehicles.IngameSpeedometerLabel.Text);
    }

    [Fact]
    public void Nothing_is_counted_off_the_in_game_screen_and_a_TV_build_never_drains_fuel()
    {
        BuildLevel([(0f, false)], game => game.IsAndroidTVBuild = true);
        Test[0].Bike.Speed = 60f;
        Screens.SetScreen(ScreenType.Pause, true);
        // The bike reports 60 mph here, yet ten frames on the pause screen add nothing.
        Frames(10);
        Assert.Equal(0f, Vehicles.TotalDriveDistance);
        Ingame();
        Frames(60);
        // 60 frames at 60 mph are one second, or 0.01667 miles. Counting the ten paused frames as
        // well would give 0.01944.
        Assert.Equal(60f / 3600f, Vehicles.TotalDriveDistance, 5);
        Assert.Equal(Fuel.MaxFuel, Fuel.RemainingFuel);
    }

    [Theory]
    [InlineData(-1f, new[] { true, false, false })]      // nothing stored: only the 0-mile vehicle
    [InlineData(10f, new[] { true, true, false })]       // exactly the mileage unlocks (greater or equal)
    [InlineData(30f, new[] { true, true, true })]
    public void Vehicles_are_unlocked_silently_at_creation_from_the_stored_miles(float stored, bool[] unlocked)
    {
        BuildLevel([(0f, false), (10f, false), (25f, true)], storedMiles: stored);
        Assert.Equal(unlocked, Vehicles.Vehicles.Select(v => v.IsUnlocked).ToArray());
        // Unlocking from stored miles at creation shows no message, unlike crossing the mileage
        // during a ride.
        Assert.False(Messages.IsMessageVisible);
    }

    [Fact]
    public void Two_vehicles_crossing_their_mileage_in_one_frame_are_announced_in_list_order()
    {
        BuildLevel([(0f, false), (5.001f, false), (5.002f, true)], storedMiles: 4.999f);
        Ingame();
        Test[0].Bike.Speed = 3600f; // a mile a second
        // One frame adds 1/60 of a mile, from 4.999 to about 5.016, past both 5.001 and 5.002. The
        // frame inside BuildLevel ran at speed 0, so neither vehicle was unlocked before this one.
        Frames();
        Assert.All(Vehicles.Vehicles, v => Assert.True(v.IsUnlocked));
        // Forced messages replace each other at once: the one on screen is the later in list order.
        Assert.True(Messages.IsMessageVisible);
        Assert.Equal("New car unlocked!\nVehicle 2", Messages.MessageLabel.Text);
    }

    [Fact]
    public void Changing_vehicle_moves_the_new_root_to_the_old_pose_and_stores_the_choice()
    {
        BuildLevel([(0f, false), (0f, true)]);
        GameObject oldRoot = Test[0].Data.Container, newRoot = Test[1].Data.Container;
        // A pose away from where the vehicles were created, so the new root can only match it by
        // being moved.
        oldRoot.Transform.SetPositionAndRotation(new Vector3(5f, 1f, 7f), Quaternion.Euler(0f, 30f, 0f));
        Vehicles.OnVehicleChanged(1);
        Assert.Equal(1, Vehicles.ActiveVehicleId);
        Assert.False(oldRoot.ActiveSelf);
        Assert.True(newRoot.ActiveSelf);
        Assert.True(newRoot.Transform.Position == new Vector3(5f, 1f, 7f));
        Assert.Same(Test[1].Data.Camera3rdPersonTransform, Cam.ActiveFollowTarget);
        Assert.Equal(1, Data.PlayerAnalytics.LastSelectedVehicleID);
        Assert.True(PlayerPrefs.HasKey(VehicleManager.DriveDistanceKey));

        // Choosing the active vehicle again keeps it where it is and still stores the choice.
        Data.PlayerAnalytics.LastSelectedVehicleID = 0;
        Vehicles.OnVehicleChanged(1);
        Assert.True(newRoot.ActiveSelf);
        Assert.True(newRoot.Transform.Position == new Vector3(5f, 1f, 7f));
        Assert.Equal(1, Data.PlayerAnalytics.LastSelectedVehicleID);

        using var log = Log.Capture();
        // The list has two vehicles, so 7 is out of range: a warning is logged and the active
        // vehicle stays as it was.
        Vehicles.OnVehicleChanged(7);
        Assert.Contains(VehicleManager.MissingVehicleWarning, log.Warnings);
        Assert.Equal(1, Vehicles.ActiveVehicleId);
        Assert.True(newRoot.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 30f, 28f)]     // leaning into a bend
    [InlineData(0f, 80f, -150f)]   // lying on its side after a fall
    [InlineData(-22f, 0f, 95f)]    // in a wheelie
    [InlineData(-90f, 0f, 10f)]    // stood on its tail: the heading comes from its up
    public void The_new_vehicle_stands_upright_on_the_old_heading(float pitch, float roll, float heading)
    {
        BuildLevel([(0f, false), (0f, true)]);
        Transform oldRoot = Test[0].Data.Container.Transform, newRoot = Test[1].Data.Container.Transform;
        oldRoot.SetPositionAndRotation(new Vector3(5f, 1f, 7f), Quaternion.Euler(0f, heading, 0f) * Quaternion.Euler(pitch, 0f, roll));
        Vehicles.OnVehicleChanged(1);
        // A car set down with the bike's lean lands on two wheels.
        Assert.True(Vector3.Angle(newRoot.Up, Vector3.Up) < 0.1f, $"up {newRoot.Up}");
        Vector3 along = Quaternion.Euler(0f, heading, 0f) * Vector3.Forward;
        Assert.True(Vector3.Angle(newRoot.Forward, along) < 0.1f, $"forward {newRoot.Forward}, heading along {along}");
        Assert.True(newRoot.Position == new Vector3(5f, 1f, 7f));
    }

    [Fact]
    public void Restoring_velocities_undoes_what_happened_since_the_last_physics_step()
    {
        BuildLevel([(0f, false)]);
        Test[0].Body.Velocity = new Vector3(0f, 0f, 20f);
        Test[0].Body.AngularVelocity = new Vector3(0f, 1f, 0f);
        // This frame runs a physics step, which is when the velocities get recorded. Zeroing them
        // afterwards plays the part of a collision, and the restore must bring back 20 and 1.
        Frames();
        Test[0].Body.Velocity = Vector3.Zero;
        Test[0].Body.AngularVelocity = Vector3.Zero;
        Vehicles.RestoreLastPlayerVelocities();
        Assert.Equal(20f, Test[0].Body.Velocity.Z, 3);
        Assert.Equal(1f, Test[0].Body.AngularVelocity.Y, 3);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("resume")]
    [InlineData("quit")]
    public void The_miles_are_written_to_the_store_at_once_when_the_app_pauses_resumes_or_quits(string what)
    {
        BuildLevel([(0f, false)], storedMiles: 2f);
        Ingame();
        Test[0].Bike.Speed = 3600f;
        // At a mile a second, 30 frames add half a mile, from 2 to 2.5. The check against 2.4
        // makes sure that the value saved below differs from the one stored at the start.
        Frames(30);
        float total = Vehicles.TotalDriveDistance;
        Assert.True(total > 2.4f);
        if (what == "quit") Scene.SendQuit();
        else Scene.SendPause(what == "pause");
        // Read back from the file, as the next start does.
        PlayerPrefs.Close();
        Assert.Equal(total, PlayerPrefs.GetFloat(VehicleManager.DriveDistanceKey), 4);
    }

    /// <summary>Miles reach the file during a ride, not only at map entry, vehicle change, pause and quit.</summary>
    [Fact]
    public void A_ride_keeps_its_miles_on_disk_at_least_every_minute()
    {
        BuildLevel([(0f, false)]);
        Ingame();
        Test[0].Bike.Speed = 60f;
        string file = Path.Combine(DataDir, PlayerPrefs.FileName);
        float StoredMiles() => File.Exists(file) ? new KeyValueStore(file).GetFloat(VehicleManager.DriveDistanceKey, 0f) : 0f;

        for (int minute = 1; minute <= 3; minute++)
        {
            Seconds(60f);
            // The write runs on a worker thread; a save of the store waits for it.
            SpinWait.SpinUntil(() => StoredMiles() > 0f && Vehicles.TotalDriveDistance - StoredMiles() < 1f, TimeSpan.FromSeconds(10));
            // At 60 mph a minute is a mile: what is on disk is at most one minute behind.
            Assert.InRange(Vehicles.TotalDriveDistance - StoredMiles(), 0f, 1.0001f);
        }
        Assert.InRange(Vehicles.Autosaves, 3, 6);
    }
}
