using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Tools.Autoplays;

/// <summary>
/// The "screen-tour" autoplay: shows every screen in turn, for a second each, and captures each into the data
/// folder as "screen-NAME.png" (windowed runs), then the popup and the HUD's left-handed and tilt layouts, for looking
/// at the panels without playing. The screens lie over a real ride: map 0 is entered first and its street bike rides
/// along its lane meanwhile, seen through the game's own camera.
/// </summary>
public sealed class ScreenTour : Component, IActsAsPlayer
{
    public const string ScenarioName = "screen-tour";
    /// <summary>Frames each screen stays; the capture is taken on its last frame (adverts load in about a second).</summary>
    public int FramesPerScreen = 90;
    int frame, next;

    /// <summary>The game scene's gameplay the screens are shown over (none outside the game scene).</summary>
    public Gameplay? Play;

    public static void Install(Engine.Core.Scene scene, Gameplay? play) => new GameObject("Screen Tour").AddComponent<ScreenTour>().Play = play;

    // The pictures after the screens: the popup over the main menu, then the HUD in its other layouts.
    static readonly (string Name, Action<ScreenManager> Show)[] Extras =
    [
        ("Popup", screens =>
        {
            screens.SetScreen(ScreenType.Menu, true);
            MessagePopupManager.Instance?.ShowMessage(ButtonHandler.AboutTitle, ButtonHandler.AboutBody);
        }),
        ("Ingame-LeftHanded", screens =>
        {
            MessagePopupManager.Instance?.CleanupStoredFunctions();
            GameManager.Instance?.SetHandedMode(false, false);
            screens.SetScreen(ScreenType.Ingame, true);
        }),
        ("Ingame-Tilt", screens =>
        {
            GameManager.Instance?.SetHandedMode(true, false);
            GameManager.Instance?.SetControlMethod(GameManager.ControlMethods.Tilt);
        }),
    ];

    // The screens are shown over a real ride: map 0 entered as the player would, its street bike riding its lane.
    BikeRide? ride;
    int rideFrames;
    float adClock;

    bool RideUnderway()
    {
        GameManager? game = GameManager.Instance;
        Gameplay? play = Play;
        if (game == null || play == null || play.World.Maps[0].Root.Scene != GameObject.Scene) return true; // nothing to ride
        if (ride == null)
        {
            if (game.LevelEnterRoutine == null && rideFrames == 0)
            {
                if (SaveDataManager.Instance is { } data) data.PlayerAnalytics.HasSelectedControls = true;
                game.SetMap(0);
                play.Vehicles.OnVehicleChanged(0);
                game.EnterGame();
                rideFrames = 1;
                return false;
            }
            if (game.LevelEnterRoutine != null) return false;
            ride = new GameObject("Tour Ride").AddComponent<BikeRide>();
            ride.Bike = play.Vehicles.GetActiveVehicle().BikeScript!;
            ride.Wheelie = false;
            ride.Path = BikeRide.SpawnLane(play.World.Maps[0]);
            ride.MapSize = play.World.Maps[0].Size;
            ride.Bike.ScriptedInputs = new BikeInputs();
            rideFrames = 1;
            return false;
        }
        // A couple of seconds to get going before the first picture.
        return ++rideFrames > 120;
    }

    protected override void Update()
    {
        ScreenManager? screens = ScreenManager.Instance;
        if (screens == null) return;
        // An advert on the way into the map is closed after a moment, as a player would.
        adClock = ServiceRegistry.Ads.IsFullScreenAdShowing ? adClock + Time.UnscaledDeltaTime : 0f;
        if (adClock > 1f) ServiceRegistry.Ads.CloseInterstitial();
        if (GameObject.Scene is { IsSuspended: true }) return;
        if (!RideUnderway()) return;
        int step = frame++ % FramesPerScreen;
        int count = screens.ScreenObj.Count;
        if (step == FramesPerScreen - 1 && next > 0)
        {
            string name = next > count ? Extras[next - count - 1].Name : ((ScreenType)(next - 1)).ToString();
            ScreenCapture.CaptureScreenshot(Path.Combine(Application.PersistentDataPath, $"screen-{name}.png"));
        }
        if (step != 0) return;
        if (next >= count + Extras.Length)
        {
            Application.Quit();
            return;
        }
        if (next >= count)
        {
            Extras[next++ - count].Show(screens);
            return;
        }
        var type = (ScreenType)next++;
        // Screens that lie over another are shown over the one they belong to.
        if (type is ScreenType.Backscreen) screens.SetScreen(ScreenType.Pause, true);
        if (type is ScreenType.BikeSelect or ScreenType.ControlSelect) screens.SetScreen(ScreenType.Ingame, true);
        // The controls and settings screens fill in their keys and values as they open, as their buttons open them.
        if (type is ScreenType.Controls && ControlsScreen.Instance is { } controls) controls.Open(ScreenType.Menu);
        else if (type is ScreenType.Settings && SettingsScreen.Instance is { } settings) settings.Open(ScreenType.Menu);
        else screens.SetScreen(type, type is not (ScreenType.Backscreen or ScreenType.BikeSelect));
    }
}
