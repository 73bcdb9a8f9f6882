/*
 * Turns the input of one UI button into one game action. A click, press, double click or held-down
 * frame reaches CallEvent only if it matches ButtonEventType, while controller navigation enters
 * CallEvent directly. CallEvent hands ButtonActionType to Perform and then gives haptic feedback
 * if the value was recognised. Perform looks up the manager singletons on each call and passes the
 * work to them, with the longer actions split into helpers such as StartMap and ChooseVehicle. The
 * siren button is the one with a memory: its helpers rewrite ButtonActionType, so the next press
 * does something else.
 */
using System.Globalization;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.UI;

/// <summary>
/// The action of one button of a screen or of the HUD, and the event that triggers it. One dispatcher carries out
/// every action, so the whole menu logic is the table in <see cref="CallEvent"/>; the controller navigation calls
/// the same dispatcher for the highlighted button.
/// </summary>
public sealed class ButtonHandler : Component, IUIPressHandler, IUIClickHandler, IUIDoubleClickHandler
{
    /// <summary>
    /// A button answers to a single trigger: each input handler compares ButtonEventType with its
    /// own value, so a press followed by a click does not run the action twice.
    /// </summary>
    public enum EventType
    {
        OnClick = 0,
        OnPress = 1,
        /// <summary>No event triggers the action.</summary>
        OnRelease = 2,
        OnDoubleClick = 3,
        /// <summary>
        /// Repeats the action from Update, once per frame, from the press until the release or
        /// until the component is disabled.
        /// </summary>
        OnUpdateWhilePressed = 4,
    }

    /// <summary>
    /// The numbers are explicit, so the order of the lines carries no meaning, but SelectBike1 to
    /// SelectBike4 must stay consecutive because Perform gets the vehicle index by subtraction.
    /// </summary>
    public enum ButtonType
    {
        GoMainMenu = 0,
        MoreGames = 1,
        NextCameraAngle = 2,
        ResetVehiclePosition = 3,
        PauseGame = 4,
        UnPauseGame = 5,
        PopupMessageYesButton = 6,
        PopupMessageNoButton = 7,
        FlipVehicle = 8,
        BackscreenQuit = 9,
        BackscreenResume = 10,
        BackscreenRate = 11,
        ToggleSirenStinger = 12,
        ToggleSirenWail = 13,
        ToggleSirenYelp = 14,
        ToggleSirenOff = 15,
        SelectJoystickControls = 16,
        SelectTiltControls = 17,
        ChangeControls = 18,
        StartGameMap1 = 19,
        StartGameMap2 = 20,
        GoLevelSelect = 21,
        SelectBike1 = 22,
        SelectBike2 = 23,
        SelectBike3 = 24,
        /// <summary>
        /// The next number, 26, belongs to ShowBikeSelect, so the fifth tile could not continue
        /// this run and Perform maps it separately.
        /// </summary>
        SelectBike4 = 25,
        ShowBikeSelect = 26,
        DoRefuel = 27,
        ShowAboutDialog = 28,
        ToggleHandedMode = 29,
        ShowControls = 30,
        ShowSettings = 31,
        RebindControl = 32,
        ResetControls = 33,
        CloseControls = 34,
        VolumeDown = 35,
        VolumeUp = 36,
        ToggleMusic = 37,
        ToggleEffects = 38,
        TierDown = 39,
        TierUp = 40,
        ToggleFullScreen = 41,
        CloseSettings = 42,
        // The garage's fifth tile (the cars brought the vehicle list past four).
        SelectBike5 = 43,
    }

    public const string UnknownActionLine = "Unknown button action!";
    public const string TouchOnlyToast = "You can only change controls while playing in touch mode!";
    public const string NoSirenTitle = "Vehicle does not have a siren attached!";
    public const string NoSirenBody = "This vehicle does not have a siren!";
    public const string LockedTitle = "Vehicle Locked!";
    public const string AboutTitle = "About";
    public const string NotInGarageBody = "This vehicle is not in the garage yet!";

    /// <summary>Credits: who made the game, its music and its icons (all made in code for this game).</summary>
    public const string AboutBody =
        "Torus Rider was made by [FFEE00]the Torus Rider team[-].\n" +
        "Music: [FFEE00]\"Ring Road\"[-], synthesised in code by the Torus Rider team.\n" +
        "Icons and title art: [FFEE00]drawn in code[-] by the Torus Rider team.\n" +
        "Text: [FFEE00]DejaVu Sans[-] (DejaVu fonts licence).";

    public EventType ButtonEventType = EventType.OnClick;
    /// <summary>The action; a siren button rewrites it after each press.</summary>
    public ButtonType ButtonActionType = ButtonType.GoMainMenu;
    /// <summary>
    /// Applies to every action Perform recognises, including one that did nothing because its
    /// manager was absent.
    /// </summary>
    public bool DoHapticFeedback = true;
    /// <summary>
    /// Follows the press state whatever the trigger is, but only the OnUpdateWhilePressed trigger
    /// reads it here.
    /// </summary>
    public bool IsPressDown;

    void IUIClickHandler.OnClick()
    {
        if (ButtonEventType == EventType.OnClick) CallEvent();
    }

    void IUIPressHandler.OnPress(bool isPressed)
    {
        // Stored before the trigger test, because releases must be recorded too: a held button
        // stops repeating only when this turns false.
        IsPressDown = isPressed;
        if (ButtonEventType == EventType.OnPress && isPressed) CallEvent();
    }

    void IUIDoubleClickHandler.OnDoubleClick()
    {
        if (ButtonEventType == EventType.OnDoubleClick) CallEvent();
    }

    protected override void Update()
    {
        // The repeat rate is the frame rate, with no delay or interval, and haptic feedback is
        // requested on each repeat as well.
        if (ButtonEventType == EventType.OnUpdateWhilePressed && IsPressDown) CallEvent();
    }

    // A button hidden while held must not keep firing when it is shown again.
    protected override void OnDisable() => IsPressDown = false;

    /// <summary>The controller navigation's confirm: the action, whatever the trigger.</summary>
    public void OnControllerSelect() => CallEvent();

    /// <summary>
    /// Reads ButtonActionType at the moment of the call, so a siren button performs whatever its
    /// previous press left there. An unrecognised value logs a warning and skips the haptic
    /// feedback.
    /// </summary>
    public void CallEvent()
    {
        if (!Perform(ButtonActionType))
        {
            Log.Warning(UnknownActionLine);
            return;
        }
        if (DoHapticFeedback) JarLoader.DoHapticFeedback(1);
    }

    /// <summary>Carries out one action; false for a value with no action.</summary>
    bool Perform(ButtonType action)
    {
        // Either manager may be null. Cases that cannot work without them go through Unmanaged,
        // the others use null-conditional calls, and both still return true, since false is kept
        // for values that have no action.
        GameManager? game = GameManager.Instance;
        ScreenManager? screens = ScreenManager.Instance;
        switch (action)
        {
            case ButtonType.GoMainMenu:
                if (game == null || screens == null) return Unmanaged(action);
                // The level is cleaned up first, and only then do the camera and the screen switch
                // to the menu.
                game.CleanupLevel();
                CameraManager.Instance?.SetCameraMode(CameraManager.CameraMode.Menu);
                screens.SetScreen(ScreenType.Menu, true);
                RefreshCrossPromotionBanners();
                return true;
            case ButtonType.MoreGames:
                if (game == null) return Unmanaged(action);
                game.OpenMoreGamesLink();
                return true;
            case ButtonType.NextCameraAngle:
                if (CameraManager.Instance is { } camera)
                {
                    // The raised angle is passed on as it is; no upper limit or wrap is applied at
                    // this point.
                    camera.CameraAngle += 1;
                    camera.SetCameraAngle(camera.CameraAngle, true);
                }
                return true;
            case ButtonType.PauseGame:
                if (game == null || screens == null) return Unmanaged(action);
                screens.SetScreen(ScreenType.Pause, true);
                game.SetPausedState(true);
                return true;
            case ButtonType.UnPauseGame:
                if (game == null || screens == null) return Unmanaged(action);
                screens.SetScreen(ScreenType.Ingame, true);
                // Tilt calibration comes before the pause is lifted, so the angle is set by the
                // time play resumes. ChooseControls keeps the same order.
                AccelerometerManager.Instance?.SetCalibrationAngle();
                game.SetPausedState(false);
                RefreshCrossPromotionBanners();
                return true;
            case ButtonType.PopupMessageYesButton:
                MessagePopupManager.Instance?.OnYesClick();
                return true;
            case ButtonType.PopupMessageNoButton:
                MessagePopupManager.Instance?.OnNoClick();
                return true;
            case ButtonType.FlipVehicle:
                if (VehicleManager.Instance is { } flipping)
                {
                    flipping.FlipVehicle();
                    flipping.RepairVehicle();
                }
                return true;
            case ButtonType.BackscreenQuit:
                Application.Quit();
                return true;
            case ButtonType.BackscreenResume:
                if (game == null) return Unmanaged(action);
                game.SetBackscreenState(false);
                return true;
            case ButtonType.BackscreenRate:
                if (game == null) return Unmanaged(action);
                game.OpenRateLink();
                return true;
            case ButtonType.ToggleSirenStinger:
                // The first argument is the siren to sound now, the second the action of the next
                // press. On a vehicle with a siren the presses run Stinger, Wail, Yelp, Off and
                // then Stinger again.
                SirenStep(VehicleManager.SirenTypes.Stinger, ButtonType.ToggleSirenWail);
                return true;
            case ButtonType.ToggleSirenWail:
                SirenStep(VehicleManager.SirenTypes.Wail, ButtonType.ToggleSirenYelp);
                return true;
            case ButtonType.ToggleSirenYelp:
                SirenStep(VehicleManager.SirenTypes.Yelp, ButtonType.ToggleSirenOff);
                return true;
            case ButtonType.ToggleSirenOff:
                SirenOff();
                return true;
            case ButtonType.SelectJoystickControls:
                ChooseControls(GameManager.ControlMethods.Joystick);
                return true;
            case ButtonType.SelectTiltControls:
                ChooseControls(GameManager.ControlMethods.Tilt);
                return true;
            case ButtonType.ChangeControls:
                // With a controller active the control selection screen stays closed and a toast
                // explains why. A missing InputManager does not match the pattern, so it takes the
                // else branch and opens the screen.
                if (InputManager.Instance is { IsControllerActive: true } input)
                {
                    JarLoader.DisplayToastMessage(TouchOnlyToast);
                    // The name test is ordinal and therefore case-sensitive: "keyboard" matches,
                    // "Keyboard" does not.
                    if (input.IsKeyboardActive || (input.MainController is { } main && main.RefName.Contains("keyboard", StringComparison.Ordinal)))
                        input.ShowKeyboardControlHelpPopup();
                }
                else
                {
                    screens?.SetScreen(ScreenType.ControlSelectAdvanced, true);
                }
                return true;
            case ButtonType.StartGameMap1:
                StartMap(0);
                return true;
            case ButtonType.StartGameMap2:
                StartMap(1);
                return true;
            case ButtonType.GoLevelSelect:
                if (screens == null) return Unmanaged(action);
                RefreshCrossPromotionBanners();
                screens.SetScreen(ScreenType.LevelSelect, true);
                return true;
            case ButtonType.SelectBike1:
            case ButtonType.SelectBike2:
            case ButtonType.SelectBike3:
            case ButtonType.SelectBike4:
            case ButtonType.SelectBike5:
                // Gives a zero-based vehicle index: SelectBike3 is 24 - 22 = 2. SelectBike5 is 43,
                // which would give 21, so it is set to 4 by hand.
                ChooseVehicle(action == ButtonType.SelectBike5 ? 4 : action - ButtonType.SelectBike1);
                return true;
            case ButtonType.ShowBikeSelect:
                if (game == null || screens == null) return Unmanaged(action);
                // This case passes false as the second argument, where the other SetScreen calls
                // in this class pass true.
                screens.SetScreen(ScreenType.BikeSelect, false);
                game.SetPausedState(true);
                return true;
            case ButtonType.DoRefuel:
                RefuelingButton.Instance?.RefuelButtonClick();
                return true;
            case ButtonType.ShowAboutDialog:
                MessagePopupManager.Instance?.ShowMessage(AboutTitle, AboutBody);
                return true;
            case ButtonType.ToggleHandedMode:
                if (game == null) return Unmanaged(action);
                game.ToggleHandedMode();
                return true;
            case ButtonType.ShowControls:
                if (screens == null) return Unmanaged(action);
                // TopScreen is evaluated before Open runs, so it reports the screen that was on
                // top when the button was pressed.
                ControlsScreen.Instance?.Open(TopScreen(screens));
                return true;
            case ButtonType.RebindControl:
                // The RebindCell has to sit on the same game object as this button, because it
                // tells the controls screen which binding to capture. Without one the press does
                // nothing.
                if (GetComponent<RebindCell>() is { } cell) ControlsScreen.Instance?.BeginCapture(cell);
                return true;
            case ButtonType.ResetControls:
                ControlsScreen.Instance?.ResetToDefaults();
                return true;
            case ButtonType.CloseControls:
                ControlsScreen.Instance?.Close();
                return true;
            case ButtonType.ShowSettings:
                if (screens == null) return Unmanaged(action);
                SettingsScreen.Instance?.Open(TopScreen(screens));
                return true;
            case ButtonType.VolumeDown:
            case ButtonType.VolumeUp:
            case ButtonType.ToggleMusic:
            case ButtonType.ToggleEffects:
            case ButtonType.TierDown:
            case ButtonType.TierUp:
            case ButtonType.ToggleFullScreen:
            case ButtonType.CloseSettings:
                // The settings screen receives the action value itself and does its own dispatch,
                // so a new settings button needs a case label here as well as handling there.
                SettingsScreen.Instance?.Perform(action);
                return true;
            default:
                // ResetVehiclePosition has no action, like any value outside the table.
                return false;
        }
    }

    /// <summary>An action that needs the game or screen manager when the scene has none: nothing happens.</summary>
    bool Unmanaged(ButtonType action)
    {
        Log.Warning($"ButtonHandler on '{GameObject.Name}': {action} needs the game and screen managers; the scene has none");
        // Returning true keeps CallEvent from also logging the unknown action line, which would be
        // misleading for a known action.
        return true;
    }

    /// <summary>
    /// Sounds one siren and arms the button for the next press. The action moves on to the next
    /// siren only when the active vehicle has one; otherwise the siren is set to None and a popup
    /// explains why.
    /// </summary>
    void SirenStep(VehicleManager.SirenTypes siren, ButtonType next)
    {
        VehicleManager? vehicles = VehicleManager.Instance;
        if (vehicles != null && vehicles.HasActiveVehicleGotSiren())
        {
            vehicles.ChangeSirenType(siren);
            ButtonActionType = next;
            return;
        }
        vehicles?.ChangeSirenType(VehicleManager.SirenTypes.None);
        ShowNoSirenPopup();
        // From here each press goes to SirenOff, which shows the popup again until the active
        // vehicle has a siren. The first press on such a vehicle then only arms Stinger, and the
        // one after it sounds.
        ButtonActionType = ButtonType.ToggleSirenOff;
    }

    /// <summary>
    /// Silences the siren in either case, but restarts the cycle only for a vehicle that has one.
    /// Without one the action stays as it is.
    /// </summary>
    void SirenOff()
    {
        VehicleManager? vehicles = VehicleManager.Instance;
        vehicles?.ChangeSirenType(VehicleManager.SirenTypes.None);
        if (vehicles != null && vehicles.HasActiveVehicleGotSiren()) ButtonActionType = ButtonType.ToggleSirenStinger;
        else ShowNoSirenPopup();
    }

    /// <summary>The screen a sub-screen returns to: the pause menu or the main menu it was opened from.</summary>
    static ScreenType TopScreen(ScreenManager screens) => screens.ActiveScreens.Count > 0 ? screens.ActiveScreens[^1] : ScreenType.Menu;

    static void ShowNoSirenPopup() => MessagePopupManager.Instance?.ShowMessage(NoSirenTitle, NoSirenBody);

    /// <summary>
    /// The method takes effect in the running game first and is saved afterwards. Without a save
    /// manager it stops there, so the screen and the pause state do not change.
    /// </summary>
    static void ChooseControls(GameManager.ControlMethods method)
    {
        if (GameManager.Instance is not { } game) return;
        game.SetControlMethod(method);
        if (SaveDataManager.Instance is not { } data) return;
        data.PlayerAnalytics.HasSelectedControls = true;
        data.PlayerSettings.ControlMethod = method;
        data.SaveData();
        ScreenManager.Instance?.SetScreen(ScreenType.Ingame, true);
        AccelerometerManager.Instance?.SetCalibrationAngle();
        game.SetPausedState(false);
    }

    /// <summary>
    /// Takes a zero-based map index, so the StartGameMap1 button passes 0. The map and the saved
    /// vehicle are both set before EnterGame is called.
    /// </summary>
    static void StartMap(int map)
    {
        if (GameManager.Instance is not { } game) return;
        game.InterstitialWanted = true;
        game.SetMap(map);
        VehicleManager.Instance?.LoadSavedVehicleSelection();
        game.EnterGame();
    }

    static void ChooseVehicle(int vehicle)
    {
        VehicleManager? vehicles = VehicleManager.Instance;
        // The count is tested before CanUseVehicle, so an index past the list is never passed to
        // it. With four vehicles the fifth tile, index 4, fails here and ends at the popup.
        if (vehicles != null && vehicle < vehicles.Vehicles.Count && vehicles.CanUseVehicle(vehicle))
        {
            vehicles.OnVehicleChanged(vehicle);
            ScreenManager.Instance?.SetScreen(ScreenType.Ingame, true);
            GameManager.Instance?.SetPausedState(false);
            return;
        }
        // A tile with no vehicle behind it (the garage has more tiles than vehicles) is locked for good.
        bool exists = vehicles != null && vehicle < vehicles.Vehicles.Count;
        // The null-forgiving operator holds because exists is true only when vehicles is not null.
        // MilesNeededVehicle is likewise called only for an index inside the list.
        MessagePopupManager.Instance?.ShowMessage(LockedTitle, exists ? LockedBody(vehicles!.MilesNeededVehicle(vehicle)) : NotInGarageBody);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every device: 12.5 reads as 12.50,
    /// matching the format of the tile text in BikeSelectUpdater.
    /// </summary>
    public static string LockedBody(float milesNeeded) =>
        "Sorry but you need to drive " + milesNeeded.ToString("F2", CultureInfo.InvariantCulture) + " more miles with any other car to use this vehicle!";

    /// <summary>The menus' cross-promotion adverts (file 0, slot 1) move on to their next advert.</summary>
    static void RefreshCrossPromotionBanners() => IAS_Manager.RefreshBanners(0, 1, false);
}
