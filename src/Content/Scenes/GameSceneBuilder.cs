using TorusRider.Engine;
using TorusRider.Content.Controls;
using TorusRider.Content.Sounds;
using TorusRider.Engine.Hosting;
using TorusRider.Game;
using ScreenType = TorusRider.Game.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes;

/// <summary>
/// Builds the game scene: the managers, the UI root and camera, and one panel per screen (in screen order) with its
/// title and buttons. The panels are plain for now; the menus give them their final look.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>The desktop build's analytics property (hits are written to the data folder).</summary>
    public const string DesktopPropertyID = "UA-10000000-1";
    public const string DesktopBannerId = "ca-app-pub-1000000000000000/1000000001";
    public const string DesktopInterstitialId = "ca-app-pub-1000000000000000/1000000002";

    static readonly Color Backdrop = new(0.09f, 0.11f, 0.15f);
    static readonly Color PanelColor = new(0.15f, 0.17f, 0.23f, 1f);
    static readonly Color ButtonColor = new(0.26f, 0.45f, 0.78f);
    const int ButtonWidth = 340, ButtonHeight = 54, ButtonGap = 14;

    /// <summary>Builds the scene; "--tv-build" makes an Android TV build, "--no-ads" switches adverts off.</summary>
    public static GameScene Build(Engine.Scene scene, HostOptions options)
    {
        scene.BeginLoad();
        var refs = new GameScene();

        refs.SaveData = new GameObject("SaveDataManager").AddComponent<SaveDataManager>();

        refs.Analytics = new GameObject("GoogleAnalytics").AddComponent<GoogleAnalytics>();
        refs.Analytics.AppName = "Torus Rider";
        refs.Analytics.PropertyID = DesktopPropertyID;

        refs.Game = new GameObject("GameManager").AddComponent<GameManager>();
        refs.Game.MainAudioMixer = AudioMixer.Main;
        refs.Game.IsAndroidTVBuild = options.Flags.Contains("tv-build");

        refs.Screens = new GameObject("ScreenManager").AddComponent<ScreenManager>();

        refs.Sound = SoundContent.Build(AudioMixer.Main);

        refs.Ads = new GameObject("AdMob_Manager").AddComponent<AdMob_Manager>();
        refs.Ads.EnableAdMob = !options.NoAds;
        refs.Ads.BannerId = DesktopBannerId;
        refs.Ads.InterstitialId = DesktopInterstitialId;

        refs.Input = new GameObject("InputManager").AddComponent<InputManager>();
        InputContent.Configure(refs.Input);

        BuildUI(refs);
        GameplayBuilder.Build(refs, options);
        scene.EndLoad();
        return refs;
    }

    static void BuildUI(GameScene refs)
    {
        var rootGo = new GameObject("UI Root");
        UIRoot root = rootGo.AddComponent<UIRoot>();
        Transform r = rootGo.Transform;
        refs.Game.UIToolkitRoot = root;
        refs.Game.UIToolkitCamera = root.Camera;

        UISprite backdrop = UITools.AddSprite(r, "Backdrop", "White", 0, 0, 10, 10, Backdrop, -100);
        backdrop.SetAnchor(r);

        foreach (ScreenType type in Enum.GetValues<ScreenType>())
        {
            GameObject panel = type switch
            {
                ScreenType.Ingame => BuildHud(r, refs),
                _ => BuildMenuScreen(r, type, refs),
            };
            panel.SetActive(false);
            refs.Screens.ScreenObj.Add(panel);
        }

        GameObject wait = Panel(r, "Interstitial Wait Screen", 200);
        UISprite dim = UITools.AddSprite(wait.Transform, "Dim", "White", 0, 0, 10, 10, new Color(0f, 0f, 0f, 0.7f), 0);
        dim.SetAnchor(wait.Transform.Parent);
        dim.BlocksPointer = true;
        UITools.AddLabel(wait.Transform, "Label", "[b]Please wait...[/b]", 0, 0, 600, 60, 36, Color.White, 1);
        wait.SetActive(false);
        refs.Ads.InterstitialWaitScreen = wait;

        MessagePopupManager popup = InputContent.BuildPopup(r);
        // Over every screen and the wait screen.
        popup.GameObject.AddComponent<UIPanel>().Depth = 300;
    }

    /// <summary>A full-screen panel: its own drawing group, over the screens before it.</summary>
    static GameObject Panel(Transform root, string name, int depth)
    {
        var go = GameObject.Create(name, root);
        go.AddComponent<UIPanel>().Depth = depth;
        return go;
    }

    static string Title(ScreenType type) => type switch
    {
        ScreenType.Loading => "Loading...",
        ScreenType.Menu => "Torus Rider",
        ScreenType.Pause => "Paused",
        ScreenType.Backscreen => "Leaving already?",
        ScreenType.ControlSelect => "Choose your controls",
        ScreenType.OutOfFuel => "Out of fuel!",
        ScreenType.LevelSelect => "Choose a map",
        ScreenType.BikeSelect => "Choose a vehicle",
        ScreenType.ControlSelectAdvanced => "Change controls",
        _ => type.ToString(),
    };

    /// <summary>The buttons of each menu screen: the action's name (the object's name) and its caption.</summary>
    static (string Action, string Caption)[] Buttons(ScreenType type) => type switch
    {
        ScreenType.Menu => [("GoLevelSelect", "Play"), ("MoreGames", "More Games"), ("ShowAboutDialog", "About")],
        ScreenType.Pause => [("UnPauseGame", "Resume"), ("ChangeControls", "Change Controls"), ("ToggleHandedMode", "Switch to left handed mode"), ("GoMainMenu", "Main Menu")],
        ScreenType.Backscreen => [("BackscreenResume", "Resume"), ("BackscreenRate", "Rate"), ("BackscreenQuit", "Quit")],
        ScreenType.ControlSelect or ScreenType.ControlSelectAdvanced => [("SelectJoystickControls", "Joystick"), ("SelectTiltControls", "Tilt")],
        ScreenType.OutOfFuel => [("DoRefuel", "Refuel")],
        ScreenType.LevelSelect => [("StartGameMap1", "Map 1"), ("StartGameMap2", "Map 2"), ("GoMainMenu", "Back")],
        ScreenType.BikeSelect => [("SelectBike1", "Bike 1"), ("SelectBike2", "Bike 2"), ("SelectBike3", "Bike 3"), ("SelectBike4", "Bike 4")],
        _ => [],
    };

    static GameObject BuildMenuScreen(Transform root, ScreenType type, GameScene refs)
    {
        GameObject screen = Panel(root, type.ToString(), (int)type * 10);
        Transform s = screen.Transform;
        var buttons = Buttons(type);
        bool square = type == ScreenType.Backscreen;
        int boxWidth = square ? 760 : 440;
        int boxHeight = 130 + buttons.Length * (ButtonHeight + ButtonGap) + (square ? 60 : 0);
        if (square) boxHeight = Math.Max(boxHeight, 420);

        UISprite box = UITools.AddSprite(s, "Box", "Panel", 0, 0, boxWidth, boxHeight, PanelColor, 0, sliced: true);
        // Menus over other screens (the backscreen over the pause menu) keep the screen beneath from taking clicks.
        box.BlocksPointer = true;
        UITools.AddLabel(s, "Title", "[b]" + Title(type) + "[/b]", 0, boxHeight / 2f - 45, boxWidth - 40, 50, 34, Color.White, 2);

        float columnX = square ? -boxWidth / 2f + 40 + ButtonWidth / 2f : 0f;
        float y = boxHeight / 2f - 110 - ButtonHeight / 2f;
        foreach ((string action, string caption) in buttons)
        {
            UILabel label = AddButton(s, action, caption, columnX, y, ButtonWidth, ButtonHeight, refs);
            if (action == "ToggleHandedMode") refs.Game.HandedModeLabel = label;
            y -= ButtonHeight + ButtonGap;
        }

        if (square)
        {
            // Room for a 300×250 advert beside the buttons; the placement sizes it to the advert.
            UIWidget slot = UITools.AddWidget<UIWidget>(s, "Advert Space", 0, 0, 300, 250, 1);
            slot.SetPivotRaw(UIPivot.TopLeft);
            slot.Transform.LocalPosition = new Vector3(20, boxHeight / 2f - 110, 0f);
            slot.GameObject.AddComponent<DisplaySquareGoogleBannerSelfPos>();
            UISprite frame = UITools.AddSprite(s, "Advert Frame", "Panel Outline", 0, 0, 10, 10, new Color(1f, 1f, 1f, 0.25f), 1, sliced: true);
            frame.SetAnchor(slot.Transform, -3, -3, 3, 3);
        }
        return screen;
    }

    /// <summary>The in-game HUD: the touch controls (joystick or pedals, placed for either hand) and the HUD buttons.</summary>
    static GameObject BuildHud(Transform root, GameScene refs)
    {
        GameManager game = refs.Game;
        GameObject hud = Panel(root, ScreenType.Ingame.ToString(), (int)ScreenType.Ingame * 10);
        Transform h = hud.Transform;

        // Objects that exist only for touch input; a controller hides them all.
        var touch = GameObject.Create("Touch Controls", h);
        game.ControllerInputToggleObjects.Add(touch);

        var joystick = GameObject.Create("ButtonControls", touch.Transform);
        var tilt = GameObject.Create("TiltControls", touch.Transform);
        game.ButtonControlsContainer = joystick;
        game.TiltControlsContainer = tilt;
        InputContent.BuildTouchControls(joystick.Transform, tilt.Transform, game);

        var pause = GameObject.Create("Pause Button", h);
        AddButton(pause.Transform, "PauseGame", "Pause", -540, 270, 160, 54, refs);
        game.ControllerInputToggleObjects.Add(pause);
        var camera = GameObject.Create("Camera Button", h);
        AddButton(camera.Transform, "NextCameraAngle", "Camera", 540, 270, 160, 54, refs);
        game.ControllerInputToggleObjects.Add(camera);
        var siren = GameObject.Create("Siren Button", h);
        AddButton(siren.Transform, "ToggleSirenStinger", "Siren", 540, 200, 160, 54, refs);
        game.ControllerInputToggleObjects.Add(siren);

        AddButton(h, "ShowBikeSelect", "Vehicles", -540, 200, 160, 54, refs);
        AddButton(h, "FlipVehicle", "Flip", -540, 130, 160, 54, refs);
        return hud;
    }

    static UILabel AddButton(Transform parent, string action, string caption, float x, float y, int w, int h, GameScene refs)
    {
        UISprite s = UITools.AddSprite(parent, action, "Button", x, y, w, h, ButtonColor, 5, sliced: true);
        UILabel label = UITools.AddLabel(s.Transform, "Caption", caption, 0, 0, w - 16, h - 8, 22, Color.White, 6);
        UIButton button = s.GameObject.AddComponent<UIButton>();
        if (MenuActions.TryGet(action, refs, out Action? run) && run != null) button.OnClickEvent.Add(run);
        return label;
    }
}

/// <summary>The managers of a built game scene.</summary>
public sealed class GameScene
{
    public SaveDataManager SaveData = null!;
    public GoogleAnalytics Analytics = null!;
    public GameManager Game = null!;
    public ScreenManager Screens = null!;
    public AdMob_Manager Ads = null!;
    public InputManager Input = null!;
    public SoundManager Sound = null!;
}
