namespace TorusRider.Game.Input;

/// <summary>An on-screen pedal, turn or lean button: writes ±1 to its touch axis while pressed and 0 on release.
/// Buttons on the same axis share one value, so the last event wins.</summary>
public sealed class VehicleAccelButtonHandler : Component, IUIPressHandler
{
    public enum Type { Accelerator = 0, Break = 1, LeftTurn = 2, RightTurn = 3, LeanForward = 4, LeanBackward = 5 }

    public Type ButtonType;

    public void OnPress(bool isPressed)
    {
        (string? axis, float down) = ButtonType switch
        {
            Type.Accelerator => ("Vertical_TouchInput", 1f),
            Type.Break => ("Vertical_TouchInput", -1f),
            Type.LeftTurn => ("Horizontal_TouchInput", -1f),
            Type.RightTurn => ("Horizontal_TouchInput", 1f),
            Type.LeanForward => ("Lean_TouchInput", -1f),
            Type.LeanBackward => ("Lean_TouchInput", 1f),
            _ => ((string?)null, 0f),
        };
        if (axis == null) return;
        InputManager.Instance?.SetAxis(axis, isPressed ? down : 0f);
    }
}
