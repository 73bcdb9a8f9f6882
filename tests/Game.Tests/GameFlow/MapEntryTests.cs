/*
 * Runs the level entry and its neighbours on a small built level: placing the vehicle, the
 * interstitial on the way in, cleanup, the seamless teleport and the traffic fill. The entry is a
 * routine spread over frames, so tests call SetMap, then EnterGame, and step frames until
 * LevelEnterRoutine is null. Enter does this for most tests and also plays the part of the player
 * who closes the advert. The teleport grounding and the traffic fill are static methods and are
 * tested directly with numbers or callbacks.
 */
using TorusRider.Game.Tests.Vehicles;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.GameFlow;

public sealed class MapEntryTests : VehicleFixture
{
    /// <summary>Runs frames until the level entry has finished; returns the seconds it took.</summary>
    float Enter(int map = 0)
    {
        Game.SetMap(map);
        Game.EnterGame();
        float t = 0f, shownFor = 0f;
        // The limit of 2000 frames turns an entry that hangs into a failed assertion below and not
        // an endless loop. The time an advert has been up is added inside the condition, so it
        // grows only while one is showing.
        for (int i = 0; i < 2000 && Game.LevelEnterRoutine != null; i++)
        {
            // The game rests under an interstitial until the player closes it; this one does after a second.
            if (LocalAdNetwork.ShowingInterstitial != null && (shownFor += Frame) >= 1f) LocalAdNetwork.CloseInterstitial();
            Frames();
            t += Frame;
        }
        Assert.Null(Game.LevelEnterRoutine);
        return t;
    }

    /// <summary>
    /// Only one of the two screens may be up at the end: the control question when nothing was
    /// chosen yet or when it is always asked, and the HUD otherwise. An active controller overrides
    /// the always-ask setting.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]   // fresh install: the control question follows the HUD
    [InlineData(true, false, false, false)]   // chosen before: straight to the HUD
    [InlineData(true, true, false, true)]     // always asked while no controller is active
    [InlineData(true, true, true, false)]
    public void Entering_without_an_interstitial_places_the_vehicle_at_the_spawn_and_shows_the_HUD(bool selected, bool alwaysAsk, bool controller, bool asked)
    {
        BuildLevel([(0f, false)], g => g.AlwaysAskControlSelection = alwaysAsk);
        Data.PlayerAnalytics.HasSelectedControls = selected;
        if (controller) ConnectController();
        Game.SetMap(1);
        Game.EnterGame();
        // The loading screen must be up as soon as EnterGame returns, before a single frame has
        // run.
        Assert.True(Shown(ScreenType.Loading));
        float t = 0f;
        for (int i = 0; i < 2000 && Game.LevelEnterRoutine != null; i++)
        {
            Frames();
            t += Frame;
        }
        // Two half-second pauses, ten end-of-frame waits and a few single frames.
        Assert.InRange(t, 1f, 1.4f);
        // InterstitialWanted was not set, so the entry must neither stamp the advert time nor have
        // begun loading one.
        Assert.Equal(0f, Game.LastInterstitialTime);
        Assert.False(Ads!.IntIsLoading || Ads.IntIsReady);
        VehicleData v = Vehicles.GetActiveVehicle();
        Assert.True(v.Container.ActiveSelf);
        // The spawn has the same index as the map, so map 1 must use Spawns[1]. Position and
        // rotation are compared with a small tolerance because physics frames have run.
        Assert.True((v.Container.Transform.Position - Spawns[1].Position).Magnitude < 1e-3f);
        Assert.True(Quaternion.Angle(v.Container.Transform.Rotation, Spawns[1].Rotation) < 0.01f);
        Assert.Same(v.Camera3rdPersonTransform, Cam.ActiveFollowTarget);
        Assert.Equal(CameraManager.CameraMode.Ingame, Cam.CurrentCameraMode);
        Assert.True(Maps[1].ActiveSelf);
        Assert.False(Maps[0].ActiveSelf);
        Assert.True(PlayerPrefs.HasKey(VehicleManager.DriveDistanceKey));
        Assert.Equal(asked, Shown(ScreenType.ControlSelect));
        Assert.Equal(!asked, Shown(ScreenType.Ingame));
    }

    [Theory]
    [InlineData(60f, false, 0.5f, true)]     // shown: a low tank is raised to a third
    [InlineData(60f, false, 4f, true)]       // shown: a fuller tank is left alone
    [InlineData(30f, false, 0.5f, false)]    // only 30 s since the last one
    [InlineData(600f, true, 0.5f, false)]    // TV builds never show one on entry
    public void An_interstitial_is_shown_on_entry_at_most_once_a_minute(float sinceLast, bool tv, float fuel, bool shown)
    {
        BuildLevel([(0f, false)], g => g.IsAndroidTVBuild = tv);
        Data.PlayerAnalytics.HasSelectedControls = true;
        Game.InterstitialWanted = true;
        // Game time runs on during the entry, so the gap is slightly longer when it is checked:
        // the 60 row passes the one-minute limit, while the 30 row stays well below it.
        Game.LastInterstitialTime = Time.TimeSinceLevelLoad - sinceLast;
        float before = Game.LastInterstitialTime;
        Fuel.SetFuel(fuel);
        Enter();
        Assert.Equal(shown, Game.LastInterstitialTime != before);
        // The shown rows take the larger of the old fuel and a third of the tank: 0.5 is raised, 4
        // stays 4. Without an advert the fuel must not change at all.
        Assert.Equal(shown ? MathF.Max(fuel, Fuel.MaxFuel / 3f) : fuel, Fuel.RemainingFuel, 5);
        Assert.True(Shown(ScreenType.Ingame));
    }

    [Fact]
    public void An_interstitial_still_loading_after_three_seconds_is_given_up()
    {
        // Ten seconds is longer than the entry is willing to wait, so the advert cannot arrive in
        // time.
        LocalAdNetwork.LoadDelaySeconds = 10f;
        BuildLevel([(0f, false)]);
        Data.PlayerAnalytics.HasSelectedControls = true;
        Game.InterstitialWanted = true;
        // This puts the last advert more than a minute back, so the slow load is the only thing
        // that can keep this one from showing.
        Game.LastInterstitialTime = -100f;
        float before = Game.LastInterstitialTime;
        Fuel.SetFuel(0.5f);
        float t = Enter();
        // Half a second, then three seconds of waiting for the advert, then the rest of the entry.
        Assert.InRange(t, 3.5f, 4f);
        Assert.Equal(before, Game.LastInterstitialTime);
        Assert.Equal(0.5f, Fuel.RemainingFuel, 5);
        // The wish to show it must be withdrawn as well. The ten seconds that follow let the late
        // load finish, and the impression count proves that it does not pop up over the running
        // game.
        Assert.False(Ads!.IntWantedVisible);
        Seconds(10f);
        Assert.Equal(0, Game.AnalyticsTotalInterstitialImpressions);
    }

    [Fact]
    public void After_cleanup_every_vehicle_is_put_away_at_rest_and_the_touch_axes_read_0()
    {
        // The entry activates one vehicle, but cleanup must reset both, so the loop below sets
        // speed, spin and drag on each of them.
        BuildLevel([(0f, false), (0f, true)]);
        Data.PlayerAnalytics.HasSelectedControls = true;
        Enter();
        foreach (TestVehicle v in Test)
        {
            v.Body.Velocity = new Vector3(3f, 0f, 9f);
            v.Body.AngularVelocity = new Vector3(0f, 2f, 0f);
            v.Body.Drag = 2f;
        }
        string[] axes = ["Vertical_TouchInput", "Lean_TouchInput", "Horizontal_TouchInput", "Acceleration"];
        foreach (string a in axes) Input.SetAxis(a, 0.7f);
        // Cleanup is entered from a paused game here and has to resume it by itself.
        Game.SetPausedState(true);

        Game.CleanupLevel();
        Assert.False(Game.IsPaused);
        Assert.Equal(CameraManager.CameraMode.Menu, Cam.CurrentCameraMode);
        foreach (TestVehicle v in Test)
        {
            Assert.False(v.Data.Container.ActiveSelf);
            Assert.Equal(Vector3.Zero, v.Body.Velocity);
            Assert.Equal(Vector3.Zero, v.Body.AngularVelocity);
            Assert.Equal(0f, v.Body.Drag);
        }
        Assert.All(axes, a => Assert.Equal(0f, Input.GetExtraAxisVal(a)));
    }

    [Fact]
    public void A_wrapping_bike_and_the_camera_move_by_exactly_the_amount()
    {
        BuildLevel([(0f, false)]);
        Data.PlayerAnalytics.HasSelectedControls = true;
        Enter();
        Transform bike = Test[0].Data.Container.Transform;
        Test[0].Body.Velocity = new Vector3(0f, 0f, 30f);
        // LastPosition must shift with the camera. If it stayed behind, the camera's next step
        // would appear to span the whole jump of several thousand metres.
        Vector3 before = bike.Position, camBefore = Cam.MainCamera.Transform.Position, last = Cam.LastPosition;
        var move = new Vector3(-4496f, 0f, 4496f);
        Game.SeamlessTeleport(move);
        Assert.True((bike.Position - (before + move)).Magnitude < 1e-2f);
        Assert.True((Cam.MainCamera.Transform.Position - (camBefore + move)).Magnitude < 1e-2f);
        Assert.True((Cam.LastPosition - (last + move)).Magnitude < 1e-2f);
        Assert.True(Cam.HasBeenTeleported);
        // The jump changes positions only; the bike keeps riding at the same speed.
        Assert.Equal(30f, Test[0].Body.Velocity.Z, 3);
    }

    [Theory]
    [InlineData(-3f)]   // lower ground over the edge
    [InlineData(4f)]    // higher ground
    public void A_teleported_car_is_set_on_the_ground_found_under_its_target(float groundY)
    {
        BuildLevel([(0f, false)]);
        Scene.BeginLoad();
        var ground = new GameObject("Ground over the edge");
        // The box is 1 high and centred half a metre below groundY, so its top face lies exactly
        // at groundY.
        ground.Transform.Position = new Vector3(-2000f, groundY - 0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        Scene.EndLoad();
        Frames();
        var car = new Vector3(2000f, 1f, 0f);
        var move = new Vector3(-4000f, 0f, 0f);
        Vector3 target = GameManager.GroundedTeleport(car, ref move);
        Assert.Equal(groundY, target.Y, 2);
        // The move is passed by reference and gets the height correction too: from y 1 to ground
        // at -3 it becomes -4, and to ground at 4 it becomes 3. The horizontal part stays as
        // given.
        Assert.Equal(groundY - 1f, move.Y, 2);
        Assert.Equal(-4000f, move.X, 2);

        var overNothing = new Vector3(0f, 0f, 4000f);
        // With no ground under the target the plain sum is returned. The expected value is
        // computed before the call, so it uses the move as it was passed in.
        Assert.Equal(car + overNothing, GameManager.GroundedTeleport(car, ref overNothing));
    }

    [Fact]
    public void The_traffic_fill_is_bounded_and_warns_when_the_network_cannot_take_the_target()
    {
        int cars = 0;
        using var log = Log.Capture();
        // The two callbacks stand for the network: one reads the car count, the other asks for one
        // more car. Here each request succeeds, so the target is met far below the request limit.
        Assert.Equal(150, GameManager.FillTraffic(() => cars, () => cars++, 150, 10_000));
        Assert.Empty(log.Warnings);
        // A network with room for 40: every later request finds its spot taken.
        cars = 0;
        int requests = 0;
        Assert.Equal(40, GameManager.FillTraffic(() => cars, () => { requests++; if (cars < 40) cars++; }, 200, 1000));
        // Once 40 cars fill the network no request helps, so the limit of 1000 is what ends the
        // loop. The method then returns the count reached and warns.
        Assert.Equal(1000, requests);
        Assert.Contains(log.Warnings, w => w.Contains("40 of 200"));
    }

    [Theory]
    [InlineData(0, 150)]
    [InlineData(1, 200)]
    [InlineData(3, 200)]
    public void The_fill_target_depends_on_the_graphics_tier(int tier, int target)
    {
        // Tier and override are static and would leak into other tests, so both are put back in
        // the finally block even when an assertion fails. An override of 0 means that none is set.
        int previous = GraphicsSettings.Tier;
        GraphicsSettings.Tier = tier;
        try
        {
            Assert.Equal(target, GameManager.TrafficFillTarget());
            // A measured run's own count wins, fewer cars than the tier's as well as more.
            foreach (int asked in new[] { 20, 1000 })
            {
                GameManager.TrafficCountOverride = asked;
                Assert.Equal(asked, GameManager.TrafficFillTarget());
            }
        }
        finally { GraphicsSettings.Tier = previous; GameManager.TrafficCountOverride = 0; }
    }
}
