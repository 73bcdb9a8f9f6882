using TorusRider.Content.Traffic;
using TorusRider.Content.World;

namespace TorusRider.Tools.Autoplays;

/// <summary>
/// The "camera-views" autoplay: the moments a player meets after a crash and close to scenery, each saved as a
/// picture in the data folder (window only): the chase view 1 s and 4 s after a crash respawned with the bike spun
/// round (views-respawn-1s.png, views-respawn-4s.png), a car chosen in the garage (views-garage.png), the bike
/// stood up after a crash into a waiting van and 4 s of throttle later (views-van-respawn.png, views-van-ride.png),
/// the chase and far views with a town building behind the bike (views-building-chase.png, views-building-far.png)
/// and a tree behind it (views-tree-chase.png, views-tree-far.png), and the orbit camera (F5) zoomed right in on the
/// car (views-orbit.png). Run it with --no-traffic. The report adds vanRideAwayM.
/// </summary>
public sealed class CameraViews : Component, IActsAsPlayer
{
    public const string ScenarioName = "camera-views";

    Gameplay play = null!;
    int step;
    float wait;
    GameObject? van;
    Vector3 rideFrom;
    public float VanRideAway;

    public static void Install(Scene scene, Gameplay? play)
    {
        if (play == null || play.World.Maps[0].Root.Scene != scene)
        {
            Log.Error("camera-views: this scene has no map (it needs the game scene)");
            return;
        }
        scene.BeginLoad();
        CameraViews views = new GameObject("Camera Views").AddComponent<CameraViews>();
        views.play = play;
        scene.EndLoad();
        RunReport.Register("vanRideAwayM", () => MathF.Round(views.VanRideAway, 1));
    }

    VehicleData Active => play.Vehicles.GetActiveVehicle();
    BikeControl Bike => Active.BikeScript!;
    Rigidbody Body => Active.SelfRigidbody!;
    static CameraManager Cam => CameraManager.Instance ?? throw new InvalidOperationException("camera-views: the scene has no camera manager");

    void Shot(string name) => ScreenCapture.CaptureScreenshot(System.IO.Path.Combine(Application.PersistentDataPath, $"views-{name}.png"));

    void Angle(int angle)
    {
        Cam.CameraAngle = angle;
        Cam.SetCameraAngle(angle, false);
    }

    /// <summary>Sets the bike down standing at <paramref name="at"/> (on the ground below it), heading <paramref name="heading"/>.</summary>
    void Place(Vector3 at, float heading)
    {
        // The ground or the road, not a roof.
        if (Physics.Raycast(at + Vector3.Up * 3f, Vector3.Down, out RaycastHit ground, 10f, ~LayerMask.GetMask("Player", "Bike", "Traffic"))) at.Y = ground.Point.Y + 0.4f;
        Body.Position = at;
        Body.Rotation = Quaternion.Euler(0f, heading, 0f);
        Body.Velocity = Body.AngularVelocity = Vector3.Zero;
        Bike.ScriptedInputs = new BikeInputs();
        Cam.ResetFollow();
    }

    protected override void Update()
    {
        wait -= Time.UnscaledDeltaTime;
        if (wait > 0f) return;
        if (ServiceRegistry.Ads.IsFullScreenAdShowing) { ServiceRegistry.Ads.CloseInterstitial(); return; }
        if (GameManager.Instance is not { } game) return; // the views need the game scene's managers
        switch (step++)
        {
            case 0:
                if (SaveDataManager.Instance is { } data) data.PlayerAnalytics.HasSelectedControls = true;
                game.SetMap(0);
                play.Vehicles.OnVehicleChanged(0);
                game.EnterGame();
                wait = 1f;
                break;
            case 1:
                if (game.LevelEnterRoutine != null || ScreenManager.Instance?.IsIngame() != true) { step--; break; }
                Angle(0);
                Bike.ScriptedInputs = new BikeInputs { Acceleration = 1f };
                wait = 4f;
                break;
            case 2:
                // A crash, and the bike spun round where it lies.
                Bike.ScriptedInputs = new BikeInputs();
                Bike.SelfBikeAnimation!.DoCrash();
                wait = 1.5f;
                break;
            case 3:
                Body.Rotation = Quaternion.Euler(0f, Body.Rotation.EulerAngles.Y + 170f, 80f);
                Body.Velocity = Body.AngularVelocity = Vector3.Zero;
                break;
            case 4:
                if (Bike.Crashed) { step--; break; }
                wait = 1f;
                break;
            case 5: Shot("respawn-1s"); wait = 3f; break;
            case 6: Shot("respawn-4s"); break;
            case 7:
                play.Vehicles.OnVehicleChanged(2);
                wait = 1f;
                break;
            case 8: Shot("garage"); wait = 0.5f; break;
            case 9:
            {
                // A van waiting on the road ahead of the spawn, facing the way the bike comes. (Each change waits
                // for the frame after a picture: the picture is of the frame it was asked in, drawn after it.)
                play.Vehicles.OnVehicleChanged(0);
                Transform spawn = game.SpawnPositions[0];
                Place(spawn.Position, spawn.EulerAngles.Y);
                van = GameObject.Instantiate(TrafficBuilder.Template(TrafficCarModels.Build(TrafficCarKind.Van), new Color(0.2f, 0.35f, 0.7f)),
                    spawn.Position + spawn.Forward * 25f, spawn.Rotation * Quaternion.Euler(0f, 180f, 0f));
                BoxCollider box = van.GetComponentInChildren<BoxCollider>()!;
                if (Physics.Raycast(van.Transform.Position + Vector3.Up * 5f, Vector3.Down, out RaycastHit road, 20f, 1 << WorldLayers.Road))
                    van.Transform.Position += Vector3.Up * (road.Point.Y + 0.3f - box.Bounds.Min.Y);
                wait = 0.5f;
                break;
            }
            case 10:
            {
                BoxCollider box = van!.GetComponentInChildren<BoxCollider>()!;
                Bike.SelfBikeAnimation!.DoCrash();
                Vector3 front = box.Transform.TransformPoint(box.Center + new Vector3(0f, 0f, box.Size.Z * 0.5f));
                Vector3 ahead = van.Transform.Forward;
                ahead.Y = 0f;
                Vector3 lie = front + ahead.Normalized * 0.7f;
                lie.Y = box.Bounds.Min.Y + 0.05f;
                Body.Position = lie;
                Body.Rotation = Quaternion.Euler(0f, MathF.Atan2(ahead.X, ahead.Z) * Mathf.Rad2Deg + 150f, 80f);
                Body.Velocity = Body.AngularVelocity = Vector3.Zero;
                break;
            }
            case 11:
                if (Bike.Crashed) { step--; break; }
                wait = 0.5f;
                break;
            case 12:
                Shot("van-respawn");
                rideFrom = Bike.Transform.Position;
                Bike.ScriptedInputs = new BikeInputs { Acceleration = 1f };
                wait = 4f;
                break;
            case 13:
                VanRideAway = Vector3.Distance(rideFrom, Bike.Transform.Position);
                Log.Info($"camera-views: full throttle after the respawn at the van rode {VanRideAway:F1} m");
                Shot("van-ride");
                wait = 0.5f;
                break;
            case 14:
            {
                Bike.ScriptedInputs = new BikeInputs();
                if (van != null) GameObject.Destroy(van);
                // In the town: backed up to a building's wall, facing away from it.
                var from = new Vector3(3f, 0f, 40f);
                from.Y = play.World.Maps[0].Tile.GetComponent<TerrainCollider>()!.SampleHeight(from) + 1.5f;
                float face = Physics.Raycast(from, Vector3.Right, out RaycastHit wall, 60f, 1) ? wall.Distance : 20f;
                Log.Info($"camera-views: town street at {from}, wall {face:F1} m east ({wall.Collider?.Name})");
                Place(from + Vector3.Right * (face - 3f), -90f);
                Angle(0);
                wait = 1f;
                break;
            }
            case 15: Shot("building-chase"); wait = 0.5f; break;
            case 16: Angle(3); wait = 1f; break;
            case 17: Shot("building-far"); wait = 0.5f; break;
            case 18:
            {
                // Just in front of a tree by the road, facing away from it.
                TreeTrunkColliders trees = play.World.Maps[0].Root.GetComponentsInChildren<TreeTrunkColliders>(true)[0];
                Vector3 best = Vector3.Zero;
                float bestD = float.MaxValue;
                Transform spawn = game.SpawnPositions[0];
                for (int i = 0; i < trees.TrunkCount; i++)
                {
                    Vector3 f = trees.GetTrunk(i).Foot;
                    float d = (f - spawn.Position).Magnitude;
                    if (d < bestD && d > 30f) { bestD = d; best = f; }
                }
                Vector3 away = spawn.Position - best;
                away.Y = 0f;
                away = away.Normalized;
                Place(best + away * 5f, MathF.Atan2(away.X, away.Z) * Mathf.Rad2Deg);
                Angle(0);
                wait = 1f;
                break;
            }
            case 19: Shot("tree-chase"); wait = 0.5f; break;
            case 20: Angle(3); wait = 1f; break;
            case 21: Shot("tree-far"); wait = 0.5f; break;
            case 22:
                Angle(0);
                play.Vehicles.OnVehicleChanged(2);
                wait = 1f;
                break;
            case 23:
                // The orbit camera, zoomed in as far as it goes and tilted down.
                GameObject.Find("DesktopTools")?.GetComponent<DevCamera>()?.Switch(DevCamera.Mode.Orbit);
                Engine.Input.Input.Script.SetKey(KeyCode.U, true);
                Engine.Input.Input.Script.SetKey(KeyCode.K, true);
                wait = 2.5f;
                break;
            case 24:
                Engine.Input.Input.Script.SetKey(KeyCode.K, false);
                Engine.Input.Input.Script.SetKey(KeyCode.J, true);
                wait = 0.6f;
                break;
            case 25:
                Engine.Input.Input.Script.SetKey(KeyCode.J, false);
                Shot("orbit");
                wait = 0.5f;
                break;
            case 26:
                Engine.Input.Input.Script.SetKey(KeyCode.U, false);
                Application.Quit();
                break;
            default:
                step--;
                break;
        }
    }
}
