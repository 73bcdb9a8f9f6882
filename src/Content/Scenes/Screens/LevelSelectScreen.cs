/*
 * Builds the map choice screen and returns its root object. Build calls MapCard for each map and
 * puts the ride buttons it returns into the controller navigation, followed by Back. A map's
 * zero-based number picks both its text in Maps and its picture in MenuArt, while the ButtonType
 * passed beside it sets the button's action, so the three must be kept in step.
 */
using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>The map choice: two cards with a picture, a name, a line about the map and a ride button; Back below.</summary>
public static class LevelSelectScreen
{
    /// <summary>
    /// Order matters: entry 0 goes with MenuArt's green hills and entry 1 with its canyon; MenuArt
    /// has room for two map pictures.
    /// </summary>
    public static readonly (string Name, string About)[] Maps =
    [
        ("Torus Valley", "Green hills, a town and busy roads that wrap around the world: ride one way for ever."),
        ("Dune Canyon", "An open road through a red canyon, with sandy tracks up to the dunes. No traffic, just you."),
    ];

    public static GameObject Build(Transform root)
    {
        GameObject screen = MenuStyle.Panel(root, ScreenType.LevelSelect.ToString(), (int)ScreenType.LevelSelect * 10);
        Transform s = screen.Transform;
        MenuStyle.Sky(s);
        MenuStyle.Title(s, "Choose a map", 0, 292);

        // Cards 400 wide, centred at -215 and 215, leave a gap of 30 and reach 415 either side,
        // inside the 480 half-width of the narrowest layout.
        ScreenButtons map1 = MapCard(s, 0, -215, ButtonType.StartGameMap1);
        ScreenButtons map2 = MapCard(s, 1, 215, ButtonType.StartGameMap2);
        ScreenButtons back = MenuStyle.Button(s, ButtonType.GoMainMenu, "Back", 0, -248, 220, 58, MenuStyle.Secondary, "Home", 22);
        MenuStyle.Navigation(screen, ScreenType.LevelSelect, map1, map2, back);
        return screen;
    }

    static ScreenButtons MapCard(Transform s, int map, float x, ButtonType action)
    {
        UISprite card = MenuStyle.Card(s, "Map Card " + (map + 1), x, 34, 400, 432);
        Transform c = card.Transform;
        UITexture picture = UITools.AddWidget<UITexture>(c, "Picture", 0, 95, 364, 200, 3);
        picture.MainTexture = MenuArt.MapCard(map);
        UITools.AddSprite(picture.Transform, "Frame", "Panel Outline", 0, 0, 368, 204, new Color(1f, 1f, 1f, 0.35f), 4, sliced: true);
        MenuStyle.Text(c, "Name", "[b]" + Maps[map].Name + "[/b]", 0, -33, 360, 40, 30, MenuStyle.Gold);
        MenuStyle.Text(c, "About", Maps[map].About, 0, -88, 350, 64, 19, MenuStyle.SoftInk);
        return MenuStyle.Button(c, action, "Ride map " + (map + 1), 0, -170, 300, 62, MenuStyle.Accent, "Play", 26);
    }
}
