using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>The first-ride question: how to steer, joystick or tilt.</summary>
public static class ControlSelectScreen
{
    public static GameObject Build(Transform root) =>
        ControlChoice.Build(root, ScreenType.ControlSelect, "Choose your controls", "How do you want to steer? You can change it later in the pause menu.");
}
