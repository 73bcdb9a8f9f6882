/*
 * Shows a modal box through one shared set of scene objects, so there is one title, one body and
 * one pair of stored callbacks at a time. The ShowMessage overloads fill in button texts and pass
 * on to ShowStandardMessage or ShowQuestionMessage, which beep, open the container, choose the
 * buttons and store the callbacks. A click handler runs its stored callback, then
 * CleanupStoredFunctions drops both and hides the container. The container's active state is what
 * IsShowing reads, and the controls screen holds off key capture while it is true.
 */
namespace TorusRider.Game.UI;

/// <summary>
/// The modal popup: a title, a body and either one confirm button or a Yes/No pair, each with an optional callback.
/// A new popup replaces the one on screen; the popup does not pause the game.
/// </summary>
public sealed class MessagePopupManager : Component
{
    public delegate void CallbackFunction();

    public static MessagePopupManager? Instance { get; private set; }

    public GameObject? Container;
    public UILabel? TitleLabel, BodyLabel;
    public GameObject? YesContainer, NoContainer, OkContainer;
    public UILabel? YesLabel, NoLabel, OkLabel;
    [NonSerialized] public CallbackFunction? StoredYesFunction;
    [NonSerialized] public CallbackFunction? StoredNoFunction;

    /// <summary>A popup is on screen: it lies over every screen and takes the player's input until it closes.</summary>
    public static bool IsShowing => Instance is { IsDestroyed: false, Container: { } c } && c.ActiveSelf;

    protected override void Awake()
    {
        // The first live instance stays in charge; a later one takes over only if that one is
        // already destroyed when it wakes.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate going away must not clear the reference to the one in charge.
        if (Instance == this) Instance = null;
    }

    public void ShowMessage(string Title, string Body) => ShowStandardMessage(Title, Body, null, "Ok");

    public void ShowMessage(string Title, string Body, CallbackFunction? Y) => ShowStandardMessage(Title, Body, Y, "Ok");

    public void ShowMessage(string Title, string Body, CallbackFunction? Y, string ConfirmString) => ShowStandardMessage(Title, Body, Y, ConfirmString);

    /// <summary>
    /// The fourth argument's type picks the popup: a string gives one button with that text, a
    /// callback gives the Yes/No pair.
    /// </summary>
    public void ShowMessage(string Title, string Body, CallbackFunction? Y, CallbackFunction? N) => ShowQuestionMessage(Title, Body, Y, N, "Yes", "No");

    public void ShowMessage(string Title, string Body, CallbackFunction? Y, CallbackFunction? N, string YesString, string NoString) =>
        ShowQuestionMessage(Title, Body, Y, N, YesString, NoString);

    public void ShowStandardMessage(string Title, string Body, CallbackFunction? Y, string ConfirmString)
    {
        SoundManager.Instance?.PlaySound(SoundManager.SoundList.NotificationBeep, 1f, 1f, false);
        Open(Title, Body);
        YesContainer?.SetActive(false);
        NoContainer?.SetActive(false);
        OkContainer?.SetActive(true);
        if (OkLabel != null) OkLabel.Text = ConfirmString;
        // The confirm callback shares the Yes slot, so OnYesClick is what runs it; with null the
        // click only closes the popup.
        StoredYesFunction = Y;
    }

    public void ShowQuestionMessage(string Title, string Body, CallbackFunction? Y, CallbackFunction? N, string YesString, string NoString)
    {
        SoundManager.Instance?.PlaySound(SoundManager.SoundList.NotificationBeep, 1f, 1f, false);
        Open(Title, Body);
        YesContainer?.SetActive(true);
        NoContainer?.SetActive(true);
        OkContainer?.SetActive(false);
        if (YesLabel != null) YesLabel.Text = YesString;
        if (NoLabel != null) NoLabel.Text = NoString;
        StoredYesFunction = Y;
        StoredNoFunction = N;
    }

    void Open(string title, string body)
    {
        Container?.SetActive(true);
        if (TitleLabel != null) TitleLabel.Text = title;
        if (BodyLabel != null) BodyLabel.Text = body;
    }

    public void OnYesClick()
    {
        CallbackFunction? y = StoredYesFunction;
        y?.Invoke();
        CleanupStoredFunctions();
    }

    public void OnNoClick()
    {
        CallbackFunction? n = StoredNoFunction;
        n?.Invoke();
        CleanupStoredFunctions();
    }

    /// <summary>
    /// Closes the popup as well as dropping the callbacks, so a direct call dismisses it without
    /// running either.
    /// </summary>
    public void CleanupStoredFunctions()
    {
        StoredYesFunction = null;
        StoredNoFunction = null;
        Container?.SetActive(false);
    }
}
