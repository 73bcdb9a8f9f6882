namespace TorusRider.Game.Tests.Camera;

/// <summary>
/// A fresh scene with the camera manager as a level sets it up: the main camera with its water tracker, a hidden
/// overlay, the in-game message line, and a vehicle with its two camera mounts. Frames are a fixed 1/60 s.
/// </summary>
public abstract class CameraFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    readonly string previousDataPath = Application.PersistentDataPath;
    protected readonly string DataDir = Directory.CreateTempSubdirectory("camera-").FullName;
    protected Scene Scene { get; private set; } = null!;
    protected CameraManager Manager { get; private set; } = null!;
    protected Engine.Rendering.Camera Cam { get; private set; } = null!;
    protected WaterDetectionHandler Water { get; private set; } = null!;
    protected GameObject Overlay { get; private set; } = null!;
    protected IngameMessageManager Messages { get; private set; } = null!;
    protected Transform Vehicle { get; private set; } = null!;
    protected Transform ThirdPerson { get; private set; } = null!;
    protected Transform FirstPerson { get; private set; } = null!;

    protected CameraFixture()
    {
        // Preferences are closed before the path changes, so that values from the earlier
        // directory are not carried into this test.
        PlayerPrefs.Close();
        Application.PersistentDataPath = DataDir;
        Build();
    }

    /// <summary>Builds the scene; <paramref name="beforeStart"/> runs after creation and before the first frame.</summary>
    protected void Build(Action? beforeStart = null)
    {
        Scene = new Scene();
        Scene.BeginLoad();
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        Cam = camGo.AddComponent<Engine.Rendering.Camera>();
        Water = camGo.AddComponent<WaterDetectionHandler>();
        Overlay = new GameObject("Overlay");
        Overlay.SetActive(false);

        var ui = new GameObject("HUD");
        Messages = ui.AddComponent<IngameMessageManager>();
        Messages.MessageContainer = UITools.AddWidget<UIWidget>(ui.Transform, "Container");
        Messages.MessageLabel = UITools.AddWidget<UILabel>(Messages.MessageContainer.Transform, "Label");

        Vehicle = new GameObject("Vehicle").Transform;
        ThirdPerson = GameObject.Create("Camera3rdPersonTransform", Vehicle).Transform;
        FirstPerson = GameObject.Create("Camera1stPersonTransform", Vehicle).Transform;
        FirstPerson.LocalPosition = new Vector3(0f, 1.7f, 0.3f);

        Manager = new GameObject("Camera Manager").AddComponent<CameraManager>();
        Manager.MainCamera = Cam;
        Manager.UnderwaterUIOverlay = Overlay;
        var vehicles = Manager.GameObject.AddComponent<VehicleManager>();
        vehicles.Vehicles.Add(new VehicleData { Container = Vehicle.GameObject, Camera3rdPersonTransform = ThirdPerson, Camera1stPersonTransform = FirstPerson });
        Manager.SetFollowTarget(ThirdPerson);
        Scene.EndLoad();
        beforeStart?.Invoke();
        Frame();
    }

    protected void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Scene.RunFrame(Dt);
    }

    /// <summary>Runs frames while moving the vehicle by <paramref name="velocity"/> (units per second) each frame.</summary>
    protected void Drive(Vector3 velocity, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The vehicle moves before the frame, so the camera follows the new position. At 12
            // units per second one step is 0.2 units.
            Vehicle.Position += velocity * Dt;
            Frame();
        }
    }

    protected void EnterGame(int angle)
    {
        Manager.SetCameraMode(CameraManager.CameraMode.Ingame);
        // CameraAngle is set first and then applied. The false argument keeps the angle's name off
        // the message line. No frame runs here, so the camera moves only at the next Frame.
        Manager.CameraAngle = angle;
        Manager.SetCameraAngle(angle, false);
    }

    public void Dispose()
    {
        // The scene goes first, while the preferences still belong to the temporary directory.
        // They are closed before the old path returns.
        Scene.Dispose();
        PlayerPrefs.Close();
        Application.PersistentDataPath = previousDataPath;
        // A directory that cannot be removed because of an I/O error does not fail the test. Other
        // exceptions still surface.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
