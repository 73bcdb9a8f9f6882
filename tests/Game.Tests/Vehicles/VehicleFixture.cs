/*
 * Builds the level that the vehicle tests share and keeps references to its parts. A derived test
 * calls BuildLevel once, from its constructor or at the start of the test. That fills the scene
 * inside the Build callback, adds the vehicles through AddVehicle, switches the bike controllers
 * off and runs the first frame. Ingame then shows the riding screen, on which miles, fuel and the
 * keyboard controls are active.
 */
using TorusRider.Game.Tests.GameFlow;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.Vehicles;

/// <summary>A test vehicle: its manager entry and the parts the tests look at.</summary>
public sealed class TestVehicle
{
    public VehicleData Data = null!;
    public BikeControl Bike = null!;
    public Rigidbody Body = null!;
    public AudioSource? Stinger, Wail, Yelp;
    public Light[] Lights = [];
}

/// <summary>
/// The game-flow managers plus the player's side of a level: two maps with spawn points, motorbikes (their
/// controller switched off, so a test sets the speed it reports), the vehicle and fuel managers with their HUD
/// labels and fuel bar, the refuel button on the out-of-fuel screen, the in-game message line and the camera.
/// </summary>
public abstract class VehicleFixture : FlowFixture
{
    /// <summary>
    /// These fields are null until BuildLevel has run. The lists below are only added to, so a
    /// second BuildLevel on the same instance would leave the first level's entries at the front.
    /// </summary>
    protected VehicleManager Vehicles = null!;
    protected FuelManager Fuel = null!;
    protected RefuelingButton Refuel = null!;
    protected IngameMessageManager Messages = null!;
    protected CameraManager Cam = null!;
    protected UIWidget FuelBar = null!;
    protected readonly List<TestVehicle> Test = new();
    protected readonly List<GameObject> Maps = new();
    protected readonly List<Transform> Spawns = new();
    /// <summary>
    /// A tone of 0.1 s shared by all the siren sources, which loop it so that it keeps playing
    /// until it is stopped.
    /// </summary>
    static readonly AudioClip Tone = AudioClip.Create("tone", 4410, 1, 44100);

    /// <summary>Builds the scene with vehicles needing these miles (police ones carry sirens and a light bar).</summary>
    protected void BuildLevel((float Miles, bool Police)[] vehicles, Action<GameManager>? configure = null, bool withAds = true, float storedMiles = -1f,
        Action<AdMob_Manager>? configureAds = null)
    {
        // The miles must be in the store before the vehicle manager is created, because it unlocks
        // vehicles from them at that point. A negative value writes nothing, as on a first start,
        // while 0 does store a zero.
        if (storedMiles >= 0f) PlayerPrefs.SetFloat(VehicleManager.DriveDistanceKey, storedMiles);
        Build(withAds, game =>
        {
            for (int m = 0; m < 2; m++)
            {
                var map = new GameObject("Map " + m);
                Maps.Add(map);
                var spawn = GameObject.Create("Spawn", map.Transform).Transform;
                // The two spawn points differ in place and heading, so a mix-up shows: (100, 2, 0)
                // facing 0° on map 0 and (200, 2, −50) facing 90° on map 1.
                spawn.SetPositionAndRotation(new Vector3(100f * (m + 1), 2f, -50f * m), Quaternion.Euler(0f, 90f * m, 0f));
                Spawns.Add(spawn);
                game.MapObjects.Add(map);
                game.SpawnPositions.Add(spawn);
            }

            var ui = new GameObject("HUD");
            Messages = ui.AddComponent<IngameMessageManager>();
            Messages.MessageContainer = UITools.AddWidget<UIWidget>(ui.Transform, "Container");
            Messages.MessageLabel = UITools.AddWidget<UILabel>(Messages.MessageContainer.Transform, "Label");

            var camGo = new GameObject("Main Camera");
            var camera = camGo.AddComponent<Engine.Rendering.Camera>();
            camGo.AddComponent<WaterDetectionHandler>();
            Cam = new GameObject("CameraManager").AddComponent<CameraManager>();
            Cam.MainCamera = camera;
            Cam.UnderwaterUIOverlay = new GameObject("Overlay");

            Vehicles = new GameObject("VehicleManager").AddComponent<VehicleManager>();
            Vehicles.IngameSpeedometerLabel = UITools.AddWidget<UILabel>(ui.Transform, "Speed");
            Vehicles.IngameTotalDriveDistanceLabel = UITools.AddWidget<UILabel>(ui.Transform, "Distance");
            // AddVehicle also appends to Test, so Test[i] and the manager's entry i are the same
            // vehicle, and i is the id that OnVehicleChanged takes.
            for (int i = 0; i < vehicles.Length; i++) Vehicles.Vehicles.Add(AddVehicle("Vehicle " + i, vehicles[i].Miles, vehicles[i].Police).Data);

            Fuel = new GameObject("FuelManager").AddComponent<FuelManager>();
            UIWidget back = UITools.AddWidget<UIWidget>(ui.Transform, "Fuelbar", 0f, 0f, 200, 20);
            // The bar is 190 wide in a back of 200, which leaves 5 on either side. The fuel bar
            // test expects that margin as the anchor's −5.
            FuelBar = UITools.AddWidget<UIWidget>(ui.Transform, "FuelbarForeground", 0f, 0f, 190, 10);
            FuelBar.SetAnchor(back.Transform);
            Fuel.FuelbarForeground = FuelBar;

            // The button hangs under the out-of-fuel screen, which must exist already: Build has
            // set up the screens by the time it runs this callback.
            Transform outOfFuel = Screens.ScreenObj[(int)ScreenType.OutOfFuel].Transform;
            UIWidget button = UITools.AddWidget<UIWidget>(outOfFuel, "RefuelingButton", 0f, 0f, 300, 60);
            Refuel = button.GameObject.AddComponent<RefuelingButton>();
            Refuel.FuelingLabel = UITools.AddWidget<UILabel>(button.Transform, "FuelingLabel");
            Refuel.FuelingSprite = UITools.AddWidget<UISprite>(button.Transform, "FuelingSprite");
            Refuel.RefuelMeter = UITools.AddWidget<UIWidget>(button.Transform, "RefuelMeter");
            Refuel.RefuelMeter.SetAnchor(button.Transform);
            // The caller's changes come last, so they can override anything set above, and they
            // still apply before the first frame.
            configure?.Invoke(game);
        }, configureAds);
        // The controllers are switched off before the first frame. An enabled one would work out
        // its own speed and overwrite the value a test puts in Speed.
        for (int i = 0; i < Test.Count; i++) Test[i].Bike.Enabled = false;
        // The first frame's start steps (the game manager opens the main menu).
        Frames();
    }

    /// <summary>
    /// Makes one vehicle with its body, controller, camera points and manager entry, and records it
    /// in Test. Without police set, the siren sources and the entry's Siren stay null, which is
    /// what makes it a vehicle without a siren.
    /// </summary>
    TestVehicle AddVehicle(string name, float miles, bool police)
    {
        // The tag matters: a frozen prop wakes only when something tagged Player hits it.
        var root = new GameObject(name) { Tag = "Player" };
        var v = new TestVehicle();
        v.Body = root.AddComponent<Rigidbody>();
        // Levels have no ground under the vehicles, so with gravity they would fall during a test.
        v.Body.UseGravity = false;
        v.Body.Mass = 1000f;
        // The box reaches 1 m ahead of the root. The distances to the lake and the crate in other
        // tests count from there.
        root.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 2f);
        v.Bike = root.AddComponent<BikeControl>();
        // Wheel and axle points, so the controller sets itself up; the tests switch it off and set its speed.
        var wheels = v.Bike.BikeWheels.Wheels;
        wheels.WheelFront = GameObject.Create("WheelFront", root.Transform).Transform;
        wheels.WheelBack = GameObject.Create("WheelBack", root.Transform).Transform;
        wheels.AxleFront = GameObject.Create("AxleFront", root.Transform).Transform;
        wheels.AxleBack = GameObject.Create("AxleBack", root.Transform).Transform;
        var third = GameObject.Create("Camera3rdPersonTransform", root.Transform).Transform;
        var first = GameObject.Create("Camera1stPersonTransform", root.Transform).Transform;
        v.Data = new VehicleData
        {
            BikeName = name, Container = root, BikeScript = v.Bike, SelfRigidbody = v.Body,
            Camera3rdPersonTransform = third, Camera1stPersonTransform = first, MilageNeededToUse = miles,
        };
        if (police)
        {
            v.Stinger = Source(root, "StingerSiren");
            v.Wail = Source(root, "WailSiren");
            v.Yelp = Source(root, "YelpSiren");
            // The sources are given to the controller's sounds, while the light bar goes into the
            // manager entry. A siren vehicle needs both halves.
            v.Bike.BikeSounds.StingerSiren = v.Stinger;
            v.Bike.BikeSounds.WailSiren = v.Wail;
            v.Bike.BikeSounds.YelpSiren = v.Yelp;
            var bar = GameObject.Create("LightBar", root.Transform);
            SirenHandler siren = bar.AddComponent<SirenHandler>();
            v.Lights = [GameObject.Create("Red", bar.Transform).AddComponent<Light>(), GameObject.Create("Blue", bar.Transform).AddComponent<Light>()];
            // The three timing lists run parallel to the lights, so entry i of each belongs to
            // light i and all must have the same length.
            siren.SirenLights.AddRange(v.Lights);
            siren.SirenTimingsStart.AddRange([0f, 0.25f]);
            siren.SirenTimingsEnd.AddRange([0.25f, 0.25f]);
            // Start, end and wait add up to half a second for both lights: 0 + 0.25 + 0.25 for red
            // and 0.25 + 0.25 + 0 for blue. Equal sums keep them in opposition; with different
            // sums they would drift into each other.
            siren.SirenTimingsWait.AddRange([0.25f, 0f]);
            v.Data.Siren = siren;
        }
        Test.Add(v);
        return v;
    }

    static AudioSource Source(GameObject root, string name)
    {
        AudioSource s = GameObject.Create(name, root.Transform).AddComponent<AudioSource>();
        s.Clip = Tone;
        s.Loop = true;
        return s;
    }

    /// <summary>Shows the in-game screen, as a running level does.</summary>
    protected void Ingame() => Screens.SetScreen(ScreenType.Ingame, true);
}
