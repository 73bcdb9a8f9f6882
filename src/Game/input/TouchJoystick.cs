namespace TorusRider.Game.Input;

/// <summary>
/// The on-screen joystick: the knob follows the finger within <see cref="MoveDistance"/> and its deflection is
/// written to the engine axes "Horizontal" and "Vertical". Sits on the widget that takes the drags.
/// </summary>
public sealed class TouchJoystick : Component, IUIDragHandler
{
    public static TouchJoystick? Instance { get; private set; }

    public GameObject? JoystickObject;
    [NonSerialized] public UISprite? JoystickSprite;
    public Vector2 CurPos;
    Vector2 percentMovement;
    public float LerpSpeed = 10f;
    public float MoveDistance = 50f;
    public bool isEnabled = true;
    public bool isStalled { get; set; }

    /// <summary>Knob deflection over <see cref="MoveDistance"/>, each component in [−1, 1]; z is 0.</summary>
    public Vector3 PercentMovement => new(percentMovement.X, percentMovement.Y, 0f);

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Log.Warning("TouchJoystick has been used multiple times!");
            GameObject.Destroy(GameObject);
        }
        else Instance = this;
        JoystickSprite = JoystickObject?.GetComponent<UISprite>();
        if (JoystickSprite == null) Log.Warning("TouchJoystick: the joystick sprite was not found on the joystick object");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ToggleJoystickControl(bool active)
    {
        isEnabled = active;
        if (JoystickSprite != null) JoystickSprite.Enabled = active;
    }

    public void OnDrag(Vector2 delta)
    {
        if (!isEnabled || (delta.X == 0f && delta.Y == 0f)) return;
        CurPos += delta;
        SetPosition(CurPos, false);
    }

    public void OnDragEnd()
    {
        if (isEnabled) ResetPosition();
    }

    public void SetPosition(Vector2 Position, bool isPercentage)
    {
        float r = MoveDistance;
        Vector2 p = isPercentage ? Position * r : Position;
        if (isStalled && !(p.Y / r > 0f)) p.Y = 0f;
        Vector2 u = (-p).Normalized;
        float limitX = MathF.Abs(u.X) * r, limitY = MathF.Abs(u.Y) * r;
        p.X = Math.Clamp(p.X, -limitX, limitX);
        p.Y = Math.Clamp(p.Y, -limitY, limitY);
        percentMovement = new Vector2(p.X / r, p.Y / r);
        // Without its sprite the knob can neither move nor publish (reported at creation).
        if (JoystickSprite == null) return;
        JoystickSprite.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
        InputManager? input = InputManager.Instance;
        if (input == null) return;
        input.SetAxis("Horizontal", percentMovement.X);
        input.SetAxis("Vertical", percentMovement.Y);
    }

    public void ResetPosition()
    {
        SetPosition(Vector2.Zero, false);
        CurPos = Vector2.Zero;
    }
}
