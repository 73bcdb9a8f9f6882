using TorusRider.Engine;
using TorusRider.Game;
using InputType = TorusRider.Game.InputManager.InputType;

namespace TorusRider.Content.Controls;

/// <summary>
/// The input configuration of the game scene: the mapping table of every logical input for every controller
/// family, the engine axes those rows and the touch controls name, and the on-screen controls of the HUD.
/// </summary>
public static class InputContent
{
    /// <summary>Lean keys on the keyboard: R leans forward (−1), F leans back into a wheelie (+1).</summary>
    public const string LeanKeysAxis = "Lean Keys";
    public const string LeftStickHorizontalAxis = "Left Stick Horizontal";
    /// <summary>The left stick's vertical axis turned so that down is positive: the lean and menu readings take
    /// +1 as leaning back and as the next option, as a pulled-back stick and the d-pad's down button give.</summary>
    public const string LeftStickVerticalAxis = "Left Stick Vertical";
    public const string LeftTriggerAxis = "Left Trigger";
    public const string RightTriggerAxis = "Right Trigger";

    /// <summary>Axes that only the touch controls drive (through the input manager's extra values).</summary>
    public static readonly string[] TouchAxes = ["Horizontal", "Vertical", "Vertical_TouchInput", "Horizontal_TouchInput", "Lean_TouchInput", "Acceleration"];

    /// <summary>Fills the manager's mapping table, registers the engine axes in its scene and adds tilt steering.</summary>
    public static void Configure(InputManager manager)
    {
        manager.ButtonMap = ButtonMap();
        Scene? scene = manager.GameObject.Scene ?? Scene.Current;
        if (scene != null) RegisterAxes(InputSystem.Of(scene).Settings);
        else Log.Warning("Input content: the input manager is in no scene; the engine axes were not registered");
        if (AccelerometerManager.Instance == null) new GameObject("AccelerometerManager").AddComponent<AccelerometerManager>();
    }

    /// <summary>The engine axes the game reads. "Horizontal" and "Vertical" become unbound, so only the
    /// on-screen joystick moves them and the keys reach the game through the mapping rows alone.</summary>
    public static void RegisterAxes(InputSettings settings)
    {
        foreach (string name in TouchAxes)
        {
            settings.Remove(name);
            settings.Add(InputAxis.Unbound(name));
        }
        Replace(settings, InputAxis.Keys(LeanKeysAxis, KeyCode.R, KeyCode.F, gravity: 0f, sensitivity: 0f));
        Replace(settings, InputAxis.Joystick(LeftStickHorizontalAxis, JoystickAxis.LeftX));
        Replace(settings, InputAxis.Joystick(LeftStickVerticalAxis, JoystickAxis.LeftY, invert: true));
        Replace(settings, InputAxis.Joystick(LeftTriggerAxis, JoystickAxis.LeftTrigger, dead: 0.05f));
        Replace(settings, InputAxis.Joystick(RightTriggerAxis, JoystickAxis.RightTrigger, dead: 0.05f));
    }

    static void Replace(InputSettings settings, InputAxis axis)
    {
        settings.Remove(axis.Name);
        settings.Add(axis);
    }

    // ---- the mapping table ----

    readonly record struct Binding(InputType Type, KeyCode[] Keys, string[] Axes);

    static Binding K(params KeyCode[] keys) => new(InputType.Key, keys, []);
    static Binding A(params string[] axes) => new(InputType.Axis, [], axes);

    /// <summary>A row whose controller families all share one layout (raylib reports standardised pads:
    /// 0 A/cross, 1 B/circle, 2 X/square, 3 Y/triangle, 4/5 bumpers, 6 back/select, 7 start, 11–14 d-pad).</summary>
    static ButtonMapping Row(string name, Binding keyboard, Binding pad, Binding? ds3 = null) => Row(name, keyboard, pad, pad, ds3 ?? pad, pad, pad);

    static ButtonMapping Row(string name, Binding keyboard, Binding xbox, Binding sony, Binding ds3, Binding amazon, Binding deflt) => new()
    {
        RefName = name,
        KeyboardInputType = keyboard.Type, KeyboardKeyName = keyboard.Keys, KeyboardAxisName = keyboard.Axes,
        XboxInputType = xbox.Type, XboxKeyName = xbox.Keys, XboxAxisName = xbox.Axes,
        SonyInputType = sony.Type, SonyKeyName = sony.Keys, SonyAxisName = sony.Axes,
        Sony_DS3InputType = ds3.Type, Sony_DS3KeyName = ds3.Keys, Sony_DS3AxisName = ds3.Axes,
        AmazonInputType = amazon.Type, AmazonKeyName = amazon.Keys, AmazonAxisName = amazon.Axes,
        DefaultInputType = deflt.Type, DefaultKeyName = deflt.Keys, DefaultAxisName = deflt.Axes,
    };

    /// <summary>
    /// Every logical input the game reads. Keyboard: W/S or the arrows accelerate and brake, A/D or the arrows
    /// turn, R/F lean, Shift handbrake, Space nitro, Q siren, C camera, Enter confirms, Escape or Backspace is the
    /// back key; the on-screen joystick's "Horizontal" steers and its "Vertical" (pushed up) accelerates.
    /// Pads: triggers throttle and brake, left stick steers and leans, d-pad for menus and turning, A confirms
    /// (and accelerates), X brakes, B siren, Y camera, bumpers handbrake and nitro, back/select the back key.
    /// A DualShock 3 reports its pressure triggers as buttons.
    /// </summary>
    public static List<ButtonMapping> ButtonMap() =>
    [
        Row("right_trigger", A("Vertical"), A(RightTriggerAxis), K(KeyCode.JoystickButton16)),
        Row("btn_bottom", K(KeyCode.Return, KeyCode.KeypadEnter), K(KeyCode.JoystickButton0)),
        Row("dpad_up", K(KeyCode.W, KeyCode.UpArrow), K(KeyCode.JoystickButton11)),
        Row("left_trigger", K(KeyCode.S, KeyCode.DownArrow), A(LeftTriggerAxis), K(KeyCode.JoystickButton15)),
        Row("btn_left", K(KeyCode.S, KeyCode.DownArrow), K(KeyCode.JoystickButton2)),
        Row("dpad_down", K(KeyCode.S, KeyCode.DownArrow), K(KeyCode.JoystickButton12)),
        Row("left_analog_horizontal", A("Horizontal"), A(LeftStickHorizontalAxis)),
        Row("left_analog_vertical", A(LeanKeysAxis), A(LeftStickVerticalAxis)),
        Row("dpad_left", K(KeyCode.A, KeyCode.LeftArrow), K(KeyCode.JoystickButton13)),
        Row("dpad_right", K(KeyCode.D, KeyCode.RightArrow), K(KeyCode.JoystickButton14)),
        Row("left_bumper", K(KeyCode.LeftShift, KeyCode.RightShift), K(KeyCode.JoystickButton4)),
        Row("right_bumper", K(KeyCode.Space), K(KeyCode.JoystickButton5)),
        Row("btn_start", K(KeyCode.Return, KeyCode.KeypadEnter), K(KeyCode.JoystickButton7)),
        Row("btn_select", K(KeyCode.Escape, KeyCode.Backspace), K(KeyCode.JoystickButton6)),
        Row("btn_top", K(KeyCode.C), K(KeyCode.JoystickButton3)),
        Row("btn_right", K(KeyCode.Q), K(KeyCode.JoystickButton1)),
    ];

    // ---- on-screen controls ----

    static readonly Color PadColor = new(1f, 1f, 1f, 0.22f);
    static readonly Color KnobColor = new(1f, 1f, 1f, 0.75f);
    static readonly Color PedalColor = new(1f, 1f, 1f, 0.45f);

    /// <summary>
    /// The touch controls of the HUD. Joystick mode (<paramref name="buttonControls"/>): one joystick under one
    /// thumb, the pedals and lean buttons under the other; right-handed puts the joystick on the right. The handed
    /// groups go into the game manager's handed lists. Tilt mode (<paramref name="tiltControls"/>): brake left,
    /// accelerator right, lean buttons beside them.
    /// </summary>
    public static TouchJoystick BuildTouchControls(Transform buttonControls, Transform tiltControls, GameManager game)
    {
        TouchJoystick joystick = AddJoystick(buttonControls, "Joystick", 470, -190);

        GameObject right = GameObject.Create("Right Handed Controls", buttonControls);
        right.AddComponent<HandedPlacement>().Set(joystick.Transform, new Vector3(470, -190, 0));
        AddPedalCluster(right.Transform, -1f);
        game.RightHandedObjects.Add(right);

        GameObject left = GameObject.Create("Left Handed Controls", buttonControls);
        left.AddComponent<HandedPlacement>().Set(joystick.Transform, new Vector3(-470, -190, 0));
        AddPedalCluster(left.Transform, 1f);
        game.LeftHandedObjects.Add(left);

        AddPedal(tiltControls, "Brake", "Brake", VehicleAccelButtonHandler.Type.Break, -520, -220, 180, 180);
        AddPedal(tiltControls, "Accelerate", "Accelerate", VehicleAccelButtonHandler.Type.Accelerator, 520, -220, 180, 180);
        AddPedal(tiltControls, "Lean Forward", "Lean\nforward", VehicleAccelButtonHandler.Type.LeanForward, 330, -250, 120, 110);
        AddPedal(tiltControls, "Lean Back", "Wheelie", VehicleAccelButtonHandler.Type.LeanBackward, -330, -250, 120, 110);
        return joystick;
    }

    /// <summary>Accelerator and brake stacked, lean buttons beside them, on the left (side −1) or right (+1).</summary>
    static void AddPedalCluster(Transform parent, float side)
    {
        float x = 520 * side;
        AddPedal(parent, "Accelerate", "Accelerate", VehicleAccelButtonHandler.Type.Accelerator, x, -130, 180, 130);
        AddPedal(parent, "Brake", "Brake", VehicleAccelButtonHandler.Type.Break, x, -280, 180, 130);
        float leanX = x - 190 * side;
        AddPedal(parent, "Lean Forward", "Lean\nforward", VehicleAccelButtonHandler.Type.LeanForward, leanX, -130, 120, 110);
        AddPedal(parent, "Lean Back", "Wheelie", VehicleAccelButtonHandler.Type.LeanBackward, leanX, -280, 120, 110);
    }

    /// <summary>The on-screen joystick: a round pad that takes the drags and a knob that follows them within
    /// <paramref name="moveDistance"/> UI pixels. Build only one per scene.</summary>
    public static TouchJoystick AddJoystick(Transform parent, string name, float x, float y, float moveDistance = 50f, int padSize = 200)
    {
        UISprite pad = UITools.AddSprite(parent, name, "Pill", x, y, padSize, padSize, PadColor, 1);
        UISprite knob = UITools.AddSprite(pad.Transform, "Knob", "Pill", 0, 0, padSize / 2, padSize / 2, KnobColor, 2);
        pad.GameObject.SetActive(false);
        TouchJoystick joystick = pad.GameObject.AddComponent<TouchJoystick>();
        joystick.JoystickObject = knob.GameObject;
        joystick.MoveDistance = moveDistance;
        pad.GameObject.SetActive(true);
        return joystick;
    }

    /// <summary>A pedal, turn or lean button that writes its touch axis while pressed.</summary>
    public static VehicleAccelButtonHandler AddPedal(Transform parent, string name, string caption, VehicleAccelButtonHandler.Type type, float x, float y, int width, int height)
    {
        UISprite s = UITools.AddSprite(parent, name, "Button", x, y, width, height, PedalColor, 1, sliced: true);
        UITools.AddLabel(s.Transform, "Caption", caption, 0, 0, width - 12, height - 12, 22, Color.White, 2);
        VehicleAccelButtonHandler handler = s.GameObject.AddComponent<VehicleAccelButtonHandler>();
        handler.ButtonType = type;
        return handler;
    }

    // ---- the popup ----

    /// <summary>The message popup: a modal box with a title, a body, an Ok button and a Yes/No pair.</summary>
    public static MessagePopupManager BuildPopup(Transform uiRoot)
    {
        var managerGo = GameObject.Create("MessagePopupManager", uiRoot);
        MessagePopupManager popup = managerGo.AddComponent<MessagePopupManager>();

        var container = GameObject.Create("Popup", managerGo.Transform);
        container.AddComponent<UIModal>();
        Transform c = container.Transform;
        UISprite box = UITools.AddSprite(c, "Box", "Panel", 0, 0, 720, 380, new Color(0.15f, 0.17f, 0.23f, 1f), 0, sliced: true);
        box.BlocksPointer = true;
        popup.TitleLabel = UITools.AddLabel(c, "Title", "", 0, 140, 680, 50, 32, Color.White, 2);
        popup.BodyLabel = UITools.AddLabel(c, "Body", "", 0, 20, 680, 170, 24, Color.White, 2);
        (popup.OkContainer, popup.OkLabel) = PopupButton(c, "Ok", 0, popup.OnYesClick);
        (popup.YesContainer, popup.YesLabel) = PopupButton(c, "Yes", -150, popup.OnYesClick);
        (popup.NoContainer, popup.NoLabel) = PopupButton(c, "No", 150, popup.OnNoClick);
        popup.Container = container;
        container.SetActive(false);
        return popup;
    }

    static (GameObject, UILabel) PopupButton(Transform parent, string caption, float x, Action click)
    {
        UISprite s = UITools.AddSprite(parent, caption + " Button", "Button", x, -130, 240, 60, new Color(0.26f, 0.45f, 0.78f), 3, sliced: true);
        UILabel label = UITools.AddLabel(s.Transform, "Caption", caption, 0, 0, 224, 52, 24, Color.White, 4);
        s.GameObject.AddComponent<UIButton>().OnClickEvent.Add(click);
        return (s.GameObject, label);
    }
}

/// <summary>Moves a shared control (the one joystick) to this handed layout's place when the layout is shown.</summary>
public sealed class HandedPlacement : Component
{
    public Transform? Target;
    public Vector3 Position;

    public void Set(Transform target, Vector3 position)
    {
        Target = target;
        Position = position;
        if (GameObject.ActiveInHierarchy) OnEnable();
    }

    protected override void OnEnable()
    {
        if (Target != null) Target.LocalPosition = Position;
    }
}
