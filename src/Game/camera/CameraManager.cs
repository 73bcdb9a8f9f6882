namespace TorusRider.Game.Camera;

using Camera = TorusRider.Engine.Rendering.Camera;

/// <summary>
/// Owns the main camera. In menus it leaves the camera where the menu put it; in game it follows the vehicle from
/// one of five angles (remembered under "CameraAngle"), and in every mode it shows the underwater overlay while the
/// camera is in water.
/// </summary>
public sealed class CameraManager : Component
{
    public enum CameraMode
    {
        Menu = 0,
        Cutscene = 1,
        Ingame = 2,
    }

    public const string CameraAngleKey = "CameraAngle";
    public const int AngleCount = 5;

    /// <summary>The names shown when the player picks an angle, by angle.</summary>
    public static readonly string[] CameraAngleNames =
    [
        "3rd Person Camera", "1st Person Camera", "Side Camera", "Far Camera", "Cinematic Chase Camera",
    ];

    // Height of the camera above the target, and of the point it looks at, by angle.
    static readonly float[] AngleHeights = [3f, 0f, 2.5f, 7f, 10f];
    static readonly float[] LookHeights = [1.5f, 1.5f, 0.75f, 5f, 1.5f];

    public static CameraManager? Instance { get; private set; }

    public Camera MainCamera = null!;
    public GameObject UnderwaterUIOverlay = null!;
    public WaterDetectionHandler MainCameraWaterDetectionHandler { get; private set; } = null!;
    public int CameraAngle;
    public CameraMode CurrentCameraMode { get; private set; }
    public Vector3 LastPosition;
    public Vector3 LastVelocity;
    public float LastTargetAngle;
    public bool UnderwaterEffectActive;
    public float ActiveFOVFull = 60f;
    public bool IsHalfFOVMode;
    public Transform? ActiveFollowTarget;
    public Vector3 VelocityOverride;
    public bool UseVelocityOverride;
    public bool HasBeenTeleported;
    public float LookChangePercent;
    /// <summary>Below this reversing speed (m/s) the chase view keeps to the vehicle's heading.</summary>
    public float ReverseHoldSpeed = 5f;

    /// <summary>
    /// A cast against scenery that has no collider of its own near the camera (instanced trees): the distance along
    /// a unit <paramref name="direction"/> to the first hit within <paramref name="maxDistance"/>.
    /// </summary>
    public delegate bool SceneryCast(Vector3 origin, Vector3 direction, float maxDistance, out float distance);

    /// <summary>Further scenery the following views are kept in front of (set up with the scene).</summary>
    public readonly List<SceneryCast> SceneryCasts = new();
    /// <summary>How far the camera keeps from scenery between it and the vehicle, and how fast it goes back out (m/s).</summary>
    public float SceneryMargin = 0.35f, PullOutSpeed = 6f;
    /// <summary>Metres from the vehicle the camera is pulled in to, at the nearest.</summary>
    public float MinPullDistance = 0.6f;
    /// <summary>Held closer than this to the vehicle (m), the camera rises over it instead, by this much.</summary>
    public float CloseView = 2.2f, RiseHeight = 3f;
    /// <summary>The camera's distance from the vehicle while scenery holds it in (infinity: not held).</summary>
    public float PulledDistance { get; private set; } = float.PositiveInfinity;
    int sceneryMask;
    readonly List<RaycastHit> sceneryHits = new();

    /// <summary>The active vehicle's camera mounts, from the vehicle manager's entry of the active vehicle.</summary>
    static VehicleData? ActiveVehicle => VehicleManager.Instance is { IsDestroyed: false, Vehicles.Count: > 0 } vm ? vm.GetActiveVehicle() : null;
    public Transform? ActiveVehicleCamera3rdPersonTransform => ActiveVehicle?.Camera3rdPersonTransform;
    public Transform? ActiveVehicleCamera1stPersonTransform => ActiveVehicle?.Camera1stPersonTransform;

    bool reportedMissingMount, reportedMissingTracker;

    protected override void Awake()
    {
        // A second manager neither replaces the first nor is destroyed.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        if (MainCamera == null)
        {
            Log.Error($"CameraManager on '{Name}' has no main camera set.");
            return;
        }
        MainCameraWaterDetectionHandler = MainCamera.GetComponent<WaterDetectionHandler>()!;
        // Scenery: everything but the player's vehicles and rider, traffic, water and the UI.
        sceneryMask = LayerMask.DefaultRaycastLayers & ~LayerMask.GetMask("Player", "Bike", "Traffic", "Water", "UI");
        SetCameraMode(CameraMode.Menu);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        SoundManager? sound = SoundManager.Instance;
        if (sound != null) sound.PlaySound(SoundManager.SoundList.MenuMusic, 1f, 1f, true);
        if (PlayerPrefs.HasKey(CameraAngleKey)) CameraAngle = PlayerPrefs.GetInt(CameraAngleKey);
    }

    public void SetCameraMode(CameraMode RequestedMode)
    {
        CurrentCameraMode = RequestedMode;
        MainCamera.NearClipPlane = 0.1f;
        UpdateFOV(false);
        SetCameraFOV(60f);
        // The menu music rests while riding; a cutscene leaves it as it is.
        SoundManager? sound = SoundManager.Instance;
        if (sound == null) return;
        if (RequestedMode == CameraMode.Ingame) sound.PauseSound(SoundManager.SoundList.MenuMusic);
        else if (RequestedMode == CameraMode.Menu) sound.UnPauseSound(SoundManager.SoundList.MenuMusic);
    }

    /// <summary>Applies <see cref="CameraAngle"/> (the argument is not used) and stores it.</summary>
    public void SetCameraAngle(int AngleID, bool IsUserSet)
    {
        if (CameraAngle < 0 || CameraAngle >= AngleCount) CameraAngle = 0;
        if (CurrentCameraMode == CameraMode.Ingame)
        {
            MainCamera.NearClipPlane = 0.1f;
            UpdateFOV(CameraAngle == 1);
            if (IsUserSet)
            {
                IngameMessageManager? messages = IngameMessageManager.Instance;
                if (messages != null) messages.ShowMessage(CameraAngleNames[CameraAngle], 1f, 0.2f, true);
                else Log.Warning("CameraManager: no in-game message manager to show the camera angle's name.");
            }
        }
        PlayerPrefs.SetInt(CameraAngleKey, CameraAngle);
    }

    public void NextCameraAngle()
    {
        CameraAngle += 1;
        SetCameraAngle(CameraAngle, true);
    }

    public void SetCameraFOV(float Amount)
    {
        ActiveFOVFull = Amount;
        MainCamera.FieldOfView = Amount;
        UpdateFOV(IsHalfFOVMode);
    }

    /// <summary>Half strength widens (or narrows) the view only half as far from 60 degrees.</summary>
    public void UpdateFOV(bool UseHalfed)
    {
        IsHalfFOVMode = UseHalfed;
        MainCamera.FieldOfView = (UseHalfed ? 0.5f : 1f) * (ActiveFOVFull - 60f) + 60f;
    }

    public void SetFollowTarget(Transform? Target) => ActiveFollowTarget = Target;

    /// <summary>
    /// Starts the follow afresh behind the target, facing the way it faces. A vehicle just put down at a spawn point
    /// has not travelled yet, and its jump there is no travel: measured, it would turn the view towards where the
    /// vehicle came from and leave the camera looking away from it until it had ridden a while.
    /// </summary>
    public void ResetFollow()
    {
        Transform? target = ActiveFollowTarget;
        if (target == null || MainCamera == null) return;
        LastPosition = target.Position;
        HasBeenTeleported = false;
        LookChangePercent = 0f;
        PulledDistance = float.PositiveInfinity;
        Vector3 facing = target.Forward;
        facing.Y = 0f;
        if (facing.Magnitude > 1e-3f)
        {
            LastVelocity = facing.Normalized;
            LastTargetAngle = MathF.Atan2(facing.X, facing.Z) * 57.29578f;
        }
        Transform cam = MainCamera.Transform;
        cam.Rotation = Quaternion.Euler(0f, LastTargetAngle, 0f);
        if (CameraAngle is >= 0 and < AngleCount and not 1 && (CameraAngle != 2 || ActiveVehicleCamera3rdPersonTransform != null))
            UpdateIngameCam(cam, target, Vector3.Zero, 1f);
    }

    public void EnableOverrideVelocity(Vector3 WantedVelocity)
    {
        VelocityOverride = WantedVelocity;
        UseVelocityOverride = true;
    }

    public void DisableOverrideVelocity() => UseVelocityOverride = false;

    /// <summary>The world moved by <paramref name="Movement"/>: move the follow state with it so nothing jumps.</summary>
    public void SeamlessTeleport(Vector3 Movement)
    {
        LastPosition += Movement;
        MainCamera.Transform.Position += Movement;
        HasBeenTeleported = true;
    }

    public void SetUnderwaterEffects(bool Active)
    {
        if (Active == UnderwaterEffectActive) return;
        UnderwaterUIOverlay.SetActive(Active);
        UnderwaterEffectActive = Active;
    }

    protected override void LateUpdate()
    {
        if (MainCamera == null) return;
        if (CurrentCameraMode == CameraMode.Ingame && CameraAngle >= 0 && CameraAngle < AngleCount) FollowActiveTarget();

        WaterDetectionHandler tracker = MainCameraWaterDetectionHandler;
        if (tracker == null)
        {
            if (!reportedMissingTracker) Log.Error("CameraManager: the main camera has no WaterDetectionHandler; the underwater overlay stays off.");
            reportedMissingTracker = true;
            return;
        }
        SetUnderwaterEffects(tracker.IsInWater);
    }

    void FollowActiveTarget()
    {
        Transform cam = MainCamera.Transform;
        if (CameraAngle == 1)
        {
            Transform? mount = ActiveVehicleCamera1stPersonTransform;
            if (mount == null) { ReportMissingMount("first-person"); return; }
            cam.Position = mount.Position;
            cam.Rotation = Quaternion.Lerp(cam.Rotation, mount.Rotation, Time.DeltaTime * 8f);
            return;
        }
        if (ActiveFollowTarget == null) { ReportMissingMount("follow target"); return; }
        if (CameraAngle == 2 && ActiveVehicleCamera3rdPersonTransform == null) { ReportMissingMount("third-person"); return; }
        UpdateIngameCam(cam, ActiveFollowTarget, Vector3.Zero, CameraAngle == 4 ? Time.DeltaTime * 3f : 1f);
    }

    void ReportMissingMount(string what)
    {
        if (!reportedMissingMount) Log.Error($"CameraManager: the in-game camera has no {what} to follow at angle {CameraAngle}.");
        reportedMissingMount = true;
    }

    /// <summary>
    /// The follow step: measure the target's horizontal velocity, turn towards its direction of travel while it
    /// moves faster than 1 unit per second, place the camera for the current angle and look at the target, and
    /// raise or lower the view on slopes.
    /// </summary>
    public void UpdateIngameCam(Transform self, Transform target, Vector3 targetOffset, float LerpValue)
    {
        float u = Time.UnscaledDeltaTime;
        Vector3 targetPosition = target.Position;
        Vector3 followed = targetPosition + targetOffset;

        // A frame without time measures nothing (it would divide by zero).
        Vector3 v = Vector3.Zero;
        if (u > 0f) v = UseVelocityOverride ? VelocityOverride / u : (followed - LastPosition) / u;

        if (HasBeenTeleported)
        {
            if (Vector3.Distance(targetPosition, LastPosition) >= 50f) return;
            HasBeenTeleported = false;
        }

        LastPosition = followed;

        v.Y = 0f;
        // Backing up slowly (parking, turning round) the view stays behind the nose instead of swinging round.
        if (!UseVelocityOverride && ReferenceEquals(target, ActiveVehicleCamera3rdPersonTransform))
        {
            Vector3 nose = target.Forward;
            nose.Y = 0f;
            float speed = v.Magnitude;
            if (speed < ReverseHoldSpeed && Vector3.Dot(v, nose) < 0f && nose.SqrMagnitude > 1e-6f) v = nose.Normalized * speed;
        }
        if (v.Magnitude > 1f)
        {
            LastVelocity = Vector3.Lerp(LastVelocity, v, UseVelocityOverride ? u * 25f : u * 5f);
            LastTargetAngle = MathF.Atan2(LastVelocity.X, LastVelocity.Z) * 57.29578f;
        }

        float h = targetOffset.Y + targetPosition.Y + AngleHeights[CameraAngle];

        float yaw = Mathf.LerpAngle(self.EulerAngles.Y, LastTargetAngle, u * 3f);
        Quaternion r = Quaternion.AngleAxis(yaw, Vector3.Up);

        Vector3 p = targetPosition;
        switch (CameraAngle)
        {
            case 0:
                p -= r * Vector3.Forward * 6f;
                break;
            case 2:
                Transform m = ActiveVehicleCamera3rdPersonTransform!;
                p += -m.Right * 2.5f + -m.Forward * 2.5f;
                break;
            case 3:
            case 4:
                p -= r * (Vector3.Forward * 15f);
                break;
        }

        Vector3 placed = Vector3.Lerp(self.Position, new Vector3(p.X, h + LookChangePercent * 3f, p.Z), LerpValue);

        Vector3 lookPoint = followed + Vector3.Up * LookHeights[CameraAngle];
        Quaternion look = Quaternion.LookRotation(lookPoint - placed, Vector3.Up);

        UpdateSlopeCompensation(target, yaw, u);

        self.Rotation = Quaternion.Lerp(self.Rotation, look * Quaternion.AngleAxis(LookChangePercent * 10f, Vector3.Right), LerpValue);
        // Pulled in along the line towards the vehicle with the view's aim kept, the vehicle stays where it was in
        // the picture; pressed right up to it, the camera looks down over it instead.
        self.Position = KeepInFrontOfScenery(target, placed, u, out bool overTop);
        if (overTop)
        {
            Vector3 ahead = ViewOrigin(target) - placed;
            ahead.Y = 0f;
            Vector3 over = ViewOrigin(target) + (ahead.SqrMagnitude > 1e-6f ? ahead.Normalized : Vector3.Forward) * 1f + Vector3.Down;
            self.Rotation = Quaternion.LookRotation(over - self.Position, Vector3.Up);
        }
    }

    /// <summary>
    /// Pulls the camera in along the line from the vehicle to <paramref name="placed"/> when scenery (buildings,
    /// walls, terrain, trees: whatever does not move) stands in between, so the view never enters it nor loses the
    /// vehicle behind it; it goes back out at <see cref="PullOutSpeed"/> once the way is clear.
    /// </summary>
    Vector3 KeepInFrontOfScenery(Transform target, Vector3 placed, float u, out bool overTop)
    {
        overTop = false;
        Vector3 origin = ViewOrigin(target);
        Vector3 d = placed - origin;
        float full = d.Magnitude;
        if (!(full > 1e-3f) || !float.IsFinite(full))
        {
            PulledDistance = float.PositiveInfinity;
            return placed;
        }
        Vector3 dir = d / full;
        float hit = SceneryDistance(origin, dir, full + SceneryMargin);
        float allowed = hit < float.PositiveInfinity ? MathF.Max(hit - SceneryMargin, MinPullDistance) : float.PositiveInfinity;
        float pulled = MathF.Min(allowed, PulledDistance + PullOutSpeed * u);
        if (pulled >= full)
        {
            PulledDistance = float.PositiveInfinity;
            return placed;
        }
        PulledDistance = pulled;
        if (pulled >= CloseView) return origin + dir * pulled;
        // Too close to see the vehicle from behind: up over it, as far as a roof allows, and a little back.
        float rise = RiseHeight;
        if (SceneryDistance(origin, Vector3.Up, rise + SceneryMargin) is float up and < float.PositiveInfinity) rise = MathF.Max(up - SceneryMargin, 0.5f);
        Vector3 top = origin + Vector3.Up * rise;
        Vector3 back = new(dir.X, 0f, dir.Z);
        if (back.SqrMagnitude > 1e-6f)
        {
            back = back.Normalized;
            float room = SceneryDistance(top, back, 1.5f + SceneryMargin);
            top += back * MathF.Max(0f, MathF.Min(1.5f, room - SceneryMargin));
        }
        overTop = true;
        return top;
    }

    /// <summary>Where the view's line of sight starts: a metre above the vehicle itself, or above the rider's body in a crash.</summary>
    Vector3 ViewOrigin(Transform target)
    {
        VehicleData? vehicle = ActiveVehicle;
        if (vehicle != null && ReferenceEquals(target, vehicle.Camera3rdPersonTransform) && vehicle.Container != null)
            return vehicle.Container.Transform.Position + Vector3.Up;
        // A body lying on the ground: from its top, not from under the ground's surface.
        return target.Position + Vector3.Up * 0.5f;
    }

    /// <summary>The distance to the first piece of scenery along the ray, infinity when there is none.</summary>
    float SceneryDistance(Vector3 origin, Vector3 dir, float length)
    {
        float best = float.PositiveInfinity;
        Physics.RaycastAll(origin, dir, sceneryHits, length, sceneryMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < sceneryHits.Count; i++)
        {
            // Bodies move (cars, props knocked over, the rider); scenery does not.
            if (sceneryHits[i].Collider is { AttachedRigidbody: not null }) continue;
            best = sceneryHits[i].Distance;
            break;
        }
        for (int i = 0; i < SceneryCasts.Count; i++)
            if (SceneryCasts[i](origin, dir, MathF.Min(length, best), out float at) && at < best) best = at;
        return best;
    }

    /// <summary>
    /// Raises the camera and tilts it down while the target faces down a slope along the camera's heading, lowers
    /// and tilts it up on the way up, and relaxes back on level ground.
    /// </summary>
    void UpdateSlopeCompensation(Transform target, float cameraYaw, float u)
    {
        Vector3 e = target.EulerAngles;
        float ex = e.X;
        float d = MathF.Abs(Mathf.DeltaAngle(e.Y, cameraYaw));
        float threshold = LookChangePercent == 0f ? 15f : 5f;
        float s = 2f * u;

        int slope = 0; // 1 nose down, -1 nose up
        if (threshold <= ex && ex <= 180f) slope = 1;
        else if (180f < ex && ex <= 360f - threshold) slope = -1;

        if (slope == 0) LookChangePercent = Mathf.MoveTowards(LookChangePercent, 0f, s);
        else if ((slope == 1) == (d <= 90f)) LookChangePercent = MathF.Min(LookChangePercent + s, 0.3f);
        else LookChangePercent = MathF.Max(LookChangePercent - s, -1f);
    }
}
