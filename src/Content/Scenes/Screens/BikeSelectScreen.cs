using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>
/// The garage over the paused ride: the miles driven and five vehicle tiles, each a button with a picture, a name, a
/// line saying whether it can be used, and the dark and lock overlays of a locked vehicle; a button back to the ride.
/// </summary>
public static class BikeSelectScreen
{
    public static readonly (string Name, string Icon, Color Tint)[] Tiles =
    [
        ("Street Motorbike", "Motorbike", new Color(1f, 0.62f, 0.25f)),
        ("Police Motorbike", "Motorbike", new Color(0.45f, 0.7f, 1f)),
        ("Hatchback", "Car", new Color(0.45f, 0.95f, 0.55f)),
        ("Sports Car", "Car", new Color(1f, 0.4f, 0.35f)),
        ("Police Car", "Car", new Color(0.7f, 0.75f, 1f)),
    ];

    static readonly ButtonType[] Actions = [ButtonType.SelectBike1, ButtonType.SelectBike2, ButtonType.SelectBike3, ButtonType.SelectBike4, ButtonType.SelectBike5];

    public static GameObject Build(Transform root)
    {
        GameObject screen = MenuStyle.Panel(root, ScreenType.BikeSelect.ToString(), (int)ScreenType.BikeSelect * 10);
        Transform s = screen.Transform;
        MenuStyle.Dim(s, 0.72f);
        MenuStyle.Card(s, "Box", 0, 0, 1000, 580);
        MenuStyle.Title(s, "Garage", 0, 248, 600, 44);
        UILabel miles = MenuStyle.Text(s, "MilesDrivenLabel", "", 0, 188, 700, 60, 24, MenuStyle.Ink);

        // The filler runs each time the screen is shown, so it sits on a child that is enabled with it.
        var filler = GameObject.Create("Bike Select Updater", s);
        filler.SetActive(false);
        BikeSelectUpdater updater = filler.AddComponent<BikeSelectUpdater>();
        updater.MilesDrivenLabel = miles;

        var entries = new List<ScreenButtons>();
        for (int n = 0; n < Tiles.Length; n++)
        {
            float x = -376 + n * 188;
            ScreenButtons tile = MenuStyle.Button(s, Actions[n], "", x, -6, 176, 300, MenuStyle.Secondary);
            Transform t = tile.ButtonEvent!.GameObject.Transform;
            UITools.AddSprite(t, "Picture Back", "Pill", 0, 62, 140, 140, new Color(0f, 0f, 0f, 0.3f), 21);
            UITools.AddSprite(t, "Picture", Tiles[n].Icon, 0, 62, 112, 112, Tiles[n].Tint, 22);
            MenuStyle.Text(t, "Name", "[b]" + Tiles[n].Name + "[/b]", 0, -36, 168, 34, 21, MenuStyle.Gold, 23);
            UILabel bottom = MenuStyle.Text(t, "BottomLabel", "", 0, -100, 160, 76, 17, MenuStyle.Ink, 26);
            UISprite dark = UITools.AddSprite(t, "DarkOverlay", "Button", 0, 0, 176, 300, new Color(0f, 0f, 0f, 0.55f), 24, sliced: true);
            UISprite lockIcon = UITools.AddSprite(t, "LockOverlay", "Lock", 0, 62, 64, 64, new Color(1f, 0.85f, 0.4f), 25);
            updater.BikeOptions.Add(new BikeSelection { BottomLabel = bottom, DarkOverlay = dark.GameObject, LockOverlay = lockIcon.GameObject });
            entries.Add(tile);
        }
        ScreenButtons back = MenuStyle.Button(s, ButtonType.UnPauseGame, "Back to the ride", 0, -232, 320, 60, MenuStyle.Accent, "Play", 24);
        entries.Add(back);
        filler.SetActive(true);
        MenuStyle.Navigation(screen, ScreenType.BikeSelect, entries.ToArray());
        return screen;
    }
}
