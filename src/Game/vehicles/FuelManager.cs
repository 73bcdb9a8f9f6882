namespace TorusRider.Game.Vehicles;

/// <summary>
/// The fuel level in miles of range: drained by the miles driven, shown as the HUD's bar, and when the tank runs
/// dry the game stops on the out-of-fuel screen with the tank already full again.
/// </summary>
public sealed class FuelManager : Component
{
    public static FuelManager? Instance { get; private set; }

    public float MaxFuel = 5f;
    public float RemainingFuel { get; private set; }
    /// <summary>The bar's foreground; its right edge shows the level.</summary>
    public UIWidget? FuelbarForeground;
    public bool FocusState = true;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        SetFuel(MaxFuel);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetFuel(float Value)
    {
        RemainingFuel = Value;
        if (FuelbarForeground == null) return;
        // Full: the right edge 5 units inside the target's; empty: 5 units left of its left edge.
        FuelbarForeground.RightAnchor.Set(Value / MaxFuel, -5f);
        FuelbarForeground.ResetAndUpdateAnchors();
    }

    public void ResetFuel() => SetFuel(MaxFuel);

    public void SetMinFuel()
    {
        if (RemainingFuel < MaxFuel / 3f) SetFuel(MaxFuel / 3f);
    }

    /// <summary>Takes the miles of one frame (signed: reversing uses fuel too); at 0 or below the tank is dry.</summary>
    public void DrainFuel(float DrainAmount)
    {
        if (!(RemainingFuel > 0f)) return;
        SetFuel(RemainingFuel - MathF.Abs(DrainAmount));
        if (RemainingFuel > 0f) return;

        Time.TimeScale = 0f;
        GameManager? game = GameManager.Instance;
        game?.SetPausedState(true);
        ScreenManager? screens = ScreenManager.Instance;
        if (screens != null && !screens.IsDestroyed) screens.SetScreen(ScreenManager.ScreenType.OutOfFuel, true);
        // No held touch control survives the stop.
        InputManager? input = InputManager.Instance;
        if (input != null)
        {
            input.SetAxis("Vertical_TouchInput", 0f);
            input.SetAxis("Horizontal_TouchInput", 0f);
            input.SetAxis("Lean_TouchInput", 0f);
            input.SetAxis("Acceleration", 0f);
        }
        if (game != null) game.AnalyticsTotalRefuels++;
        SetFuel(MaxFuel);
    }

    protected override void OnApplicationFocus(bool hasFocus) => FocusState = hasFocus;
}
