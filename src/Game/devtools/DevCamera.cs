namespace TorusRider.Game.DevTools;

using Input = TorusRider.Engine.Input.Input;
using Camera = TorusRider.Engine.Rendering.Camera;

/// <summary>
/// Developer tool: a free-fly camera (F4: WASD or arrows fly, Q/E down and up, hold the right mouse button to
/// look, Shift faster) that stops the game's clock while it flies, since its keys are the driving keys; and an
/// orbit camera round the active vehicle while the ride goes on (F5: J/L turn, I/K tilt, U/O zoom, or the right
/// mouse button and the wheel). Either key again gives the camera back to the game. Off in normal play; runs after
/// the camera manager so it has the last word on the camera.
/// </summary>
[ExecutionOrder(1000)]
public sealed class DevCamera : Component
{
    public enum Mode { Off, FreeFly, Orbit }

    public Camera? Target;
    public KeyCode FreeFlyKey = KeyCode.F4, OrbitKey = KeyCode.F5;
    public float FlySpeed = 20f, LookSpeed = 0.25f, TurnSpeed = 90f;

    public Mode Current { get; private set; }
    float yaw, pitch = 20f, distance = 8f;
    // The game's camera moves the camera every frame before this runs, so the free camera keeps its own place.
    Vector3 flyPosition;
    float timeScaleBeforeFlying = 1f;

    protected override void Update()
    {
        if (Engine.Input.Input.GetKeyDown(FreeFlyKey)) Switch(Current == Mode.FreeFly ? Mode.Off : Mode.FreeFly);
        if (Engine.Input.Input.GetKeyDown(OrbitKey)) Switch(Current == Mode.Orbit ? Mode.Off : Mode.Orbit);
    }

    public void Switch(Mode mode)
    {
        Camera? cam = CameraOrMain();
        if (mode != Mode.Off && cam != null)
        {
            Vector3 e = cam.Transform.Rotation.EulerAngles;
            yaw = e.Y;
            pitch = e.X > 180f ? e.X - 360f : e.X;
            flyPosition = cam.Transform.Position;
        }
        if (Current == Mode.FreeFly && mode != Mode.FreeFly && Time.TimeScale == 0f) Time.TimeScale = timeScaleBeforeFlying;
        if (mode == Mode.FreeFly && Current != Mode.FreeFly)
        {
            timeScaleBeforeFlying = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        Current = mode;
        JarLoader.DisplayToastMessage(mode switch
        {
            Mode.FreeFly => "Free-fly camera (F4 to leave)",
            Mode.Orbit => "Orbit camera (F5 to leave)",
            _ => "Game camera",
        });
    }

    Camera? CameraOrMain() => Target ?? CameraManager.Instance?.MainCamera;

    protected override void LateUpdate()
    {
        if (Current == Mode.Off || CameraOrMain() is not { } cam) return;
        // Real time: the tool also works while the game is paused.
        float dt = Time.UnscaledDeltaTime;
        Transform t = cam.Transform;
        if (Engine.Input.Input.GetMouseButton(1))
        {
            Vector2 d = Engine.Input.Input.System.MouseDelta;
            yaw += d.X * LookSpeed;
            pitch = Math.Clamp(pitch - d.Y * LookSpeed, -89f, 89f);
        }
        if (Current == Mode.FreeFly) Fly(t, dt);
        else Orbit(t, dt);
    }

    static float Axis(KeyCode negative, KeyCode negative2, KeyCode positive, KeyCode positive2) =>
        (Engine.Input.Input.GetKey(positive) || Engine.Input.Input.GetKey(positive2) ? 1f : 0f) - (Engine.Input.Input.GetKey(negative) || Engine.Input.Input.GetKey(negative2) ? 1f : 0f);

    void Fly(Transform t, float dt)
    {
        Quaternion look = Quaternion.Euler(pitch, yaw, 0f);
        float speed = FlySpeed * (Engine.Input.Input.GetKey(KeyCode.LeftShift) || Engine.Input.Input.GetKey(KeyCode.RightShift) ? 5f : 1f);
        Vector3 move = look * Vector3.Forward * Axis(KeyCode.S, KeyCode.DownArrow, KeyCode.W, KeyCode.UpArrow)
            + look * Vector3.Right * Axis(KeyCode.A, KeyCode.LeftArrow, KeyCode.D, KeyCode.RightArrow)
            + Vector3.Up * Axis(KeyCode.Q, KeyCode.None, KeyCode.E, KeyCode.None);
        flyPosition += move * (speed * dt);
        t.Position = flyPosition;
        t.Rotation = look;
    }

    void Orbit(Transform t, float dt)
    {
        // Keys apart from the driving keys, so the ride can go on under the camera.
        yaw += Axis(KeyCode.L, KeyCode.None, KeyCode.J, KeyCode.None) * TurnSpeed * dt;
        pitch = Math.Clamp(pitch + Axis(KeyCode.K, KeyCode.None, KeyCode.I, KeyCode.None) * TurnSpeed * dt, -10f, 85f);
        distance = Math.Clamp(distance * (1f - Engine.Input.Input.MouseScrollDelta.Y * 0.1f) + Axis(KeyCode.U, KeyCode.None, KeyCode.O, KeyCode.None) * 10f * dt, 2f, 80f);
        Vector3 centre = OrbitCentre(t);
        Quaternion look = Quaternion.Euler(pitch, yaw, 0f);
        Vector3 back = look * Vector3.Back;
        // Zoomed in close, the camera stops at the vehicle's outside rather than entering it.
        float at = MathF.Max(distance, VehicleExit(centre, back) + OrbitMargin);
        t.Position = centre + back * at;
        t.Rotation = look;
    }

    /// <summary>How far the orbit camera keeps outside the vehicle's box, metres.</summary>
    public float OrbitMargin = 0.4f;
    [NonSerialized] GameObject? boxedVehicle;
    Bounds vehicleBox;

    /// <summary>The distance along <paramref name="dir"/> from <paramref name="from"/> to the outside of the active vehicle's box (0 when the line misses it).</summary>
    float VehicleExit(Vector3 from, Vector3 dir)
    {
        if (VehicleManager.Instance is not { Vehicles.Count: > 0 } vehicles) return 0f;
        GameObject root = vehicles.GetActiveVehicle().Container;
        if (root == null) return 0f;
        if (!ReferenceEquals(root, boxedVehicle))
        {
            vehicleBox = LocalBox(root.Transform);
            boxedVehicle = root;
        }
        Transform r = root.Transform;
        Vector3 o = r.InverseTransformPoint(from), d = r.InverseTransformDirection(dir);
        Vector3 min = vehicleBox.Min, max = vehicleBox.Max;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis];
            if (MathF.Abs(da) < 1e-6f)
            {
                if (oa < min[axis] || oa > max[axis]) return 0f;
                continue;
            }
            float t1 = (min[axis] - oa) / da, t2 = (max[axis] - oa) / da;
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
        }
        return far >= MathF.Max(near, 0f) ? far : 0f;
    }

    /// <summary>The box round every drawn mesh of the vehicle (its rider too), in the vehicle's own frame.</summary>
    static Bounds LocalBox(Transform root)
    {
        bool any = false;
        var box = new Bounds();
        foreach (MeshFilter f in root.GetComponentsInChildren<MeshFilter>(true))
        {
            if (f.Mesh == null) continue;
            Bounds m = f.Mesh.Bounds;
            for (int c = 0; c < 8; c++)
            {
                Vector3 corner = new(c % 2 == 0 ? m.Min.X : m.Max.X, (c / 2) % 2 == 0 ? m.Min.Y : m.Max.Y, c / 4 == 0 ? m.Min.Z : m.Max.Z);
                Vector3 p = root.InverseTransformPoint(f.Transform.TransformPoint(corner));
                if (!any) { box = new Bounds(p, Vector3.Zero); any = true; }
                else box.Encapsulate(p);
            }
        }
        return box;
    }

    static Vector3 OrbitCentre(Transform fallback)
    {
        if (VehicleManager.Instance is { } vehicles && vehicles.Vehicles.Count > 0 && vehicles.GetActiveVehicle().SelfRigidbody is { } body)
            return body.Transform.Position + Vector3.Up;
        return fallback.Position + fallback.Forward * 8f;
    }
}
