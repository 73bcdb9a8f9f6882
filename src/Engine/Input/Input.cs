namespace TorusRider.Engine.Input;

/// <summary>
/// The current scene's input, as polled at the start of this frame. With no scene everything reads as released.
/// </summary>
public static class Input
{
    static Scene? cachedScene;
    static InputSystem? cachedSystem;
    static readonly InputSystem idle = new(null);

    /// <summary>The current scene's input system (added on first use), or an idle one when there is no scene.</summary>
    public static InputSystem System
    {
        get
        {
            Scene? scene = Scene.Current;
            if (scene == null) return idle;
            if (!ReferenceEquals(scene, cachedScene) || cachedSystem == null)
            {
                cachedSystem = InputSystem.Of(scene);
                cachedScene = scene;
            }
            return cachedSystem;
        }
    }

    /// <summary>Scripted input of the current scene (tests, autoplay).</summary>
    public static ScriptedInput Script => System.Script;

    public static InputSettings Settings { get => System.Settings; set => System.Settings = value; }

    /// <summary>Held now.</summary>
    public static bool GetKey(KeyCode key) => System.GetKey(key);
    /// <summary>Went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => System.GetKeyDown(key);
    /// <summary>Went up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => System.GetKeyUp(key);
    public static bool AnyKey => System.AnyKey;
    public static bool AnyKeyDown => System.AnyKeyDown;

    /// <summary>The smoothed reading of a named axis (−1 … 1 for keys and joysticks).</summary>
    public static float GetAxis(string axisName) => System.GetAxis(axisName);
    /// <summary>The unsmoothed reading: −1, 0 or 1 for keys; the dead-zoned value for joysticks.</summary>
    public static float GetAxisRaw(string axisName) => System.GetAxisRaw(axisName);
    public static bool GetButton(string buttonName) => System.GetButton(buttonName);
    public static bool GetButtonDown(string buttonName) => System.GetButtonDown(buttonName);
    public static bool GetButtonUp(string buttonName) => System.GetButtonUp(buttonName);

    /// <summary>Joystick names in slot order; "" for a slot whose device has gone.</summary>
    public static string[] GetJoystickNames() => System.GetJoystickNames();

    /// <summary>Pointer position in pixels, origin bottom left, z = 0.</summary>
    public static Vector3 MousePosition => System.MousePosition;
    /// <summary>Wheel movement this frame, in notches (y up).</summary>
    public static Vector2 MouseScrollDelta => new(0f, System.MouseScroll);
    public static bool GetMouseButton(int button) => System.GetKey(KeyCodes.MouseButton(button));
    public static bool GetMouseButtonDown(int button) => System.GetKeyDown(KeyCodes.MouseButton(button));
    public static bool GetMouseButtonUp(int button) => System.GetKeyUp(KeyCodes.MouseButton(button));

    /// <summary>Fingers on the screen this frame (including those that ended this frame); the left mouse button is finger 0.</summary>
    public static int TouchCount => System.TouchCount;
    public static Touch GetTouch(int index) => System.GetTouch(index);
    public static bool TouchSupported => true;

    /// <summary>The accelerometer in g: (0, 0, −1) lying flat, face up.</summary>
    public static Vector3 Acceleration => System.Acceleration;
}
