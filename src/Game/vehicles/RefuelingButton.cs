/*
 * Runs the wait on the out-of-fuel screen and then hands control back to the ride. Enabling the
 * object restarts the countdown, Update counts it down and redraws label, sprite and meter, and
 * RefuelButtonClick acts only once it has run out. RemainingReadyTime links the two: it drives the
 * display and also gates the click.
 */
namespace TorusRider.Game.Vehicles;

/// <summary>
/// The out-of-fuel screen's button: a five-second refuelling countdown in real time (the game stands at time
/// scale 0) with dots cycling after "Refueling" and a meter filling up; then "Continue >" resumes the ride.
/// </summary>
public sealed class RefuelingButton : Component
{
    public const string WaitSprite = "Gas Station", ReadySprite = "Motorbike";
    public const string WaitText = "Refueling", ReadyText = "Continue >";

    public static RefuelingButton? Instance { get; private set; }

    public UILabel FuelingLabel = null!;
    public UISprite FuelingSprite = null!;
    public Color LabelWaitColor = new(1f, 0.8f, 0.3f, 1f);
    public Color LabelReadyColor = new(0.4f, 1f, 0.45f, 1f);
    public float TotalReadyTime = 5f;
    public float RemainingReadyTime = 5f;
    public int CurWaitDots;
    public float TimeSinceLastLabelUpdate;
    public UIWidget RefuelMeter = null!;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        // Without this reset a second empty tank would find the countdown already finished.
        RemainingReadyTime = TotalReadyTime;
        CurWaitDots = 0;
        TimeSinceLastLabelUpdate = 0f;
        FuelingLabel.Text = WaitText;
        FuelingLabel.Color = LabelWaitColor;
        FuelingSprite.SpriteName = WaitSprite;
    }

    protected override void Update()
    {
        // Scaled time stands still at time scale 0, so the countdown would never end on it.
        float u = Time.UnscaledDeltaTime;
        RemainingReadyTime -= u;
        TimeSinceLastLabelUpdate += u;
        if (RemainingReadyTime > 0f)
        {
            SetMeter();
            if (TimeSinceLastLabelUpdate > 0.2f)
            {
                TimeSinceLastLabelUpdate = 0f;
                // Cycles 0, 1, 2, 3 and back to 0, matching the four entries of Dots.
                CurWaitDots = CurWaitDots >= 3 ? 0 : CurWaitDots + 1;
                // Dots padded with spaces, so the text keeps its width.
                FuelingLabel.Text = DotsText(CurWaitDots);
                if (FuelingSprite.SpriteName != WaitSprite) FuelingSprite.SpriteName = WaitSprite;
                if (FuelingLabel.Color != LabelWaitColor) FuelingLabel.Color = LabelWaitColor;
            }
            return;
        }
        // The label's colour doubles as the mark that the switch to ready is done, so the two
        // label colours must differ.
        if (FuelingLabel.Color == LabelReadyColor) return;
        FuelingLabel.Text = ReadyText;
        FuelingSprite.SpriteName = ReadySprite;
        FuelingLabel.Color = LabelReadyColor;
        SetMeter();
    }

    static readonly string[] Dots = [WaitText + "   ", WaitText + ".  ", WaitText + ".. ", WaitText + "..."];

    public static string DotsText(int dots) => Dots[dots];

    void SetMeter()
    {
        // The filled share: with 2 of 5 seconds left, 1 - 2 / 5 puts the right edge at 0.6.
        // TotalReadyTime must be above 0.
        RefuelMeter.RightAnchor.Set(1f - RemainingReadyTime / TotalReadyTime, 0f);
        RefuelMeter.ResetAndUpdateAnchors();
    }

    /// <summary>Ignored while refuelling; afterwards resumes the ride and asks for an interstitial.</summary>
    public void RefuelButtonClick()
    {
        if (RemainingReadyTime > 0f) return;
        AdMob_Manager? ads = AdMob_Manager.Instance;
        if (ads != null)
        {
            ads.HideBanner(false);
            ads.LoadInterstitial(true, true);
        }
        GameManager? game = GameManager.Instance;
        if (game != null)
        {
            game.LastInterstitialTime = Time.TimeSinceLevelLoad;
            // Has to come before the time scale is set to 1, since ending the pause can bring back
            // the recorded 0 and leave the ride frozen.
            game.SetPausedState(false);
        }
        // The pause recorded a time scale of 0.
        Time.TimeScale = 1f;
        ScreenManager? screens = ScreenManager.Instance;
        if (screens != null && !screens.IsDestroyed) screens.SetScreen(ScreenManager.ScreenType.Ingame, true);
        InputManager? input = InputManager.Instance;
        if (input != null)
        {
            // Clears readings left from before the stop, so the bike does not set off steering or
            // accelerating by itself.
            input.SetAxis("Vertical", 0f);
            input.SetAxis("Horizontal", 0f);
            input.SetAxis("Acceleration", 0f);
        }
        // Asks for the banner again, hidden at the start of the click, once the ride's screen is
        // up.
        ads?.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
    }
}
