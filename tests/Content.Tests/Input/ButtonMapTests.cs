/*
 * Feeds scripted keys, joystick state and UI pointer events to an InputManager set up by
 * InputContent, and checks what its getters return. xUnit makes a new instance for each test case,
 * so the constructor builds a host, scene and manager for that case alone and Dispose closes the
 * host afterwards. The pattern throughout is to change the device state, step a frame, then read,
 * because the manager is read only after the host has stepped. One test checks the mapping table
 * itself, and the last also builds the touch controls and the help popup and works them through
 * the UI.
 */
using TorusRider.Content.Controls;

namespace TorusRider.Content.Tests.Input;

using Input = TorusRider.Engine.Input.Input;

/// <summary>The game's mapping table and engine axes, read through a real input manager with scripted devices.</summary>
public sealed class ButtonMapTests : IDisposable
{
    // A host of its own: the screen size the touch drags assume and a fresh data folder, whatever ran before.
    readonly HeadlessHost host = new();
    readonly Scene scene;
    readonly InputManager input;

    public ButtonMapTests()
    {
        // The manager is created and configured between BeginLoad and EndLoad, and one frame runs
        // before a test reads it.
        scene = host.Scene;
        scene.BeginLoad();
        input = new GameObject("InputManager").AddComponent<InputManager>();
        InputContent.Configure(input);
        scene.EndLoad();
        Frame();
    }

    void Frame() => host.Step();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The full set of names the mapping table must hold. A row added to or removed from the table
    /// needs the same change here; the order is free, since both sides are sorted before they are
    /// compared.
    /// </summary>
    static readonly string[] LogicalInputs =
    [
        "right_trigger", "btn_bottom", "dpad_up", "left_trigger", "btn_left", "dpad_down", "left_analog_horizontal",
        "left_analog_vertical", "dpad_left", "dpad_right", "left_bumper", "right_bumper", "btn_start", "btn_select", "btn_top", "btn_right",
        "btn_garage", "btn_flip",
    ];

    [Fact]
    public void Every_logical_input_has_one_row_bound_for_every_family_on_registered_axes()
    {
        InputSettings settings = InputSystem.Of(scene).Settings;
        // Comparing sorted sequences rather than sets makes a duplicated row fail as well as a
        // missing or extra one.
        Assert.Equal(LogicalInputs.Order(), input.ButtonMap.Select(r => r.RefName).Order());
        foreach (ButtonMapping r in input.ButtonMap)
        {
            var triples = new (InputManager.InputType Type, KeyCode[] Keys, string[] Axes)[]
            {
                (r.KeyboardInputType, r.KeyboardKeyName, r.KeyboardAxisName), (r.XboxInputType, r.XboxKeyName, r.XboxAxisName),
                (r.SonyInputType, r.SonyKeyName, r.SonyAxisName), (r.Sony_DS3InputType, r.Sony_DS3KeyName, r.Sony_DS3AxisName),
                (r.AmazonInputType, r.AmazonKeyName, r.AmazonAxisName), (r.DefaultInputType, r.DefaultKeyName, r.DefaultAxisName),
            };
            foreach (var t in triples)
            {
                // A row that is not of type Key may list axes, and each one listed must be
                // registered. Assert.All passes on an empty list, so the next check separately
                // demands at least one axis where the type is Axis.
                if (t.Type == InputManager.InputType.Key) Assert.NotEmpty(t.Keys);
                else Assert.All(t.Axes, a => Assert.True(settings.Contains(a), $"{r.RefName}: axis {a} is not registered"));
                if (t.Type == InputManager.InputType.Axis) Assert.NotEmpty(t.Axes);
            }
        }
        foreach (string touch in InputContent.TouchAxes) Assert.True(settings.Contains(touch), touch);
    }

    [Theory]
    [InlineData(KeyCode.W, 1f, 0f)]
    [InlineData(KeyCode.UpArrow, 1f, 0f)]
    [InlineData(KeyCode.S, -1f, 0f)]
    [InlineData(KeyCode.DownArrow, -1f, 0f)]
    [InlineData(KeyCode.A, 0f, -1f)]
    [InlineData(KeyCode.LeftArrow, 0f, -1f)]
    [InlineData(KeyCode.D, 0f, 1f)]
    [InlineData(KeyCode.RightArrow, 0f, 1f)]
    public void Keyboard_keys_accelerate_brake_and_turn(KeyCode key, float acceleration, float turn)
    {
        // Capturing starts before the key goes down, so an error logged while the frame reads the
        // axes is caught.
        using var log = Log.Capture();
        Input.Script.SetKey(key, true);
        Frame();
        // Both values are compared at once, so a key that also leaks into the other direction
        // fails.
        Assert.Equal((acceleration, turn), (input.GetAcceleration(), input.GetHorizontalTurn()));
        Assert.Empty(log.Errors);   // every axis the rows name exists
    }

    [Fact]
    public void Keyboard_shortcuts_and_the_on_screen_joystick()
    {
        var edges = new List<string>();
        void Tap(KeyCode k)
        {
            // Taps one key and records which getters answer in the following frame. The checks are
            // independent, so a key that answers to two of them adds two entries and breaks the
            // expected list.
            Input.Script.TapKey(k);
            Frame();
            if (input.GetTopButton()) edges.Add("top");
            if (input.GetRightButton()) edges.Add("right");
            if (input.GetBackscreenKey()) edges.Add("back");
            if (input.GetMenuConfirm()) edges.Add("confirm");
            Frame();
            // The results are dropped on purpose: this reads off whatever is still pending a frame
            // after the tap, so it is not counted for the next key.
            input.GetTopButton(); input.GetRightButton(); input.GetBackscreenKey(); input.GetMenuConfirm();
        }
        foreach (KeyCode k in new[] { KeyCode.C, KeyCode.Q, KeyCode.Escape, KeyCode.Backspace, KeyCode.Return }) Tap(k);
        Assert.Equal(["top", "right", "back", "back", "confirm"], edges);

        Input.Script.SetKey(KeyCode.LeftShift, true);
        Input.Script.SetKey(KeyCode.Space, true);
        Input.Script.SetKey(KeyCode.F, true);
        Frame();
        Assert.Equal((1f, 1f, 1f), (input.GetHandbrake(), input.GetNitro(), input.GetWheelie()));
        // F is let go before R goes down, so the -1 comes from R alone.
        Input.Script.SetKey(KeyCode.F, false);
        Input.Script.SetKey(KeyCode.R, true);
        Frame();
        Assert.Equal(-1f, input.GetWheelie());

        // The knob's "Horizontal" steers and its "Vertical", pushed up, accelerates.
        input.SetAxis("Horizontal", -0.6f);
        input.SetAxis("Vertical", 0.8f);
        Frame();
        // No drive or turn key is held here, so both values can only come from the two axes set by
        // hand.
        Assert.Equal((0.8f, -0.6f), (input.GetAcceleration(), input.GetHorizontalTurn()));
    }

    [Theory]
    [InlineData("Xbox Wireless Controller")]
    [InlineData("Sony PLAYSTATION(R)3 Controller")]
    [InlineData("Amazon Fire Game Controller")]
    [InlineData("Generic USB Gamepad")]
    public void Pads_drive_with_triggers_sticks_and_buttons(string name)
    {
        bool ds3 = name.Contains("PLAYSTATION(R)3");
        Input.Script.SetJoystick(0, name);
        // The pad with the DS3 name accelerates by button 16, the others by the analogue trigger;
        // both must give the same full 1 below.
        if (ds3) Input.Script.SetJoystickButton(0, 16, true);
        else Input.Script.SetJoystickAxis(0, JoystickAxis.RightTrigger, 1f);
        Input.Script.SetJoystickAxis(0, JoystickAxis.LeftX, 1f);
        Input.Script.SetJoystickAxis(0, JoystickAxis.LeftY, -1f);   // pulled back
        Input.Script.SetJoystickButton(0, 4, true);
        Frame();
        Assert.True(input.IsControllerActive);                     // the stick took over from touch
        Assert.Equal(1f, input.GetAcceleration());
        Assert.Equal(1f, input.GetHorizontalTurn());
        Assert.Equal(1f, input.GetWheelie());                      // leaning back is positive
        Assert.Equal(1f, input.GetHandbrake());

        // The three buttons go down together, so this shows that they all register in one frame,
        // not which button gave which answer.
        Input.Script.SetJoystickButton(0, 3, true);
        Input.Script.SetJoystickButton(0, 1, true);
        Input.Script.SetJoystickButton(0, 6, true);
        Frame();
        Assert.Equal((true, true, true), (input.GetTopButton(), input.GetRightButton(), input.GetBackscreenKey()));
    }

    /// <summary>
    /// Set only by the touch test, once its scene is built; Drag must not be called before that.
    /// </summary>
    UISystem ui = null!;

    void Drag(Vector2 at, bool down)
    {
        // The pointer id stays the same across calls, so press, moves and release belong to one
        // finger.
        ui.FeedPointer(7, at, down);
        Frame();
    }

    [Fact]
    public void The_touch_controls_build_one_joystick_and_the_pedals()
    {
        scene.BeginLoad();
        var root = new GameObject("UI Root").AddComponent<UIRoot>();
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        var buttons = GameObject.Create("ButtonControls", root.Transform);
        var tilt = GameObject.Create("TiltControls", root.Transform);
        tilt.SetActive(false);   // one mode at a time, as the control method leaves it
        TouchJoystick joystick = InputContent.BuildTouchControls(buttons.Transform, tilt.Transform, game);
        MessagePopupManager popup = InputContent.BuildPopup(root.Transform);
        scene.EndLoad();
        Frame();
        Assert.Same(joystick, TouchJoystick.Instance);
        Assert.NotNull(joystick.JoystickSprite);
        // Exactly one object per hand, which also makes the [0] lookups below valid.
        Assert.Single(game.RightHandedObjects);
        Assert.Single(game.LeftHandedObjects);
        // The tilt group is inactive, so the search has to include inactive objects.
        Assert.Equal(2, tilt.GetComponentsInChildren<VehicleAccelButtonHandler>(true).Count(b => b.ButtonType is VehicleAccelButtonHandler.Type.Accelerator or VehicleAccelButtonHandler.Type.Break));

        // No frame is stepped between the switches and the checks: the joystick must move as soon
        // as the objects are toggled.
        game.LeftHandedObjects[0].SetActive(true);
        game.RightHandedObjects[0].SetActive(false);
        Assert.True(joystick.Transform.LocalPosition.X < 0f);      // left-handed: the joystick moves to the left
        game.LeftHandedObjects[0].SetActive(false);
        // Ends right-handed, which the pad position used for the drag below depends on.
        game.RightHandedObjects[0].SetActive(true);
        Assert.True(joystick.Transform.LocalPosition.X > 0f);

        // A real drag through the UI: press on the pad, move 100 px right and 100 px up, let go.
        ui = UISystem.Get();
        // Offsets from the middle of a 1280 by 720 screen, giving (1110, 170), with Y growing
        // upwards.
        Vector2 centre = new(640 + 470, 360 - 190);
        Drag(centre, down: true);
        Drag(centre + new Vector2(30, 20), down: true);
        Drag(centre + new Vector2(100, 100), down: true);
        // The pull of (100, 100) is about 141 px long, and the result has length 1 with its
        // direction kept: 100 / 141.4 = 0.707 on each axis.
        Assert.Equal(MathF.Sqrt(0.5f), input.GetExtraAxisVal("Horizontal"), 3);
        Assert.Equal(MathF.Sqrt(0.5f), input.GetExtraAxisVal("Vertical"), 3);
        Assert.Equal(MathF.Sqrt(0.5f), input.GetHorizontalTurn(), 3);
        Drag(centre + new Vector2(100, 100), down: false);
        Assert.Equal((0f, 0f), (input.GetExtraAxisVal("Horizontal"), input.GetExtraAxisVal("Vertical")));

        // Holding a tilt pedal through the UI.
        tilt.SetActive(true);
        // The joystick was released to zero above, so the acceleration read here comes from the
        // pedal alone.
        Vector2 accelerate = new(640 + 520, 360 - 220);
        Drag(accelerate, down: true);
        Assert.Equal(1f, input.GetAcceleration());
        Drag(accelerate, down: false);
        Assert.Equal(0f, input.GetAcceleration());

        input.ShowKeyboardControlHelpPopup();
        Assert.True(popup.Container!.ActiveSelf);
        Assert.Equal("Keyboard Controller Detected", popup.TitleLabel!.Text);
        // "Ok" closes it, and nothing opens after it.
        Assert.Equal(("Ok", InputManager.KeyListButton), (popup.YesLabel!.Text, popup.NoLabel!.Text));
        Assert.True(popup.YesContainer!.ActiveSelf && popup.NoContainer!.ActiveSelf);
        Assert.False(popup.OkContainer!.ActiveSelf);
        popup.OnYesClick();
        Assert.False(popup.Container.ActiveSelf);
        Frame();
        // Page two appears one frame after its button is clicked, as checked below, so stepping
        // two frames here would reveal a page opened by mistake.
        Frame();
        Assert.False(popup.Container.ActiveSelf);
        // The second button opens the second page: every key the game reads.
        input.ShowKeyboardControlHelpPopup();
        popup.OnNoClick();
        // The click only closes the first page; the second opens during the next frame.
        Assert.False(popup.Container.ActiveSelf);
        Frame();
        Assert.True(popup.Container.ActiveSelf);
        Assert.Equal(InputManager.KeyListTitle, popup.TitleLabel.Text);
        Assert.Equal("Ok", popup.OkLabel!.Text);
        Assert.Contains("[FFFF00]G[-] Garage", popup.BodyLabel!.Text);
        Assert.Contains("[FFFF00]T[-] Flip the vehicle", popup.BodyLabel.Text);
        Assert.Contains("[FFFF00]F12[-] screenshot", popup.BodyLabel.Text);
    }
}
