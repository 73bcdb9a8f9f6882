using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>
/// The back screen over whatever was showing: Resume, Rate and Quit, a square advert space and two cross-promotion
/// adverts.
/// </summary>
public static class BackScreen
{
    public static GameObject Build(Transform root)
    {
        GameObject screen = MenuStyle.Panel(root, ScreenType.Backscreen.ToString(), (int)ScreenType.Backscreen * 10);
        Transform s = screen.Transform;
        MenuStyle.Dim(s, 0.7f);
        MenuStyle.Card(s, "Box", 0, 0, 900, 520);
        MenuStyle.Title(s, "Leaving already?", 0, 212, 820, 44);

        ScreenButtons resume = MenuStyle.Button(s, ButtonType.BackscreenResume, "Resume", -230, 110, 340, 68, MenuStyle.Accent, "Play", 28);
        ScreenButtons rate = MenuStyle.Button(s, ButtonType.BackscreenRate, "Rate us", -230, 26, 340, 60, MenuStyle.Secondary, "Star", 24);
        ScreenButtons quit = MenuStyle.Button(s, ButtonType.BackscreenQuit, "Quit", -230, -54, 340, 60, MenuStyle.Danger, "Close", 24);

        // The second and third distinct adverts of the menus' slot; the main menu shows the first.
        ScreenButtons advert1 = MenuStyle.CrossPromotionSlot(s, "Cross Promotion Slot 1", -315, -170, 170, 120, 1);
        ScreenButtons advert2 = MenuStyle.CrossPromotionSlot(s, "Cross Promotion Slot 2", -145, -170, 170, 120, 2);

        // Room for a 300×250 advert beside the buttons; the placement sizes it to the advert.
        UIWidget slot = UITools.AddWidget<UIWidget>(s, "Advert Space", 0, 0, 300, 250, 1);
        slot.SetPivotRaw(UIPivot.TopLeft);
        slot.Transform.LocalPosition = new Vector3(60, 140, 0f);
        slot.GameObject.AddComponent<DisplaySquareGoogleBannerSelfPos>();
        UISprite frame = UITools.AddSprite(s, "Advert Frame", "Panel Outline", 0, 0, 10, 10, new Color(1f, 1f, 1f, 0.25f), 1, sliced: true);
        frame.SetAnchor(slot.Transform, -3, -3, 3, 3);

        MenuStyle.Navigation(screen, ScreenType.Backscreen, resume, rate, quit, advert1, advert2);
        return screen;
    }
}
