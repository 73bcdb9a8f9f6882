namespace TorusRider.Engine;

/// <summary>
/// Where the UI reads the real pointers each frame: the one place that knows the device API. It reports the mouse
/// as pointer <see cref="UISystem.MouseId"/> (down while the left button is held), in screen pixels from the
/// bottom-left corner. Headless runs report nothing; tests feed pointers through <see cref="UISystem.FeedPointer"/>.
/// </summary>
public static class DevicePointerSource
{
    public static void Read(List<UIPointerSample> into)
    {
        if (!Screen.HasWindow) return;
        // Read straight from the window until the input layer's touch list takes over here.
        System.Numerics.Vector2 m = Raylib_cs.Raylib.GetMousePosition();
        bool down = Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        into.Add(new UIPointerSample(UISystem.MouseId, new Vector2(m.X, Screen.Height - m.Y), down));
    }
}
