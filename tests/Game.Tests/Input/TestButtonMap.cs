using InputType = TorusRider.Game.Input.InputManager.InputType;

namespace TorusRider.Game.Tests.Input;

/// <summary>
/// A mapping table for tests, laid out like the game's: keyboard keys, and one shared pad layout for the controller
/// families (A 0, B 1, X 2, Y 3, bumpers 4/5, back 6, start 7, d-pad 11–14; sticks and triggers as axes).
/// The row "probe" reads a different button for every family, to show which family's triple is used.
/// </summary>
public static class TestButtonMap
{
    public const string StickX = "Test Stick X", StickY = "Test Stick Y", LeftTrigger = "Test Left Trigger", RightTrigger = "Test Right Trigger";

    /// <summary>Probe keys by family: keyboard P, Xbox 8, Sony 9, DS3 10, Amazon 17, Default 18.</summary>
    public static readonly KeyCode[] ProbeKeys = [KeyCode.P, KeyCode.JoystickButton8, KeyCode.JoystickButton9, KeyCode.JoystickButton10, KeyCode.JoystickButton17, KeyCode.JoystickButton18];

    /// <summary>The engine axes these rows and the touch controls name, unbound but for the pad's sticks and triggers.</summary>
    public static void RegisterAxes(InputSettings s)
    {
        foreach (string n in new[] { "Horizontal", "Vertical", "Vertical_TouchInput", "Horizontal_TouchInput", "Lean_TouchInput", "Acceleration" })
        {
            s.Remove(n);
            s.Add(InputAxis.Unbound(n));
        }
        s.Add(InputAxis.Unbound("DS3 only"));
        s.Add(InputAxis.Joystick(StickX, JoystickAxis.LeftX));
        s.Add(InputAxis.Joystick(StickY, JoystickAxis.LeftY, invert: true));
        s.Add(InputAxis.Joystick(LeftTrigger, JoystickAxis.LeftTrigger));
        s.Add(InputAxis.Joystick(RightTrigger, JoystickAxis.RightTrigger));
    }

    static ButtonMapping Row(string name, InputType keyboardType, KeyCode[] keys, string[] keyboardAxes, InputType padType, KeyCode[] padKeys, string[] padAxes) => new()
    {
        RefName = name,
        KeyboardInputType = keyboardType, KeyboardKeyName = keys, KeyboardAxisName = keyboardAxes,
        XboxInputType = padType, XboxKeyName = padKeys, XboxAxisName = padAxes,
        SonyInputType = padType, SonyKeyName = padKeys, SonyAxisName = padAxes,
        Sony_DS3InputType = padType, Sony_DS3KeyName = padKeys, Sony_DS3AxisName = padAxes,
        AmazonInputType = padType, AmazonKeyName = padKeys, AmazonAxisName = padAxes,
        DefaultInputType = padType, DefaultKeyName = padKeys, DefaultAxisName = padAxes,
    };

    static ButtonMapping Keys(string name, KeyCode[] keyboard, KeyCode pad) => Row(name, InputType.Key, keyboard, [], InputType.Key, [pad], []);

    /// <summary>A row read from one keyboard key and one pad button on every controller family.</summary>
    public static ButtonMapping KeyRow(string name, KeyCode key, KeyCode pad) => Keys(name, [key], pad);

    public static List<ButtonMapping> Rows() =>
    [
        Row("right_trigger", InputType.Axis, [], ["Vertical"], InputType.Axis, [], [RightTrigger]),
        Keys("btn_bottom", [KeyCode.Return], KeyCode.JoystickButton0),
        Keys("dpad_up", [KeyCode.W, KeyCode.UpArrow], KeyCode.JoystickButton11),
        Row("left_trigger", InputType.Key, [KeyCode.S], [], InputType.Axis, [], [LeftTrigger]),
        Keys("btn_left", [KeyCode.S], KeyCode.JoystickButton2),
        Keys("dpad_down", [KeyCode.S, KeyCode.DownArrow], KeyCode.JoystickButton12),
        Row("left_analog_horizontal", InputType.Axis, [], ["Horizontal"], InputType.Axis, [], [StickX]),
        Row("left_analog_vertical", InputType.Axis, [], ["Vertical"], InputType.Axis, [], [StickY]),
        Keys("dpad_left", [KeyCode.A, KeyCode.LeftArrow], KeyCode.JoystickButton13),
        Keys("dpad_right", [KeyCode.D, KeyCode.RightArrow], KeyCode.JoystickButton14),
        Keys("left_bumper", [KeyCode.LeftShift], KeyCode.JoystickButton4),
        Keys("right_bumper", [KeyCode.Space], KeyCode.JoystickButton5),
        Keys("btn_start", [KeyCode.Return], KeyCode.JoystickButton7),
        Keys("btn_select", [KeyCode.Escape, KeyCode.Backspace], KeyCode.JoystickButton6),
        Keys("btn_top", [KeyCode.C], KeyCode.JoystickButton3),
        Keys("btn_right", [KeyCode.Q], KeyCode.JoystickButton1),
        new ButtonMapping
        {
            RefName = "probe",
            KeyboardKeyName = [ProbeKeys[0]], XboxKeyName = [ProbeKeys[1]], SonyKeyName = [ProbeKeys[2]],
            Sony_DS3KeyName = [ProbeKeys[3]], AmazonKeyName = [ProbeKeys[4]], DefaultKeyName = [ProbeKeys[5]],
            Sony_DS3InputType = InputType.Axis, Sony_DS3AxisName = ["DS3 only"],
        },
    ];
}
