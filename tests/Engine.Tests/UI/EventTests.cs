/*
 * Runs pointer scenarios against the UI and checks which events reach which object, and in what
 * order. An EventRecorder beside a widget notes events as words in its Journal, and comparing the
 * whole list catches a missing, extra or misplaced event. EventTests feeds pointers by id through
 * the fixture, TemplateTests taps widgets instantiated from a template, and InputWiringTests lets
 * the input layer's scripted mouse and touches supply the pointers. xUnit builds a new instance of
 * the class for each test and disposes it afterwards, so no fixture is shared between tests.
 */
namespace TorusRider.Engine.Tests.UI;

public class EventTests : IDisposable
{
    readonly UIFixture f = new();
    public void Dispose() => f.Dispose();

    (UIWidget Widget, EventRecorder Events) Button(string name, float x = 0, float y = 0, int w = 100, int h = 50, int depth = 0)
    {
        // The recorder sits on the widget's own object, which both logs the events and makes the
        // widget a pointer target, since it is a handler.
        UIWidget widget = f.Add<UIWidget>(name, x: x, y: y, w: w, h: h, depth: depth);
        return (widget, widget.GameObject.AddComponent<EventRecorder>());
    }

    [Fact]
    public void Press_and_release_on_the_same_widget_click_and_a_release_elsewhere_does_not()
    {
        var (w, ev) = Button("b");
        Vector2 at = f.ScreenOf(w);
        // Pins the mapping the other positions rely on: UI (0, 0) is the middle of a 1280 × 720
        // screen.
        Assert.Equal(new Vector2(640f, 360f), at);

        f.Pointer(5, at, true);
        Assert.Equal(new[] { "press" }, ev.Journal);
        Assert.Equal(w.GameObject, f.UI.PressedObject(5));
        // Holding still for three more frames must not repeat the press.
        f.Pointer(5, at, true, frames: 3);
        Assert.Single(ev.Journal);
        f.Pointer(5, at, false);
        Assert.Equal(new[] { "press", "release", "click" }, ev.Journal);

        ev.Journal.Clear();
        f.Pointer(5, at, true);
        f.UI.DragThreshold = 1000f; // no drag: only the position at release matters
        // The button is 100 wide, so its right edge is 50 from the centre and 300 is well off it.
        f.Pointer(5, at + new Vector2(300f, 0f), true);
        f.Pointer(5, at + new Vector2(300f, 0f), false);
        Assert.Equal(new[] { "press", "release" }, ev.Journal);
    }

    [Fact]
    public void A_second_click_within_the_double_click_time_also_double_clicks()
    {
        var (w, ev) = Button("b");
        Vector2 at = f.ScreenOf(w);
        f.Tap(at);
        f.Tap(at);
        // The double click comes after the second click's own event and does not replace it.
        Assert.Equal(new[] { "press", "release", "click", "press", "release", "click", "double" }, ev.Journal);

        // A third click starts a new pair; a slow second click is a plain click.
        ev.Journal.Clear();
        // If the second click could serve in two pairs, this tap would log another "double".
        f.Tap(at);
        Assert.DoesNotContain("double", ev.Journal);
        // The wait has to outlast the double-click time, so that the next tap counts as a first
        // click again.
        f.Host.StepSeconds(0.5f);
        f.Tap(at);
        Assert.DoesNotContain("double", ev.Journal);
        Assert.Equal(2, ev.Journal.Count(j => j == "click"));
    }

    [Theory]
    [InlineData(720, 1f)]
    [InlineData(1080, 2f / 3f)]
    public void Drags_report_the_movement_since_the_last_report_in_UI_pixels(int screenHeight, float adjustment)
    {
        // Multiplying before dividing keeps the 16:9 width exact in integers: 1080 gives 1920, 720
        // gives 1280.
        f.SetScreen(screenHeight * 16 / 9, screenHeight);
        var (w, ev) = Button("stick", w: 200, h: 200);
        Vector2 at = f.ScreenOf(w);
        f.Pointer(5, at, true);
        f.Pointer(5, at + new Vector2(2f, 0f), true);         // under the threshold: nothing yet
        Assert.DoesNotContain("drag", ev.Journal);
        f.Pointer(5, at + new Vector2(30f, 0f), true);        // beyond it: the first report carries all 30 pixels
        f.Pointer(5, at + new Vector2(30f, 45f), true);
        f.Pointer(5, at + new Vector2(30f, 45f), true);       // no movement, no report
        // The pointer is still over the 200 × 200 widget, yet no click follows, because it is
        // released too far from where it went down. The drag is closed before the release is
        // reported.
        f.Pointer(5, at + new Vector2(30f, 45f), false);
        Assert.Equal(new[] { "press", "dragstart", "drag", "drag", "dragend", "release" }, ev.Journal);
        // At 1080 lines one screen pixel is 720 / 1080 = 2/3 of a UI pixel, so 30 pixels are
        // reported as 20 and the later 45 as 30.
        Assert.Equal(new Vector2(30f * adjustment, 0f), ev.Drags[0]);
        Assert.Equal(new Vector2(0f, 45f * adjustment), ev.Drags[1]);
    }

    [Fact]
    public void A_drag_that_leaves_the_click_threshold_is_not_a_click_and_drags_follow_the_pressed_widget()
    {
        var (w, ev) = Button("b");
        var (other, otherEv) = Button("other", x: 300);
        Vector2 at = f.ScreenOf(w);
        f.Pointer(5, at, true);
        // The pointer is now over the other button, but the drag still goes to the widget that was
        // pressed, and the other journal stays empty.
        f.Pointer(5, f.ScreenOf(other), true);
        f.Pointer(5, at + new Vector2(40f, 0f), true);
        // Back at the starting point, the release clicks in spite of the drag between. The 40
        // pixels moved in this last step add no third "drag".
        f.Pointer(5, at, false);
        Assert.Equal(new[] { "press", "dragstart", "drag", "drag", "dragend", "release", "click" }, ev.Journal);
        Assert.Empty(otherEv.Journal);

        // Released far from where it went down: no click even though it ends on the widget.
        ev.Journal.Clear();
        // The release below is 80 pixels from the press, from -40 to +40. Both points lie on the
        // 100-wide button, so only the distance can rule out the click.
        f.UI.ClickThreshold = 10f;
        f.Pointer(5, at + new Vector2(-40f, 0f), true);
        f.Pointer(5, at + new Vector2(40f, 0f), true);
        f.Pointer(5, at + new Vector2(40f, 0f), false);
        Assert.DoesNotContain("click", ev.Journal);
    }

    [Fact]
    public void Touches_are_tracked_one_by_one_and_a_lifted_finger_releases()
    {
        var (left, lev) = Button("left", x: -300);
        var (right, rev) = Button("right", x: 300);
        // Both fingers are fed before a single step, so one frame has to handle two presses.
        f.UI.FeedPointer(1, f.ScreenOf(left), true);
        f.UI.FeedPointer(2, f.ScreenOf(right), true);
        f.Host.Step();
        Assert.Equal(new[] { "press" }, lev.Journal);
        Assert.Equal(new[] { "press" }, rev.Journal);
        f.Pointer(2, f.ScreenOf(right), false);
        Assert.Equal(new[] { "press", "release", "click" }, rev.Journal);
        Assert.Equal(new[] { "press" }, lev.Journal);
        // A pointer that is removed while down counts as released where it last was, so this one
        // still clicks.
        f.UI.RemovePointer(1); // the finger vanishes from the list while down
        f.Host.Step();
        Assert.Equal(new[] { "press", "release", "click" }, lev.Journal);
    }

    [Fact]
    public void An_object_disabled_while_held_gets_nothing_more_and_starts_clean_when_shown_again()
    {
        var (w, ev) = Button("b");
        var notice = w.GameObject.AddComponent<UIButton>();
        int disabledNotices = 0;
        notice.OnDisableEvent.Add(() => disabledNotices++);
        Vector2 at = f.ScreenOf(w);
        f.Pointer(5, at, true);
        Assert.True(notice.IsPressed);
        // Disabling takes effect at once: the button has dropped its pressed state and sent its
        // notice before any frame runs.
        w.GameObject.SetActive(false);
        Assert.Equal(1, disabledNotices);
        Assert.False(notice.IsPressed);
        f.Pointer(5, at, true);
        w.GameObject.SetActive(true);
        // A move of 50 would start a drag if the old press were still held. The pointer never went
        // up, so the object shown again must not inherit that press, nor the release that follows.
        f.Pointer(5, at + new Vector2(50f, 0f), true);
        f.Pointer(5, at, false);
        Assert.Equal(new[] { "press" }, ev.Journal);
        Assert.Null(f.UI.PressedObject(5));
    }

    [Fact]
    public void Button_callbacks_fire_and_a_switched_off_button_blocks_without_firing()
    {
        UISprite s = f.Add<UISprite>("button", w: 120, h: 40);
        s.Color = new Color(0.2f, 0.4f, 0.8f);
        UIButton b = s.GameObject.AddComponent<UIButton>();
        // With no fade time the tint is complete as soon as it is set, so the colours can be
        // compared exactly after one step.
        b.Duration = 0f;
        var log = new List<string>();
        b.OnClickEvent.Add(() => log.Add("click"));
        b.OnPressEvent.Add(down => log.Add(down ? "down" : "up"));
        b.OnDoubleClickEvent.Add(() => log.Add("double"));
        Vector2 at = f.ScreenOf(s);

        f.Pointer(5, at, true);
        // Pressing multiplies each channel by 0.75: (0.2, 0.4, 0.8) becomes (0.15, 0.3, 0.6).
        Assert.Equal(new Color(0.2f * 0.75f, 0.4f * 0.75f, 0.8f * 0.75f), s.Color);
        f.Pointer(5, at, false);
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f), s.Color);
        Assert.Equal(new[] { "down", "up", "click" }, log);

        b.IsEnabled = false;
        Assert.Equal(b.DisabledColor, s.Color);
        f.Tap(at);
        // Still the three entries from the first tap: no press, release, click or double click was
        // added.
        Assert.Equal(3, log.Count);
        // The switched-off button is still hit, so it keeps the pointer from whatever lies behind
        // it.
        Assert.Equal(s, f.UI.Raycast(at));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear_the_event()
    {
        var (w, ev) = Button("b");
        w.GameObject.AddComponent<Thrower>();
        // The capture must be open before the tap, or the error logged during it would be missed.
        using var capture = Log.Capture();
        f.Tap(f.ScreenOf(w));
        Assert.Contains("click", ev.Journal);
        Assert.Contains(capture.Errors, e => e.Contains("OnClick on 'b'"));
    }

    /// <summary>
    /// Fails on the click alone. It handles no other event, so press and release pass it by.
    /// </summary>
    sealed class Thrower : Component, IUIClickHandler
    {
        public void OnClick() => throw new InvalidOperationException("boom");
    }
}

public class TemplateTests : IDisposable
{
    readonly UIFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Widgets_made_from_a_template_lay_out_draw_order_and_take_events_like_the_original()
    {
        GameObject template = GameObject.CreateTemplate("tile");
        UISprite s = template.AddComponent<UISprite>();
        s.SpriteName = "Button";
        s.SetDimensions(120, 40);
        s.Color = new Color(0.5f, 0.5f, 1f);
        UIButton b = template.AddComponent<UIButton>();
        var labelGo = GameObject.Create("caption", template.Transform);
        UILabel l = labelGo.AddComponent<UILabel>();
        l.Text = "aa";
        // The insets are 4 UI pixels on every side, so a 120 × 40 tile gives a caption 112 wide.
        l.SetAnchor(template.Transform, 4, 4, -4, -4);

        var copies = new List<GameObject>();
        for (int i = 0; i < 2; i++)
        {
            GameObject go = GameObject.Instantiate(template, f.Root.Transform);
            go.Transform.LocalPosition = new Vector3(-200f + 400f * i, 0f, 0f);
            copies.Add(go);
        }
        var clicks = new int[2];
        for (int i = 0; i < 2; i++)
        {
            // A for loop has one i shared by all its closures. Without this copy both handlers
            // would see i = 2 after the loop and index past the end of clicks.
            int k = i;
            copies[i].GetComponent<UIButton>()!.OnClickEvent.Add(() => clicks[k]++);
        }
        // The step runs the layout, which the caption's width below depends on.
        f.Host.Step();
        Assert.Equal(0, b.OnClickEvent.Count); // the template's list stays its own

        UILabel copyLabel = copies[1].GetComponentInChildren<UILabel>()!;
        Assert.Equal(copies[1].Transform, copyLabel.LeftAnchor.Target);
        Assert.Equal(112, copyLabel.Width); // anchored to its own copy, not the template
        Assert.Equal(200f, copies[1].Transform.LocalPosition.X);

        f.Tap(f.ScreenOf(copies[1].GetComponent<UISprite>()!));
        Assert.Equal(new[] { 0, 1 }, clicks);
        Assert.True(copies[0].GetComponent<UIButton>()!.IsEnabled);
        Assert.Contains(copyLabel, f.UI.Widgets);
    }
}

public class InputWiringTests : IDisposable
{
    readonly UIFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_input_layers_mouse_and_touches_drive_the_UI_and_a_cancelled_touch_does_not_click()
    {
        // From here the pointers come from the input layer, so this test scripts devices instead
        // of calling the fixture's Pointer.
        f.UI.PointerSource = DevicePointerSource.Read;
        UIWidget w = f.Add<UIWidget>("b", w: 200, h: 100);
        var ev = w.GameObject.AddComponent<EventRecorder>();
        Vector2 at = f.ScreenOf(w);

        Engine.Input.Input.Script.SetMouse(at, true);
        // Down and up each need their own frame; set together, the press would be overwritten
        // before the UI saw it.
        f.Host.Step();
        Engine.Input.Input.Script.SetMouse(at, false);
        f.Host.Step();
        Assert.Equal(new[] { "press", "release", "click" }, ev.Journal);

        ev.Journal.Clear();
        Engine.Input.Input.Script.SetTouch(3, at);
        f.Host.Step();
        // 30 pixels is enough to start a drag and too far for a click, though the finger is still
        // on the 100-high widget.
        Engine.Input.Input.Script.SetTouch(3, at + new Vector2(0f, 30f));
        f.Host.Step();
        Engine.Input.Input.Script.EndTouch(3);
        f.Host.Step(2);
        Assert.Equal(new[] { "press", "dragstart", "drag", "dragend", "release" }, ev.Journal);

        ev.Journal.Clear();
        Engine.Input.Input.Script.SetTouch(4, at);
        f.Host.Step();
        // The finger has not moved, so only the cancelling holds back the click. The widget still
        // gets its release, so it is not left pressed.
        Engine.Input.Input.Script.CancelTouch(4);
        f.Host.Step(2);
        Assert.Equal(new[] { "press", "release" }, ev.Journal);
    }
}
