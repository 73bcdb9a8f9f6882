/*
 * Checks the built user interface of the game scene in a headless host, from the wiring of its
 * buttons to their places on the screen. Each test gets its own host and scene from Game, disposes
 * the host at its end, and reaches a panel by using its ScreenType as an index into ScreenObj.
 * Most lookups include inactive objects, because a panel that is not shown still has to be wired.
 * The layout test brings up each screen through Show, while the menu walk presses buttons through
 * Click; both step the host so that the change has taken effect before anything is asserted.
 */
using TorusRider.Content.Scenes;
using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Tests;

public sealed class ScreensTests
{
    /// <summary>
    /// The size travels as a command-line option, so the default gives "--size 1280x720". The
    /// caller owns the returned host and must dispose it.
    /// </summary>
    static (HeadlessHost, GameScene) Game(int width = 1280, int height = 720) => MapRide.Game("screens-", "--size", $"{width}x{height}");

    /// <summary>Shows a screen as the game does: overlays over the screen they belong to.</summary>
    static void Show(HeadlessHost host, ScreenManager screens, ScreenType type)
    {
        // The two overlays need their base screen set first, and they alone pass false below,
        // which adds them over that base.
        if (type == ScreenType.Backscreen) screens.SetScreen(ScreenType.Pause, true);
        if (type is ScreenType.BikeSelect) screens.SetScreen(ScreenType.Ingame, true);
        screens.SetScreen(type, type is not (ScreenType.Backscreen or ScreenType.BikeSelect));
        host.Step(2);
    }

    [Fact]
    public void Every_action_has_a_button_and_every_menu_lists_its_buttons_for_the_controller()
    {
        var (host, scene) = Game();
        // Here the underscore is a real variable, not a discard, so the host is disposed when the
        // test ends, even on a failed assertion.
        using var _ = host;
        GameObject root = host.Scene.Find("UI Root", false)!;
        ButtonHandler[] buttons = root.GetComponentsInChildren<ButtonHandler>(true);
        // The siren button reaches Wail, Yelp and Off by its own cycle; ResetVehiclePosition has no action.
        ButtonType[] cycled = [ButtonType.ToggleSirenWail, ButtonType.ToggleSirenYelp, ButtonType.ToggleSirenOff, ButtonType.ResetVehiclePosition];
        // Except works on sets, so several buttons may share an action; what remains, and is
        // printed on failure, is the actions that no button carries.
        Assert.Empty(Enum.GetValues<ButtonType>().Except(cycled).Except(buttons.Select(b => b.ButtonActionType)));

        // The list comes from the enum, so a newly added screen is checked too and needs a panel
        // with navigation unless it is excluded here.
        foreach (ScreenType type in Enum.GetValues<ScreenType>().Except([ScreenType.Loading, ScreenType.Ingame]))
        {
            GameObject panel = scene.Screens.ScreenObj[(int)type];
            ScreenOptionHighlightHandler? nav = panel.GetComponent<ScreenOptionHighlightHandler>();
            Assert.True(nav != null, type + " has no navigation");
            Assert.Equal(type, nav!.ScreenType);
            ButtonHandler[] onScreen = panel.GetComponentsInChildren<ButtonHandler>(true);
            IAS_Handler[] adverts = panel.GetComponentsInChildren<IAS_Handler>(true);
            // With five buttons and one advert the list must hold six entries. The check after it
            // ties each entry to this panel: either a button with its sprite, or an advert whose
            // texture is its handler's own.
            Assert.Equal(onScreen.Length + adverts.Length, nav.Buttons.Count);
            Assert.All(nav.Buttons, b => Assert.True(b.ButtonSprite != null && b.ButtonEvent != null && onScreen.Contains(b.ButtonEvent) ||
                                                     b.IASHandler != null && adverts.Contains(b.IASHandler) && b.IASTexture == b.IASHandler.selfTexture));
        }
        ScreenOptionHighlightHandler[] popup = host.Scene.Find("UI Root/MessagePopupManager", false)!.GetComponentsInChildren<ScreenOptionHighlightHandler>(true);
        // The three buttons are summed over all popup layouts, hidden ones included, however they
        // are divided between them.
        Assert.Equal(3, popup.Sum(p => p.Buttons.Count));
        Assert.All(popup, p => Assert.True(p.IsPopupMessage));
    }

    [Fact]
    public void The_gameplay_finds_the_hud_pieces_built_by_the_screens()
    {
        var (host, scene) = Game();
        using var _ = host;
        Transform hud = scene.Screens.ScreenObj[(int)ScreenType.Ingame].Transform;
        Transform outOfFuel = scene.Screens.ScreenObj[(int)ScreenType.OutOfFuel].Transform;
        VehicleManager vehicles = VehicleManager.Instance!;
        // Same compares references: the manager must hold the very label under the HUD, since an
        // equal-looking one elsewhere would never be seen to change.
        Assert.Same(GameplayBuilder.FindUnder(hud, "IngameSpeedometerLabel")!.GetComponent<UILabel>(), vehicles.IngameSpeedometerLabel);
        Assert.Same(GameplayBuilder.FindUnder(hud, "IngameTotalDriveDistanceLabel")!.GetComponent<UILabel>(), vehicles.IngameTotalDriveDistanceLabel);
        Assert.Same(GameplayBuilder.FindUnder(hud, "FuelbarForeground")!.GetComponent<UIWidget>(), FuelManager.Instance!.FuelbarForeground);
        // A second widget of this name would make the lookup by name above ambiguous.
        Assert.Single(hud.GameObject.GetComponentsInChildren<UIWidget>(true), w => w.GameObject.Name == "FuelbarForeground");
        // The out-of-fuel screen has not been shown yet, so its button is not awake: look it up by name.
        GameObject refuel = GameplayBuilder.FindUnder(outOfFuel, "RefuelingButton")!;
        Assert.NotNull(refuel.GetComponent<RefuelingButton>());
        Assert.Equal(ButtonType.DoRefuel, refuel.GetComponent<ButtonHandler>()!.ButtonActionType);
        Assert.All(new[] { "FuelingLabel", "FuelingSprite", "RefuelMeter" }, n => Assert.NotNull(GameplayBuilder.FindUnder(refuel.Transform, n)));
        Assert.Same(hud.GameObject.GetComponent<IngameLabelManager>()!.SirenLabel, GameplayBuilder.FindUnder(hud, "SirenLabel")!.GetComponent<UILabel>());
        Assert.NotNull(scene.Game.BikeSelectFlash);
        Assert.NotNull(hud.GameObject.GetComponentInChildren<IngameMessageManager>(true));
    }

    /// <summary>
    /// At 16:9, 4:3 and 21:9 every control of every screen lies inside the screen and no two of a screen overlap.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(1680, 720)]
    public void Every_screen_fits_on_wide_and_narrow_screens(int width, int height)
    {
        var (host, scene) = Game(width, height);
        using var _ = host;
        UICamera camera = scene.Game.UIToolkitCamera!;
        // Problems are gathered rather than asserted one by one, so a single run reports every
        // misplaced control at this size.
        var problems = new List<string>();
        void Check(ScreenType type, string layout)
        {
            GameObject panel = scene.Screens.ScreenObj[(int)type];
            var controls = new List<(string Name, Rect Box)>();
            // Only active objects count here, so the controls of a HUD layout that is switched off
            // cannot cause false overlaps.
            foreach (Component c in panel.GetComponentsInChildren<Component>(false))
            {
                if (c is not (ButtonHandler or VehicleAccelButtonHandler or TouchJoystick)) continue;
                UIWidget w = c.GetComponent<UIWidget>()!;
                Vector3[] corners = w.WorldCorners;
                // Corners 0 and 2 are diagonal opposites: points (100, 50) and (300, 110) give a
                // box 200 wide and 60 high.
                Vector3 a = camera.WorldToScreenPoint(corners[0]), b = camera.WorldToScreenPoint(corners[2]);
                controls.Add((c.GameObject.Name, new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y)));
            }
            // Without this, a panel with no controls would pass the checks below without testing
            // anything.
            if (type != ScreenType.Loading && controls.Count == 0) problems.Add($"{type}{layout}: no controls found");
            // Half a pixel is allowed for rounding: at width 1280 a right edge at 1280.4 passes
            // and one at 1280.6 is reported.
            foreach (var (name, box) in controls)
                if (box.XMin < -0.5f || box.YMin < -0.5f || box.XMax > width + 0.5f || box.YMax > height + 0.5f) problems.Add($"{type}{layout}/{name} leaves the screen: {box}");
            // Starting j after i compares each pair once and no control with itself; four controls
            // make six pairs.
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                    if (controls[i].Box.Overlaps(controls[j].Box)) problems.Add($"{type}{layout}: {controls[i].Name} overlaps {controls[j].Name}");
        }
        foreach (ScreenType type in Enum.GetValues<ScreenType>())
        {
            Show(host, scene.Screens, type);
            Check(type, "");
        }
        // The HUD's other layouts: left-handed joystick, then tilt steering.
        Show(host, scene.Screens, ScreenType.Ingame);
        scene.Game.SetHandedMode(false, false);
        host.Step(2);
        Check(ScreenType.Ingame, " (left-handed)");
        // The left-handed setting is undone first, so that the tilt layout is measured on its own.
        scene.Game.SetHandedMode(true, false);
        scene.Game.SetControlMethod(GameManager.ControlMethods.Tilt);
        host.Step(2);
        Check(ScreenType.Ingame, " (tilt)");
        Assert.Empty(problems);
    }

    [Fact]
    public void A_click_on_a_map_card_enters_the_map_and_the_pause_menu_leads_back_to_the_main_menu()
    {
        var (host, scene) = Game();
        using var _ = host;
        scene.Screens.SetScreen(ScreenType.LevelSelect, true);
        host.Step(2);
        Click(host, scene, "UI Root/LevelSelect/Map Card 1/StartGameMap1");
        // The card's name counts from 1 but map IDs count from 0.
        Assert.Equal(0, scene.Game.ActiveMapID);
        Assert.True(scene.Screens.IsScreenActive(ScreenType.Loading));
        host.Step(180);
        // The controls have not been chosen in this fresh game, so the choice comes up after
        // loading and the ride's HUD only follows the click on it.
        Assert.True(scene.Screens.IsScreenActive(ScreenType.ControlSelect));
        Click(host, scene, "UI Root/ControlSelect/SelectJoystickControls");
        Assert.True(scene.Screens.IsScreenActive(ScreenType.Ingame));
        Click(host, scene, "UI Root/Ingame/Top Left/Pause Button/PauseGame");
        Assert.True(scene.Game.IsPaused && scene.Screens.IsScreenActive(ScreenType.Pause));
        Click(host, scene, "UI Root/Pause/GoMainMenu");
        Assert.True(scene.Screens.IsScreenActive(ScreenType.Menu));
        Assert.False(scene.Game.IsPaused);
    }

    static void Click(HeadlessHost host, GameScene scene, string path)
    {
        GameObject target = host.Scene.Find(path, false) ?? throw new InvalidOperationException(path + " is not in the scene");
        Vector3 at = scene.Game.UIToolkitCamera!.WorldToScreenPoint(target.Transform.Position);
        UISystem ui = UISystem.Get();
        // Press and release go in at the same point with a frame between them, so the interface
        // sees the button down before it sees it up.
        ui.FeedPointer(UISystem.MouseId, new Vector2(at.X, at.Y), true);
        host.Step(1);
        ui.FeedPointer(UISystem.MouseId, new Vector2(at.X, at.Y), false);
        host.Step(1);
    }
}
