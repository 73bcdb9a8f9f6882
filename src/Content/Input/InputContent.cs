using TorusRider.Content.Scenes.Screens;
using InputType = TorusRider.Game.Input.InputManager.InputType;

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
        // A desktop has a keyboard even without a pad: its arrows and Enter drive the menus, and driving with it
        // hides the touch controls as a pad does.
        ScreenOptionHighlightHandler.KeyboardNavigation = true;
        manager.IsKeyboardController = true;
        LoadBindings(manager);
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
        Row(InputManager.GarageRow, K(KeyCode.G), K(KeyCode.JoystickButton9)),
        Row(InputManager.FlipRow, K(KeyCode.T), K(KeyCode.JoystickButton10)),
    ];

    /// <summary>
    /// The actions the player can rebind, with the keys and buttons of <see cref="ButtonMap"/> as their defaults.
    /// The pad's triggers and stick stay where they are: they are axes, not buttons.
    /// </summary>
    public static ControlBindings DefaultBindings()
    {
        var b = new ControlBindings();
        b.AddKeyAction("accelerate", "Accelerate", KeyCode.W, KeyCode.UpArrow, "dpad_up");
        b.AddKeyAction("brake", "Brake / reverse", KeyCode.S, KeyCode.DownArrow, "left_trigger", "btn_left", "dpad_down");
        b.AddKeyAction("left", "Turn left", KeyCode.A, KeyCode.LeftArrow, "dpad_left");
        b.AddKeyAction("right", "Turn right", KeyCode.D, KeyCode.RightArrow, "dpad_right");
        b.AddAxisAction("lean_forward", "Lean forward", KeyCode.R, KeyCode.None, LeanKeysAxis, positive: false);
        b.AddAxisAction("lean_back", "Lean back (wheelie)", KeyCode.F, KeyCode.None, LeanKeysAxis, positive: true);
        b.AddKeyAction("handbrake", "Handbrake", KeyCode.LeftShift, KeyCode.RightShift, "left_bumper");
        b.AddKeyAction("nitro", "Nitro", KeyCode.Space, KeyCode.None, "right_bumper");
        b.AddKeyAction("camera", "Camera angle", KeyCode.C, KeyCode.None, "btn_top");
        b.AddKeyAction("siren", "Siren", KeyCode.Q, KeyCode.None, "btn_right");
        b.AddKeyAction("garage", "Garage", KeyCode.G, KeyCode.None, InputManager.GarageRow);
        b.AddKeyAction("flip", "Flip the vehicle", KeyCode.T, KeyCode.None, InputManager.FlipRow);
        b.AddKeyAction("confirm", "Confirm", KeyCode.Return, KeyCode.KeypadEnter, "btn_bottom", "btn_start");
        b.AddKeyAction("back", "Back / pause", KeyCode.Escape, KeyCode.Backspace, "btn_select");

        b.AddPadAction("pad_accelerate", "Accelerate / confirm", KeyCode.JoystickButton0, "btn_bottom");
        b.AddPadAction("pad_brake", "Brake", KeyCode.JoystickButton2, "btn_left");
        b.AddPadAction("pad_camera", "Camera angle", KeyCode.JoystickButton3, "btn_top");
        b.AddPadAction("pad_siren", "Siren", KeyCode.JoystickButton1, "btn_right");
        b.AddPadAction("pad_handbrake", "Handbrake", KeyCode.JoystickButton4, "left_bumper");
        b.AddPadAction("pad_nitro", "Nitro", KeyCode.JoystickButton5, "right_bumper");
        b.AddPadAction("pad_back", "Back / pause", KeyCode.JoystickButton6, "btn_select");
        b.AddPadAction("pad_start", "Confirm (menus)", KeyCode.JoystickButton7, "btn_start");
        b.AddPadAction("pad_garage", "Garage", KeyCode.JoystickButton9, InputManager.GarageRow);
        b.AddPadAction("pad_flip", "Flip the vehicle", KeyCode.JoystickButton10, InputManager.FlipRow);
        b.AddPadAction("pad_up", "Up: accelerate", KeyCode.JoystickButton11, "dpad_up");
        b.AddPadAction("pad_down", "Down: brake", KeyCode.JoystickButton12, "dpad_down");
        b.AddPadAction("pad_left", "Left: turn", KeyCode.JoystickButton13, "dpad_left");
        b.AddPadAction("pad_right", "Right: turn", KeyCode.JoystickButton14, "dpad_right");
        return b;
    }

    /// <summary>Reads the player's bindings from the data folder (defaults when there are none, or the file is
    /// damaged) and writes them into the manager's mapping and the scene's key axes.</summary>
    public static ControlBindings LoadBindings(InputManager manager)
    {
        ControlBindings bindings = DefaultBindings();
        bindings.Load(ControlBindings.PathIn(Application.PersistentDataPath));
        Scene? scene = manager.GameObject.Scene ?? Scene.Current;
        bindings.Apply(manager, scene != null ? InputSystem.Of(scene).Settings : Engine.Input.Input.Settings);
        manager.Bindings = bindings;
        return bindings;
    }

    // ---- on-screen controls ----

    static readonly Color PadColor = new(1f, 1f, 1f, 0.2f);
    static readonly Color KnobColor = new(1f, 1f, 1f, 0.8f);
    static readonly Color GasColor = new(0.35f, 0.85f, 0.45f, 0.5f);
    static readonly Color BrakeColor = new(0.95f, 0.35f, 0.3f, 0.5f);
    static readonly Color LeanColor = new(1f, 1f, 1f, 0.32f);

    /// <summary>
    /// The touch controls of the HUD. Joystick mode (<paramref name="buttonControls"/>): one joystick under one
    /// thumb, the pedals and lean buttons under the other; right-handed puts the joystick on the right. The handed
    /// groups go into the game manager's handed lists. Tilt mode (<paramref name="tiltControls"/>): brake left,
    /// accelerator right, lean buttons beside them, and turn arrows for a screen that cannot be tilted (a desktop).
    /// Every group keeps its distance from its corner of the screen, so any screen shape fits.
    /// </summary>
    public static TouchJoystick BuildTouchControls(Transform buttonControls, Transform tiltControls, GameManager game)
    {
        TouchJoystick joystick = AddJoystick(buttonControls, "Joystick", 470, -190);

        GameObject right = GameObject.Create("Right Handed Controls", buttonControls);
        right.AddComponent<HandedPlacement>().Set(joystick.Transform, new Vector3(170, -190, 0), 1f);
        AddPedalCluster(Corner(right.Transform, "Pedals", left: true), 1f);
        game.RightHandedObjects.Add(right);

        GameObject left = GameObject.Create("Left Handed Controls", buttonControls);
        left.AddComponent<HandedPlacement>().Set(joystick.Transform, new Vector3(170, -190, 0), -1f);
        AddPedalCluster(Corner(left.Transform, "Pedals", left: false), -1f);
        game.LeftHandedObjects.Add(left);

        Transform tiltLeft = Corner(tiltControls, "Left Pedals", left: true), tiltRight = Corner(tiltControls, "Right Pedals", left: false);
        AddPedal(tiltLeft, "Brake", "Brake", "Pedal Brake", VehicleAccelButtonHandler.Type.Break, 120, 140, 180, 180, BrakeColor);
        AddPedal(tiltRight, "Accelerate", "Gas", "Pedal Gas", VehicleAccelButtonHandler.Type.Accelerator, -120, 140, 180, 180, GasColor);
        AddPedal(tiltRight, "Lean Forward", "Lean", "Arrow Up", VehicleAccelButtonHandler.Type.LeanForward, -310, 110, 120, 110, LeanColor);
        AddPedal(tiltLeft, "Lean Back", "Wheelie", "Arrow Down", VehicleAccelButtonHandler.Type.LeanBackward, 310, 110, 120, 110, LeanColor);
        AddPedal(tiltLeft, "Turn Left", "", "Arrow Left", VehicleAccelButtonHandler.Type.LeftTurn, 310, 245, 120, 90, LeanColor);
        AddPedal(tiltRight, "Turn Right", "", "Arrow Right", VehicleAccelButtonHandler.Type.RightTurn, -310, 245, 120, 90, LeanColor);
        return joystick;
    }

    /// <summary>A group kept at the bottom-left or bottom-right corner of the screen.</summary>
    static Transform Corner(Transform parent, string name, bool left)
    {
        var go = GameObject.Create(name, parent);
        UIAnchor anchor = go.AddComponent<UIAnchor>();
        anchor.AnchorSide = left ? UIAnchor.Side.BottomLeft : UIAnchor.Side.BottomRight;
        go.AddComponent<PlaceOnEnable>();
        return go.Transform;
    }

    /// <summary>Accelerator and brake stacked, lean buttons beside them, in the corner opposite the joystick
    /// (<paramref name="joystickSide"/> +1: the joystick is on the right, so the pedals go left).</summary>
    static void AddPedalCluster(Transform corner, float joystickSide)
    {
        float x = 120 * joystickSide;
        AddPedal(corner, "Accelerate", "Gas", "Pedal Gas", VehicleAccelButtonHandler.Type.Accelerator, x, 230, 180, 130, GasColor);
        AddPedal(corner, "Brake", "Brake", "Pedal Brake", VehicleAccelButtonHandler.Type.Break, x, 80, 180, 130, BrakeColor);
        float leanX = x + 190 * joystickSide;
        AddPedal(corner, "Lean Forward", "Lean", "Arrow Up", VehicleAccelButtonHandler.Type.LeanForward, leanX, 230, 120, 110, LeanColor);
        AddPedal(corner, "Lean Back", "Wheelie", "Arrow Down", VehicleAccelButtonHandler.Type.LeanBackward, leanX, 80, 120, 110, LeanColor);
    }

    /// <summary>The on-screen joystick: a round pad that takes the drags and a knob that follows them within
    /// <paramref name="moveDistance"/> UI pixels. Build only one per scene.</summary>
    public static TouchJoystick AddJoystick(Transform parent, string name, float x, float y, float moveDistance = 50f, int padSize = 200)
    {
        UISprite pad = UITools.AddSprite(parent, name, "Joystick Base", x, y, padSize, padSize, PadColor, 1);
        UISprite knob = UITools.AddSprite(pad.Transform, "Knob", "Joystick Knob", 0, 0, padSize / 2, padSize / 2, KnobColor, 2);
        pad.GameObject.SetActive(false);
        TouchJoystick joystick = pad.GameObject.AddComponent<TouchJoystick>();
        joystick.JoystickObject = knob.GameObject;
        joystick.MoveDistance = moveDistance;
        pad.GameObject.SetActive(true);
        return joystick;
    }

    /// <summary>A pedal, turn or lean button that writes its touch axis while pressed.</summary>
    public static VehicleAccelButtonHandler AddPedal(Transform parent, string name, string caption, VehicleAccelButtonHandler.Type type, float x, float y, int width, int height) =>
        AddPedal(parent, name, caption, null, type, x, y, width, height, LeanColor);

    static VehicleAccelButtonHandler AddPedal(Transform parent, string name, string caption, string? icon, VehicleAccelButtonHandler.Type type, float x, float y, int width, int height, Color color)
    {
        // The translucent face is a child, so the icon and caption keep their own alpha.
        UIWidget s = UITools.AddWidget<UIWidget>(parent, name, x, y, width, height, 1);
        UITools.AddSprite(s.Transform, "Face", "Button", 0, 0, width, height, color, 1, sliced: true);
        int iconSize = Math.Min(width, height) / 2;
        float iconY = caption.Length > 0 ? height / 2f - iconSize / 2f - 12f : 0f;
        if (icon != null) UITools.AddSprite(s.Transform, "Icon", icon, 0, caption.Length > 0 ? iconY : 0, iconSize, iconSize, new Color(1f, 1f, 1f, 0.9f), 2);
        if (caption.Length > 0)
        {
            float labelY = icon != null ? -height / 2f + 22f : 0f;
            UILabel label = UITools.AddLabel(s.Transform, "Caption", "[b]" + caption + "[/b]", 0, labelY, width - 12, 30, 20, new Color(1f, 1f, 1f, 0.9f), 2);
            label.EffectStyle = UILabel.Effect.Shadow;
        }
        VehicleAccelButtonHandler handler = s.GameObject.AddComponent<VehicleAccelButtonHandler>();
        handler.ButtonType = type;
        return handler;
    }

    // ---- the popup ----

    /// <summary>
    /// The message popup: a modal card with a title, a body, an Ok button and a Yes/No pair, over every screen.
    /// The buttons carry the popup actions; each button group lists itself for the controller navigation.
    /// </summary>
    public static MessagePopupManager BuildPopup(Transform uiRoot)
    {
        var managerGo = GameObject.Create("MessagePopupManager", uiRoot);
        MessagePopupManager popup = managerGo.AddComponent<MessagePopupManager>();

        var container = GameObject.Create("Popup", managerGo.Transform);
        container.AddComponent<UIModal>();
        Transform c = container.Transform;
        MenuStyle.Card(c, "Box", 0, 0, 760, 420);
        popup.TitleLabel = MenuStyle.Title(c, "", 0, 160, 700, 34);
        popup.TitleLabel.Bold = true;
        popup.BodyLabel = MenuStyle.Text(c, "Body", "", 0, 20, 690, 210, 24, MenuStyle.Ink);
        popup.BodyLabel.SpacingY = 6f;

        ScreenButtons ok = MenuStyle.Button(c, ButtonHandler.ButtonType.PopupMessageYesButton, "Ok", 0, -150, 260, 64, MenuStyle.Accent, "Check");
        ScreenButtons yes = MenuStyle.Button(c, ButtonHandler.ButtonType.PopupMessageYesButton, "Yes", -150, -150, 240, 64, MenuStyle.Accent, "Check");
        // No icon on the second button: it may be a "No" or another choice (the keyboard help's key list).
        ScreenButtons no = MenuStyle.Button(c, ButtonHandler.ButtonType.PopupMessageNoButton, "No", 150, -150, 240, 64, MenuStyle.Secondary);
        popup.OkContainer = Named(ok, "Ok Button");
        popup.YesContainer = Named(yes, "Yes Button");
        popup.NoContainer = Named(no, "No Button");
        popup.OkLabel = MenuStyle.Caption(ok);
        popup.YesLabel = MenuStyle.Caption(yes);
        popup.NoLabel = MenuStyle.Caption(no);
        // The captions are set as plain text; the style's bold goes with the label instead.
        foreach (UILabel? l in new[] { popup.OkLabel, popup.YesLabel, popup.NoLabel }) if (l != null) l.Bold = true;

        // The Ok button navigates alone; Yes and No are shown together, so the Yes button lists both.
        AddPopupNavigation(popup.OkContainer, ok);
        AddPopupNavigation(popup.YesContainer, yes, no);
        popup.Container = container;
        container.SetActive(false);
        return popup;
    }

    static GameObject Named(ScreenButtons button, string name)
    {
        GameObject go = button.ButtonEvent!.GameObject;
        go.Name = name;
        return go;
    }

    static void AddPopupNavigation(GameObject holder, params ScreenButtons[] entries)
    {
        ScreenOptionHighlightHandler nav = holder.AddComponent<ScreenOptionHighlightHandler>();
        nav.IsPopupMessage = true;
        nav.Buttons.AddRange(entries);
    }
}

/// <summary>
/// Moves a shared control (the one joystick) to this handed layout's place when the layout is shown: a distance
/// from the left (<see cref="Side"/> −1) or right (+1) edge of the screen, kept as the screen changes shape.
/// </summary>
public sealed class HandedPlacement : Component
{
    public Transform? Target;
    /// <summary>x: distance of the control's centre from the screen edge; y: height from the screen's centre.</summary>
    public Vector3 Position;
    public float Side = 1f;

    public void Set(Transform target, Vector3 position, float side)
    {
        Target = target;
        Position = position;
        Side = side;
        if (GameObject.ActiveInHierarchy) Place();
    }

    protected override void OnEnable() => Place();

    protected override void Update() => Place();

    void Place()
    {
        if (Target == null) return;
        float half = 640f;
        UIRoot? root = GetComponentInParent<UIRoot>();
        Transform? parent = Target.Parent;
        if (root != null && parent != null)
        {
            Span<Vector3> sides = stackalloc Vector3[4];
            root.GetSides(parent, sides);
            half = (sides[2].X - sides[0].X) / 2f;
        }
        var p = new Vector3(Side * (half - Position.X), Position.Y, 0f);
        if ((Target.LocalPosition - p).SqrMagnitude > 1e-4f) Target.LocalPosition = p;
    }
}
