namespace TorusRider.Engine.UI.Tweens;

/// <summary>
/// Animates one value from <c>From</c> to <c>To</c> over <see cref="Duration"/> seconds while the component is
/// enabled: enabling it plays it. Once stops (and disables itself) at the end, Loop starts over, PingPong turns
/// round at each end. By default it runs on unscaled time, so it keeps moving while the game is paused.
/// </summary>
public abstract class UITweener : Component
{
    public enum Style { Once, Loop, PingPong }
    public enum Method { Linear, EaseIn, EaseOut, EaseInOut, BounceIn, BounceOut }
    public enum Direction { Reverse = -1, Toggle = 0, Forward = 1 }

    public Style TweenStyle = Style.Once;
    public Method TweenMethod = Method.Linear;
    public float Duration = 1f;
    public float StartDelay;
    public bool IgnoreTimeScale = true;
    /// <summary>Tweens with the same group number on one object belong together.</summary>
    public int TweenGroup;
    /// <summary>Called when a Once tween reaches its end.</summary>
    public readonly UIEvent OnFinished = new();

    [NonSerialized] float factor;
    [NonSerialized] float amountPerDelta = 1f;
    [NonSerialized] bool tweenStarted;
    [NonSerialized] float startTime;

    /// <summary>Progress 0 … 1 before easing.</summary>
    public float TweenFactor
    {
        get => factor;
        set => factor = Mathf.Clamp01(value);
    }

    /// <summary>Which way the tween is playing.</summary>
    public Direction CurrentDirection => amountPerDelta < 0f ? Direction.Reverse : Direction.Forward;

    float AmountPerDelta
    {
        get
        {
            if (Duration == 0f) return 1000f;
            float a = MathF.Abs(1f / Duration);
            return amountPerDelta < 0f ? -a : a;
        }
    }

    float Now => IgnoreTimeScale ? Time.UnscaledTime : Time.GameTime;

    protected internal override void Start() => Advance();

    protected internal override void Update() => Advance();

    [NonSerialized] float lastTime;

    protected internal override void OnEnable() => lastTime = Now;

    void Advance()
    {
        // Progress comes from the clock, not the frame's delta: Start, Update and Play may all run in one frame,
        // and time spent disabled does not count.
        float time = Now;
        if (!tweenStarted)
        {
            tweenStarted = true;
            startTime = time + StartDelay;
            lastTime = time;
        }
        float delta = time - MathF.Max(lastTime, startTime);
        lastTime = time;
        if (time < startTime) return;

        float apd = AmountPerDelta;
        amountPerDelta = apd;
        factor += Duration == 0f ? (apd > 0f ? 1f : -1f) : apd * delta;
        if (TweenStyle == Style.Loop)
        {
            if (factor > 1f) factor -= MathF.Floor(factor);
            else if (factor < 0f) factor -= MathF.Floor(factor);
        }
        else if (TweenStyle == Style.PingPong)
        {
            if (factor > 1f)
            {
                factor = 1f - (factor - MathF.Floor(factor));
                amountPerDelta = -amountPerDelta;
            }
            else if (factor < 0f)
            {
                factor = -factor;
                factor -= MathF.Floor(factor);
                amountPerDelta = -amountPerDelta;
            }
        }

        if (TweenStyle == Style.Once && (Duration == 0f || factor > 1f || factor < 0f))
        {
            factor = Mathf.Clamp01(factor);
            Sample(factor, true);
            Enabled = false;
            OnFinished.Invoke();
        }
        else Sample(factor, false);
    }

    /// <summary>Applies the value for progress <paramref name="t"/> (0 … 1, eased here).</summary>
    public void Sample(float t, bool isFinished)
    {
        float v = Mathf.Clamp01(t);
        v = TweenMethod switch
        {
            Method.EaseIn => 1f - MathF.Sin(0.5f * MathF.PI * (1f - v)),
            Method.EaseOut => MathF.Sin(0.5f * MathF.PI * v),
            Method.EaseInOut => v - MathF.Sin(v * 2f * MathF.PI) / (2f * MathF.PI),
            Method.BounceIn => BounceLogic(v),
            Method.BounceOut => 1f - BounceLogic(1f - v),
            _ => v,
        };
        OnUpdate(v, isFinished);
    }

    static float BounceLogic(float v)
    {
        if (v < 0.363636f) return 7.5685f * v * v;
        if (v < 0.727272f) { v -= 0.545454f; return 7.5625f * v * v + 0.75f; }
        if (v < 0.909090f) { v -= 0.818181f; return 7.5625f * v * v + 0.9375f; }
        v -= 0.9545454f;
        return 7.5625f * v * v + 0.984375f;
    }

    /// <summary>Writes the tweened value for eased progress <paramref name="factor"/>.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays from where it is, in the given direction, and enables the component.</summary>
    public void Play(bool forward)
    {
        amountPerDelta = MathF.Abs(AmountPerDelta);
        if (!forward) amountPerDelta = -amountPerDelta;
        if (!Enabled)
        {
            Enabled = true;
            tweenStarted = false;
        }
        if (GameObject.ActiveInHierarchy && Enabled) Advance();
    }

    /// <summary>Back to the start of the current direction (the From end when playing forward), applied at once.</summary>
    public void ResetToBeginning()
    {
        tweenStarted = false;
        factor = AmountPerDelta < 0f ? 1f : 0f;
        Sample(factor, false);
    }

    /// <summary>Plays the other way from where it is.</summary>
    public void Toggle()
    {
        if (factor > 0f) amountPerDelta = -AmountPerDelta;
        else amountPerDelta = MathF.Abs(AmountPerDelta);
        Enabled = true;
    }

    /// <summary>Makes the current value the start of the tween.</summary>
    public abstract void SetStartToCurrentValue();
    /// <summary>Makes the current value the end of the tween.</summary>
    public abstract void SetEndToCurrentValue();

    /// <summary>Adds (or reuses) a tween of type <typeparamref name="T"/> on <paramref name="go"/> and plays it once from the start.</summary>
    public static T Begin<T>(GameObject go, float duration) where T : UITweener, new()
    {
        T t = go.GetComponent<T>() ?? go.AddComponent<T>();
        t.TweenStyle = Style.Once;
        t.Duration = duration;
        t.StartDelay = 0f;
        t.factor = 0f;
        t.amountPerDelta = MathF.Abs(t.AmountPerDelta);
        t.tweenStarted = false;
        t.Enabled = true;
        return t;
    }
}

/// <summary>Tweens the colour of the widget on its object.</summary>
public sealed class TweenColor : UITweener
{
    public Color From = Color.White;
    public Color To = Color.White;
    [NonSerialized] UIWidget? widget;

    UIWidget? Target => widget ??= GetComponent<UIWidget>();

    public Color Value
    {
        get => Target?.Color ?? Color.White;
        set { if (Target != null) Target.Color = value; }
    }

    protected override void OnUpdate(float f, bool isFinished) => Value = Color.Lerp(From, To, f);
    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;

    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        TweenColor t = Begin<TweenColor>(go, duration);
        t.From = t.Value;
        t.To = color;
        if (duration <= 0f) { t.Sample(1f, true); t.Enabled = false; }
        return t;
    }
}

/// <summary>Tweens the alpha of the widget or panel on its object (which fades everything below it).</summary>
public sealed class TweenAlpha : UITweener
{
    public float From = 1f;
    public float To = 1f;
    [NonSerialized] UIRect? rect;

    UIRect? Target => rect ??= GetComponent<UIRect>();

    public float Value
    {
        get => Target?.Alpha ?? 1f;
        set { if (Target != null) Target.Alpha = value; }
    }

    protected override void OnUpdate(float f, bool isFinished) => Value = Mathf.LerpUnclamped(From, To, f);
    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;

    public static TweenAlpha Begin(GameObject go, float duration, float alpha)
    {
        TweenAlpha t = Begin<TweenAlpha>(go, duration);
        t.From = t.Value;
        t.To = alpha;
        if (duration <= 0f) { t.Sample(1f, true); t.Enabled = false; }
        return t;
    }
}

/// <summary>Tweens the object's local position (or world position with <see cref="Worldspace"/>).</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 From;
    public Vector3 To;
    public bool Worldspace;

    public Vector3 Value
    {
        get => Worldspace ? Transform.Position : Transform.LocalPosition;
        set { if (Worldspace) Transform.Position = value; else Transform.LocalPosition = value; }
    }

    protected override void OnUpdate(float f, bool isFinished) => Value = Vector3.LerpUnclamped(From, To, f);
    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;

    public static TweenPosition Begin(GameObject go, float duration, Vector3 position)
    {
        TweenPosition t = Begin<TweenPosition>(go, duration);
        t.From = t.Value;
        t.To = position;
        if (duration <= 0f) { t.Sample(1f, true); t.Enabled = false; }
        return t;
    }
}

/// <summary>Tweens the object's local scale.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 From = Vector3.One;
    public Vector3 To = Vector3.One;

    public Vector3 Value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    protected override void OnUpdate(float f, bool isFinished) => Value = Vector3.LerpUnclamped(From, To, f);
    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;

    public static TweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        TweenScale t = Begin<TweenScale>(go, duration);
        t.From = t.Value;
        t.To = scale;
        if (duration <= 0f) { t.Sample(1f, true); t.Enabled = false; }
        return t;
    }
}
