namespace TorusRider.Engine.Input;

/// <summary>
/// A scene's input: polls the devices (or the script) once at the start of every frame and works out held and
/// went-down keys, the pointer and its finger, touches, joystick names, the accelerometer and the named axes.
/// Game code reads it through <see cref="Input"/>.
/// </summary>
public sealed class InputSystem : SceneSystem
{
    const int MaxTouches = 10;

    readonly IInputDevice? device;
    readonly RawInput raw = new();
    bool[] held = new bool[KeyCodes.Count], previous = new bool[KeyCodes.Count];
    int heldCount, downCount;

    Vector2 mousePosition, mouseDelta, lastMouse;
    bool mouseSeen;
    float scroll;

    readonly Touch[] touches = new Touch[MaxTouches];
    int touchCount;
    readonly bool[] touchSeen = new bool[MaxTouches];

    readonly JoystickSlot[] joysticks = new JoystickSlot[KeyCodes.MaxJoysticks];
    int joystickSlotsSeen;
    string[] joystickNames = [];

    Vector3 acceleration = DefaultAcceleration;
    float tiltRoll, tiltPitch;

    InputSettings settings = InputSettings.CreateDefault();
    int indexedVersion = -1;
    readonly Dictionary<string, int[]> axisIndex = new(StringComparer.Ordinal);
    float[] axisValue = [], axisRaw = [], axisSmooth = [];
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The reading of a device lying flat, face up.</summary>
    public static readonly Vector3 DefaultAcceleration = new(0f, 0f, -1f);

    /// <summary>Toggles the debug tilt: while it is on, J/L roll and I/K pitch the simulated device.</summary>
    public KeyCode DebugTiltToggleKey = KeyCode.F8;
    public bool DebugTiltEnabled { get; set; }
    /// <summary>How far (degrees) the debug tilt keys lean the device, and how fast (degrees per second).</summary>
    public float DebugTiltAngle = 40f, DebugTiltSpeed = 120f;

    /// <summary>Scripted input: everything in headless runs, an overlay on the real devices in a window.</summary>
    public ScriptedInput Script { get; } = new();

    /// <summary>True when real devices are read (the window host).</summary>
    public bool HasDevice => device != null;

    public override int Order => -1000;

    /// <summary>Reads the window's devices when a window exists, else only the script.</summary>
    public InputSystem() : this(Screen.HasWindow ? new RaylibInput() : null) { }

    internal InputSystem(IInputDevice? device)
    {
        this.device = device;
        for (int i = 0; i < joysticks.Length; i++) joysticks[i] = new JoystickSlot();
    }

    /// <summary>The scene's input system, added on first use.</summary>
    public static InputSystem Of(Scene scene) => scene.GetSystem<InputSystem>() ?? scene.AddSystem(new InputSystem());

    /// <summary>The axes and virtual buttons. Replacing or editing the table takes effect at the next frame's poll
    /// (entries edited in place: call <see cref="InputSettings.MarkChanged"/>).</summary>
    public InputSettings Settings
    {
        get => settings;
        set { settings = value ?? throw new ArgumentNullException(nameof(value)); indexedVersion = -1; }
    }

    protected internal override void BeginFrame() => Poll(Time.UnscaledDeltaTime);

    // The window's device holds a connection to the X server, which must not outlive the window.
    protected internal override void OnSceneDisposed() => (device as IDisposable)?.Dispose();

    internal void Poll(float dt)
    {
        raw.Clear();
        device?.Poll(raw);
        Script.Apply(raw);
        raw.Keys[0] = false;

        // Joystick buttons become key codes: per slot, and "any joystick".
        for (int s = 0; s < joysticks.Length; s++)
        {
            JoystickSlot j = raw.Joysticks[s];
            joysticks[s].CopyFrom(j);
            if (!j.Connected) continue;
            for (int b = 0; b < KeyCodes.JoystickButtons; b++)
            {
                if (!j.Buttons[b]) continue;
                raw.Keys[(int)KeyCodes.JoystickButton(s, b)] = true;
                raw.Keys[(int)KeyCodes.JoystickButton(b)] = true;
            }
        }

        (previous, held) = (held, previous);
        Array.Copy(raw.Keys, held, held.Length);
        heldCount = downCount = 0;
        for (int i = 1; i < held.Length; i++)
        {
            if (!held[i]) continue;
            heldCount++;
            if (!previous[i]) downCount++;
        }

        if (raw.MousePresent)
        {
            mousePosition = raw.MousePosition;
            mouseDelta = mouseSeen ? mousePosition - lastMouse : Vector2.Zero;
            lastMouse = mousePosition;
            mouseSeen = true;
        }
        else mouseDelta = Vector2.Zero;
        scroll = raw.Scroll;

        UpdateTouches(dt);
        UpdateJoystickNames();
        UpdateAcceleration(dt);
        UpdateAxes(dt);
    }

    // ---- keys ----

    public bool GetKey(KeyCode key)
    {
        int k = (int)key;
        if (k == (int)KeyCodes.LineFeed) return held[k] || held[(int)KeyCode.Return] || held[(int)KeyCode.KeypadEnter];
        return (uint)k < (uint)held.Length && held[k];
    }

    bool WasHeld(KeyCode key)
    {
        int k = (int)key;
        if (k == (int)KeyCodes.LineFeed) return previous[k] || previous[(int)KeyCode.Return] || previous[(int)KeyCode.KeypadEnter];
        return (uint)k < (uint)previous.Length && previous[k];
    }

    public bool GetKeyDown(KeyCode key) => GetKey(key) && !WasHeld(key);
    public bool GetKeyUp(KeyCode key) => !GetKey(key) && WasHeld(key);
    public bool AnyKey => heldCount > 0;
    public bool AnyKeyDown => downCount > 0;

    // ---- pointer and touches ----

    public Vector2 MousePosition => mousePosition;
    public Vector2 MouseDelta => mouseDelta;
    public float MouseScroll => scroll;
    public int TouchCount => touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index < (uint)touchCount) return touches[index];
        Log.Error($"Touch index {index} is out of range (touch count {touchCount})");
        return default;
    }

    void UpdateTouches(float dt)
    {
        // Fingers that ended or were cancelled last frame are gone now.
        int n = 0;
        for (int i = 0; i < touchCount; i++)
            if (touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) touches[n++] = touches[i];
        touchCount = n;
        Array.Clear(touchSeen);

        // The left mouse button is finger 0.
        if (held[(int)KeyCode.Mouse0]) Report(0, mousePosition, down: true, canceled: false, dt);
        else if (previous[(int)KeyCode.Mouse0]) Report(0, mousePosition, down: false, canceled: false, dt);
        foreach (RawFinger f in raw.Fingers) Report(f.Id, f.Position, f.Down, f.Canceled, dt);

        // A finger nobody reports any more has ended where it was.
        for (int i = 0; i < touchCount; i++)
        {
            if (touchSeen[i]) continue;
            touches[i].Phase = TouchPhase.Ended;
            touches[i].DeltaPosition = Vector2.Zero;
            touches[i].DeltaTime = dt;
        }
    }

    void Report(int id, Vector2 position, bool down, bool canceled, float dt)
    {
        int at = -1;
        for (int i = 0; i < touchCount; i++) if (touches[i].FingerId == id) { at = i; break; }
        if (at < 0)
        {
            if (!down || touchCount == MaxTouches) return;
            touchSeen[touchCount] = true;
            touches[touchCount++] = new Touch { FingerId = id, Position = position, Phase = TouchPhase.Began, TapCount = 1, DeltaTime = dt };
            return;
        }
        if (touchSeen[at]) return;
        touchSeen[at] = true;
        ref Touch t = ref touches[at];
        t.DeltaPosition = position - t.Position;
        t.Position = position;
        t.DeltaTime = dt;
        t.Phase = canceled ? TouchPhase.Canceled
            : !down ? TouchPhase.Ended
            : t.DeltaPosition.SqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
    }

    // ---- joysticks ----

    /// <summary>Device names in slot order; a slot whose device has gone reads "". The array is replaced, not
    /// changed, when a name changes, so the same array comes back while nothing changes.</summary>
    public string[] GetJoystickNames() => joystickNames;

    void UpdateJoystickNames()
    {
        for (int s = 0; s < joysticks.Length; s++)
            if (joysticks[s].Connected && s + 1 > joystickSlotsSeen) joystickSlotsSeen = s + 1;
        bool same = joystickNames.Length == joystickSlotsSeen;
        for (int s = 0; same && s < joystickSlotsSeen; s++)
            same = joystickNames[s] == SlotName(s);
        if (same) return;
        var names = new string[joystickSlotsSeen];
        for (int s = 0; s < names.Length; s++) names[s] = SlotName(s);
        joystickNames = names;
    }

    string SlotName(int s) => joysticks[s].Connected ? joysticks[s].Name : "";

    /// <summary>A joystick axis of slot <paramref name="slot"/> (0-based), 0 when nothing is connected there.</summary>
    public float GetJoystickAxis(int slot, JoystickAxis axis) =>
        (uint)slot < (uint)joysticks.Length && joysticks[slot].Connected && (uint)axis < InputAxis.JoystickAxes ? joysticks[slot].Axes[(int)axis] : 0f;

    // ---- accelerometer ----

    public Vector3 Acceleration => acceleration;

    void UpdateAcceleration(float dt)
    {
        if (GetKeyDown(DebugTiltToggleKey))
        {
            DebugTiltEnabled = !DebugTiltEnabled;
            Log.Info(DebugTiltEnabled ? "Debug tilt on: J/L roll, I/K pitch" : "Debug tilt off");
        }
        float rollTarget = 0f, pitchTarget = 0f;
        if (DebugTiltEnabled)
        {
            if (GetKey(KeyCode.L)) rollTarget += DebugTiltAngle;
            if (GetKey(KeyCode.J)) rollTarget -= DebugTiltAngle;
            if (GetKey(KeyCode.K)) pitchTarget += DebugTiltAngle;
            if (GetKey(KeyCode.I)) pitchTarget -= DebugTiltAngle;
        }
        float step = DebugTiltSpeed * dt;
        tiltRoll = Mathf.MoveTowards(tiltRoll, rollTarget, step);
        tiltPitch = Mathf.MoveTowards(tiltPitch, pitchTarget, step);
        if (raw.HasAcceleration) { acceleration = raw.Acceleration; return; }
        // Gravity seen by a device rolled right by r and with its top raised by p.
        float r = tiltRoll * Mathf.Deg2Rad, p = tiltPitch * Mathf.Deg2Rad;
        acceleration = new Vector3(MathF.Sin(r) * MathF.Cos(p), -MathF.Sin(p), -MathF.Cos(r) * MathF.Cos(p));
    }

    // ---- axes and virtual buttons ----

    void Reindex()
    {
        indexedVersion = settings.Version;
        axisIndex.Clear();
        var groups = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (int i = 0; i < settings.Axes.Count; i++)
        {
            string name = settings.Axes[i].Name ?? "";
            if (!groups.TryGetValue(name, out var list)) groups[name] = list = new List<int>();
            list.Add(i);
        }
        foreach (var (name, list) in groups) axisIndex[name] = list.ToArray();
        axisValue = new float[settings.Axes.Count];
        axisRaw = new float[settings.Axes.Count];
        axisSmooth = new float[settings.Axes.Count];
        reportedMissing.Clear();
    }

    void UpdateAxes(float dt)
    {
        if (indexedVersion != settings.Version) Reindex();
        var axes = settings.Axes;
        for (int i = 0; i < axes.Count; i++)
        {
            InputAxis a = axes[i];
            switch (a.Type)
            {
                case InputAxisType.KeyOrMouseButton:
                {
                    float target = (GetKey(a.PositiveButton) || GetKey(a.AltPositiveButton) ? 1f : 0f)
                                 - (GetKey(a.NegativeButton) || GetKey(a.AltNegativeButton) ? 1f : 0f);
                    if (a.Invert) target = -target;
                    axisRaw[i] = target;
                    axisSmooth[i] = Smooth(axisSmooth[i], target, a, dt);
                    axisValue[i] = MathF.Abs(axisSmooth[i]) < a.Dead ? 0f : axisSmooth[i];
                    break;
                }
                case InputAxisType.MouseMovement:
                {
                    float v = a.Axis switch { 0 => mouseDelta.X, 1 => mouseDelta.Y, 2 => scroll, _ => 0f } * a.Sensitivity;
                    if (a.Invert) v = -v;
                    if (MathF.Abs(v) < a.Dead) v = 0f;
                    axisRaw[i] = axisValue[i] = v;
                    break;
                }
                case InputAxisType.JoystickAxis:
                {
                    float v = JoystickReading(a);
                    if (a.Invert) v = -v;
                    v = DeadZone(v, a.Dead);
                    axisRaw[i] = v;
                    axisValue[i] = Math.Clamp(v * a.Sensitivity, -1f, 1f);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// The smoothed value of a button axis: it moves towards a held direction at the sensitivity, falls back to 0 at
    /// the gravity, and with snap jumps to 0 first when the opposite direction is pressed.
    /// </summary>
    internal static float Smooth(float value, float target, InputAxis a, float dt)
    {
        if (target != 0f)
        {
            if (a.Snap && value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
            return a.Sensitivity <= 0f ? target : Mathf.MoveTowards(value, target, a.Sensitivity * dt);
        }
        return a.Gravity <= 0f ? 0f : Mathf.MoveTowards(value, 0f, a.Gravity * dt);
    }

    internal static float DeadZone(float v, float dead)
    {
        float m = MathF.Abs(v);
        if (m <= dead || dead >= 1f) return m <= dead ? 0f : MathF.Sign(v);
        return MathF.Sign(v) * Math.Min(1f, (m - dead) / (1f - dead));
    }

    float JoystickReading(InputAxis a)
    {
        if ((uint)a.Axis >= InputAxis.JoystickAxes) return 0f;
        if (a.JoyNum > 0)
            return a.JoyNum <= joysticks.Length && joysticks[a.JoyNum - 1].Connected ? joysticks[a.JoyNum - 1].Axes[a.Axis] : 0f;
        float best = 0f;
        foreach (JoystickSlot j in joysticks)
            if (j.Connected && MathF.Abs(j.Axes[a.Axis]) > MathF.Abs(best)) best = j.Axes[a.Axis];
        return best;
    }

    public float GetAxis(string name) => Read(name, axisValue);
    public float GetAxisRaw(string name) => Read(name, axisRaw);

    float Read(string name, float[] values)
    {
        int[]? entries = Entries(name);
        if (entries == null) return 0f;
        float best = 0f;
        foreach (int i in entries)
            if (i < values.Length && MathF.Abs(values[i]) > MathF.Abs(best)) best = values[i];
        return best;
    }

    int[]? Entries(string name)
    {
        if (indexedVersion != settings.Version) Reindex();
        if (axisIndex.TryGetValue(name ?? "", out int[]? entries)) return entries;
        if (reportedMissing.Add(name ?? "")) Log.Error($"Input axis '{name}' is not set up in the input settings");
        return null;
    }

    public bool GetButton(string name) => ButtonState(name, 0);
    public bool GetButtonDown(string name) => ButtonState(name, 1);
    public bool GetButtonUp(string name) => ButtonState(name, 2);

    bool ButtonState(string name, int which)
    {
        int[]? entries = Entries(name);
        if (entries == null) return false;
        bool now = false, before = false;
        foreach (int i in entries)
        {
            if (i >= settings.Axes.Count) continue;
            InputAxis a = settings.Axes[i];
            now |= GetKey(a.PositiveButton) || GetKey(a.AltPositiveButton);
            before |= WasHeld(a.PositiveButton) || WasHeld(a.AltPositiveButton);
        }
        return which switch { 0 => now, 1 => now && !before, _ => !now && before };
    }
}
