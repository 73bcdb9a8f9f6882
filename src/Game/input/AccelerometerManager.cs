namespace TorusRider.Game.Input;

/// <summary>
/// Tilt steering: smooths the accelerometer, maps it through the calibration taken at map entry (or on request)
/// and, in tilt mode on the in-game screen, writes the sideways component to "Horizontal_TouchInput".
/// </summary>
public sealed class AccelerometerManager : Component
{
    public static AccelerometerManager? Instance { get; private set; }

    public float LerpSpeed = 20f;
    public Vector3 RawSmoothedAngle { get; private set; }
    /// <summary>All zeros until the first calibration, so tilt reads 0 until then.</summary>
    public Matrix4x4 CalibrationMatrix;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        GameManager? game = GameManager.Instance;
        ScreenManager? screens = ScreenManager.Instance;
        InputManager? input = InputManager.Instance;
        if (game == null || screens == null || input == null) return;
        if (game.SelectedControlMethod != GameManager.ControlMethods.Tilt || !screens.IsIngame() || input.IsControllerActive) return;
        input.SetAxis("Horizontal_TouchInput", GetAngle(false).X);
    }

    public Vector3 GetAngle(bool DoInstant)
    {
        float t = DoInstant ? 1f : LerpSpeed * Time.UnscaledDeltaTime;
        Vector3 s = Vector3.Lerp(RawSmoothedAngle, Engine.Input.Input.Acceleration, t);
        // A screen turned face down folds the forward tilt as the steering expects.
        if (s.Z > 0f) s.Y = s.Y >= 0f ? 2f * s.Y + 1f : -1f;
        RawSmoothedAngle = s;
        return CalibrationMatrix.MultiplyVector(s);
    }

    public void SetCalibrationAngle()
    {
        GetAngle(true);
        Quaternion q = Quaternion.FromToRotation(new Vector3(0f, 0f, -1f), RawSmoothedAngle);
        CalibrationMatrix = Matrix4x4.TRS(Vector3.Zero, q, Vector3.One).Inverse;
    }
}
