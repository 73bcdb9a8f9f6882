using System.Collections;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.GameFlow;

// Putting the player into a map and taking them out again, and the shift of the world at a wrapping map's edge.
public sealed partial class GameManager
{
    public const float InterstitialSpacing = 60f;
    public const int FramesBeforeTrafficFill = 10;
    public const float TeleportProbeHeight = 10f;
    /// <summary>Spawn requests the traffic fill may make per car of its target before it gives up.</summary>
    public const int MaxSpawnAttemptsPerCar = 50;

    /// <summary>Seconds waited for the interstitial in the running level entry.</summary>
    public float TotalWaitTime;
    /// <summary>The running level-enter routine, if any.</summary>
    public Coroutine? LevelEnterRoutine { get; private set; }

    public void SetMap(int MapID)
    {
        if (MapID < 0 || MapID >= MapObjects.Count || MapID >= SpawnPositions.Count)
        {
            Log.Error($"SetMap: there is no map {MapID} (the scene has {MapObjects.Count} maps)");
            return;
        }
        ActiveMapID = MapID;
        for (int i = 0; i < MapObjects.Count; i++) MapObjects[i].SetActive(false);
        MapObjects[MapID].SetActive(true);
        // The terrain tools (adjusters, height queries) work on the map being played.
        TerrainArea.Current = MapObjects[MapID].GetComponent<TerrainArea>() ?? TerrainArea.Current;
        TrafficLaneManager.Instance?.SetActiveMap(MapID);
        if (VehicleManager.Instance is not { } vehicles || vehicles.Vehicles.Count == 0) return;
        Transform container = vehicles.GetActiveVehicle().Container.Transform, spawn = SpawnPositions[ActiveMapID];
        container.Position = spawn.Position;
        container.Rotation = spawn.Rotation;
    }

    public void EnterGame() => LevelEnterRoutine = StartCoroutine(LevelEnterCoroutine());

    public IEnumerator LevelEnterCoroutine()
    {
        if (ScreenManager.Instance is not { } screens)
        {
            Log.Error("GameManager: no screen manager; the ride cannot start");
            LevelEnterRoutine = null;
            yield break;
        }
        screens.SetScreen(ScreenType.Loading, true);
        yield return new WaitForSecondsRealtime(0.5f);

        AdMob_Manager? ads = AdMob_Manager.Instance;
        if (InterstitialWanted && !IsAndroidTVBuild && Time.TimeSinceLevelLoad - LastInterstitialTime >= InterstitialSpacing)
        {
            ads?.LoadInterstitial(true, false);
            TotalWaitTime = 0f;
            while (ads != null && !ads.IntIsReady && ads.IntIsLoading && TotalWaitTime <= MaxInterstitialWaitTime)
            {
                TotalWaitTime += Time.DeltaTime;
                yield return null;
            }
            bool timedOut = ads != null && !ads.IntIsReady && ads.IntWantedVisible && ads.IntIsLoading;
            if (!timedOut)
            {
                yield return WaitForEndOfFrame.Instance;
                yield return new WaitForSecondsRealtime(0.5f);
                LastInterstitialTime = Time.TimeSinceLevelLoad;
                FuelManager? fuel = FuelManager.Instance;
                if (fuel != null && fuel.RemainingFuel < fuel.MaxFuel / 3f) fuel.SetFuel(fuel.MaxFuel / 3f);
            }
        }
        else
        {
            yield return new WaitForSecondsRealtime(0.5f);
        }

        ads?.CancelInterstitial();
        for (int i = 0; i < FramesBeforeTrafficFill; i++) yield return WaitForEndOfFrame.Instance;

        TrafficLaneManager? traffic = TrafficLaneManager.Instance;
        if (traffic != null && ActiveMapID == 0)
        {
            // Measured from the spawn point the vehicle is about to take (after a flip it still stands where it
            // crashed), so no car is put down on top of the player.
            traffic.ClearMonitoredTransforms();
            if (ActiveMapID < SpawnPositions.Count) traffic.AddMonitoredTransform(SpawnPositions[ActiveMapID]);
            int target = TrafficFillTarget();
            FillTraffic(() => traffic.TotalAIVehicles, () => traffic.SpawnRandomTrafficVehicle(-1, -1), target, target * MaxSpawnAttemptsPerCar);
        }
        yield return WaitForEndOfFrame.Instance;

        TimeSinceLevelEnter = 0f;
        if (traffic != null) MonitorActiveVehicle(traffic);
        VehicleManager? vehicles = VehicleManager.Instance;
        CameraManager? cam = CameraManager.Instance;
        if (vehicles != null && vehicles.Vehicles.Count > 0)
        {
            VehicleData active = vehicles.GetActiveVehicle();
            Transform container = active.Container.Transform, spawn = SpawnPositions[ActiveMapID];
            container.Position = spawn.Position;
            container.Rotation = spawn.Rotation;
            active.Container.SetActive(true);
            vehicles.RestoreSiren();
            vehicles.SaveDriveDistance();
            AccelerometerManager.Instance?.SetCalibrationAngle();
            if (cam != null && !cam.IsDestroyed)
            {
                cam.SetFollowTarget(active.Camera3rdPersonTransform);
                cam.ResetFollow();
            }
        }
        yield return WaitForEndOfFrame.Instance;

        UnfreezeManager.Instance?.ShowAllPhysicalObjects();
        yield return WaitForEndOfFrame.Instance;

        // The back screen opened during the loading stays on top: the ride is shown once it has closed.
        while (IsBackscreenOpen) yield return null;

        if (cam != null && !cam.IsDestroyed) cam.SetCameraMode(CameraManager.CameraMode.Ingame);
        screens.SetScreen(ScreenType.Ingame, true);
        if (cam != null && !cam.IsDestroyed) cam.SetCameraAngle(cam.CameraAngle, false);
        if (!AlwaysAskControlSelection)
        {
            SaveDataManager? data = SaveDataManager.Instance;
            // A desktop player on the keyboard or a pad is asked once touch controls are first used.
            bool deferred = DeferControlChoiceToTouch && IsControllerInput;
            if (data != null && !data.PlayerAnalytics.HasSelectedControls && !deferred) screens.SetScreen(ScreenType.ControlSelect, true);
        }
        else if (!IsControllerInput)
        {
            screens.SetScreen(ScreenType.ControlSelect, true);
        }
        LevelEnterRoutine = null;
    }

    static void MonitorActiveVehicle(TrafficLaneManager traffic)
    {
        traffic.ClearMonitoredTransforms();
        if (VehicleManager.Instance is { Vehicles.Count: > 0 } vehicles) traffic.AddMonitoredTransform(vehicles.GetActiveVehicle().Container.Transform);
    }

    /// <summary>Map 0's traffic: 150 cars on the lowest graphics tier, 200 on any other.</summary>
    public static int TrafficFillTarget() => TrafficCountOverride > 0 ? TrafficCountOverride : GraphicsSettings.Tier <= 0 ? 150 : 200;

    /// <summary>A measured run's own count of cars (0: the tier's), kept through restarts of the level.</summary>
    public static int TrafficCountOverride;

    /// <summary>
    /// Spawns until <paramref name="totalVehicles"/> reaches <paramref name="target"/>. A spawn request may do
    /// nothing (its spot is taken), so the requests are bounded: a network that cannot take the target would
    /// otherwise hold the frame for ever. Returns the count reached; a shortfall is logged.
    /// </summary>
    public static int FillTraffic(Func<int> totalVehicles, Action spawnRandom, int target, int maxAttempts)
    {
        int attempts = 0;
        while (totalVehicles() < target && attempts < maxAttempts)
        {
            spawnRandom();
            attempts++;
        }
        int reached = totalVehicles();
        if (reached < target) Log.Warning($"Traffic fill reached {reached} of {target} vehicles after {attempts} spawn attempts.");
        return reached;
    }

    public void CleanupLevel()
    {
        SetPausedState(false);
        UnfreezeManager.Instance?.HideAllPhysicalObjects();
        CameraManager? cam = CameraManager.Instance;
        if (cam != null && !cam.IsDestroyed) cam.SetCameraMode(CameraManager.CameraMode.Menu);
        if (VehicleManager.Instance is { } vehicles)
        {
            for (int i = 0; i < vehicles.Vehicles.Count; i++)
            {
                VehicleData v = vehicles.Vehicles[i];
                if (v.SelfRigidbody != null)
                {
                    v.SelfRigidbody.Velocity = Vector3.Zero;
                    v.SelfRigidbody.AngularVelocity = Vector3.Zero;
                    v.SelfRigidbody.Drag = 0f;
                }
                if (v.BikeScript != null) v.BikeScript.SelfBikeAnimation?.Respawn();
                else if (v.CarScript != null) v.CarScript.ResetVehicle();
                v.Container.SetActive(false);
            }
        }
        if (TrafficLaneManager.Instance is { } traffic)
        {
            traffic.DespawnAllTraffic();
            traffic.ClearMonitoredTransforms();
        }
        TouchJoystick.Instance?.ResetPosition();
        ResetTouchAxes();
    }

    /// <summary>The world-wrap step's move of the active vehicle and the camera (see <see cref="WorldWrap"/>).</summary>
    public void SeamlessTeleport(Vector3 MovementAmount) => WorldWrap.MoveActiveVehicleAndCamera(MovementAmount);

    /// <summary>
    /// Where a car crossing the edge lands: the ground under its target, found by a ray from 10 units above it
    /// straight down; the movement becomes the hit point minus the car's position. No hit keeps both as they were.
    /// </summary>
    public static Vector3 GroundedTeleport(Vector3 position, ref Vector3 movement)
    {
        Vector3 target = position + movement;
        if (!Physics.Raycast(target + Vector3.Up * TeleportProbeHeight, Vector3.Down, out RaycastHit hit)) return target;
        movement = hit.Point - position;
        return hit.Point;
    }
}
