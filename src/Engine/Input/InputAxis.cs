namespace TorusRider.Engine.Input;

public enum InputAxisType
{
    /// <summary>Driven by keys, mouse buttons or joystick buttons; smoothed with sensitivity and gravity.</summary>
    KeyOrMouseButton,
    /// <summary>Mouse movement in pixels per frame (axis 0 x, 1 y upwards, 2 the scroll wheel), times sensitivity.</summary>
    MouseMovement,
    /// <summary>An analogue joystick axis (see <see cref="JoystickAxis"/>).</summary>
    JoystickAxis,
}

/// <summary>
/// Joystick axis numbers. Sticks read −1 … 1 with up and right positive; triggers read 0 (released) … 1;
/// the d-pad also reads as two axes (right and up positive).
/// </summary>
public enum JoystickAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
    DpadX = 6,
    DpadY = 7,
}

/// <summary>
/// One entry of the input-settings table. Several entries may share a name; the axis then reads the entry with the
/// largest magnitude, and a virtual button of that name is held while any entry's positive button is held.
/// </summary>
[Serializable]
public sealed class InputAxis
{
    public const int JoystickAxes = 8;

    public string Name = "";
    public KeyCode NegativeButton, PositiveButton, AltNegativeButton, AltPositiveButton;
    /// <summary>Units per second the smoothed value falls back to 0 with nothing held; 0 or less: at once.</summary>
    public float Gravity = 3f;
    /// <summary>Readings smaller than this count as 0 (analogue readings are rescaled to start at 0 past it).</summary>
    public float Dead = 0.001f;
    /// <summary>Units per second the smoothed value moves towards a held direction (0 or less: at once);
    /// for mouse and joystick axes, a factor on the reading.</summary>
    public float Sensitivity = 3f;
    /// <summary>Pressing the opposite direction jumps the smoothed value to 0 first.</summary>
    public bool Snap;
    public bool Invert;
    public InputAxisType Type;
    /// <summary>Which mouse or joystick axis (for joysticks a <see cref="JoystickAxis"/> number).</summary>
    public int Axis;
    /// <summary>0: every joystick (the largest reading wins); 1…8: only the joystick in that slot.</summary>
    public int JoyNum;

    public InputAxis() { }

    public InputAxis(string name) { Name = name; }

    /// <summary>An axis with no bindings: it reads 0, and only values added on top of it count.</summary>
    public static InputAxis Unbound(string name) => new(name) { Gravity = 0f, Sensitivity = 0f, Dead = 0f };

    public static InputAxis Keys(string name, KeyCode negative, KeyCode positive, KeyCode altNegative = KeyCode.None,
        KeyCode altPositive = KeyCode.None, float gravity = 3f, float sensitivity = 3f, float dead = 0.001f, bool snap = true) =>
        new(name)
        {
            NegativeButton = negative, PositiveButton = positive, AltNegativeButton = altNegative, AltPositiveButton = altPositive,
            Gravity = gravity, Sensitivity = sensitivity, Dead = dead, Snap = snap,
        };

    /// <summary>A virtual button: held while <paramref name="button"/> or <paramref name="alt"/> is held.</summary>
    public static InputAxis Button(string name, KeyCode button, KeyCode alt = KeyCode.None) =>
        new(name) { PositiveButton = button, AltPositiveButton = alt, Gravity = 1000f, Sensitivity = 1000f, Dead = 0.001f };

    public static InputAxis Joystick(string name, JoystickAxis axis, int joyNum = 0, float dead = 0.19f, float sensitivity = 1f, bool invert = false) =>
        new(name) { Type = InputAxisType.JoystickAxis, Axis = (int)axis, JoyNum = joyNum, Dead = dead, Sensitivity = sensitivity, Invert = invert, Gravity = 0f };

    public static InputAxis Mouse(string name, int axis, float sensitivity = 0.1f) =>
        new(name) { Type = InputAxisType.MouseMovement, Axis = axis, Sensitivity = sensitivity, Dead = 0f, Gravity = 0f };

    public override string ToString() => $"{Name} ({Type})";
}

/// <summary>The named axes and virtual buttons of a scene's input.</summary>
public sealed class InputSettings
{
    readonly List<InputAxis> axes = new();

    /// <summary>Bumped on every change so the input system re-indexes the table.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<InputAxis> Axes => axes;

    public InputAxis Add(InputAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        axes.Add(axis);
        Version++;
        return axis;
    }

    public void AddRange(IEnumerable<InputAxis> more)
    {
        foreach (InputAxis a in more) Add(a);
    }

    /// <summary>Removes every entry with this name; true if there was one.</summary>
    public bool Remove(string name)
    {
        int n = axes.RemoveAll(a => a.Name == name);
        if (n > 0) Version++;
        return n > 0;
    }

    public void Clear()
    {
        axes.Clear();
        Version++;
    }

    public bool Contains(string name)
    {
        foreach (InputAxis a in axes) if (a.Name == name) return true;
        return false;
    }

    /// <summary>Marks the table changed after entries were edited in place (names included).</summary>
    public void MarkChanged() => Version++;

    /// <summary>The usual desktop table: keyboard and first-stick movement, fire buttons, mouse, submit and cancel.</summary>
    public static InputSettings CreateDefault()
    {
        var s = new InputSettings();
        s.Add(InputAxis.Keys("Horizontal", KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.A, KeyCode.D));
        s.Add(InputAxis.Keys("Vertical", KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.S, KeyCode.W));
        s.Add(InputAxis.Joystick("Horizontal", JoystickAxis.LeftX));
        s.Add(InputAxis.Joystick("Vertical", JoystickAxis.LeftY));
        s.Add(InputAxis.Button("Fire1", KeyCode.LeftControl, KeyCode.Mouse0));
        s.Add(InputAxis.Button("Fire2", KeyCode.LeftAlt, KeyCode.Mouse1));
        s.Add(InputAxis.Button("Fire3", KeyCode.LeftShift, KeyCode.Mouse2));
        s.Add(InputAxis.Button("Jump", KeyCode.Space));
        s.Add(InputAxis.Mouse("Mouse X", 0));
        s.Add(InputAxis.Mouse("Mouse Y", 1));
        s.Add(InputAxis.Mouse("Mouse ScrollWheel", 2));
        s.Add(InputAxis.Button("Submit", KeyCode.Return, KeyCode.JoystickButton0));
        s.Add(InputAxis.Button("Submit", KeyCode.KeypadEnter, KeyCode.Space));
        s.Add(InputAxis.Button("Cancel", KeyCode.Escape, KeyCode.JoystickButton1));
        return s;
    }
}
