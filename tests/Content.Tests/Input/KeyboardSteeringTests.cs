using TorusRider.Content.Scenes;

namespace TorusRider.Content.Tests.Input;

/// <summary>The street bike steered with the keys through the game's own input: a tap, a held key, and the ring.</summary>
public sealed class KeyboardSteeringTests
{
    static (HeadlessHost, GameScene, Gameplay) Ride()
    {
        var (host, scene) = MapRide.Game("keyboard-steering-", "--no-traffic");
        Gameplay play = scene.Gameplay;
        scene.SaveData.PlayerAnalytics.HasSelectedControls = true;
        play.Vehicles.LoadSavedVehicleSelection();
        scene.Game.SetMap(0);
        scene.Game.EnterGame();
        for (int i = 0; i < 3000 && scene.Game.LevelEnterRoutine != null; i++) host.Step();
        Assert.Null(scene.Game.LevelEnterRoutine);
        return (host, scene, play);
    }

    /// <summary>
    /// At 30 mph on a long flat straight, A tapped for 0.1 s (held six frames, as a quick finger does) moves the
    /// bike less than half a lane (1.75 m) sideways over the next 1.5 s.
    /// </summary>
    [Fact]
    public void A_tenth_of_a_second_tap_at_30_mph_moves_the_bike_less_than_half_a_lane()
    {
        var (host, _, play) = Ride();
        using var _h = host;
        ScriptedInput keys = Engine.Input.Input.Script;
        // A straight far above the map, flat and long.
        var slab = new GameObject("Test straight") { Tag = "street" };
        slab.Transform.Position = new Vector3(0f, 299.5f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 3000f);
        BikeControl bike = play.Vehicles.GetActiveVehicle().BikeScript!;
        Rigidbody body = play.Vehicles.GetActiveVehicle().SelfRigidbody!;
        body.Position = new Vector3(0f, 300.3f, -1300f);
        body.Rotation = Quaternion.Identity;
        body.Velocity = body.AngularVelocity = Vector3.Zero;
        host.Step(30);

        void Hold30() => keys.SetKey(KeyCode.W, bike.Speed < 30f);
        for (int i = 0; i < 1200 && bike.Speed < 30f; i++) { Hold30(); host.Step(); }
        for (int i = 0; i < 240; i++) { Hold30(); host.Step(); }
        Assert.InRange(bike.Speed, 28f, 32f);
        Transform t = bike.Transform;
        Vector3 start = t.Position, ahead = t.Forward;
        ahead.Y = 0f;
        ahead = ahead.Normalized;
        Vector3 side = new(ahead.Z, 0f, -ahead.X);

        keys.SetKey(KeyCode.A, true);
        for (int i = 0; i < 6; i++) { Hold30(); host.Step(); }
        keys.SetKey(KeyCode.A, false);
        for (int i = 6; i < 90; i++) { Hold30(); host.Step(); }
        float moved = MathF.Abs(Vector3.Dot(t.Position - start, side));
        Assert.True(moved < 1.75f, $"the tap moved the bike {moved:F2} m sideways in 1.5 s");
        Assert.True(moved > 0.05f, $"the tap did nothing ({moved:F2} m)");
    }

    /// <summary>
    /// A turn key held at speed pulls the bike round with about the sideways pull it is meant to ask for, at 50 mph
    /// and at 90 mph, where the ring's tightest bends (a radius of about 270 m) need 6 m/s²: the wheel's geometry
    /// alone gave half of it, the body's yaw damping on the ground taking the rest.
    /// </summary>
    [Theory]
    [InlineData(50f)]
    [InlineData(90f)]
    public void A_held_key_gives_the_pull_it_asks_for(float mph)
    {
        var (host, _, play) = Ride();
        using var _h = host;
        ScriptedInput keys = Engine.Input.Input.Script;
        var slab = new GameObject("Test ground") { Tag = "street" };
        slab.Transform.Position = new Vector3(0f, 299.5f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(1200f, 1f, 3000f);
        BikeControl bike = play.Vehicles.GetActiveVehicle().BikeScript!;
        Rigidbody body = play.Vehicles.GetActiveVehicle().SelfRigidbody!;
        body.Position = new Vector3(0f, 300.3f, -1400f);
        body.Rotation = Quaternion.Identity;
        body.Velocity = body.AngularVelocity = Vector3.Zero;
        host.Step(30);
        void Hold() => keys.SetKey(KeyCode.W, bike.Speed < mph);
        for (int i = 0; i < 3000 && bike.Speed < mph; i++) { Hold(); host.Step(); }
        for (int i = 0; i < 60; i++) { Hold(); host.Step(); }
        Assert.InRange(bike.Speed, mph - 4f, mph + 2f);

        // Held for 3 s; the turn is measured over the last 2 s, once it has settled.
        keys.SetKey(KeyCode.D, true);
        for (int i = 0; i < 60; i++) { Hold(); host.Step(); }
        float Heading() { Vector3 f = bike.Transform.Forward; return MathF.Atan2(f.X, f.Z); }
        float h0 = Heading(), turned = 0f, mphSum = 0f;
        for (int i = 0; i < 120; i++)
        {
            Hold();
            host.Step();
            float h = Heading();
            turned += MathF.IEEERemainder(h - h0, 2f * MathF.PI);
            h0 = h;
            mphSum += bike.Speed;
        }
        keys.SetKey(KeyCode.D, false);
        Assert.False(bike.Crashed, "the bike fell in the bend");
        float v = mphSum / 120f / 2.23694f, rate = MathF.Abs(turned) / 2f, pull = v * rate;
        Assert.True(pull > 0.8f * bike.KeyTurnAcceleration && pull < 1.25f * bike.KeyTurnAcceleration,
            $"at {v * 2.23694f:F0} mph a held key pulled {pull:F1} m/s² (a bend of {v / rate:F0} m), asking for {bike.KeyTurnAcceleration} m/s²");
    }
}
