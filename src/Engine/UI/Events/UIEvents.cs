namespace TorusRider.Engine.UI.Events;

/// <summary>
/// Marks a component as a receiver of UI pointer events. Events go to the enabled components of the object whose
/// widget was hit; a widget counts as a hit target as soon as its object carries one of these.
/// </summary>
public interface IUIEventHandler { }

/// <summary>Pressed (true) when a pointer goes down on the widget; released (false) when that pointer comes up, wherever it is.</summary>
public interface IUIPressHandler : IUIEventHandler
{
    void OnPress(bool isPressed);
}

/// <summary>A pointer went down and came up on the same widget without dragging away.</summary>
public interface IUIClickHandler : IUIEventHandler
{
    void OnClick();
}

/// <summary>A second click on the same widget within <see cref="UISystem.DoubleClickTime"/> (it follows that click's OnClick).</summary>
public interface IUIDoubleClickHandler : IUIEventHandler
{
    void OnDoubleClick();
}

/// <summary>
/// A pointer pressed on the widget moved beyond the drag threshold. <see cref="OnDrag"/> reports the movement since
/// the last report in UI pixels (the first report carries everything since the press), until the pointer comes up.
/// </summary>
public interface IUIDragHandler : IUIEventHandler
{
    void OnDrag(Vector2 delta);
    void OnDragStart() { }
    void OnDragEnd() { }
}

/// <summary>The mouse moved onto (true) or off (false) the widget.</summary>
public interface IUIHoverHandler : IUIEventHandler
{
    void OnHover(bool isOver);
}

/// <summary>A list of callbacks, invoked in the order added. Copies of an object start with an empty list.</summary>
[Serializable]
public sealed class UIEvent
{
    [NonSerialized] readonly List<Action> listeners = new();

    public int Count => listeners.Count;
    public void Add(Action a) => listeners.Add(a);
    public void Remove(Action a) => listeners.Remove(a);
    public void Clear() => listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>A list of callbacks taking one argument.</summary>
[Serializable]
public sealed class UIEvent<T>
{
    [NonSerialized] readonly List<Action<T>> listeners = new();

    public int Count => listeners.Count;
    public void Add(Action<T> a) => listeners.Add(a);
    public void Remove(Action<T> a) => listeners.Remove(a);
    public void Clear() => listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>One pointer's state as a pointer source reports it for a frame.</summary>
public struct UIPointerSample
{
    /// <summary><see cref="UISystem.MouseId"/> for the mouse, the finger id for a touch.</summary>
    public int Id;
    /// <summary>Screen pixels, origin at the bottom-left corner.</summary>
    public Vector2 Position;
    public bool Down;
    /// <summary>The system took the pointer away (a cancelled touch): it comes up without clicking.</summary>
    public bool Canceled;

    public UIPointerSample(int id, Vector2 position, bool down) { Id = id; Position = position; Down = down; }
}
