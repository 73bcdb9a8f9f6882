/*
 * Drives ButtonHandler through its click, press and double-click interfaces and through
 * OnControllerSelect, then checks what the game does in answer: links opened, haptic pulses,
 * warnings, sirens, popups, screens and stored settings. Each test calls BuildUi first, because it
 * creates the managers, the popup and the menu, and only then adds buttons with AddButton, which
 * also runs a frame. Results are read from state the fixture shares, such as Opened, Popup,
 * Vehicles and Game. The steps within a test build on each other, so their order matters.
 */
using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using EventType = TorusRider.Game.UI.ButtonHandler.EventType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;
using SirenTypes = TorusRider.Game.Vehicles.VehicleManager.SirenTypes;

namespace TorusRider.Game.Tests.UI;

public sealed class ButtonHandlerTests : UiFixture
{
    /// <summary>
    /// One button through a fixed run of events: a click, a press down, three frames held, the release, two frames,
    /// a double click. The figures are the actions performed at each step (its action opens a link).
    /// </summary>
    [Theory]
    [InlineData(EventType.OnClick, "1,0,0,0,0,0")]
    [InlineData(EventType.OnPress, "0,1,0,0,0,0")]
    [InlineData(EventType.OnRelease, "0,0,0,0,0,0")]
    [InlineData(EventType.OnDoubleClick, "0,0,0,0,0,1")]
    [InlineData(EventType.OnUpdateWhilePressed, "0,0,3,0,0,0")]
    public void Each_trigger_fires_on_its_own_event_only(EventType trigger, string expected)
    {
        BuildUi();
        ButtonHandler button = AddButton(ButtonType.MoreGames, trigger);
        var counts = new List<int>();
        // Records how much Opened grew during one step, not its total, so each figure in the
        // expected string belongs to that step alone.
        void Step(Action a)
        {
            int before = Opened.Count;
            a();
            counts.Add(Opened.Count - before);
        }
        Step(() => ((IUIClickHandler)button).OnClick());
        Step(() => ((IUIPressHandler)button).OnPress(true));
        // For OnUpdateWhilePressed the action comes from the frame step: the press before this
        // adds 0, the three held frames add 3, and the two frames after the release add 0.
        Step(() => Frames(3));
        // Letting go performs nothing for any of the triggers tested, and the OnRelease row
        // expects 0 here too.
        Step(() => ((IUIPressHandler)button).OnPress(false));
        Step(() => Frames(2));
        Step(() => ((IUIDoubleClickHandler)button).OnDoubleClick());
        Assert.Equal(expected, string.Join(",", counts));
    }

    [Fact]
    public void A_held_button_stops_firing_when_hidden_and_stays_quiet_when_shown_again()
    {
        BuildUi();
        ButtonHandler button = AddButton(ButtonType.MoreGames, EventType.OnUpdateWhilePressed);
        ((IUIPressHandler)button).OnPress(true);
        Frames(2);
        Assert.Equal(2, Opened.Count);
        // Hiding the button clears its pressed state although no release event arrives. Once shown
        // again it needs a new press, so three more frames leave the count at 2.
        button.GameObject.SetActive(false);
        Assert.False(button.IsPressDown);
        button.GameObject.SetActive(true);
        Frames(3);
        Assert.Equal(2, Opened.Count);
    }

    [Theory]
    [InlineData(ButtonType.MoreGames, true, 1, false)]
    [InlineData(ButtonType.MoreGames, false, 0, false)]
    [InlineData(ButtonType.ResetVehiclePosition, true, 0, true)]
    [InlineData((ButtonType)99, true, 0, true)]
    [InlineData((ButtonType)(-1), true, 0, true)]
    public void Haptics_follow_a_performed_action_and_values_without_one_are_logged(ButtonType action, bool haptic, int pulses, bool unknown)
    {
        BuildUi();
        ButtonHandler button = AddButton(action);
        button.DoHapticFeedback = haptic;
        int before = Haptics.PulseCount;
        // The capture opens after the UI and the button are built, so the warning check sees only
        // what the select itself logs.
        using var log = Log.Capture();
        // The pulse depends on an action having been performed, not on the press.
        // ResetVehiclePosition is a named value, yet it gives no pulse with haptics on and logs
        // the same warning as the casts 99 and -1.
        button.OnControllerSelect();
        Assert.Equal(pulses, Haptics.PulseCount - before);
        Assert.Equal(unknown, log.Warnings.Contains(ButtonHandler.UnknownActionLine));
    }

    [Fact]
    public void A_siren_button_steps_through_the_sirens_and_back_to_stinger()
    {
        // One vehicle that needs no miles and has a siren; the second value of the pair decides
        // the siren.
        BuildUi([(0f, true)]);
        ButtonHandler button = AddButton(ButtonType.ToggleSirenStinger);
        var seen = new List<(SirenTypes, ButtonType)>();
        // Each press sets the siren named by the button's current action and then gives the button
        // the next action, so one button object walks the whole cycle. The cycle has four states,
        // so the fifth press shows that it comes round to Stinger again.
        for (int i = 0; i < 5; i++)
        {
            button.OnControllerSelect();
            seen.Add((Vehicles.GetActiveVehicle().ActiveSirenType, button.ButtonActionType));
        }
        Assert.Equal(
        [
            (SirenTypes.Stinger, ButtonType.ToggleSirenWail),
            (SirenTypes.Wail, ButtonType.ToggleSirenYelp),
            (SirenTypes.Yelp, ButtonType.ToggleSirenOff),
            (SirenTypes.None, ButtonType.ToggleSirenStinger),
            (SirenTypes.Stinger, ButtonType.ToggleSirenWail),
        ], seen);
        Assert.False(Popup.Container!.ActiveSelf);
    }

    [Fact]
    public void Without_a_siren_the_button_says_so_and_stays_at_off()
    {
        BuildUi([(0f, false)]);
        ButtonHandler button = AddButton(ButtonType.ToggleSirenStinger);
        // The first round starts from the Stinger action and the second from the Off action the
        // first one left. Both must end the same way, so pressing at Off does not move the button
        // on while there is no siren.
        for (int i = 0; i < 2; i++)
        {
            button.OnControllerSelect();
            Assert.Equal(ButtonType.ToggleSirenOff, button.ButtonActionType);
            Assert.Equal(SirenTypes.None, Vehicles.GetActiveVehicle().ActiveSirenType);
            Assert.True(Popup.Container!.ActiveSelf);
            Assert.Equal((ButtonHandler.NoSirenTitle, ButtonHandler.NoSirenBody, "Ok"), (Popup.TitleLabel!.Text, Popup.BodyLabel!.Text, Popup.OkLabel!.Text));
            // Closing the popup lets the next round prove that the press opened it again.
            Popup.OnYesClick();
        }
    }

    [Fact]
    public void A_locked_vehicle_shows_the_miles_missing_with_two_decimals_and_an_unlocked_one_starts_riding()
    {
        // The second vehicle needs 12.5 miles and none are stored, so 12.5 - 0 is shown as 12.50.
        // The first needs 0 and is free from the start.
        BuildUi([(0f, false), (12.5f, true)], storedMiles: 0f);
        Ingame();
        AddButton(ButtonType.ShowBikeSelect).OnControllerSelect();
        // The vehicle screen opens on top of the ride, so both screens count as shown while the
        // game is paused.
        Assert.True(Shown(ScreenType.Ingame) && Shown(ScreenType.BikeSelect) && Game.IsPaused);

        AddButton(ButtonType.SelectBike2).OnControllerSelect();
        Assert.Equal("Vehicle Locked!", Popup.TitleLabel!.Text);
        Assert.Equal("Sorry but you need to drive 12.50 more miles with any other car to use this vehicle!", Popup.BodyLabel!.Text);
        // A refused choice changes nothing behind the popup: the first vehicle stays active, the
        // vehicle screen stays open and the game stays paused.
        Assert.Equal(0, Vehicles.ActiveVehicleId);
        Assert.True(Shown(ScreenType.BikeSelect) && Game.IsPaused);
        Popup.OnYesClick();
        AddButton(ButtonType.SelectBike3).OnControllerSelect();   // no third vehicle
        // The title is the same as for a locked vehicle, so the body is what tells a missing
        // vehicle from one short of miles.
        Assert.Equal(("Vehicle Locked!", ButtonHandler.NotInGarageBody), (Popup.TitleLabel!.Text, Popup.BodyLabel!.Text));
        Popup.OnYesClick();

        // The chosen vehicle is already the active one, yet the choice still closes the vehicle
        // screen and lifts the pause.
        AddButton(ButtonType.SelectBike1).OnControllerSelect();
        Assert.False(Popup.Container!.ActiveSelf);
        Assert.Equal(0, Vehicles.ActiveVehicleId);
        Assert.Equal([ScreenType.Ingame], ShownScreens());
        Assert.False(Game.IsPaused);
    }

    [Fact]
    public void Change_controls_with_a_keyboard_controller_toasts_then_shows_the_keyboard_help()
    {
        BuildUi();
        Engine.Input.Input.Script.SetJoystick(0, "USB Keyboard");
        Frames();
        Popup.CleanupStoredFunctions();   // the keyboard's arrival already showed the help once
        // Set by hand so that the button takes the controller path. In touch mode the same button
        // opens ControlSelectAdvanced, which must stay closed here.
        Input.IsControllerActive = true;
        AddButton(ButtonType.ChangeControls).OnControllerSelect();
        Assert.True(UIToast.IsShowing);
        Assert.Equal(ButtonHandler.TouchOnlyToast, UIToast.Text);
        Assert.True(Popup.Container!.ActiveSelf);
        Assert.Equal(InputManager.KeyboardHelpTitle, Popup.TitleLabel!.Text);
        Assert.False(Shown(ScreenType.ControlSelectAdvanced));
    }

    [Fact]
    public void Change_controls_in_touch_mode_opens_the_control_screen_and_a_choice_is_stored_and_resumes()
    {
        BuildUi();
        Ingame();
        // Pausing first gives the last checks something to prove: the choice of controls must
        // bring back the ride and end the pause.
        AddButton(ButtonType.PauseGame).OnControllerSelect();
        AddButton(ButtonType.ChangeControls).OnControllerSelect();
        Assert.Equal([ScreenType.ControlSelectAdvanced], ShownScreens());
        Assert.False(UIToast.IsShowing);

        AddButton(ButtonType.SelectTiltControls).OnControllerSelect();
        // One press has to reach three places: the control method in use, the stored player
        // settings, and the analytics flag that a choice was made.
        Assert.Equal(GameManager.ControlMethods.Tilt, Game.SelectedControlMethod);
        Assert.Equal(GameManager.ControlMethods.Tilt, Data.PlayerSettings.ControlMethod);
        Assert.True(Data.PlayerAnalytics.HasSelectedControls);
        Assert.Equal([ScreenType.Ingame], ShownScreens());
        Assert.False(Game.IsPaused);
    }

    [Theory]
    [InlineData(ButtonType.StartGameMap1, 0)]
    [InlineData(ButtonType.StartGameMap2, 1)]
    public void A_map_button_wants_an_interstitial_picks_the_map_and_enters_it(ButtonType action, int map)
    {
        BuildUi();
        AddButton(action).OnControllerSelect();
        Assert.True(Game.InterstitialWanted);
        Assert.Equal(map, Game.ActiveMapID);
        // With two maps, 1 - map is the index of the other one, so entering either map must switch
        // its neighbour off.
        Assert.True(Maps[map].ActiveSelf && !Maps[1 - map].ActiveSelf);
        Assert.Equal([ScreenType.Loading], ShownScreens());
        // The loading screen shows as soon as the button is pressed; the entry needs game time to
        // finish, which these seconds supply.
        Seconds(4f);
        // A first ride ends its entry on the control question.
        Assert.Equal([ScreenType.ControlSelect], ShownScreens());
    }

    [Fact]
    public void The_about_box_credits_the_author_the_music_and_the_icons_in_yellow()
    {
        BuildUi();
        AddButton(ButtonType.ShowAboutDialog).OnControllerSelect();
        Assert.Equal(("About", "Ok"), (Popup.TitleLabel!.Text, Popup.OkLabel!.Text));
        string body = Popup.BodyLabel!.Text;
        Assert.Contains("Music", body);
        Assert.Contains("Icons", body);
        // Split returns one piece more than there are separators, so five pieces mean four yellow
        // passages.
        Assert.Equal(4, body.Split("[FFEE00]").Length - 1);
        // This button is separate from the popup's own ones, so the popup closes because of the
        // action and not because of which object carries it.
        AddButton(ButtonType.PopupMessageYesButton).OnControllerSelect();
        Assert.False(Popup.Container!.ActiveSelf);
    }
}
