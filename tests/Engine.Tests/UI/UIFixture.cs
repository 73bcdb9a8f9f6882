/*
 * Gives the UI tests a scene that runs without a window. The constructor creates the host, sets
 * the screen size, cuts off device input and lays out one root. Tests then place widgets with Add,
 * turn widget points into screen pixels with ScreenOf, and feed those to Pointer or Tap, which
 * also step the host. EventRecorder is added to a widget's object to note the order in which
 * events arrive.
 */
namespace TorusRider.Engine.Tests.UI;

/// <summary>A headless scene with one UI root, no device pointers, and helpers to build widgets and drive pointers.</summary>
public sealed class UIFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly UISystem UI;
    public readonly UIRoot Root;

    public UIFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        Screen.Set(width, height, 96f);
        UI = UISystem.Get();
        // Without a source, pointer input comes only from FeedPointer, so a real mouse cannot
        // disturb a test.
        UI.PointerSource = null;
        Root = new GameObject("UI Root").AddComponent<UIRoot>();
        UI.UpdateLayout();
    }

    public void SetScreen(int width, int height)
    {
        Screen.Set(width, height, 96f);
        // Setting the screen does not lay out the UI by itself here, so the layout is updated
        // before a test reads positions.
        UI.UpdateLayout();
    }

    /// <summary>
    /// Without a parent the widget hangs directly under the root, so x and y are then UI units from
    /// the root's origin.
    /// </summary>
    public T Add<T>(string name, Transform? parent = null, float x = 0, float y = 0, int w = 100, int h = 100, int depth = 0) where T : UIWidget, new()
    {
        var go = GameObject.Create(name, parent ?? Root.Transform);
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        T widget = go.AddComponent<T>();
        widget.SetDimensions(w, h);
        widget.Depth = depth;
        return widget;
    }

    /// <summary>Screen pixels (bottom-left origin) of a point in a widget's space.</summary>
    public Vector2 ScreenOf(UIWidget w, float localX = 0f, float localY = 0f)
    {
        Vector3 s = Root.Camera.WorldToScreenPoint(w.Transform.TransformPoint(new Vector3(localX, localY, 0f)));
        return new Vector2(s.X, s.Y);
    }

    public void Pointer(int id, Vector2 at, bool down, int frames = 1)
    {
        UI.FeedPointer(id, at, down);
        Host.Step(frames);
    }

    /// <summary>
    /// Press and release are fed in separate frames, so a tap takes two frames and the UI sees both
    /// states.
    /// </summary>
    public void Tap(Vector2 at, int id = 5)
    {
        Pointer(id, at, true);
        Pointer(id, at, false);
    }

    public void Dispose()
    {
        Host.Dispose();
        // The screen size is static and outlives the fixture, so the default is put back for the
        // next test.
        Screen.Set(1280, 720, 96f);
    }
}

/// <summary>Writes every UI event its object receives into a journal.</summary>
public sealed class EventRecorder : Component, IUIPressHandler, IUIClickHandler, IUIDoubleClickHandler, IUIDragHandler
{
    public readonly List<string> Journal = new();
    public readonly List<Vector2> Drags = new();

    public void OnPress(bool isPressed) => Journal.Add(isPressed ? "press" : "release");
    public void OnClick() => Journal.Add("click");
    public void OnDoubleClick() => Journal.Add("double");
    public void OnDragStart() => Journal.Add("dragstart");
    public void OnDrag(Vector2 delta) { Journal.Add("drag"); Drags.Add(delta); }
    public void OnDragEnd() => Journal.Add("dragend");
}
