using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>The pause menu's control change: the same two choices.</summary>
public static class ControlSelectAdvancedScreen
{
    public static GameObject Build(Transform root) =>
        ControlChoice.Build(root, ScreenType.ControlSelectAdvanced, "Change controls", "Pick the touch controls for the rest of the ride.");
}
