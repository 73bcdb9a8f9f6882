namespace TorusRider.Content.Scenes;

/// <summary>
/// The desktop's window keys and the developer tools: F11 / Alt+Enter full screen with the stored settings, the
/// on-screen log (F3), screenshots (F12), the free-fly and orbit cameras (F4 / F5). The tools are off until their key.
/// </summary>
public static class DesktopTools
{
    public static void Build(Transform uiRoot)
    {
        // The controls and settings screens take the back key first.
        GameManager.BackKeyHandler = ControlsScreen.HandleBack;
        var go = new GameObject("DesktopTools");
        go.AddComponent<WindowShortcuts>().Mixer = AudioMixer.Main;
        go.AddComponent<ScreenshotTool>();
        go.AddComponent<DevCamera>();

        // The log overlay sits over every screen, the popup included, at the top left.
        var panel = GameObject.Create("Debug Log", uiRoot);
        panel.AddComponent<UIPanel>().Depth = 400;
        var corner = GameObject.Create("Top Left", panel.Transform);
        UIAnchor anchor = corner.AddComponent<UIAnchor>();
        anchor.AnchorSide = UIAnchor.Side.TopLeft;
        UISprite back = UITools.AddSprite(corner.Transform, "Log", "White", 400, -190, 780, 360, new Color(0f, 0f, 0f, 0.6f), 1);
        UILabel label = UITools.AddLabel(back.Transform, "Lines", "", -380, 170, 760, 340, 16, Color.White, 2, UIPivot.TopLeft);
        label.Alignment = TextAlignment.Left;
        DebugLogOverlay overlay = panel.AddComponent<DebugLogOverlay>();
        overlay.Label = label;
        overlay.Plate = back.GameObject;
        back.GameObject.SetActive(false);
    }
}
