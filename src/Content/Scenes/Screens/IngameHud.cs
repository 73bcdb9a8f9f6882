using TorusRider.Content.Controls;
using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>
/// The in-game HUD: the touch controls (joystick or pedals, for either hand), the pause, vehicle and flip buttons
/// top left, the speed, miles and fuel top right with the camera and siren buttons under them, the message line
/// at the top and the date and time at the bottom. Groups keep to their corners, so any screen shape fits; the
/// top row leaves room for the banner.
/// </summary>
public static class IngameHud
{
    /// <summary>Height kept free at the top of the screen for the in-game banner.</summary>
    public const int BannerRoom = 62;
    const int Icon = 78;

    public static GameObject Build(Transform root, GameScene refs)
    {
        GameManager game = refs.Game;
        GameObject hud = MenuStyle.Panel(root, ScreenType.Ingame.ToString(), (int)ScreenType.Ingame * 10);
        Transform h = hud.Transform;

        // Objects that exist only for touch input; a controller hides them all (the third is the mode reference).
        var touch = GameObject.Create("Touch Controls", h);
        game.ControllerInputToggleObjects.Add(touch);
        var joystick = GameObject.Create("ButtonControls", touch.Transform);
        var tilt = GameObject.Create("TiltControls", touch.Transform);
        game.ButtonControlsContainer = joystick;
        game.TiltControlsContainer = tilt;
        InputContent.BuildTouchControls(joystick.Transform, tilt.Transform, game);

        Transform topLeft = MenuStyle.Corner(h, "Top Left", UIAnchor.Side.TopLeft, 0, -BannerRoom);
        var pause = GameObject.Create("Pause Button", topLeft);
        MenuStyle.Button(pause.Transform, ButtonType.PauseGame, "", 56, -48, Icon, Icon, MenuStyle.Secondary, "Pause");
        game.ControllerInputToggleObjects.Add(pause);
        ScreenButtons vehicles = MenuStyle.Button(topLeft, ButtonType.ShowBikeSelect, "", 56, -136, Icon, Icon, MenuStyle.Secondary, "Motorbike");
        game.BikeSelectFlash = AddFlash(vehicles);
        MenuStyle.Button(topLeft, ButtonType.FlipVehicle, "", 56, -224, Icon, Icon, MenuStyle.Secondary, "Flip");

        Transform topRight = MenuStyle.Corner(h, "Top Right", UIAnchor.Side.TopRight, 0, -BannerRoom);
        BuildGauges(topRight);
        var camera = GameObject.Create("Camera Button", topRight);
        MenuStyle.Button(camera.Transform, ButtonType.NextCameraAngle, "", -56, -236, Icon, Icon, MenuStyle.Secondary, "Camera");
        game.ControllerInputToggleObjects.Add(camera);
        var siren = GameObject.Create("Siren Button", topRight);
        MenuStyle.Button(siren.Transform, ButtonType.ToggleSirenStinger, "", -56, -324, Icon, Icon, MenuStyle.Secondary, "Siren");
        game.ControllerInputToggleObjects.Add(siren);

        IngameLabelManager labels = hud.AddComponent<IngameLabelManager>();
        // Under the gauges, where it stays in keyboard and pad play when the touch buttons beside it hide.
        UIWidget sirenPill = MenuStyle.Plate(topRight, "Siren Tag", "Pill", -170, -190, 130, 40, MenuStyle.HudShade, 18);
        labels.SirenLabel = MenuStyle.Text(sirenPill.Transform, "SirenLabel", "None", 0, 0, 118, 32, 22, MenuStyle.Ink, 19);
        labels.SirenTag = sirenPill.GameObject;
        // The street bike the ride starts on has no siren.
        sirenPill.GameObject.SetActive(false);
        // The vehicle manager's speedometer is the HUD's speed readout, so this manager's speed label stays unset.

        BuildMessageLine(h);
        BuildClock(h);
        return hud;
    }

    /// <summary>The vehicle button's icon flashes gold while a newly unlocked vehicle waits to be seen.</summary>
    static UITweener AddFlash(ScreenButtons button)
    {
        GameObject icon = button.ButtonEvent!.GameObject.Transform.Find("Icon")!.GameObject;
        icon.Name = "BikeSelectFlash";
        TweenColor flash = icon.AddComponent<TweenColor>();
        flash.From = Color.White;
        flash.To = new Color(1f, 0.7f, 0.1f, 1f);
        flash.Duration = 0.45f;
        flash.TweenStyle = UITweener.Style.PingPong;
        flash.Enabled = false;
        return flash;
    }

    /// <summary>Speed, miles and the fuel bar, on one dark plate.</summary>
    static void BuildGauges(Transform topRight)
    {
        UIWidget plate = MenuStyle.Plate(topRight, "Gauges", "Panel", -160, -84, 290, 160, MenuStyle.HudShade, 10);
        Transform p = plate.Transform;
        UILabel speed = MenuStyle.Text(p, "IngameSpeedometerLabel", "0 mph", 0, 40, 260, 56, 48, MenuStyle.Ink, 12);
        speed.Bold = true;
        MenuStyle.Text(p, "IngameTotalDriveDistanceLabel", "0.00 miles", 0, -4, 260, 30, 22, MenuStyle.Gold, 12);
        UITools.AddSprite(p, "Fuel Icon", "Gas Station", -114, -50, 34, 34, MenuStyle.Accent, 12);
        UISprite back = UITools.AddSprite(p, "FuelbarBackground", "Bar", 18, -50, 214, 24, new Color(0f, 0f, 0f, 0.55f), 11, sliced: true);
        UISprite front = UITools.AddSprite(p, "FuelbarForeground", "Bar", 18, -50, 204, 16, MenuStyle.Accent, 12, sliced: true);
        // The fuel manager moves the right edge along the background to show the level.
        front.SetAnchor(back.Transform, 5, 4, -5, -4);
    }

    /// <summary>The one fading message line (camera angle names, unlock notices), top centre under the banner.</summary>
    static void BuildMessageLine(Transform hud)
    {
        Transform top = MenuStyle.Corner(hud, "Top Centre", UIAnchor.Side.Top, 0, -BannerRoom);
        UIWidget container = MenuStyle.Plate(top, "Message", "Pill", 0, -70, 560, 90, MenuStyle.HudShade, 30);
        UILabel label = MenuStyle.Text(container.Transform, "MessageLabel", "", 0, 0, 520, 78, 30, MenuStyle.Ink, 31);
        label.Bold = true;
        IngameMessageManager messages = container.GameObject.AddComponent<IngameMessageManager>();
        messages.MessageContainer = container;
        messages.MessageLabel = label;
    }

    /// <summary>A camcorder-style date and time at the bottom centre.</summary>
    static void BuildClock(Transform hud)
    {
        Transform bottom = MenuStyle.Corner(hud, "Bottom Centre", UIAnchor.Side.Bottom, 0, 0);
        UIWidget plate = MenuStyle.Plate(bottom, "Clock", "Pill", 0, 44, 200, 62, new Color(0f, 0f, 0f, 0.35f), 10);
        UITools.AddSprite(plate.Transform, "Rec", "Circle", -84, 12, 14, 14, new Color(1f, 0.2f, 0.2f, 0.9f), 11);
        UILabel label = MenuStyle.Text(plate.Transform, "DateTime", "", 6, 0, 164, 54, 20, new Color(1f, 1f, 1f, 0.85f), 11);
        label.GameObject.AddComponent<DisplayCameraTimeInfo>().SelfLabel = label;
    }
}
