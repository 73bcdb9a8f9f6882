/*
 * Checks which widget Raycast picks at a screen point, given depth, state, shape and open modals.
 * The tests build overlapping widgets, change one property at a time and ask again. Changes to
 * widgets and panels are followed by UpdateLayout or a host step before the next Raycast, while
 * adding or disabling a handler is tested without one.
 */
namespace TorusRider.Engine.Tests.UI;

public class HitTestTests : IDisposable
{
    readonly UIFixture f = new();
    public void Dispose() => f.Dispose();

    UIWidget Target(string name, Transform? parent = null, float x = 0, int w = 200, int h = 100, int depth = 0)
    {
        UIWidget widget = f.Add<UIWidget>(name, parent, x: x, w: w, h: h, depth: depth);
        // A plain widget without a handler lets the pointer through, so the flag is what makes it
        // a target.
        widget.BlocksPointer = true;
        return widget;
    }

    [Fact]
    public void The_topmost_target_by_panel_depth_then_widget_depth_wins()
    {
        UIWidget low = Target("low", depth: 1);
        UIWidget high = Target("high", depth: 5);
        Vector2 centre = f.ScreenOf(low);
        f.UI.UpdateLayout();
        Assert.Equal(high, f.UI.Raycast(centre));

        // Depth 0 puts it under the other widget's 1, so the winner swaps.
        high.Depth = 0;
        f.UI.UpdateLayout();
        Assert.Equal(low, f.UI.Raycast(centre));

        // A panel's depth outranks any widget depth below another panel.
        var panel = GameObject.Create("overlay", f.Root.Transform).AddComponent<UIPanel>();
        panel.Depth = 10;
        UIWidget inPanel = Target("in panel", panel.Transform, depth: -100);
        f.UI.UpdateLayout();
        Assert.Equal(inPanel, f.UI.Raycast(centre));
        // Widgets runs from back to front, so the last entry is the one on top.
        Assert.Equal(inPanel, f.UI.Widgets[^1]);
    }

    [Fact]
    public void Disabled_inactive_and_handlerless_widgets_are_not_hit()
    {
        UIWidget below = Target("below", depth: 0);
        UIWidget above = Target("above", depth: 1);
        Vector2 centre = f.ScreenOf(below);

        above.Enabled = false;
        f.UI.UpdateLayout();
        Assert.Equal(below, f.UI.Raycast(centre));

        above.Enabled = true;
        above.GameObject.SetActive(false);
        f.UI.UpdateLayout();
        Assert.Equal(below, f.UI.Raycast(centre));

        // A plain widget (a label, a picture) lets the pointer through; an event handler makes it a target.
        above.GameObject.SetActive(true);
        above.BlocksPointer = false;
        f.UI.UpdateLayout();
        Assert.Equal(below, f.UI.Raycast(centre));
        var handler = above.GameObject.AddComponent<EventRecorder>();
        Assert.Equal(above, f.UI.Raycast(centre));
        // No layout update in between: whether a widget has an enabled handler is judged at the
        // moment of the Raycast.
        handler.Enabled = false;
        Assert.Equal(below, f.UI.Raycast(centre));
    }

    [Fact]
    public void Hits_use_the_widget_rectangle_through_scale_and_pivot()
    {
        UIWidget w = Target("w", w: 100, h: 40);
        w.SetPivotRaw(UIPivot.BottomLeft);
        // The scale doubles the width from 100 to 200, while the bottom-left pivot keeps the
        // corner at the widget's position.
        w.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        f.UI.UpdateLayout();
        // The rectangle covers UI x 0 … 200 and y 0 … 40: screen 640 … 840, 360 … 400.
        Assert.Equal(w, f.UI.Raycast(new Vector2(835f, 395f)));
        // The three misses lie 5 pixels beyond the right, bottom and left edges, with the other
        // coordinate inside.
        Assert.Null(f.UI.Raycast(new Vector2(845f, 395f)));
        Assert.Null(f.UI.Raycast(new Vector2(700f, 355f)));
        Assert.Null(f.UI.Raycast(new Vector2(635f, 380f)));
    }

    [Fact]
    public void An_open_modal_takes_all_pointer_input_and_closes_from_its_background()
    {
        // Depth 100 shows that an open modal wins by being modal, not by its widgets' depths.
        UIWidget behind = Target("behind", depth: 100);
        var recorder = behind.GameObject.AddComponent<EventRecorder>();
        var go = GameObject.Create("modal", f.Root.Transform);
        UIModal modal = go.AddComponent<UIModal>();
        modal.CloseOnBackgroundClick = true;
        // It spans UI x 260 to 340, so a tap at the centre misses it and lands on the background.
        UIWidget ok = Target("ok", go.Transform, x: 300, w: 80, h: 40);
        // The modal starts closed, which lets the next check prove that the widget behind can be
        // hit at all.
        go.SetActive(false);
        f.Host.Step();
        Vector2 centre = f.ScreenOf(behind);
        Assert.Equal(behind, f.UI.Raycast(centre));

        modal.Show();
        f.Host.Step();
        Assert.Equal(modal, f.UI.TopModal);
        Assert.Equal(modal.Background, f.UI.Raycast(centre));
        Assert.Equal(ok, f.UI.Raycast(f.ScreenOf(ok)));
        // The background fills the 1280 × 720 screen, so no point beside the modal's content
        // reaches what is behind.
        Assert.Equal(1280, modal.Background!.Width);
        Assert.Equal(720, modal.Background.Height);

        int closed = 0;
        modal.OnClosed.Add(() => closed++);
        f.Tap(centre);
        // The tap that closes the modal is used up by it and must not also reach the widget
        // behind. Only the next tap does.
        Assert.Empty(recorder.Journal);
        Assert.False(modal.IsOpen);
        Assert.Equal(1, closed);
        Assert.Null(f.UI.TopModal);
        f.Tap(centre);
        Assert.Contains("click", recorder.Journal);
    }
}
