using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>
/// The empty-tank stop: a pump, a line and the refuel button, whose label, icon and meter the refuel countdown
/// drives (it finds them by name).
/// </summary>
public static class OutOfFuelScreen
{
    public static GameObject Build(Transform root)
    {
        GameObject screen = MenuStyle.Panel(root, ScreenType.OutOfFuel.ToString(), (int)ScreenType.OutOfFuel * 10);
        Transform s = screen.Transform;
        MenuStyle.Dim(s, 0.65f);
        MenuStyle.Card(s, "Box", 0, 0, 620, 420);
        UITools.AddSprite(s, "Pump", "Gas Station", 0, 130, 96, 96, MenuStyle.Accent, 5);
        MenuStyle.Title(s, "Out of fuel!", 0, 50, 560, 46);
        MenuStyle.Text(s, "Line", "Filling the tank. You can ride on when it is full.", 0, -4, 540, 34, 22, MenuStyle.SoftInk);

        ScreenButtons refuel = MenuStyle.Button(s, ButtonType.DoRefuel, "", 0, -110, 400, 96, MenuStyle.Secondary);
        GameObject button = refuel.ButtonEvent!.GameObject;
        button.Name = "RefuelingButton";
        Transform b = button.Transform;
        UITools.AddSprite(b, "FuelingSprite", "Gas Station", -150, 8, 50, 50, MenuStyle.Ink, 24);
        UILabel label = MenuStyle.Text(b, "FuelingLabel", "Refueling", 26, 12, 290, 44, 30, MenuStyle.Ink, 24);
        label.Bold = true;
        UISprite meterBack = UITools.AddSprite(b, "RefuelMeterBack", "Bar", 0, -30, 360, 14, new Color(0f, 0f, 0f, 0.5f), 23, sliced: true);
        UISprite meter = UITools.AddSprite(b, "RefuelMeter", "Bar", 0, -30, 360, 14, new Color(0.4f, 1f, 0.45f), 24, sliced: true);
        // The countdown moves the right edge along the back bar.
        meter.SetAnchor(meterBack.Transform);
        MenuStyle.Navigation(screen, ScreenType.OutOfFuel, refuel);
        return screen;
    }
}
