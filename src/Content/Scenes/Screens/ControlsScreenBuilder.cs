/*
 * Lays out the key and pad bindings of a ControlBindings as a screen and returns its root object.
 * Build adds the ControlsScreen component first, then walks the key actions and the pad actions,
 * calling Cell for each binding. Cell makes a button, attaches a RebindCell that records which
 * binding it stands for and registers it in controls.Cells, while Build collects the buttons in
 * entries. That list becomes the controller navigation at the end, so its order and the cells'
 * indexes must agree.
 */
using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>
/// The controls screen: the keyboard actions with their two keys on the left, the pad actions with their button on
/// the right, a status line, then Reset to defaults and Back. Every cell is a button in the navigation list.
/// </summary>
public static class ControlsScreenBuilder
{
    /// <summary>
    /// Rows are centred at TopRow - i * RowStep, so row 0 sits at 248 and row 1 at 211, with 4
    /// units between them. Row 13 is at -233; a fifteenth row would land at -270 and run into the
    /// status line at -282.
    /// </summary>
    const int RowStep = 37, RowHeight = 33, TopRow = 248;

    public static GameObject Build(Transform root, ControlBindings bindings)
    {
        GameObject screen = MenuStyle.Panel(root, ScreenType.Controls.ToString(), (int)ScreenType.Controls * 10);
        Transform s = screen.Transform;
        MenuStyle.Sky(s);
        MenuStyle.Dim(s, 0.55f);
        MenuStyle.Card(s, "Box", 0, -8, 900, 700);
        MenuStyle.Title(s, "Controls", 0, 318, 600, 40);
        ControlsScreen controls = screen.AddComponent<ControlsScreen>();
        var entries = new List<ScreenButtons>();

        Header(s, "Keyboard", -325, 210);
        Header(s, "Key 1", -110, 110);
        Header(s, "Key 2", 8, 110);
        for (int i = 0; i < bindings.KeyActions.Count; i++)
        {
            ControlBindings.KeyAction a = bindings.KeyActions[i];
            float y = TopRow - i * RowStep;
            MenuStyle.Text(s, a.Id + " Label", a.Label, -325, y, 210, RowHeight, 19, MenuStyle.Ink);
            // entries.Count is read before Add runs, so each cell gets the position it is about to
            // take: with two slots, the first action gets 0 and 1, the second 2 and 3.
            for (int slot = 0; slot < ControlBindings.KeySlots; slot++)
                entries.Add(Cell(s, controls, a.Id, slot, false, slot == 0 ? -110 : 8, y, 112, entries.Count));
        }

        Header(s, "Pad", 185, 190);
        Header(s, "Button", 355, 130);
        for (int i = 0; i < bindings.PadActions.Count; i++)
        {
            ControlBindings.PadAction a = bindings.PadActions[i];
            float y = TopRow - i * RowStep;
            MenuStyle.Text(s, a.Id + " Label", a.Label, 185, y, 190, RowHeight, 19, MenuStyle.Ink);
            entries.Add(Cell(s, controls, a.Id, 0, true, 355, y, 130, entries.Count));
        }

        controls.StatusLabel = MenuStyle.Text(s, "Status", ControlsScreen.IdleText, 0, -282, 840, 30, 20, MenuStyle.Gold);
        entries.Add(MenuStyle.Button(s, ButtonType.ResetControls, "Reset to defaults", -130, -322, 240, 46, MenuStyle.Secondary, "Info", 20));
        entries.Add(MenuStyle.Button(s, ButtonType.CloseControls, "Back", 130, -322, 240, 46, MenuStyle.Accent, "Close", 22));
        controls.Navigation = MenuStyle.Navigation(screen, ScreenType.Controls, entries.ToArray());
        return screen;
    }

    static void Header(Transform s, string text, float x, int width) =>
        MenuStyle.Text(s, text + " Header", "[b]" + text + "[/b]", x, TopRow + 32, width, 28, 20, MenuStyle.SoftInk);

    static ScreenButtons Cell(Transform s, ControlsScreen controls, string id, int slot, bool pad, float x, float y, int width, int index)
    {
        // The placeholder caption must not be empty: MenuStyle.Button makes a caption label only
        // for non-empty text, and cell.Label would otherwise be null.
        ScreenButtons button = MenuStyle.Button(s, ButtonType.RebindControl, "-", x, y, width, RowHeight, MenuStyle.Secondary, null, 18);
        GameObject go = button.ButtonEvent!.GameObject;
        go.Name = id + (pad ? " Pad" : " Key " + (slot + 1));
        RebindCell cell = go.AddComponent<RebindCell>();
        cell.ActionId = id;
        cell.Slot = slot;
        cell.IsPad = pad;
        cell.NavigationIndex = index;
        cell.Label = MenuStyle.Caption(button);
        if (cell.Label != null) cell.Label.Bold = true;
        controls.Cells.Add(cell);
        return button;
    }
}
