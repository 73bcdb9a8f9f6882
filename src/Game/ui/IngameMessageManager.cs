namespace TorusRider.Game.UI;

/// <summary>A message waiting for the one on screen to finish.</summary>
[Serializable]
public sealed class QueuedIngameMessageStorage
{
    public string Message = "";
    public float TimeUntilFade = 5f;
    public float TimeOfFadeInOut = 1f;

    public QueuedIngameMessageStorage(string InMessage, float InTimeUntilFade, float InTimeOfFadeInOut)
    {
        Message = InMessage;
        TimeUntilFade = InTimeUntilFade;
        TimeOfFadeInOut = InTimeOfFadeInOut;
    }
}

/// <summary>
/// One fading line of text on the HUD (camera angle names, unlock notices). A message fades in over its fade
/// time, stays, starts fading out at its fade-out time and is gone one fade time later; messages that arrive
/// while one is showing wait in a queue, each text at most once.
/// </summary>
public sealed class IngameMessageManager : Component
{
    public static IngameMessageManager? Instance { get; private set; }

    /// <summary>The widget whose alpha fades.</summary>
    public UIWidget MessageContainer = null!;
    public UILabel MessageLabel = null!;
    public float ActiveMessageDisplayTime;
    public float ActiveMessageFadeTime;
    public float FadeInOutTime;
    public bool IsMessageVisible;
    public List<QueuedIngameMessageStorage> MessageQueue = new();

    /// <summary>
    /// Whether the in-game screen is showing; messages only advance while it is. Without a screen manager (tests,
    /// demos) the HUD counts as always showing.
    /// </summary>
    [NonSerialized] public Func<bool> IsIngameScreenActive = static () =>
        ScreenManager.Instance is not { IsDestroyed: false } screens || screens.IsScreenActive(ScreenManager.ScreenType.Ingame);

    protected override void Awake()
    {
        // A later duplicate leaves the first in charge.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        if (MessageContainer != null) MessageContainer.Alpha = 0f;
        if (MessageLabel != null) MessageLabel.Text = "";
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowMessage(string Message, float TimeUntilFade, float TimeOfFadeInOut, bool ForceShow)
    {
        if (IsMessageVisible && !ForceShow)
        {
            for (int i = 0; i < MessageQueue.Count; i++)
                if (MessageQueue[i].Message == Message) return;
            MessageQueue.Add(new QueuedIngameMessageStorage(Message, TimeUntilFade, TimeOfFadeInOut));
            return;
        }
        SoundManager.Instance?.PlaySound(SoundManager.SoundList.NotificationBeep, 1f, 1f, false);
        MessageContainer.Alpha = 0f;
        MessageLabel.Text = Message;
        ActiveMessageFadeTime = TimeUntilFade;
        ActiveMessageDisplayTime = 0f;
        FadeInOutTime = TimeOfFadeInOut;
        IsMessageVisible = true;
    }

    public void ShowNextQueuedMessage()
    {
        if (MessageQueue.Count == 0) return;
        QueuedIngameMessageStorage next = MessageQueue[0];
        ShowMessage(next.Message, next.TimeUntilFade, next.TimeOfFadeInOut, false);
        MessageQueue.RemoveAt(0);
    }

    protected override void Update()
    {
        if (!IsIngameScreenActive()) return;
        float end = ActiveMessageFadeTime + FadeInOutTime;
        if (ActiveMessageDisplayTime >= end) return;
        float delta = Time.DeltaTime;
        ActiveMessageDisplayTime += delta;
        float alpha = MessageContainer.Alpha;
        // A fade of no length switches at once.
        float step = FadeInOutTime > 0f ? delta / FadeInOutTime : 1f;
        if (ActiveMessageDisplayTime >= ActiveMessageFadeTime && alpha > 0f)
            MessageContainer.Alpha = Mathf.Clamp01(alpha - step);
        else if (ActiveMessageDisplayTime <= FadeInOutTime && alpha < 1f)
            MessageContainer.Alpha = Mathf.Clamp01(alpha + step);
        if (ActiveMessageDisplayTime >= end)
        {
            IsMessageVisible = false;
            ShowNextQueuedMessage();
        }
    }
}
