namespace TorusRider.Game.GameFlow;

// Touch or controller layout, the touch control method and left- or right-handed placement of the touch controls.
public sealed partial class GameManager
{
    static bool IsControllerInput => InputManager.Instance is { } input && input.IsControllerActive;

    /// <summary>Shows the touch-only objects again and the stored control method's controls.</summary>
    public void SetTouchUIMode()
    {
        if (ControllerInputToggleObjects.Count == 0) return;
        // The scene holds at least three toggle objects; the third tells which layout is shown.
        if (ThirdToggleObject.ActiveSelf == TouchModeFirstObjRef) return;
        for (int i = 0; i < ControllerInputToggleObjects.Count; i++) ControllerInputToggleObjects[i].SetActive(true);
        if (SaveDataManager.Instance is not { } data) return;
        SetControlMethod(data.PlayerSettings.ControlMethod);
        AskForControlChoiceOnFirstTouch();
    }

    /// <summary>
    /// Desktop: the first-run choice between joystick and tilt waits until touch controls are used, so a keyboard
    /// player is not asked before the first ride.
    /// </summary>
    public bool DeferControlChoiceToTouch;
    bool pausedForControlChoice;

    void AskForControlChoiceOnFirstTouch()
    {
        if (!DeferControlChoiceToTouch || AlwaysAskControlSelection) return;
        if (ScreenManager.Instance is not { } screens || !screens.IsScreenTopmost(ScreenManager.ScreenType.Ingame)) return;
        if (SaveDataManager.Instance is not { } data || data.PlayerAnalytics.HasSelectedControls) return;
        // The ride waits while the player chooses; the choice resumes it.
        screens.SetScreen(ScreenManager.ScreenType.ControlSelect, true);
        pausedForControlChoice = !IsPaused;
        SetPausedState(true);
    }

    /// <summary>Hides the touch-only objects.</summary>
    public void SetControllerUIMode()
    {
        // The controller took over while the first-run choice waited: the choice closes, so the ride goes on.
        if (pausedForControlChoice)
        {
            pausedForControlChoice = false;
            SetPausedState(false);
        }
        if (ControllerInputToggleObjects.Count == 0) return;
        if (ThirdToggleObject.ActiveSelf != TouchModeFirstObjRef) return;
        for (int i = 0; i < ControllerInputToggleObjects.Count; i++) ControllerInputToggleObjects[i].SetActive(false);
    }

    GameObject ThirdToggleObject => ControllerInputToggleObjects[Math.Min(2, ControllerInputToggleObjects.Count - 1)];

    /// <summary>Records the method and, in touch mode, shows its controls. It is not stored here.</summary>
    public void SetControlMethod(ControlMethods InMethod)
    {
        SelectedControlMethod = InMethod;
        pausedForControlChoice = false;
        if (!IsControllerInput)
        {
            if (InMethod == ControlMethods.Tilt)
            {
                ButtonControlsContainer?.SetActive(false);
                TiltControlsContainer?.SetActive(true);
            }
            else if (InMethod == ControlMethods.Joystick)
            {
                ButtonControlsContainer?.SetActive(true);
                TiltControlsContainer?.SetActive(false);
            }
        }
        ScreenManager.Instance?.HideScreen(ScreenManager.ScreenType.ControlSelect);
    }

    public void SetHandedMode(bool WantRightHandedMode, bool IsUserAction)
    {
        IsRightHandedMode = WantRightHandedMode;
        for (int i = 0; i < RightHandedObjects.Count; i++) RightHandedObjects[i].SetActive(WantRightHandedMode);
        for (int i = 0; i < LeftHandedObjects.Count; i++) LeftHandedObjects[i].SetActive(!WantRightHandedMode);
        // The button offers the other mode.
        if (HandedModeLabel != null) HandedModeLabel.Text = "Switch to " + (WantRightHandedMode ? "left" : "right") + " handed mode";
        if (IsUserAction)
        {
            if (SaveDataManager.Instance is not { } data) return;
            data.PlayerSettings.IsRightHanded = WantRightHandedMode;
            data.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Settings);
        }
    }

    public void ToggleHandedMode() => SetHandedMode(!IsRightHandedMode, true);
}
