/*
 * Tests what happens when a vehicle meets water or a frozen prop, and how an object keeps its
 * rotation under a turning parent. BuildWithWater adds the water handler to the fixture's vehicle,
 * and Prop puts a crate on a floor. Most tests then set the body's velocity and step frames.
 * Objects added after the level is built are created between BeginLoad and EndLoad, so that they
 * are complete when loading ends.
 */
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.Vehicles;

public sealed class WaterAndPropTests : VehicleFixture
{
    WaterCollisionHandler water = null!;

    /// <summary>
    /// Ends on the in-game screen because the flood only advances there; on the pause screen it
    /// stands still.
    /// </summary>
    void BuildWithWater()
    {
        BuildLevel([(0f, false)]);
        Scene.BeginLoad();
        water = Test[0].Data.Container.AddComponent<WaterCollisionHandler>();
        Scene.EndLoad();
        Ingame();
    }

    /// <summary>
    /// At 60 frames a second, 29 frames are 0.48 s, just short of the half second, and two more
    /// make 0.52 s. The drag values are checked before the restart, while the vehicle is still in
    /// the water.
    /// </summary>
    [Fact]
    public void A_vehicle_in_water_slows_to_5_floods_for_half_a_second_and_restarts_the_level_once()
    {
        BuildWithWater();
        Test[0].Body.Velocity = new Vector3(0f, 0f, 20f);
        water.OnWaterCollisionEnter("Lake");
        Assert.Equal(5f, Test[0].Body.Velocity.Magnitude, 3);
        Frames(29);
        Assert.False(water.HasScriptTriggered);
        Assert.Equal(2f, Test[0].Body.Drag);
        Assert.Equal(1.5f, Test[0].Body.AngularDrag);
        Frames(2);
        // The flip: cleanup puts the vehicle away (which clears its water state), then the level entry starts on the
        // loading screen.
        Assert.False(Test[0].Data.Container.ActiveSelf);
        Assert.Equal(0f, water.EngineHydroLockPercent);
        Assert.True(Shown(ScreenType.Loading));
        Assert.NotNull(Game.LevelEnterRoutine);
    }

    /// <summary>
    /// The frames in game are 10 + 8 = 18, or 0.3 s, so the flood never completes. The 60 paused
    /// frames would be a full second and would restart the level if they counted.
    /// </summary>
    [Fact]
    public void Leaving_the_water_early_resets_the_flood_and_a_pause_holds_it()
    {
        BuildWithWater();
        water.OnWaterCollisionEnter("Lake");
        Frames(10);
        Screens.SetScreen(ScreenType.Pause, true);
        float held = water.EngineHydroLockPercent;
        Frames(60);
        Assert.Equal(held, water.EngineHydroLockPercent);
        Ingame();
        Frames(8);  // 0.3 s in water in all
        water.OnWaterCollisionExit();
        Assert.Equal(0f, water.EngineHydroLockPercent);
        Assert.Equal(0f, Test[0].Body.Drag);
        Assert.Equal(0f, Test[0].Body.AngularDrag);
        Assert.False(water.IsTouchingWater);
    }

    [Fact]
    public void The_lake_trigger_is_seen_by_a_vehicle_moving_into_it()
    {
        BuildWithWater();
        Scene.BeginLoad();
        var lake = new GameObject("Lake water") { Tag = "Water" };
        // The lake is 4 m deep around a point 6 m ahead, so it begins at 4 m and the vehicle's
        // front has 3 m to go. At 12 m/s that takes about 15 frames, and the loop allows 60.
        lake.Transform.Position = Test[0].Data.Container.Transform.Position + new Vector3(0f, 0f, 6f);
        var box = lake.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10f, 4f, 4f);
        Scene.EndLoad();
        Test[0].Body.Velocity = new Vector3(0f, 0f, 12f);
        for (int i = 0; i < 60 && !water.IsTouchingWater; i++) Frames();
        Assert.True(water.IsTouchingWater);
        // Entering through the trigger must slow the vehicle to 5 just as the direct call does.
        // The extra 0.01 is for rounding.
        Assert.True(Test[0].Body.Velocity.Magnitude <= 5.01f);
    }

    /// <summary>A crate on a floor in front of the vehicle, as the maps place their props.</summary>
    UnfreezeOnCollision Prop(Vector3 at)
    {
        Scene.BeginLoad();
        var floor = new GameObject("Floor");
        // The floor's top lies at −1.05 + 0.05 = −1 from the crate's centre, which is exactly the
        // underside of a crate 2 m high. It rests there without dropping or overlapping once it is
        // freed.
        floor.Transform.Position = at + new Vector3(0f, -1.05f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.1f, 40f);
        var go = new GameObject("Crate");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        go.AddComponent<MeshRenderer>();
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.Mass = 5f;
        // The crate starts kinematic, so nothing can push it until the player's hit makes it a
        // normal body.
        body.IsKinematic = true;
        UnfreezeOnCollision prop = go.AddComponent<UnfreezeOnCollision>();
        UnfreezeManager manager = new GameObject("Props").AddComponent<UnfreezeManager>();
        // The manager shows and hides the renderers of the props in this list, so a prop left out
        // would not follow those calls.
        manager.UnfreezeRigidbodies = [prop];
        Scene.EndLoad();
        return prop;
    }

    /// <summary>
    /// The crate's near side is 3.5 m ahead and the vehicle's front 1 m, so 2.5 m remain. At 10 m/s
    /// they meet after about 15 of the 40 frames.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void A_prop_stays_frozen_until_the_player_hits_it_and_the_player_keeps_its_speed(string tag, bool wakes)
    {
        BuildLevel([(0f, false)]);
        TestVehicle v = Test[0];
        // The tag is set on the colliders as well as the root, so the result does not depend on
        // which of them the prop looks at.
        foreach (Collider c in v.Data.Container.GetComponentsInChildren<Collider>()) c.GameObject.Tag = tag;
        v.Data.Container.Tag = tag;
        Vector3 start = v.Data.Container.Transform.Position;
        UnfreezeOnCollision prop = Prop(start + new Vector3(0f, 0f, 4f));
        Assert.False(prop.SelfRenderer!.Enabled);
        Assert.True(prop.SelfRigidbody.IsKinematic);
        Assert.Equal(1, prop.SelfRigidbody.SolverIterations);
        UnfreezeManager.Instance!.ShowAllPhysicalObjects();
        Assert.True(prop.SelfRenderer.Enabled);

        v.Body.Velocity = new Vector3(0f, 0f, 10f);
        float slowest = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            Frames();
            v.Body.Velocity = new Vector3(0f, 0f, v.Body.Velocity.Z); // no gravity in the fixture: keep it on its line
            // Only speeds after the hit count. A kinematic crate is immovable at first contact, so
            // a lowest value above 9.5 shows that the player did not keep the loss from that
            // impact.
            if (prop.HasTriggered) slowest = MathF.Min(slowest, v.Body.Velocity.Z);
        }
        Assert.Equal(wakes, prop.HasTriggered);
        Assert.Equal(!wakes, prop.SelfRigidbody.IsKinematic);
        if (wakes)
        {
            Assert.True(slowest > 9.5f, $"the player slowed to {slowest}");
            Assert.True(prop.Transform.Position.Z > start.Z + 4.5f, $"the crate was pushed: {prop.Transform.Position} from {start}");
            // Enabled again (the next level entry): back in place, frozen.
            prop.GameObject.SetActive(false);
            // Switching the object off and on stands in for a new level entry and must undo the
            // push: trigger cleared, body frozen, position back to 4 m ahead of the start.
            prop.GameObject.SetActive(true);
            Assert.False(prop.HasTriggered);
            Assert.True(prop.SelfRigidbody.IsKinematic);
            Assert.True((prop.Transform.Position - (start + new Vector3(0f, 0f, 4f))).Magnitude < 1e-3f);
        }
        UnfreezeManager.Instance.HideAllPhysicalObjects();
        Assert.False(prop.SelfRenderer.Enabled);
    }

    /// <summary>
    /// The held object must keep the world rotation (0, 180, 90) although its parent is turned on
    /// all three axes. No level is built here, so the scene is stepped directly, and one frame has
    /// to be enough to correct the rotation.
    /// </summary>
    [Fact]
    public void Keep_upright_holds_its_world_rotation_under_a_turning_parent()
    {
        Scene.BeginLoad();
        var parent = new GameObject("Parent");
        var held = GameObject.Create("Held", parent.Transform);
        KeepUpright keep = held.AddComponent<KeepUpright>();
        Scene.EndLoad();
        parent.Transform.Rotation = Quaternion.Euler(20f, 70f, -15f);
        Scene.RunFrame(Frame);
        Assert.True(Quaternion.Angle(held.Transform.Rotation, Quaternion.Euler(0f, 180f, 90f)) < 0.01f);
        Assert.True(Quaternion.Angle(keep.WantedRot, held.Transform.Rotation) < 0.01f);
    }
}
