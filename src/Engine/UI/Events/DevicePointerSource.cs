namespace TorusRider.Engine.UI.Events;

using Input = TorusRider.Engine.Input.Input;

/// <summary>
/// Where the UI reads the real pointers each frame: the input layer's touches (the left mouse button is finger 0)
/// and, while no button is held, the mouse position for hovering. Screen pixels from the bottom-left corner.
/// Scripted input reaches the UI the same way; tests can also feed pointers through <see cref="UISystem.FeedPointer"/>.
/// </summary>
public static class DevicePointerSource
{
    public static void Read(List<UIPointerSample> into)
    {
        InputSystem input = Input.System;
        bool mouseReported = false;
        int n = input.TouchCount;
        for (int i = 0; i < n; i++)
        {
            Touch t = input.GetTouch(i);
            bool down = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            into.Add(new UIPointerSample(t.FingerId, t.Position, down) { Canceled = t.Phase == TouchPhase.Canceled });
            if (t.FingerId == UISystem.MouseId) mouseReported = true;
        }
        if (!mouseReported && input.HasDevice)
        {
            Vector3 m = Input.MousePosition;
            into.Add(new UIPointerSample(UISystem.MouseId, new Vector2(m.X, m.Y), false));
        }
    }
}
