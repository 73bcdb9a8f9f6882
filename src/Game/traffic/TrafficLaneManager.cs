using System.Collections;
using Random = TorusRider.Engine.Mathematics.Random;

namespace TorusRider.Game.Traffic;

/// <summary>
/// The active map's AI traffic: spawns cars on random lanes away from the player, moves their kinematic bodies
/// towards the targets the lane movement computes, pools the spark effects, closes roads, and despawns everything
/// when a level is left. It also sets the game's clocks from the graphics tier.
/// </summary>
public sealed partial class TrafficLaneManager : Component
{
    public enum ActionWhenHit { NothingIgnoreCollisions = 0, StopBecomePhysical = 1 }

    public enum BlockageType { Player = 0, AI = 1, PlayerSiren = 2, None = 3 }

    public const int SparkPoolSize = 5, DespawnPerFrame = 20;
    public const float FullSpeed = 15f, SpawnClearance = 100f;
    /// <summary>Room kept in front of a stopped car (its body trails its target a little) and beside a passing one, in metres.</summary>
    public const float StopMargin = 1.5f, SideMargin = 0.25f;

    public static TrafficLaneManager? Instance { get; private set; }

    // Functionality settings
    public ActionWhenHit TrafficActionWhenHit = ActionWhenHit.StopBecomePhysical;
    public float DistanceBetweenVehicles = 10f;
    // Performance optimisations
    public bool ShortRoadOptimization;
    public bool OnlyRaycastWhenActivated;
    public bool NeverRaycast;
    // Debugging
    public bool EditorDebugMode;
    public int MapCount => TrafficData.Count;
    // Project settings
    public List<MapTrafficData> TrafficData = new();
    public List<CarData> CarTemplates = new();
    public LayerMask RoadLayer;
    public LayerMask PlayerLayer;
    public LayerMask AILayer;
    // Sounds and particles
    public GameObject? HitParticle;
    public AudioSource? HitSource;
    public AudioClip? BigHitSound;
    public AudioClip? SmallHitSound;

    public List<CarData> CarObjects = new();
    public int TotalAIVehicles { get; private set; }
    public List<SparkData> SparkPool = new();
    public int SparkID;
    public int CachedGraphicsTier;
    public Vector3 DespawnCarPosition = new(0f, -10000f, 0f);
    public int CachedActiveMap = -1;
    public MapTrafficData? ActiveMapTrafficData;
    public List<Transform> TrafficMonitoredTransforms = new();
    public int CachedTrafficMonitoredTransformCount;
    public int RaycastCounterFrame, FrameCounter;
    public int RaycastsThisFrame;
    public int MaxRaycastsPerFrame;
    public float LaneWidth = 2f;

    /// <summary>Counters for reports and tests; nothing in the traffic reads them.</summary>
    public readonly TrafficStats Stats = new();

    /// <summary>The running despawn routine, if any.</summary>
    public Coroutine? DespawnRoutine { get; private set; }

    // Lane records are reused: a car entering a new lane every few seconds must not cost an allocation each time.
    readonly Stack<AIVehicleLaneData> freeRecords = new();
    // Footprints of the monitored transforms, in the same order.
    readonly List<Vector2> monitoredHalfSizes = new();
    // Renderers of every spawned car: a far car's are disabled, and showing them registers them with the renderer again.
    int carRenderers;
    // Cars knocked off their lanes and standing about as free bodies, gathered each frame: they are in the way.
    readonly List<CarData> knocked = new();
    // The longest and the widest car spawned, for the room a car needs to stop short of something in its way.
    float longestHalfLength, widestHalfWidth;
    // Each configuration error is logged once per map, not once per spawn attempt of a fill loop.
    string? lastSpawnError, noNetworkError;

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        VehicleManager.ActiveVehicleChanged += WatchActiveVehicle;
        CachedGraphicsTier = GraphicsSettings.Tier;
        ApplyClocks(CachedGraphicsTier);
        CreateSparkPool();
    }

    protected override void OnDestroy()
    {
        VehicleManager.ActiveVehicleChanged -= WatchActiveVehicle;
        if (Instance == this) Instance = null;
    }

    /// <summary>The player changed vehicle: traffic gathers round the new one.</summary>
    void WatchActiveVehicle(Transform vehicle)
    {
        if (Instance != this) return;
        ClearMonitoredTransforms();
        AddMonitoredTransform(vehicle);
    }

    /// <summary>The game's physics step and frame-step cap for a graphics tier; particles step with physics.</summary>
    public static void ApplyClocks(int tier)
    {
        Time.FixedDeltaTime = tier <= 0 ? 0.035f : 0.015f;
        Time.MaximumDeltaTime = tier <= 0 ? 0.06f : 0.175f;
        Time.MaximumParticleDeltaTime = Time.FixedDeltaTime;
    }

    /// <summary>Distance-mode scale: the lowest tier keeps full detail for nearer cars only.</summary>
    float TierScale => CachedGraphicsTier <= 0 ? 0.333f : 1f;

    /// <summary>Side of the square the active map wraps at; 0 when it does not wrap.</summary>
    float WrapSize => ActiveMapTrafficData?.WrapSize ?? 0f;

    /// <summary><paramref name="b"/> − <paramref name="a"/>, the short way round a wrapping map.</summary>
    public Vector3 WrapDelta(Vector3 a, Vector3 b)
    {
        Vector3 d = b - a;
        float size = WrapSize;
        if (size > 0f)
        {
            d.X -= MathF.Round(d.X / size) * size;
            d.Z -= MathF.Round(d.Z / size) * size;
        }
        return d;
    }

    /// <summary>The smallest squared distance from <paramref name="p"/> to a monitored transform, the short way round; the largest float when none is watched.</summary>
    public float MonitoredSqrDistance(Vector3 p)
    {
        float d2 = float.MaxValue;
        for (int i = 0; i < TrafficMonitoredTransforms.Count; i++)
        {
            float q = WrapDelta(TrafficMonitoredTransforms[i].Position, p).SqrMagnitude;
            if (q < d2) d2 = q;
        }
        return d2;
    }

    /// <summary>
    /// Where a car at <paramref name="p"/> (a place on the map's square) is put: on a wrapping map, the copy of that
    /// place nearest the watched transform, so a car just across the edge is beside the player, not a map away.
    /// </summary>
    Vector3 NearestImage(Vector3 p)
    {
        float size = WrapSize;
        if (size <= 0f || TrafficMonitoredTransforms.Count == 0) return p;
        Vector3 watched = TrafficMonitoredTransforms[0].Position;
        float best = WrapDelta(watched, p).SqrMagnitude;
        for (int i = 1; i < TrafficMonitoredTransforms.Count; i++)
        {
            Vector3 w = TrafficMonitoredTransforms[i].Position;
            float q = WrapDelta(w, p).SqrMagnitude;
            if (q < best) { best = q; watched = w; }
        }
        p.X += MathF.Round((watched.X - p.X) / size) * size;
        p.Z += MathF.Round((watched.Z - p.Z) / size) * size;
        return p;
    }

    // ---- sparks ----

    public void CreateSparkPool()
    {
        if (HitParticle == null) return;
        for (int i = 0; i < SparkPoolSize; i++)
            SparkPool.Add(new SparkData(GameObject.Instantiate(HitParticle, Vector3.Zero, Quaternion.Identity)));
    }

    public void ActivateSparkAt(Vector3 InPos)
    {
        if (SparkPool.Count == 0) return;
        SparkData spark = SparkPool[SparkID];
        spark.Obj.Transform.Position = InPos;
        spark.Particle?.Play(true);
        SparkID = (SparkID + 1) % SparkPool.Count;
    }

    // ---- map, monitored transforms, roads ----

    public void SetActiveMap(int MapID)
    {
        lastSpawnError = noNetworkError = null;
        if (MapID < 0 || MapID >= TrafficData.Count)
        {
            CachedActiveMap = -1;
            ActiveMapTrafficData = null;
            noNetworkError = $"Traffic: map {MapID} has no lane network ({TrafficData.Count} networks in the scene); no car spawned.";
            SpawnError(noNetworkError);
            return;
        }
        CachedActiveMap = MapID;
        ActiveMapTrafficData = TrafficData[MapID];
        ResetAllClosedRoads();
        ReserveLaneRecords(ActiveMapTrafficData);
    }

    // A lane's list grows the first time it holds more cars than ever before, long into a ride; sized here for a
    // full lane (one car every D metres, and a few waiting at its end), it never does.
    void ReserveLaneRecords(MapTrafficData map)
    {
        int lanes = 0;
        for (int r = 0; r < map.RoadData.Count; r++)
            foreach (Lane lane in map.RoadData[r].Lanes)
            {
                lanes++;
                float length = lane.Bezier?.GetLength(10) ?? 0f;
                lane.ActiveAIVehicles.EnsureCapacity((int)MathF.Ceiling(length / DistanceBetweenVehicles) + 4);
            }
        freeRecords.EnsureCapacity(lanes * 2);
    }

    public void ClearMonitoredTransforms()
    {
        TrafficMonitoredTransforms.Clear();
        monitoredHalfSizes.Clear();
        CachedTrafficMonitoredTransformCount = 0;
    }

    public void AddMonitoredTransform(Transform InTransform)
    {
        TrafficMonitoredTransforms.Add(InTransform);
        monitoredHalfSizes.Add(HalfSizeOf(InTransform));
        CachedTrafficMonitoredTransformCount++;
    }

    public void RemoveMonitoredTransform(Transform InTransform)
    {
        for (int i = TrafficMonitoredTransforms.Count - 1; i >= 0; i--)
        {
            if (TrafficMonitoredTransforms[i] != InTransform) continue;
            TrafficMonitoredTransforms.RemoveAt(i);
            if (i < monitoredHalfSizes.Count) monitoredHalfSizes.RemoveAt(i);
            CachedTrafficMonitoredTransformCount--;
        }
    }

    /// <summary>The ground footprint of a watched vehicle about its root: half its width (x) and length (y), from its solid boxes and spheres.</summary>
    static Vector2 HalfSizeOf(Transform root)
    {
        float x = 0f, z = 0f;
        void Take(Vector3 world)
        {
            Vector3 local = root.InverseTransformPoint(world);
            x = MathF.Max(x, MathF.Abs(local.X));
            z = MathF.Max(z, MathF.Abs(local.Z));
        }
        foreach (Collider c in root.GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger) continue;
            Transform t = c.Transform;
            if (c is BoxCollider box)
            {
                Vector3 h = box.Size * 0.5f;
                for (int k = 0; k < 8; k++)
                    Take(t.TransformPoint(box.Center + new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z)));
            }
            else if (c is SphereCollider sphere)
            {
                Vector3 centre = root.InverseTransformPoint(t.TransformPoint(sphere.Center));
                x = MathF.Max(x, MathF.Abs(centre.X) + sphere.Radius);
                z = MathF.Max(z, MathF.Abs(centre.Z) + sphere.Radius);
            }
        }
        return new Vector2(x, z);
    }

    public void CloseRoad(int RoadID)
    {
        if (ActiveMapTrafficData is { } map && (uint)RoadID < (uint)map.RoadData.Count) map.RoadData[RoadID].RoadClosed = true;
    }

    public void CloseIntersection(int IntersectionID)
    {
        if (ActiveMapTrafficData == null) return;
        foreach (Road road in ActiveMapTrafficData.RoadData)
            if (road.IntersectionID == IntersectionID) road.RoadClosed = true;
    }

    public void ResetAllClosedRoads()
    {
        if (ActiveMapTrafficData == null) return;
        foreach (Road road in ActiveMapTrafficData.RoadData) road.RoadClosed = false;
    }

    public static Vector2 GetVector2NoY(Vector3 Input) => new(Input.X, Input.Z);

    public static Vector3 GetVector3CustomY(Vector2 Input, float CustomY) => new(Input.X, CustomY, Input.Y);

    bool IsRunning => TotalAIVehicles >= 1 && CachedTrafficMonitoredTransformCount >= 1 && CachedActiveMap >= 0 && ActiveMapTrafficData != null;

    // ---- frame and physics step ----

    protected override void Update()
    {
        if (!IsRunning) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
        RaycastsThisFrame = 0;
        MapTrafficData map = ActiveMapTrafficData!;
        float dt = Time.DeltaTime;
        GatherKnockedCars();
        for (int r = 0; r < map.RoadCount; r++) UpdateAIMovement(r, dt);
        if (RaycastsThisFrame > Stats.MaxRaysPerFrame) Stats.MaxRaysPerFrame = RaycastsThisFrame;
        // Released cars blink their hazard lights, which also lets their impact cool-down run out; on every other
        // car the cool-down runs out by itself, so a car that has played one impact can be knocked again.
        for (int i = 0; i < CarObjects.Count; i++)
        {
            if (CarObjects[i].CarHandler is not { } h) continue;
            if (h.IsHazardLightsEnabled || h.IsHLEnabled) h.UpdateHazardLights(dt);
            else if (h.ImpactCooldown > 0f) h.RunDownCooldown(dt);
        }
        Stats.WorkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        Stats.AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    protected override void FixedUpdate()
    {
        if (!IsRunning) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
        MapTrafficData map = ActiveMapTrafficData!;
        float factor = MathF.Min(1f, Time.FixedDeltaTime * FullSpeed);
        float halfWrap = map.WrapSize * 0.5f;
        for (int r = 0; r < map.RoadCount; r++)
        {
            Road road = map.RoadData[r];
            bool keepGoing = true;
            for (int l = 0; l < road.Lanes.Count && keepGoing; l++)
            {
                List<AIVehicleLaneData> records = road.Lanes[l].ActiveAIVehicles;
                for (int i = 0; i < records.Count && keepGoing; i++)
                {
                    AIVehicleLaneData rec = records[i];
                    if (rec.CalculationMode > 2)
                    {
                        keepGoing = !ShortRoadOptimization;
                        continue;
                    }
                    CarData car = CarObjects[rec.VehicleID];
                    if (!car.IsOnRoad && !car.IsAllowedOffRoadMovement) continue;
                    Rigidbody? body = car.VehicleRigidbody;
                    if (body == null) continue;
                    Vector3 at = body.Position;
                    if (at == DespawnCarPosition)
                    {
                        body.Position = NearestImage(car.LastTargetPosition);
                        continue;
                    }
                    Vector3 target = car.LastTargetPosition;
                    if (car.IsAllowedOffRoadMovement || car.IsChangingLane) target += car.LaneChangePositionOffset;
                    target = NearestImage(target);
                    // The player crossed the wrapping edge, so the car's copy beside them moved by a map's width:
                    // jump there, do not sweep across the map.
                    if (halfWrap > 0f && (MathF.Abs(target.X - at.X) > halfWrap || MathF.Abs(target.Z - at.Z) > halfWrap))
                        body.Position = target;
                    else
                        body.MovePosition(at + (target - at) * factor);
                }
            }
        }
        Stats.WorkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        Stats.AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    // ---- spawning ----

    public void SpawnRandomTrafficVehicle(int ForceRoad, int ForceLane)
    {
        MapTrafficData? map = ActiveMapTrafficData;
        if (map == null || CachedActiveMap < 0) { SpawnError(noNetworkError ?? "Traffic: no active map with a lane network; no car spawned."); return; }
        if (map.RoadCount <= 0 || map.RoadData.Count < map.RoadCount) { SpawnError($"Traffic: map {CachedActiveMap} has no roads; no car spawned."); return; }
        if (CarTemplates.Count == 0) { SpawnError("Traffic: there are no car templates; no car spawned."); return; }
        if (!HasSpawnableRoad(map)) { SpawnError($"Traffic: every road of map {CachedActiveMap} is an intersection; no car spawned."); return; }
        if (ForceRoad >= map.RoadCount) { SpawnError($"Traffic: road {ForceRoad} does not exist (map {CachedActiveMap} has {map.RoadCount}); no car spawned."); return; }

        int roadId = ForceRoad >= 0 ? ForceRoad : Random.Range(0, map.RoadCount);
        Road road = map.RoadData[roadId];
        if (road.IntersectionID >= 0) return;
        if (ForceLane >= road.LaneCount || road.LaneCount <= 0)
        {
            SpawnError($"Traffic: lane {ForceLane} does not exist on road {roadId} ({road.LaneCount} lanes); no car spawned.");
            return;
        }
        int laneId = ForceLane >= 0 ? ForceLane : Random.Range(0, road.LaneCount);
        Lane lane = road.Lanes[laneId];
        LaneBezierHandler bezier = lane.Bezier!;
        float p = Random.Range(0f, 1f);
        float length = bezier.GetLength(10);
        if (IsVehicleInProgress(lane, p - DistanceBetweenVehicles / length, 0, 2f) == BlockageType.None)
        {
            Vector3 spawnPoint = bezier.GetPosition(0f, true);
            if (MonitoredSqrDistance(spawnPoint) < SpawnClearance * SpawnClearance) return;

            AIVehicleLaneData record = NewRecord(CarObjects.Count, p, 1f);
            lane.ActiveAIVehicles.Add(record);
            lane.TotalActiveAIVehicles++;
            TotalAIVehicles++;

            CarData template = CarTemplates[Random.Range(0, CarTemplates.Count)];
            GameObject obj = GameObject.Instantiate(template.VehicleObj, spawnPoint, bezier.GetDirection(0f));
            obj.SetActive(true);
            VehicleRefData? refs = obj.GetComponent<VehicleRefData>();
            var car = new CarData(obj, refs?.Wheels ?? new List<Transform>(), refs?.HornAudio, refs?.Rigidbody, refs?.CarHandlerScript);
            car.Renderers = obj.GetComponentsInChildren<Renderer>(true);
            carRenderers += car.Renderers.Length;
            // Room for every car shown at once; otherwise the renderer list grows the first time that many are near.
            if (RenderSystem.For(obj.Scene) is { } render) render.ReserveRenderers(render.Renderers.Count + carRenderers);
            car.HalfSize = HalfSizeOf(obj);
            longestHalfLength = MathF.Max(longestHalfLength, car.HalfSize.Y);
            widestHalfWidth = MathF.Max(widestHalfWidth, car.HalfSize.X);
            CarObjects.Add(car);
            knocked.EnsureCapacity(CarObjects.Count);
            if (car.VehicleRigidbody != null) car.VehicleRigidbody.DetectCollisions = false;
            car.CarHandler?.Setup(car.VehicleRigidbody, car, refs?.HazardLightsOff, refs?.HazardLightsOn);
            UpdateAICalculationMode(record, lane, spawnPoint);
        }
        float f = CachedGraphicsTier <= 0 ? 1.75f : 2f;
        MaxRaycastsPerFrame = (int)MathF.Ceiling(TotalAIVehicles / 100f * f);
    }

    // The car's ground footprint about its origin, from its box collider.
    static Vector2 HalfSizeOf(GameObject obj)
    {
        BoxCollider? box = obj.GetComponentInChildren<BoxCollider>();
        if (box == null) return Vector2.Zero;
        Vector3 size = box.Size, centre = box.Center;
        return new Vector2(size.X * 0.5f + MathF.Abs(centre.X), size.Z * 0.5f + MathF.Abs(centre.Z));
    }

    void GatherKnockedCars()
    {
        knocked.Clear();
        for (int i = 0; i < CarObjects.Count; i++)
        {
            CarData c = CarObjects[i];
            if (!c.IsOnRoad && c.VehicleRigidbody is { } body && body.Position != DespawnCarPosition) knocked.Add(c);
        }
    }

    static bool HasSpawnableRoad(MapTrafficData map)
    {
        for (int i = 0; i < map.RoadCount; i++)
            if (map.RoadData[i].IntersectionID < 0 && map.RoadData[i].LaneCount > 0) return true;
        return false;
    }

    void SpawnError(string message)
    {
        if (message == lastSpawnError) return;
        lastSpawnError = message;
        Log.Error(message);
    }

    AIVehicleLaneData NewRecord(int vehicleId, float progress, float speed)
    {
        if (!freeRecords.TryPop(out AIVehicleLaneData? r)) return new AIVehicleLaneData(vehicleId, progress, speed);
        r.VehicleID = vehicleId;
        r.VehicleProgress = progress;
        r.VehicleSpeed = speed;
        r.CalculationMode = 4;
        r.TimeUntilNextProgressCheck = r.TimeUntilNextDistanceCheck = r.TimeUntilHornCanBeUsedAgain = 0f;
        r.LastBlockageReason = BlockageType.None;
        return r;
    }

    // ---- despawning ----

    public void DespawnAllTraffic()
    {
        if (TotalAIVehicles < 1 || CachedActiveMap < 0) return;
        DespawnRoutine = StartCoroutine(DespawnAllTrafficRoutine());
    }

    IEnumerator DespawnAllTrafficRoutine()
    {
        TotalAIVehicles = 0;
        knocked.Clear();
        for (int i = 0; i < CarObjects.Count; i++)
        {
            GameObject.Destroy(CarObjects[i].VehicleObj);
            if (i % DespawnPerFrame == 0) yield return null;
        }
        CarObjects.Clear();
        carRenderers = 0;
        if (ActiveMapTrafficData != null)
            foreach (Road road in ActiveMapTrafficData.RoadData)
                foreach (Lane lane in road.Lanes)
                {
                    foreach (AIVehicleLaneData r in lane.ActiveAIVehicles) freeRecords.Push(r);
                    lane.ActiveAIVehicles.Clear();
                    lane.TotalActiveAIVehicles = 0;
                    lane.TotalInactiveAIVehicles = 0;
                }
        DespawnRoutine = null;
    }
}
