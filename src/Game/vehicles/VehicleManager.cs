using System.Globalization;

namespace TorusRider.Game.Vehicles;

/// <summary>
/// The vehicles the player can drive: which one is active, switching between them, and the miles driven, which
/// both count as a statistic and unlock vehicles. Every in-game frame it turns the active vehicle's speed into
/// miles, updates the speed and distance labels, drains fuel by the same distance and announces unlocks.
/// </summary>
public sealed partial class VehicleManager : Component
{
    public const string DriveDistanceKey = "DriveDistance";
    public const string MissingVehicleWarning = "Selected player vehicle does not exist in the PlayerVehicles list!";

    public static VehicleManager? Instance { get; private set; }

    /// <summary>The player changed vehicle: the new one's container (traffic watches it).</summary>
    public static event Action<Transform>? ActiveVehicleChanged;

    public List<VehicleData> Vehicles = new();
    public int ActiveVehicleId { get; private set; }
    /// <summary>All-time miles, kept under "DriveDistance".</summary>
    public float TotalDriveDistance { get; private set; }
    /// <summary>Miles since the application started.</summary>
    public float TotalDriveDistanceSession { get; private set; }
    public UILabel? IngameSpeedometerLabel;
    public UILabel? IngameTotalDriveDistanceLabel;
    public int LastSpeed = -1;
    // The figure last written into the distance label (without " miles"), so the label changes only when it does.
    readonly char[] lastDriveDistance = new char[32];
    int lastDriveDistanceLength;
    public Vector3 LastVelocity, LastAngularVelocity;

    protected override void Awake()
    {
        // A second manager stays alive and is ignored.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        BikeAnimation.Respawned += FollowAfterRespawn;
        TotalDriveDistance = PlayerPrefs.GetFloat(DriveDistanceKey, 0f);
        for (int i = 0; i < Vehicles.Count; i++)
            if (!Vehicles[i].IsUnlocked && CanUseVehicle(i)) Vehicles[i].IsUnlocked = true;
    }

    protected override void OnDestroy()
    {
        BikeAnimation.Respawned -= FollowAfterRespawn;
        if (Instance == this) Instance = null;
    }

    void FollowAfterRespawn()
    {
        if (Instance != this || IsDestroyed || Vehicles.Count == 0 || CameraManager.Instance is not { IsDestroyed: false } camera) return;
        camera.SetFollowTarget(GetActiveVehicle().Camera3rdPersonTransform);
        // The heading followed the rider through the air; the stood-up bike may face any way.
        camera.ResetFollow();
    }

    public VehicleData GetActiveVehicle() => Vehicles[ActiveVehicleId];

    public bool CanUseVehicle(int VehicleId) => TotalDriveDistance >= Vehicles[VehicleId].MilageNeededToUse;

    public float MilesNeededVehicle(int VehicleId) => Vehicles[VehicleId].MilageNeededToUse - TotalDriveDistance;

    public const float MphPerMetrePerSecond = 2.23694f;

    /// <summary>
    /// The active vehicle's speed in miles per hour: a car's signed forward speed converted; the bike already
    /// reports its speed in miles per hour, so it is taken as it is (converting it again would read 2.24 times too
    /// fast and drain miles and fuel as fast).
    /// </summary>
    public float GetSpeed()
    {
        VehicleData v = GetActiveVehicle();
        if (v.CarScript != null) return v.CarScript.GetSpeed() * MphPerMetrePerSecond;
        if (v.BikeScript != null) return v.BikeScript.Speed;
        return 0f;
    }

    protected override void FixedUpdate()
    {
        if (Vehicles.Count == 0) return;
        Rigidbody? body = GetActiveVehicle().SelfRigidbody;
        if (body == null) return;
        LastVelocity = body.Velocity;
        LastAngularVelocity = body.AngularVelocity;
    }

    // Room for the distance text up front, so its first change in a ride allocates nothing.
    protected override void Start() => IngameTotalDriveDistanceLabel?.ReserveText(lastDriveDistance.Length + 8);

    protected override void Update()
    {
        if (Vehicles.Count == 0) return;
        if (ScreenManager.Instance is not { IsDestroyed: false } screens || !screens.IsIngame()) return;
        VehicleData active = GetActiveVehicle();
        float d = 0f;
        if (active.CarScript != null)
        {
            // While the tyres skid the chase camera looks along the car's heading, not its sliding path.
            CameraManager? cam = CameraManager.Instance;
            if (cam != null && !cam.IsDestroyed)
            {
                VehicleTireEffects? tyres = active.CarScript.SelfVehicleTireEffects;
                if (tyres != null && tyres.IsTiresSkidding()) cam.EnableOverrideVelocity(active.Camera3rdPersonTransform.Forward);
                else cam.DisableOverrideVelocity();
            }
            float v = GetSpeed();
            d = v / 60f / 60f * Time.DeltaTime;
            int rounded = Mathf.RoundToInt(v);
            if (rounded != LastSpeed) UpdateSpeedLabel(rounded);
        }
        else if (active.BikeScript != null)
        {
            float v = GetSpeed();
            d = v / 60f / 60f * Time.DeltaTime;
            int rounded = Mathf.RoundToInt(v);
            if (rounded != LastSpeed) UpdateSpeedLabel(rounded);
        }

        // The label shows the total as it stood before this frame's miles.
        // Formatted on the stack and handed to the label as characters: no string at all during a ride.
        Span<char> text = stackalloc char[32];
        if (TotalDriveDistance.TryFormat(text, out int length, "F2", CultureInfo.InvariantCulture) &&
            !text[..length].SequenceEqual(lastDriveDistance.AsSpan(0, lastDriveDistanceLength)))
            UpdateDriveDistanceLabel(text[..length]);

        TotalDriveDistance += d;
        TotalDriveDistanceSession += d;
        AutosaveWhileRiding();

        GameManager? game = GameManager.Instance;
        if (game == null || !game.IsAndroidTVBuild) FuelManager.Instance?.DrainFuel(d);

        for (int i = 0; i < Vehicles.Count; i++)
        {
            VehicleData vehicle = Vehicles[i];
            if (vehicle.IsUnlocked || !CanUseVehicle(i)) continue;
            vehicle.IsUnlocked = true;
            IngameMessageManager? messages = IngameMessageManager.Instance;
            if (messages != null) messages.ShowMessage("New car unlocked!\n" + vehicle.BikeName, 5f, 1f, true);
            game?.SetIngameBikeSelectFlashState(true);
        }
    }

    public void OnVehicleChanged(int NewVehicleId)
    {
        SaveDriveDistance();
        if (NewVehicleId < 0 || NewVehicleId >= Vehicles.Count)
        {
            Log.Warning(MissingVehicleWarning);
            return;
        }
        VehicleData old = Vehicles[ActiveVehicleId];
        ActiveVehicleId = NewVehicleId;
        VehicleData next = Vehicles[NewVehicleId];
        Transform from = old.Container.Transform;
        old.Container.SetActive(false);
        // Upright on the old heading: a car given a leaning (or fallen) bike's pose lands on two wheels.
        if (next != old) next.Container.Transform.SetPositionAndRotation(from.Position, Upright(from));
        next.Container.SetActive(true);
        ActiveVehicleChanged?.Invoke(next.Container.Transform);
        CameraManager? cam = CameraManager.Instance;
        if (cam != null && !cam.IsDestroyed)
        {
            cam.SetFollowTarget(next.Camera3rdPersonTransform);
            // The new mount stands elsewhere than the old one: measured as travel, that jump would turn the view.
            if (cam.CurrentCameraMode == CameraManager.CameraMode.Ingame) cam.ResetFollow();
        }
        // The siren tag shows only for a vehicle with sirens, and names the new one's siren; in the ride it sounds.
        SirenLabelChanged();
        if (ScreenManager.Instance is { IsDestroyed: false } screens && screens.IsIngame()) RestoreSiren();
        SaveDataManager? data = SaveDataManager.Instance;
        if (data != null && !data.IsDestroyed)
        {
            data.PlayerAnalytics.LastSelectedVehicleID = NewVehicleId;
            data.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Analytics);
        }
    }

    /// <summary>The heading of <paramref name="t"/> with no pitch or roll; stood on its nose or tail, where its top or back faces.</summary>
    static Quaternion Upright(Transform t)
    {
        Vector3 f = t.Forward;
        if (MathF.Abs(f.Y) > 0.95f) f = f.Y > 0f ? -t.Up : t.Up;
        f.Y = 0f;
        return f.SqrMagnitude > 1e-6f ? Quaternion.LookRotation(f.Normalized, Vector3.Up) : Quaternion.Identity;
    }

    public void LoadSavedVehicleSelection()
    {
        SaveDataManager? data = SaveDataManager.Instance;
        OnVehicleChanged(data != null && !data.IsDestroyed ? data.PlayerAnalytics.LastSelectedVehicleID : 0);
    }

    public void SaveDriveDistance()
    {
        PlayerPrefs.SetFloat(DriveDistanceKey, TotalDriveDistance);
        PlayerPrefs.Save();
        secondsSinceSave = 0f;
    }

    protected override void OnApplicationPause(bool isPaused) => SaveDriveDistance();

    protected override void OnApplicationQuit() => SaveDriveDistance();

    public void UpdateSpeedLabel(int Speed)
    {
        if (IngameSpeedometerLabel == null) return;
        LastSpeed = Speed;
        IngameSpeedometerLabel.Text = SpeedText(Math.Abs(Speed));
    }

    // The speed texts made up front, so a changing speed costs no string during a ride.
    static readonly string[] speedTexts = MakeSpeedTexts(400);

    static string[] MakeSpeedTexts(int n)
    {
        var texts = new string[n];
        for (int mph = 0; mph < n; mph++) texts[mph] = mph.ToString(CultureInfo.InvariantCulture) + " mph";
        return texts;
    }

    static string SpeedText(int mph) =>
        mph < speedTexts.Length ? speedTexts[mph] : mph.ToString(CultureInfo.InvariantCulture) + " mph";

    public void UpdateDriveDistanceLabel(ReadOnlySpan<char> Distance)
    {
        if (IngameTotalDriveDistanceLabel == null || Distance.Length > lastDriveDistance.Length) return;
        Distance.CopyTo(lastDriveDistance);
        lastDriveDistanceLength = Distance.Length;
        const string Unit = " miles";
        Span<char> text = stackalloc char[lastDriveDistance.Length + Unit.Length];
        Distance.CopyTo(text);
        Unit.CopyTo(text[Distance.Length..]);
        IngameTotalDriveDistanceLabel.SetText(text[..(Distance.Length + Unit.Length)]);
    }

    /// <summary>Undoes an impact: the active body gets back the velocities of the last physics step.</summary>
    public void RestoreLastPlayerVelocities()
    {
        Rigidbody? body = GetActiveVehicle().SelfRigidbody;
        if (body == null) return;
        body.Velocity = LastVelocity;
        body.AngularVelocity = LastAngularVelocity;
    }

    /// <summary>Restarts the level, which puts the vehicle back upright at the map's spawn point.</summary>
    public void FlipVehicle()
    {
        VehicleData active = GetActiveVehicle();
        if (!active.IsMotorbike && !active.IsCar) return;
        if (GameManager.Instance is not { } game) return;
        game.CleanupLevel();
        game.EnterGame();
    }

    /// <summary>Only cars can be repaired; a motorbike has nothing to mend.</summary>
    public void RepairVehicle() => GetActiveVehicle().CarScript?.RepairVehicle();
}
