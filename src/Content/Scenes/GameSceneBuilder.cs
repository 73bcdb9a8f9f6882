using TorusRider.Content.Controls;
using TorusRider.Content.Scenes.Screens;
using TorusRider.Content.Sounds;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes;

/// <summary>
/// Builds the game scene: the managers, the UI root and camera, one panel per screen (in screen order, each from its
/// builder under Screens/), the interstitial wait screen and the message popup, then the gameplay.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>The desktop build's analytics property (hits are written to the data folder).</summary>
    public const string DesktopPropertyID = "UA-10000000-1";
    public const string DesktopBannerId = "ca-app-pub-1000000000000000/1000000001";
    public const string DesktopInterstitialId = "ca-app-pub-1000000000000000/1000000002";

    /// <summary>Builds the scene; "--tv-build" makes an Android TV build, "--no-ads" switches adverts off.</summary>
    public static GameScene Build(Engine.Core.Scene scene, HostOptions options)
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
        refs.Game.DeferControlChoiceToTouch = true;

        refs.Screens = new GameObject("ScreenManager").AddComponent<ScreenManager>();

        refs.Sound = SoundContent.Build(AudioMixer.Main);

        refs.Ads = new GameObject("AdMob_Manager").AddComponent<AdMob_Manager>();
        refs.Ads.EnableAdMob = !options.NoAds;
        refs.Ads.BannerId = DesktopBannerId;
        refs.Ads.InterstitialId = DesktopInterstitialId;

        if (!options.NoAds) refs.CrossPromotion = BuildCrossPromotion(options, refs.Game.IsAndroidTVBuild);
        RunReport.Register("crossPromoAdverts", () => IAS_Manager.Instance?.advertData.Sum(f => f.slotInts.Sum(s => s.advert.Count)) ?? 0);
        RunReport.Register("crossPromoTextures", () => IAS_Manager.Instance?.advertTextures.Count ?? 0);

        refs.Input = new GameObject("InputManager").AddComponent<InputManager>();
        InputContent.Configure(refs.Input);

        BuildUI(refs);
        refs.Gameplay = GameplayBuilder.Build(refs, options);
        // The clips were made meanwhile.
        SoundContent.AssignClips(refs.Sound);
        scene.EndLoad();
        // An address given on the command line wins over the TV build's own data file too.
        if (options.IasUrl != null && refs.CrossPromotion != null) refs.CrossPromotion.jsonUrls[0] = options.IasUrl;
        return refs;
    }

    /// <summary>
    /// The cross-promotion manager. Its data file and pictures come from the local stand-in of the maker's advert
    /// host unless --ias-url names another; the desktop's package list makes one of the maker's games installed.
    /// </summary>
    static IAS_Manager BuildCrossPromotion(HostOptions options, bool tvBuild)
    {
        ServiceRegistry.CrossPromotion?.Prepare(options.IasUrl == null);
        IAS_Manager ias = new GameObject("IAS_Manager").AddComponent<IAS_Manager>();
        ias.platform = tvBuild ? IAS_Manager.Platform.TV : IAS_Manager.Platform.Standard;
        ias.jsonUrls = [options.IasUrl ?? IAS_Manager.DefaultJsonUrl()];
        return ias;
    }

    static void BuildUI(GameScene refs)
    {
        // The sprite atlas paints while the rest of the scene is built; the first frame finds it ready.
        if (Screen.HasWindow) UIAtlas.Default.PaintInBackground();
        MenuArt.PaintAll();
        var rootGo = new GameObject("UI Root");
        UIRoot root = rootGo.AddComponent<UIRoot>();
        Transform r = rootGo.Transform;
        refs.Game.UIToolkitRoot = root;
        refs.Game.UIToolkitCamera = root.Camera;

        // One panel per screen, in screen order (the order is the screen's index).
        foreach (ScreenType type in Enum.GetValues<ScreenType>())
        {
            GameObject panel = type switch
            {
                ScreenType.Loading => LoadingScreen.Build(r),
                ScreenType.Menu => MainMenuScreen.Build(r),
                ScreenType.Ingame => IngameHud.Build(r, refs),
                ScreenType.Pause => PauseScreen.Build(r, refs),
                ScreenType.Backscreen => BackScreen.Build(r),
                ScreenType.ControlSelect => ControlSelectScreen.Build(r),
                ScreenType.OutOfFuel => OutOfFuelScreen.Build(r),
                ScreenType.LevelSelect => LevelSelectScreen.Build(r),
                ScreenType.BikeSelect => BikeSelectScreen.Build(r),
                ScreenType.ControlSelectAdvanced => ControlSelectAdvancedScreen.Build(r),
                ScreenType.Controls => ControlsScreenBuilder.Build(r, refs.Input.Bindings ?? InputContent.DefaultBindings()),
                ScreenType.Settings => SettingsScreenBuilder.Build(r, AudioMixer.Main),
                _ => MenuStyle.Panel(r, type.ToString(), (int)type * 10),
            };
            panel.SetActive(false);
            refs.Screens.ScreenObj.Add(panel);
        }

        GameObject wait = MenuStyle.Panel(r, "Interstitial Wait Screen", 200);
        MenuStyle.Dim(wait.Transform, 0.75f);
        MenuStyle.Title(wait.Transform, "Please wait...", 0, 0, 600, 40);
        wait.SetActive(false);
        refs.Ads.InterstitialWaitScreen = wait;

        MessagePopupManager popup = InputContent.BuildPopup(r);
        // Over every screen and the wait screen.
        popup.GameObject.AddComponent<UIPanel>().Depth = 300;

        DesktopTools.Build(r);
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
    /// <summary>The world, vehicles and their managers, for the tools and tests that drive them.</summary>
    public Gameplay Gameplay = null!;
    /// <summary>Absent with --no-ads.</summary>
    public IAS_Manager? CrossPromotion;
}
