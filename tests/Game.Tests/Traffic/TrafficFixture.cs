/*
 * Builds the small world the traffic tests run in and offers helpers to lay roads, join lanes,
 * place cars and run frames. A test constructs the fixture, adds roads, joins them if cars should
 * pass from one to the next, then places cars and calls Frames. The manager holds the same Map
 * object that Road fills, so roads added after construction reach it. SetActiveMap has by then run
 * on an empty map, so a test that depends on lane lists sized at map entry must call it again.
 * Dispose must run, because the graphics tier outlives the scene.
 */
namespace TorusRider.Game.Tests.Traffic;

/// <summary>
/// A traffic manager over a hand-made network of straight lanes along +X, one box car template, and a player
/// object on the "Player" layer that the traffic measures distance from.
/// </summary>
sealed class TrafficFixture : IDisposable
{
    /// <summary>
    /// These are layer indices. The manager's masks need them shifted into a bit, as in 1 &lt;&lt;
    /// 10 for the player.
    /// </summary>
    public const int PlayerLayerIndex = 10, TrafficLayerIndex = 12, RoadLayerIndex = 8;

    public readonly Scene Scene = new();
    public readonly TrafficLaneManager M;
    public readonly MapTrafficData Map = new();
    public readonly GameObject Template;
    public readonly GameObject Player;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the tier from before the
    /// constructor overwrites it.
    /// </summary>
    readonly int previousTier = GraphicsSettings.Tier;

    /// <summary>Seeds the engine's shared generator first, so spawns and lane choices do not depend on earlier tests.</summary>
    public TrafficFixture(int tier = 1, bool monitorPlayer = true, int seed = 12345)
    {
        Engine.Mathematics.Random.InitState(seed);
        GraphicsSettings.Tier = tier;
        // The manager's templates, masks, sounds and spark are assigned between BeginLoad and
        // EndLoad. Selecting the map and watching the player come after the load has ended.
        Scene.BeginLoad();
        Template = CarTemplate();
        var spark = GameObject.CreateTemplate("Spark");
        var ps = spark.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.PlayOnAwake = false;
        var go = new GameObject("Traffic");
        M = go.AddComponent<TrafficLaneManager>();
        M.HitParticle = spark;
        M.CarTemplates.Add(new CarData(Template));
        M.TrafficData.Add(Map);
        M.PlayerLayer = new LayerMask(1 << PlayerLayerIndex);
        M.AILayer = new LayerMask(1 << TrafficLayerIndex);
        M.RoadLayer = new LayerMask(1 << RoadLayerIndex);
        M.HitSource = new GameObject("Hit source").AddComponent<AudioSource>();
        M.BigHitSound = AudioClip.Create("Big", 441, 1, 44100);
        M.SmallHitSound = AudioClip.Create("Small", 441, 1, 44100);
        Player = new GameObject("Player") { Layer = PlayerLayerIndex };
        // 5000 units away, so the player neither blocks spawning nor brings cars into view until a
        // test moves it.
        Player.Transform.Position = new Vector3(0f, 0f, 5000f);
        Scene.EndLoad();
        M.SetActiveMap(0);
        if (monitorPlayer) M.AddMonitoredTransform(Player.Transform);
    }

    public void Dispose()
    {
        GraphicsSettings.Tier = previousTier;
        Scene.Dispose();
    }

    /// <summary>
    /// Makes a template with the parts a car needs: a kinematic body, a box collider on a child,
    /// both lamps, a wheel, a renderer and the VehicleRefData that links to them. Root and collider
    /// are both on the traffic layer.
    /// </summary>
    static GameObject CarTemplate()
    {
        GameObject car = GameObject.CreateTemplate("Car");
        car.Layer = TrafficLayerIndex;
        var body = car.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 1200f;
        var col = GameObject.Create("Collider", car.Transform);
        col.Layer = TrafficLayerIndex;
        col.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
        var off = GameObject.Create("Lights off", car.Transform);
        off.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        var on = GameObject.Create("Lights on", car.Transform);
        // The lit lamp starts 10000 units below the car, because lamps are shown and hidden by
        // moving them and not by disabling them.
        on.Transform.LocalPosition = new Vector3(0f, -10000f, 0f);
        var wheel = GameObject.Create("Wheel", car.Transform);
        MeshRenderer.AddTo(GameObject.Create("Body", car.Transform), new MeshBuilder().AddBox(Vector3.Zero, new Vector3(1.8f, 1.4f, 4.2f)).ToMesh("Body"), Material.CreateLit(Color.White));
        var refs = car.AddComponent<VehicleRefData>();
        refs.Rigidbody = body;
        refs.ColliderObj = col;
        refs.CarHandlerScript = car.AddComponent<AICarHandler>();
        refs.HornAudio = car.AddComponent<AudioSource>();
        refs.HazardLightsOff = off.Transform;
        refs.HazardLightsOn = on.Transform;
        refs.Wheels.Add(wheel.Transform);
        return car;
    }

    /// <summary>A road of straight parallel lanes from x0 to x0 + length, lane k at z = k × 4; returns its ID.</summary>
    public int Road(float length, int lanes = 1, float x0 = 0f, float z0 = 0f, int intersection = -1, float y = 0f)
    {
        var road = new Road { IntersectionID = intersection, RoadObj = new GameObject("Road " + Map.RoadData.Count) };
        for (int k = 0; k < lanes; k++)
        {
            LaneBezierHandler h = StraightLane(new Vector3(x0, y, z0 + k * 4f), new Vector3(x0 + length, y, z0 + k * 4f));
            // The road is not in the list yet, so the current count is the index it will get. The
            // first road sees 0 here, and the method returns 1 - 1 = 0 for it.
            road.Lanes.Add(new Lane { StartLane = h.Transform, EndLane = h.EndPoint, Bezier = h, RoadID = Map.RoadData.Count });
        }
        // The counts are stored apart from the lists, so each must be set again after its list
        // grows. The same holds for RoadCount and JointLaneCount.
        road.LaneCount = road.Lanes.Count;
        Map.RoadData.Add(road);
        Map.RoadCount = Map.RoadData.Count;
        return Map.RoadCount - 1;
    }

    /// <summary>
    /// Makes a lane from a to b with no control points. The two must differ, because the direction
    /// is taken from their difference.
    /// </summary>
    public static LaneBezierHandler StraightLane(Vector3 a, Vector3 b)
    {
        var start = new GameObject("Lane");
        start.Transform.Position = a;
        var end = GameObject.Create("Lane end", start.Transform);
        end.Transform.Position = b;
        var h = start.AddComponent<LaneBezierHandler>();
        h.IsStartPoint = true;
        h.EndPoint = end.Transform;
        h.UpdateCachedPoints();
        // Called for its side effect: the first call stores the length, so it has to follow
        // UpdateCachedPoints.
        h.GetLength(10);
        // A straight lane has one direction, so the six samples are alike.
        for (int k = 0; k < 6; k++) h.CachedDir[k] = Quaternion.LookRotation((b - a).Normalized, Vector3.Up);
        return h;
    }

    public Lane Lane(int road, int lane = 0) => Map.RoadData[road].Lanes[lane];

    /// <summary>
    /// The join goes one way only. A loop needs a second call from the far lane back to the first.
    /// </summary>
    public void Join(int fromRoad, int fromLane, int toRoad, int toLane)
    {
        Lane l = Lane(fromRoad, fromLane);
        l.JointLanes.Add(new JointLaneData(toRoad, toLane));
        l.JointLaneCount = l.JointLanes.Count;
    }

    /// <summary>Spawns a car on a lane (unwatched meanwhile, so nearness does not refuse it) and sets its progress.</summary>
    public (AIVehicleLaneData Record, CarData Car) Put(int road, int lane, float progress, float speed = 1f)
    {
        // The list is copied because clearing the monitored transforms empties the one the manager
        // holds.
        List<Transform> watched = M.TrafficMonitoredTransforms.ToList();
        M.ClearMonitoredTransforms();
        int before = M.TotalAIVehicles;
        // A spawn may be refused, for instance when another car is too close to the place chosen,
        // so it is tried up to 200 times. The assertion below fails the test if no attempt worked.
        for (int tries = 0; tries < 200 && M.TotalAIVehicles == before; tries++) M.SpawnRandomTrafficVehicle(road, lane);
        foreach (Transform t in watched) M.AddMonitoredTransform(t);
        Assert.Equal(before + 1, M.TotalAIVehicles);
        // The newest car is the last in the lane's list. Its progress and speed are overwritten
        // only in the record, and the body follows when frames run.
        AIVehicleLaneData rec = Lane(road, lane).ActiveAIVehicles[^1];
        rec.VehicleProgress = progress;
        rec.VehicleSpeed = speed;
        return (rec, M.CarObjects[rec.VehicleID]);
    }

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Scene.RunFrame(dt);
    }
}
