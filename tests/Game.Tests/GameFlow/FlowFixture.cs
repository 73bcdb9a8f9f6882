using TorusRider.Game.Tests.Input;
using System.Text.Json;
using TorusRider.Game.Tests.Monetisation;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.GameFlow;

/// <summary>
/// The game-flow managers in a fresh scene, set up as the game scene does (fields first, then creation in execution
/// order), with one empty panel per screen. Adverts load at once and the device is on line.
/// </summary>
public abstract class FlowFixture : MonetisationFixture, IDisposable
{
    protected const float Frame = 1f / 60f;
    protected SaveDataManager Data = null!;
    protected GameManager Game = null!;
    protected ScreenManager Screens = null!;
    protected AdMob_Manager? Ads;
    protected GoogleAnalytics Analytics = null!;
    protected InputManager Input = null!;
    protected readonly List<string> Opened = new();
    readonly Action<string> previousOpener = Application.UrlOpener;

    protected FlowFixture()
    {
        LocalAdNetwork.ResetSettings();
        LocalAdNetwork.LoadDelaySeconds = 0f;
        Network.ForcedConnected = true;
        AudioMixer.Main.ResetParameters();
        Application.UrlOpener = Opened.Add;
    }

    /// <summary>Builds the managers; <paramref name="configure"/> sets fields before the creation steps run.</summary>
    protected void Build(bool withAds = true, Action<GameManager>? configure = null, Action<AdMob_Manager>? configureAds = null)
    {
        Scene.BeginLoad();
        Data = new GameObject("SaveDataManager").AddComponent<SaveDataManager>();
        Analytics = new GameObject("Analytics").AddComponent<GoogleAnalytics>();
        Analytics.PropertyID = GamePropertyID;
        Game = new GameObject("GameManager").AddComponent<GameManager>();
        Game.MainAudioMixer = AudioMixer.Main;
        Screens = new GameObject("ScreenManager").AddComponent<ScreenManager>();
        foreach (ScreenType t in Enum.GetValues<ScreenType>())
        {
            var panel = new GameObject(t.ToString());
            panel.SetActive(false);
            Screens.ScreenObj.Add(panel);
        }
        if (withAds)
        {
            Ads = new GameObject("AdMob_Manager").AddComponent<AdMob_Manager>();
            Ads.DebugLogging = true;
            configureAds?.Invoke(Ads);
        }
        Input = new GameObject("InputManager").AddComponent<InputManager>();
        Input.ButtonMap = ButtonRows();
        configure?.Invoke(Game);
        Scene.EndLoad();
    }

    protected void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Scene.RunFrame(Frame);
    }

    protected void Seconds(float s) => Frames((int)MathF.Ceiling(s / Frame - 1e-3f));

    /// <summary>A press of the back key: down for one frame, then up for one.</summary>
    protected void PressBackKey()
    {
        Engine.Input.Input.Script.TapKey(KeyCode.Escape);
        Frames(2);
    }

    /// <summary>Flips the controller flag without a device: the input manager keeps it only until its next frame.</summary>
    protected void SetControllerActive(bool active) => Input.IsControllerActive = active;

    /// <summary>A gamepad in slot 0 whose button press makes it the active input.</summary>
    protected void ConnectController()
    {
        Engine.Input.Input.Script.SetJoystick(0, "Xbox Wireless Controller");
        Frames();
        Engine.Input.Input.Script.SetJoystickButton(0, 0, true);
        Frames(2);
        Engine.Input.Input.Script.SetJoystickButton(0, 0, false);
        Frames(2);
        Assert.True(Input.IsControllerActive);
    }

    /// <summary>The mapping rows the game flow reads: back (select), top and right, and a face button.</summary>
    static List<ButtonMapping> ButtonRows() =>
    [
        TestButtonMap.KeyRow("btn_select", KeyCode.Escape, KeyCode.JoystickButton6),
        TestButtonMap.KeyRow("btn_top", KeyCode.C, KeyCode.JoystickButton3),
        TestButtonMap.KeyRow("btn_right", KeyCode.Q, KeyCode.JoystickButton1),
        TestButtonMap.KeyRow("btn_bottom", KeyCode.Space, KeyCode.JoystickButton0),
    ];


    protected static float MasterVolume()
    {
        AudioMixer.Main.GetFloat(AudioMixer.MasterVolume, out float db);
        return db;
    }

    protected bool Shown(ScreenType t) => Screens.IsScreenActive(t);

    /// <summary>Names of the screen views logged so far on the game's tracker.</summary>
    protected string[] ScreenViews() =>
        Hits().Where(h => Str(h, "t") == "screenview" && Str(h, "tid") == GamePropertyID).Select(h => Str(h, "cd") ?? "").ToArray();

    protected JsonElement[] Events(string category) =>
        Hits().Where(h => Str(h, "t") == "event" && Str(h, "ec") == category).ToArray();

    public new void Dispose()
    {
        base.Dispose();
        Application.UrlOpener = previousOpener;
        LocalAdNetwork.ResetSettings();
        Network.ForcedConnected = null;
    }
}
