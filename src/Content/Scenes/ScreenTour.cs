using TorusRider.Engine;
using TorusRider.Engine.Hosting;
using TorusRider.Game;
using ScreenType = TorusRider.Game.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes;

/// <summary>
/// The "screen-tour" autoplay: shows every screen in turn, for a second each, and captures each into the data
/// folder as "screen-NAME.png" (windowed runs), then the popup as "screen-Popup.png", for looking at the panels
/// without playing.
/// </summary>
public sealed class ScreenTour : Component
{
    public const string ScenarioName = "screen-tour";
    /// <summary>Frames each screen stays; the capture is taken on its last frame (adverts load in about a second).</summary>
    public int FramesPerScreen = 90;
    int frame, next;

    public static void Install(Engine.Scene scene) => new GameObject("Screen Tour").AddComponent<ScreenTour>();

    protected override void Update()
    {
        ScreenManager? screens = ScreenManager.Instance;
        if (screens == null) return;
        int step = frame++ % FramesPerScreen;
        int count = screens.ScreenObj.Count;
        if (step == FramesPerScreen - 1 && next > 0)
            ScreenCapture.CaptureScreenshot(Path.Combine(Application.PersistentDataPath, next > count ? "screen-Popup.png" : $"screen-{(ScreenType)(next - 1)}.png"));
        if (step != 0) return;
        if (next > count)
        {
            Application.Quit();
            return;
        }
        if (next == count)
        {
            // Last, the popup over the main menu, with the About box's text.
            next++;
            screens.SetScreen(ScreenType.Menu, true);
            MessagePopupManager.Instance?.ShowMessage(ButtonHandler.AboutTitle, ButtonHandler.AboutBody);
            return;
        }
        var type = (ScreenType)next++;
        // Screens that lie over another are shown over the one they belong to.
        if (type is ScreenType.Backscreen) screens.SetScreen(ScreenType.Pause, true);
        if (type is ScreenType.BikeSelect or ScreenType.ControlSelect) screens.SetScreen(ScreenType.Ingame, true);
        screens.SetScreen(type, type is not (ScreenType.Backscreen or ScreenType.BikeSelect));
    }
}
