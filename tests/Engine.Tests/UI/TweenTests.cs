/*
 * Checks how tweens move a widget's alpha, position, scale and colour over time. The Tween helper
 * adds a tweener that is switched off, the test sets its end values and calls PlayForward or
 * PlayReverse, and the fixture's host then steps a known number of frames. At 60 frames a second
 * and a duration of one second, the frame count gives the expected factor directly: 30 frames is
 * one half.
 */
namespace TorusRider.Engine.Tests.UI;

public class TweenTests : IDisposable
{
    readonly UIFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The tweener is disabled at once so that no frame can play it before the test has set From
    /// and To. PlayForward or PlayReverse switches it on.
    /// </summary>
    T Tween<T>(UIWidget w, UITweener.Style style, float duration = 1f) where T : UITweener, new()
    {
        T t = w.GameObject.AddComponent<T>();
        t.Enabled = false;
        t.TweenStyle = style;
        t.Duration = duration;
        return t;
    }

    [Fact]
    public void Once_plays_to_the_end_then_disables_itself_and_reports_once()
    {
        UIWidget w = f.Add<UIWidget>("w");
        var t = Tween<TweenAlpha>(w, UITweener.Style.Once);
        t.From = 0f; t.To = 1f;
        int finished = 0;
        t.OnFinished.Add(() => finished++);
        f.Host.Step(5);
        Assert.Equal(1f, w.Alpha); // not playing until asked

        t.PlayForward();
        // The start value is applied by PlayForward itself, before a frame has run.
        Assert.Equal(0f, w.Alpha, 4);
        f.Host.Step(30);
        Assert.Equal(0.5f, w.Alpha, 3);
        // Brings the total to 70 frames, 10 past the end: the value must stop at exactly 1 and the
        // callback must not run again.
        f.Host.Step(40);
        Assert.Equal(1f, w.Alpha);
        Assert.False(t.Enabled);
        Assert.Equal(1, finished);

        t.PlayReverse();
        f.Host.Step(15);
        Assert.Equal(0.75f, w.Alpha, 3);
        Assert.Equal(UITweener.Direction.Reverse, t.CurrentDirection);
    }

    /// <summary>
    /// 75 frames are 1.25 durations: a loop is a quarter into its second pass, while ping-pong has
    /// come back a quarter from the end, to 0.75. At 135 frames, 2.25 durations, ping-pong is
    /// moving forward again at 0.25.
    /// </summary>
    [Theory]
    [InlineData(UITweener.Style.Loop, 75, 0.25f, UITweener.Direction.Forward)]
    [InlineData(UITweener.Style.PingPong, 75, 0.75f, UITweener.Direction.Reverse)]
    [InlineData(UITweener.Style.PingPong, 135, 0.25f, UITweener.Direction.Forward)]
    public void Loop_starts_over_and_ping_pong_turns_round(UITweener.Style style, int frames, float factor, UITweener.Direction direction)
    {
        UIWidget w = f.Add<UIWidget>("w");
        var t = Tween<TweenPosition>(w, style);
        t.From = Vector3.Zero; t.To = new Vector3(100f, 0f, 0f);
        t.PlayForward();
        f.Host.Step(frames); // 60 frames a second
        Assert.Equal(factor, t.TweenFactor, 3);
        Assert.Equal(factor * 100f, w.Transform.LocalPosition.X, 2);
        Assert.Equal(direction, t.CurrentDirection);
        Assert.True(t.Enabled);
    }

    [Fact]
    public void Reset_to_the_beginning_applies_the_start_value_and_disabling_pauses()
    {
        UISprite s = f.Add<UISprite>("s");
        var t = Tween<TweenColor>(s, UITweener.Style.PingPong, 0.5f);
        t.From = Color.White; t.To = Color.Red;
        t.PlayForward();
        f.Host.Step(12);
        Assert.NotEqual(Color.White, s.Color);
        t.ResetToBeginning();
        t.Enabled = false;
        Assert.Equal(Color.White, s.Color);
        f.Host.Step(10);
        Assert.Equal(Color.White, s.Color);
        Assert.Equal(0f, t.TweenFactor);

        // Disabled half way, the tween resumes from where it stopped.
        t.PlayForward();
        f.Host.Step(15);
        float at = t.TweenFactor;
        t.Enabled = false;
        f.Host.Step(20);
        Assert.Equal(at, t.TweenFactor);
    }

    [Fact]
    public void Unscaled_tweens_run_while_paused_and_scaled_ones_wait_out_their_delay_in_game_time()
    {
        UIWidget a = f.Add<UIWidget>("a"), b = f.Add<UIWidget>("b");
        var unscaled = Tween<TweenScale>(a, UITweener.Style.Once);
        unscaled.From = Vector3.One; unscaled.To = new Vector3(2f, 2f, 2f);
        var scaled = Tween<TweenScale>(b, UITweener.Style.Once);
        scaled.From = Vector3.One; scaled.To = new Vector3(2f, 2f, 2f);
        // Tweeners ignore the time scale unless told otherwise, which is why the other one needs
        // no setting to run while paused.
        scaled.IgnoreTimeScale = false;
        scaled.StartDelay = 0.5f;
        Time.TimeScale = 0f;
        unscaled.PlayForward();
        scaled.PlayForward();
        f.Host.Step(30);
        Assert.Equal(1.5f, a.Transform.LocalScale.X, 3);
        Assert.Equal(1f, b.Transform.LocalScale.X, 3);
        Time.TimeScale = 1f;
        // The delay counts in game time, so the paused frames used none of it: 30 frames cover the
        // 0.5 s and the other 15 play a quarter of the tween.
        f.Host.Step(30 + 15);
        Assert.Equal(1.25f, b.Transform.LocalScale.X, 1);
    }

    [Fact]
    public void Begin_tweens_from_the_current_value_and_a_zero_duration_jumps()
    {
        UISprite s = f.Add<UISprite>("s");
        s.Alpha = 0.4f;
        TweenAlpha t = TweenAlpha.Begin(s.GameObject, 0.5f, 0f);
        // From is taken from the widget's current alpha, so the fade starts without a jump. The 40
        // frames then outlast its 0.5 s, or 30 frames.
        Assert.Equal(0.4f, t.From);
        f.Host.Step(40);
        Assert.Equal(0f, s.Alpha, 4);
        // No frame is stepped here: with a duration of zero, Begin has to apply the final colour
        // itself.
        TweenColor.Begin(s.GameObject, 0f, Color.Green);
        Assert.Equal(Color.Green, s.Color);
    }
}
