namespace TorusRider.Engine.Input;

/// <summary>
/// Input set from code: the only input of the headless host and of tests, and an overlay on the real devices in the
/// window host (keys and buttons are added to the real ones; a scripted mouse position, joystick slot or
/// acceleration replaces the real one). Levels hold until changed; taps last exactly one frame.
/// </summary>
public sealed class ScriptedInput
{
    readonly bool[] keys = new bool[KeyCodes.Count];
    readonly List<KeyCode> taps = new();
    readonly JoystickSlot?[] joysticks = new JoystickSlot?[KeyCodes.MaxJoysticks];
    readonly List<Finger> fingers = new();
    Vector2? mouse;
    float scroll;
    Vector3? acceleration;

    sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public bool Lifted, Canceled, Reported;
    }

    // ---- keys and buttons ----

    public void SetKey(KeyCode key, bool down)
    {
        if (!Valid(key)) return;
        keys[(int)key] = down;
    }

    /// <summary>Holds <paramref name="key"/> for the next frame only.</summary>
    public void TapKey(KeyCode key)
    {
        if (Valid(key)) taps.Add(key);
    }

    // ---- mouse ----

    /// <summary>Pointer position in pixels, origin bottom left.</summary>
    public void SetMousePosition(Vector2 position) => mouse = position;

    /// <summary>Moves the pointer and sets the left button (the simulated finger).</summary>
    public void SetMouse(Vector2 position, bool leftDown)
    {
        mouse = position;
        SetKey(KeyCode.Mouse0, leftDown);
    }

    /// <summary>Presses the left button at <paramref name="position"/> for one frame; it is up again the frame after.</summary>
    public void Click(Vector2 position)
    {
        mouse = position;
        TapKey(KeyCode.Mouse0);
    }

    /// <summary>Wheel movement for the next frame (notches; up positive).</summary>
    public void Scroll(float notches) => scroll += notches;

    // ---- touches ----

    /// <summary>Puts finger <paramref name="fingerId"/> down, or moves it. Finger 0 is the mouse's; use other ids.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        Finger? f = FindFinger(fingerId);
        if (f == null || f.Lifted || f.Canceled)
        {
            if (f != null) fingers.Remove(f);
            fingers.Add(new Finger { Id = fingerId, Position = position });
        }
        else f.Position = position;
    }

    /// <summary>Lifts the finger. A finger put down and lifted before a frame is still seen beginning, then ending.</summary>
    public void EndTouch(int fingerId)
    {
        Finger? f = FindFinger(fingerId);
        if (f != null) f.Lifted = true;
    }

    public void CancelTouch(int fingerId)
    {
        Finger? f = FindFinger(fingerId);
        if (f != null) f.Canceled = true;
    }

    Finger? FindFinger(int id)
    {
        foreach (Finger f in fingers) if (f.Id == id) return f;
        return null;
    }

    // ---- joysticks ----

    /// <summary>Connects a device named <paramref name="name"/> in <paramref name="slot"/>; null or "" unplugs it
    /// (its slot then reads as an empty name).</summary>
    public void SetJoystick(int slot, string? name)
    {
        if (!ValidSlot(slot)) return;
        JoystickSlot j = joysticks[slot] ??= new JoystickSlot();
        if (string.IsNullOrEmpty(name))
        {
            j.Clear();
            j.Name = "";
        }
        else
        {
            j.Connected = true;
            j.Name = name;
        }
    }

    public void SetJoystickButton(int slot, int button, bool down)
    {
        if (!ValidSlot(slot)) return;
        if (button < 0 || button >= KeyCodes.JoystickButtons) { Log.Warning($"Scripted input: no joystick button {button}"); return; }
        (joysticks[slot] ??= new JoystickSlot()).Buttons[button] = down;
    }

    public void SetJoystickAxis(int slot, JoystickAxis axis, float value) => SetJoystickAxis(slot, (int)axis, value);

    public void SetJoystickAxis(int slot, int axis, float value)
    {
        if (!ValidSlot(slot)) return;
        if (axis < 0 || axis >= InputAxis.JoystickAxes) { Log.Warning($"Scripted input: no joystick axis {axis}"); return; }
        (joysticks[slot] ??= new JoystickSlot()).Axes[axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    // ---- accelerometer ----

    /// <summary>Replaces the accelerometer reading (in g; lying flat face up is (0, 0, −1)).</summary>
    public void SetAcceleration(Vector3 value) => acceleration = value;

    public void ClearAcceleration() => acceleration = null;

    /// <summary>Releases everything scripted.</summary>
    public void Reset()
    {
        Array.Clear(keys);
        taps.Clear();
        Array.Clear(joysticks);
        fingers.Clear();
        mouse = null;
        scroll = 0f;
        acceleration = null;
    }

    // ---- polling ----

    /// <summary>Adds this frame's scripted state to what the device reported.</summary>
    internal void Apply(RawInput raw)
    {
        for (int i = 1; i < keys.Length; i++) if (keys[i]) raw.Keys[i] = true;
        foreach (KeyCode k in taps) raw.Keys[(int)k] = true;
        taps.Clear();
        if (mouse.HasValue)
        {
            raw.MousePosition = mouse.Value;
            raw.MousePresent = true;
        }
        raw.Scroll += scroll;
        scroll = 0f;
        for (int s = 0; s < joysticks.Length; s++)
            if (joysticks[s] is { } j) raw.Joysticks[s].CopyFrom(j);
        if (acceleration.HasValue)
        {
            raw.HasAcceleration = true;
            raw.Acceleration = acceleration.Value;
        }
        for (int i = 0; i < fingers.Count; i++)
        {
            Finger f = fingers[i];
            bool down = !f.Canceled && (!f.Lifted || !f.Reported);
            raw.Fingers.Add(new RawFinger { Id = f.Id, Position = f.Position, Down = down, Canceled = f.Canceled && f.Reported });
            if (down) f.Reported = true;
            else { fingers.RemoveAt(i); i--; }
        }
    }

    static bool Valid(KeyCode key)
    {
        if ((int)key > 0 && (int)key < KeyCodes.Count) return true;
        if (key != KeyCode.None) Log.Warning($"Scripted input: no key code {(int)key}");
        return false;
    }

    static bool ValidSlot(int slot)
    {
        if (slot >= 0 && slot < KeyCodes.MaxJoysticks) return true;
        Log.Warning($"Scripted input: no joystick slot {slot} (0 to {KeyCodes.MaxJoysticks - 1})");
        return false;
    }
}
