/*
 * Drives the input manager with scripted keys, pads, touches and published axis values, and checks
 * the driving and menu readings that come out. Each test calls BuildInput, which installs the test
 * mapping table, then changes the script and steps frames before reading, because devices and
 * presses are picked up as a frame runs and a row's reading is kept until the next one. The same
 * manager also decides whether touch or the pad drives, and reports that through toasts, popups
 * and analytics events. A second class repeats the readings in a loop to prove that a settled
 * frame allocates no memory.
 */
using ButtonMapType = TorusRider.Game.Input.InputManager.ButtonMapType;
using InputType = TorusRider.Game.Input.InputManager.InputType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.Input;

public sealed class InputManagerTests : InputFixture
{
    /// <summary>
    /// The names are given in lower case. The rows also pin which rule wins: "amazon xbox-style
    /// pad" counts as Xbox although it names Amazon, and the Xbox family alone does not flip the
    /// triggers, as the shield remote shows. An empty name falls through to Default.
    /// </summary>
    [Theory]
    [InlineData("xbox 360 controller", ButtonMapType.Xbox, true, false)]
    [InlineData("microsoft x-box one pad", ButtonMapType.Xbox, true, false)]
    [InlineData("nvidia controller v01.04", ButtonMapType.Xbox, true, false)]
    [InlineData("nvidia shield remote", ButtonMapType.Xbox, false, false)]
    [InlineData("onlive wireless controller", ButtonMapType.Xbox, true, false)]
    [InlineData("madcatz gamepad c.t.r.l.r", ButtonMapType.Xbox, false, false)]
    [InlineData("sony playstation(r)3 controller", ButtonMapType.Sony, false, true)]
    [InlineData("playstation3 pad", ButtonMapType.Sony, false, true)]
    [InlineData("motioninjoy virtual game controller", ButtonMapType.Sony, false, true)]
    [InlineData("sony interactive entertainment playstation 4 controller", ButtonMapType.Sony, false, false)]
    [InlineData("amazon fire game controller", ButtonMapType.Amazon, false, false)]
    [InlineData("amazon xbox-style pad", ButtonMapType.Xbox, true, false)]
    [InlineData("logitech dual action", ButtonMapType.Default, false, false)]
    [InlineData("", ButtonMapType.Default, false, false)]
    public void Device_names_sort_into_families(string name, ButtonMapType family, bool flipped, bool ds3)
    {
        BuildInput();
        // The three answers are compared as one tuple, so a failure shows the family, the trigger
        // flag and the DualShock 3 flag together.
        Assert.Equal((family, flipped, ds3), (Input.GetControllerType(name), Input.AreTriggersFlipped(name), Input.IsControllerDS3(name)));
    }

    /// <summary>
    /// The number is an index into TestButtonMap.ProbeKeys. Index 0 is the keyboard, used when no
    /// device is given, and 3 is the DualShock 3, which has a triple of its own inside the Sony
    /// family. The device names are in mixed case here, so the manager's own lowering of the name
    /// is covered too.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("Xbox Wireless Controller", 1)]
    [InlineData("Sony Interactive Entertainment Wireless Controller PlayStation 4", 2)]
    [InlineData("Sony PLAYSTATION(R)3 Controller", 3)]
    [InlineData("Amazon Fire Game Controller", 4)]
    [InlineData("Generic USB Joystick", 5)]
    public void The_main_controller_picks_the_family_triple(string? device, int family)
    {
        BuildInput();
        if (device != null) Script.SetJoystick(0, device);
        Frames();
        Assert.Equal(device != null, Input.IsControllerAvailable);
        Assert.Equal([TestButtonMap.ProbeKeys[family]], Input.GetButtonKeyNames("probe"));
        // A DualShock 3 reads its input type and axis names from the same triple as its keys.
        Assert.Equal(family == 3 ? InputType.Axis : InputType.Key, Input.GetButtonInputType("probe"));
        // The probe row sets axis names for the DualShock 3 alone. The other families must give an
        // empty array, not null.
        Assert.Equal(family == 3 ? ["DS3 only"] : Array.Empty<string>(), Input.GetButtonAxisNames("probe"));
        // A name missing from the table reads as no keys and a value of 0 instead of throwing, so
        // callers need no check of their own.
        Assert.Empty(Input.GetButtonKeyNames("no such row"));
        Assert.Equal(0f, Input.GetControllerInputValue("no such row"));
    }

    [Fact]
    public void The_device_walk_skips_empty_slots_and_keeps_the_last_main_controller()
    {
        BuildInput();
        Script.SetJoystick(0, "Pad One");
        Script.SetJoystick(1, "Xbox Pad Two");
        Frames();
        Assert.Equal(["pad one", "xbox pad two"], Input.ConnectedControllers.Select(c => c.RefName));
        // With two pads connected, the first in slot order is the main one.
        Assert.Equal("pad one", Input.MainController!.RefName);

        Script.SetJoystick(0, null);     // the first device goes: its slot reads empty
        Frames();
        Assert.True(Input.IsControllerAvailable);
        // Slot 0 is still walked, but its empty name is passed over, so the main controller moves
        // on to slot 1 and takes that pad's family with it.
        Assert.Equal("xbox pad two", Input.MainController!.RefName);
        Assert.Equal(ButtonMapType.Xbox, Input.MainController.Type);

        Script.SetJoystick(1, null);
        Frames();
        Assert.False(Input.IsControllerAvailable);
        // The list keeps one entry for each slot, emptied ones included. Its count therefore says
        // nothing about whether a pad is present; IsControllerAvailable does.
        Assert.Equal(2, Input.ConnectedControllers.Count);
        Assert.Equal(["", ""], Input.ConnectedControllers.Select(c => c.RefName));
    }

    [Fact]
    public void A_reading_is_cached_for_the_rest_of_the_frame()
    {
        BuildInput();
        Input.SetAxis("Horizontal", 0.25f);
        // This first read fixes the row's value at 0.25 for the frame. The write of -0.5 below is
        // stored but stays unseen by the row and by GetHorizontalTurn, which is built on it, until
        // Frames starts a new frame.
        Assert.Equal(0.25f, Input.GetControllerInputValue("left_analog_horizontal"));
        Input.SetAxis("Horizontal", -0.5f);
        Assert.Equal(0.25f, Input.GetControllerInputValue("left_analog_horizontal"));
        Assert.Equal(0.25f, Input.GetHorizontalTurn());
        Frames();
        Assert.Equal(-0.5f, Input.GetControllerInputValue("left_analog_horizontal"));
        Assert.Single(Input.InputExtra, e => e.InputName == "Horizontal");   // a known name is overwritten, not appended
        // GetExtraAxisVal looks up the written value itself and gives 0 for a name that was never
        // written.
        Assert.Equal(-0.5f, Input.GetExtraAxisVal("Horizontal"));
        Assert.Equal(0f, Input.GetExtraAxisVal("never written"));
    }

    /// <summary>Reads the turning input before the input manager's update and again after every update.</summary>
    [ExecutionOrder(GameManager.ManagerOrder - 100)]
    sealed class EarlyReader : Component
    {
        /// <summary>
        /// Holds the value seen in Update. It becomes NaN when there is no manager, which can equal
        /// no expected reading.
        /// </summary>
        public float Early;
        protected override void Update() => Early = InputManager.Instance?.GetControllerInputValue("left_analog_horizontal") ?? float.NaN;
        /// <summary>
        /// Reads again at the end of the frame to leave a value in the cache. If the cache were
        /// emptied only in the manager's own update, the next early Update would get this old value
        /// back.
        /// </summary>
        protected override void LateUpdate() => InputManager.Instance?.GetControllerInputValue("left_analog_horizontal");
    }

    [Fact]
    public void A_reader_updated_before_the_input_manager_sees_this_frames_input()
    {
        BuildInput();
        // The reader's order is 100 below the manager's, so its Update runs first in each frame.
        EarlyReader reader = new GameObject("Early reader").AddComponent<EarlyReader>();
        Input.SetAxis("Horizontal", 0.25f);
        Frames();
        Assert.Equal(0.25f, reader.Early);
        Input.SetAxis("Horizontal", -0.5f);
        Frames();
        Assert.Equal(-0.5f, reader.Early);   // not the reading cached late in the frame before
    }

    /// <summary>
    /// The steps build on each other: keys and axes stay as set until a later line changes them, so
    /// the order of the blocks matters.
    /// </summary>
    [Fact]
    public void Combined_readings_follow_pedals_keys_and_dpad_terms()
    {
        BuildInput();
        Script.SetKey(KeyCode.W, true);
        Frames();
        Assert.Equal(1f, Input.GetAcceleration());
        Input.SetAxis("Vertical_TouchInput", -1f);    // a held pedal wins over the keys
        Frames();
        Assert.Equal(-1f, Input.GetAcceleration());
        // A pedal axis at 0 counts as not pressed, which hands the reading back to the keys.
        Input.SetAxis("Vertical_TouchInput", 0f);
        Script.SetKey(KeyCode.S, true);
        Frames();
        Assert.Equal(0f, Input.GetAcceleration());   // both groups held cancel out
        Script.SetKey(KeyCode.W, false);
        Frames();
        // S appears in three rows of the table, yet the reading is -1 and not a sum over those
        // rows.
        Assert.Equal(-1f, Input.GetAcceleration());

        Script.SetKey(KeyCode.A, true);
        Frames();
        Assert.Equal(-1f, Input.GetHorizontalTurn());
        Script.SetKey(KeyCode.D, true);               // both d-pad buttons held: the term is +1
        Frames();
        Assert.Equal(1f, Input.GetHorizontalTurn());
        Input.SetAxis("Horizontal", 0.5f);            // the stick adds, unclamped
        Frames();
        Assert.Equal(1.5f, Input.GetHorizontalTurn());
        // Touch steering replaces the sum instead of joining it: A, D and the stick at 0.5 are all
        // still on, and the result is -0.25, not 1.25.
        Input.SetAxis("Horizontal_TouchInput", -0.25f);
        Frames();
        Assert.Equal(-0.25f, Input.GetHorizontalTurn());

        Input.SetAxis("Vertical", 0.75f);
        // A lean of 0 leaves the wheelie to "Vertical", so 0.75 comes through. Further down, a
        // lean of -1 replaces it.
        Input.SetAxis("Lean_TouchInput", 0f);
        // Left Shift is the keyboard key of the left_bumper row. It gives full handbrake and must
        // leave nitro at 0.
        Script.SetKey(KeyCode.LeftShift, true);
        Frames();
        Assert.Equal(0.75f, Input.GetWheelie());
        Assert.Equal(1f, Input.GetHandbrake());
        Assert.Equal(0f, Input.GetNitro());
        Input.SetAxis("Lean_TouchInput", -1f);
        Frames();
        Assert.Equal(-1f, Input.GetWheelie());
    }

    /// <summary>
    /// Holding an input must not run through the menu, so only the frame in which a direction or
    /// button goes down gives a value.
    /// </summary>
    [Fact]
    public void Menu_inputs_report_a_press_once()
    {
        BuildInput();
        Script.SetJoystick(0, "Xbox Wireless Controller");
        Script.SetJoystickAxis(0, JoystickAxis.LeftY, -1f);   // pulled down: the next option
        var nav = new List<float>();
        // The stick stays down for all three frames, but only the first reports 1.
        for (int i = 0; i < 3; i++) { Frames(); nav.Add(Input.GetMenuNavigation()); }
        Script.SetJoystickAxis(0, JoystickAxis.LeftY, 0f);
        Script.SetJoystickButton(0, 11, true);                // d-pad up: the previous option
        for (int i = 0; i < 2; i++) { Frames(); nav.Add(Input.GetMenuNavigation()); }
        Script.SetJoystickButton(0, 11, false);
        Frames(); nav.Add(Input.GetMenuNavigation());
        // The stick gives 1, 0, 0, the d-pad gives -1, 0, and the release gives 0. The -1 arrives
        // in the very frame the stick is let go, so a change of direction needs no neutral frame
        // in between.
        Assert.Equal([1f, 0f, 0f, -1f, 0f, 0f], nav);

        var confirm = new List<bool>();
        Script.SetJoystickButton(0, 0, true);
        for (int i = 0; i < 3; i++) { Frames(); confirm.Add(Input.GetMenuConfirm()); }
        Script.SetJoystickButton(0, 0, false);
        Frames(); confirm.Add(Input.GetMenuConfirm());
        // Button 7 is start, which confirms as well as button 0. It counts as a new press because
        // button 0 was released a frame earlier.
        Script.SetJoystickButton(0, 7, true);
        Frames(); confirm.Add(Input.GetMenuConfirm());
        Assert.Equal([true, false, false, false, true], confirm);
    }

    [Fact]
    public void Enter_confirms_through_key_code_ten()
    {
        BuildInput();
        Script.SetKey(KeyCode.KeypadEnter, true);     // only (KeyCode)10 reads the keypad's Enter here
        Frames();
        Assert.True(Input.GetMenuConfirm());
        // The key is released for a frame so that Return below is a fresh press and not the tail
        // of a held one.
        Script.SetKey(KeyCode.KeypadEnter, false);
        Frames();
        Assert.False(Input.GetMenuConfirm());

        Script.SetKey(KeyCode.Return, true);
        Frames();
        Assert.True(Input.GetMenuConfirm());
    }

    [Fact]
    public void The_driving_input_switches_with_toasts()
    {
        BuildInput();
        Script.SetJoystick(0, "Xbox Wireless Controller");
        Script.SetJoystickAxis(0, JoystickAxis.RightTrigger, 1f);   // triggers, select and start do not take over
        PressPadButton(6);
        PressPadButton(7);
        Assert.False(Input.IsControllerActive);
        Assert.False(UIToast.IsShowing);

        // The takeover is tried from the control selection screen because it also has to close
        // that screen and go on to the game.
        Screens.SetScreen(ScreenType.ControlSelect, true);
        PressPadButton(2);
        Assert.True(Input.IsControllerActive);
        Assert.Equal("Now using xbox wireless controller for game input!", UIToast.Text);
        Assert.True(Shown(ScreenType.Ingame));
        Assert.False(Shown(ScreenType.ControlSelect));

        // A touch anywhere takes the driving back, whatever its finger number.
        Script.SetTouch(3, new Vector2(100, 100));
        Frames();
        Assert.False(Input.IsControllerActive);
        Assert.Equal("Now using touch for game input!", UIToast.Text);

        Script.EndTouch(3);
        Frames(2);
        PressPadButton(0);
        Assert.True(Input.IsControllerActive);
        // Unplugging the active pad falls back to touch too, but with a message of its own, so the
        // player can tell it from a touch takeover.
        Script.SetJoystick(0, null);
        Frames();
        Assert.False(Input.IsControllerActive);
        Assert.Equal("Controller disconnected! Now using touch for game input!", UIToast.Text);
    }

    [Fact]
    public void Popups_for_the_keyboard_help_and_the_tv_build()
    {
        // The popup has to exist before the frames run, since the warning about missing input is
        // written into its labels.
        var popup = AddPopup();
        BuildInput(tvBuild: true);
        Frames(3);
        Assert.Equal(InputManager.NoInputTitle, popup.TitleLabel!.Text);
        Assert.True(Input.HasGaveControllerWarning);
        Assert.Single(Events("TV Build No Input Devices"));
        // The number of seconds depends on the run, so only the form of the text is checked.
        Assert.Matches("^Logged [0-9]+ seconds after app start!$", Str(Events("TV Build No Input Devices")[0], "ea"));

        popup.CleanupStoredFunctions();
        Script.TapKey(KeyCode.H);
        Frames();
        Assert.True(popup.Container!.ActiveSelf);
        Assert.Equal((InputManager.KeyboardHelpTitle, InputManager.KeyboardHelpBody), (popup.TitleLabel.Text, popup.BodyLabel!.Text));

        popup.CleanupStoredFunctions();
        // A keyboard that shows up in a joystick slot opens the keyboard help.
        Script.SetJoystick(0, "AT Translated Set 2 keyboard");
        Frames();
        Assert.True(popup.Container.ActiveSelf);
        Assert.Equal(InputManager.KeyboardHelpTitle, popup.TitleLabel.Text);
        Assert.True(Input.IsControllerActive);         // a TV build counts every device as in use
        // There is still just the one event: the warning was not logged again in the later frames.
        Assert.Single(Events("TV Build No Input Devices"));
    }

    /// <summary>
    /// Builds a popup by hand. The container starts inactive, so finding it active later proves
    /// that something opened it.
    /// </summary>
    MessagePopupManager AddPopup()
    {
        var go = new GameObject("Popup Manager");
        var popup = go.AddComponent<MessagePopupManager>();
        popup.Container = new GameObject("Popup");
        popup.Container.SetActive(false);
        popup.TitleLabel = popup.Container.AddComponent<UILabel>();
        popup.BodyLabel = new GameObject("Body").AddComponent<UILabel>();
        return popup;
    }
}

/// <summary>
/// Guards the per-frame cost of input: a heap allocation in any of these readings would recur every
/// frame and feed the garbage collector.
/// </summary>
public sealed class InputAllocationTests : InputFixture
{
    [Fact]
    public void A_frame_with_a_pad_and_every_reading_allocates_nothing()
    {
        BuildInput();
        Script.SetJoystick(0, "Xbox Wireless Controller");
        Script.SetJoystickAxis(0, JoystickAxis.LeftX, 0.5f);
        void Step()
        {
            Frames();
            Input.GetAcceleration(); Input.GetHorizontalTurn(); Input.GetWheelie(); Input.GetHandbrake(); Input.GetNitro();
            Input.GetMenuNavigation(); Input.GetMenuConfirm(); Input.SetAxis("Vertical_TouchInput", 0f);
        }
        // The warm-up lets one-off work finish before measuring, such as the switch to the pad
        // with its toast text.
        for (int i = 0; i < 30; i++) Step();
        // Confirms that the pad is driving, so the measured frames go through the pad's rows and
        // not the keyboard's.
        Assert.True(Input.IsControllerActive);
        Assert.Equal(0, AllocationProbe.SteadyBytes(Step, 60));
    }
}
