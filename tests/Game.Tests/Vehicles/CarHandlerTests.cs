/*
 * Tests the car side of the vehicle code: two tables call the angle and input mappings directly,
 * and the other tests run a car through a small scene. BuildCar assembles that scene inside the
 * fixture's Build callback, with gravity off, and hands back the car's handler. A test then lets a
 * couple of frames pass so the car is set up, writes a pose or velocity to the rigid body, steps
 * again and reads the transform, the speed or the sirens. The body and the transform are brought
 * in line by a frame, so checking a moved position needs a Frames call in between.
 */
using TorusRider.Game.Tests.GameFlow;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.Vehicles;

public sealed class CarHandlerTests : FlowFixture
{
    /// <summary>
    /// The result lies above −180 and up to and including 180, so −180 itself comes out as 180. For
    /// example 540 less one turn is 180 and stays, while 181 is past the upper end and becomes 181
    /// − 360 = −179.
    /// </summary>
    [Theory]
    [InlineData(540f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(181f, -179f)]
    [InlineData(360f, 0f)]
    [InlineData(720f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(1e7f, -80f)] // whole turns dropped first (1e7 is 27777 turns and 280°)
    public void Fixed_degrees_lie_in_the_half_open_turn(float angle, float fixedAngle) =>
        Assert.Equal(fixedAngle, VehicleHandler.GetFixedDegrees(angle), 3);

    // (steer, accel, forward speed) → (brake, handbrake, throttle)
    [Theory]
    [InlineData(0f, 0.6f, -3f, 0.6f, 0f, 0.6f)]     // reversing, pushing forward: brakes while asking for forward drive
    [InlineData(0f, 0f, -3f, 0.1f, 0f, 0f)]         // reversing, no input: light brake
    [InlineData(0.5f, -0.7f, -3f, 0f, 0f, -0.7f)]   // reversing, pulling back: keeps reversing
    [InlineData(0f, 1f, 5f, 0f, 0f, 1f)]            // forwards, accelerating
    [InlineData(0f, 0f, 5f, 0.1f, 0f, 0f)]          // forwards, no input: light brake
    [InlineData(0f, -0.8f, 15f, 0.8f, 0f, -0.8f)]   // braking at 15 m/s with the stick centred
    [InlineData(0.5f, -0.8f, 15f, 0f, 0.8f, 0f)]    // braking at 15 m/s with the stick turned 0.5: handbrake turn
    [InlineData(0.5f, -0.8f, 9f, 0.8f, 0f, -0.8f)]  // the same below 10 m/s: a plain brake
    [InlineData(0.1f, -0.8f, 15f, 0.8f, 0f, -0.8f)] // a turn of 0.1 counts as centred
    [InlineData(0f, 0f, 0.5f, 1f, 1f, 0f)]          // almost still, no input: held with brake and handbrake
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f)]            // standing still
    [InlineData(0.3f, -0.4f, 0.2f, 0f, 0f, -0.4f)]  // almost still, pulling back: reverse drive
    [InlineData(0f, 0.4f, -0.99f, 0f, 0f, 0.4f)]    // −1 < v: almost still, drives
    [InlineData(0f, 0.4f, -1f, 0.4f, 0f, 0.4f)]     // v = −1 already counts as moving backwards
    [InlineData(0f, 0f, 1f, 0.1f, 0f, 0f)]          // v = 1 already counts as moving forwards
    public void Car_input_table(float steer, float accel, float v, float brake, float handbrake, float throttle) =>
        Assert.Equal((brake, handbrake, throttle), CarInputHandler.Map(steer, accel, v));

    /// <summary>
    /// Puts one car in the scene and registers it as the vehicle manager's only entry, so it is
    /// also the active vehicle. With police set it gets three siren sources as well.
    /// </summary>
    VehicleHandler BuildCar(Vector3 position, bool police = false)
    {
        // The variable is filled inside the callback, so Build must have run the callback by the
        // time it returns, or the caller would get null.
        VehicleHandler car = null!;
        Build(withAds: false, game =>
        {
            // Two maps are registered so that a test can set ActiveMapID to 0 or 1, as the map
            // edge test does.
            game.MapObjects.Add(new GameObject("Map 0"));
            game.MapObjects.Add(new GameObject("Map 1"));
            var root = new GameObject("Car");
            root.Transform.Position = position;
            var body = root.AddComponent<Rigidbody>();
            body.Mass = 1200f;
            // Without gravity a car placed 50 m up stays there, so tests need no ground unless
            // they are about landing on it.
            body.UseGravity = false;
            root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
            root.AddComponent<VehicleController>();
            if (police)
            {
                VehicleAudio audio = root.AddComponent<VehicleAudio>();
                // 4410 samples at 44100 per second make a tone of 0.1 s. The sources loop it,
                // otherwise a siren would stop by itself after about six frames and IsPlaying
                // would say nothing about the switch.
                AudioClip tone = AudioClip.Create("tone", 4410, 1, 44100);
                AudioSource Siren(string name)
                {
                    var s = GameObject.Create(name, root.Transform).AddComponent<AudioSource>();
                    (s.Clip, s.Loop) = (tone, true);
                    return s;
                }
                (audio.StingerSiren, audio.WailSiren, audio.YelpSiren) = (Siren("Stinger"), Siren("Wail"), Siren("Yelp"));
            }
            // The handler goes on after the body, the controller and any siren sources, so the
            // parts it works with are already on the root.
            car = root.AddComponent<VehicleHandler>();
            var anchor = GameObject.Create("Camera3rdPersonTransform", root.Transform).Transform;
            var vehicles = new GameObject("VehicleManager").AddComponent<VehicleManager>();
            // The entry sets CarScript and leaves BikeScript alone, which makes this a car to the
            // manager. The speed test relies on that: the reading has to come from the body's
            // velocity.
            vehicles.Vehicles.Add(new VehicleData { BikeName = "Car", Container = root, CarScript = car, SelfRigidbody = body, Camera3rdPersonTransform = anchor });
        });
        return car;
    }

    /// <summary>
    /// On map 0 a car beyond the edge is shifted by 4496 along X towards the far side: 2300 becomes
    /// −2196, and −2300 becomes 2196. At 2000 it is still inside, and on map 1 the same 2300 is
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData(0, 2300f, -4496f)]
    [InlineData(1, 2300f, 0f)]
    [InlineData(0, -2300f, 4496f)]
    [InlineData(0, 2000f, 0f)]
    public void A_car_past_the_edge_of_the_first_map_comes_back_at_the_other_side(int map, float x, float shift)
    {
        VehicleHandler car = BuildCar(new Vector3(0f, 50f, 0f));
        Frames(2);
        Game.ActiveMapID = map;
        // The position is written to the body and read from the transform after one frame. In that
        // frame 3 m/s adds only 0.05 m, well within the tolerance of 0.5.
        car.SelfRigidbody!.Position = new Vector3(x, 50f, 10f);
        car.SelfRigidbody.Velocity = new Vector3(3f, 0f, 0f);
        Frames(1);
        Assert.Equal(x + shift, car.Transform.Position.X, 0.5f);
        Assert.Equal(10f, car.Transform.Position.Z, 0.5f);
        Assert.Equal(3f, car.SelfRigidbody.Velocity.X, 2); // the wrap keeps its velocity
    }

    /// <summary>
    /// The ground sits where the wrap ends, at 2300 − 4496 = −2196. Its box is 1 m high around
    /// 19.5, so its top is at 20, and the car must come down from 50 to exactly that height within
    /// the frame. The last check makes sure the body is still driven by physics after being moved.
    /// </summary>
    [Fact]
    public void A_wrapped_car_is_set_down_on_the_ground_it_arrives_over_keeping_its_velocity()
    {
        VehicleHandler car = BuildCar(new Vector3(0f, 50f, 0f));
        var ground = new GameObject("Far Ground");
        ground.Transform.Position = new Vector3(-2196f, 19.5f, 10f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        Frames(2);
        Game.ActiveMapID = 0;
        car.SelfRigidbody!.Position = new Vector3(2300f, 50f, 10f);
        car.SelfRigidbody.Velocity = new Vector3(4f, 0f, 1f);
        Frames(1);
        Assert.Equal(new Vector3(-2196f, 20f, 10f), car.Transform.Position, new Vector3Comparer(0.3f));
        Assert.Equal(new Vector3(4f, 0f, 1f), car.SelfRigidbody.Velocity, new Vector3Comparer(0.05f));
        Assert.False(car.SelfRigidbody.IsKinematic);
    }

    /// <summary>
    /// Treats two vectors as equal when the distance between them is within the tolerance. The hash
    /// is the same for all vectors, because two that count as equal must not hash differently.
    /// </summary>
    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).Magnitude <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// Flipping takes effect at once, so its checks run without a frame in between: velocity gone,
    /// pitch and roll levelled, X unchanged. Resetting goes back to the pose the car was built
    /// with, here (5, 2, 7), and is checked after a frame.
    /// </summary>
    [Fact]
    public void Reset_puts_the_car_back_at_rest_where_it_started_and_flip_levels_it_in_place()
    {
        VehicleHandler car = BuildCar(new Vector3(5f, 2f, 7f));
        Frames(2);
        Rigidbody body = car.SelfRigidbody!;
        body.Position = new Vector3(40f, 3f, -9f);
        body.Rotation = Quaternion.Euler(30f, 200f, 80f);
        body.Velocity = new Vector3(5f, 1f, 2f);
        Frames(1);
        Assert.Equal(80f, car.GetRollDegrees(), 0.5f);
        float x = car.Transform.Position.X;
        car.FlipVehicle();
        Assert.Equal(Vector3.Zero, body.Velocity);
        Vector3 e = car.Transform.EulerAngles;
        // An angle just under a full turn rounds to 360, and the remainder turns that into 0, so
        // both ways of writing level pass.
        Assert.Equal((0f, 0f), (MathF.Round(e.X, 3) % 360f, MathF.Round(e.Z, 3) % 360f));
        Assert.Equal(x, car.Transform.Position.X);
        car.ResetVehicle();
        Frames(1);
        Assert.Equal(new Vector3(5f, 2f, 7f), car.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(0f, car.GetSpeed());
    }

    /// <summary>
    /// The car is not turned, so a velocity along −Z is driving backwards. 10 m/s is about 22.4
    /// mph, which gives −22 as the stored whole number and "22 mph" on the label.
    /// </summary>
    [Fact]
    public void The_vehicle_manager_reads_a_reversing_cars_speed_signed_and_labels_it_without_the_sign()
    {
        VehicleHandler car = BuildCar(new Vector3(0f, 50f, 0f));
        var vehicles = Scene.FindObjectOfType<VehicleManager>(false)!;
        vehicles.IngameSpeedometerLabel = UITools.AddWidget<UILabel>(new GameObject("HUD").Transform, "Speed");
        Frames(2);
        Screens.SetScreen(ScreenType.Ingame, true);
        car.SelfRigidbody!.Velocity = new Vector3(0f, 0f, -10f);
        Frames(2);
        Assert.Equal(-10f * VehicleManager.MphPerMetrePerSecond, vehicles.GetSpeed(), 0.5f);
        Assert.Equal(-22, vehicles.LastSpeed);
        Assert.Equal("22 mph", vehicles.IngameSpeedometerLabel.Text);
    }

    [Fact]
    public void A_police_cars_sirens_step_through_stinger_wail_yelp_and_off_and_stop_on_every_other_screen()
    {
        VehicleHandler car = BuildCar(new Vector3(0f, 50f, 0f), police: true);
        var vehicles = Scene.FindObjectOfType<VehicleManager>(false)!;
        Frames(2);
        VehicleAudio audio = car.SelfVehicleAudio!;
        Assert.True(vehicles.HasActiveVehicleGotSiren());
        AudioSource?[] sirens = [audio.StingerSiren, audio.WailSiren, audio.YelpSiren];
        for (int step = 0; step < 4; step++)
        {
            vehicles.NextSiren();
            // In steps 0 to 2 only the source with the same index may play. Step 3 matches no
            // index, so all three must be silent, which is the off state that follows yelp.
            for (int i = 0; i < 3; i++) Assert.Equal(step == i, sirens[i]!.IsPlaying);
        }
        Assert.Equal(VehicleManager.SirenTypes.None, vehicles.GetActiveVehicle().ActiveSirenType);
        Assert.False(vehicles.IsActiveVehicleSirenOn());
        // The car is heard only on the riding screen.
        Assert.False(audio.IsAudible!());
        Screens.SetScreen(ScreenType.Ingame, true);
        Assert.True(audio.IsAudible());
    }
}
