/*
 * Checks fading, queueing and pausing by calling ShowMessage, stepping the scene with Frame, and
 * reading text, alpha and queue back from Messages. Sixty frames make one second, so the frame
 * counts are durations: a message shown for 1 s with a 0.2 s fade lasts 72 frames.
 */
namespace TorusRider.Game.Tests.Camera;

/// <summary>The HUD's message line, which shows the camera angle names.</summary>
public sealed class IngameMessageTests : CameraFixture
{
    [Fact]
    public void AngleNameFadesInOverAFifthAndIsGoneAfterOnePointTwoSeconds()
    {
        Messages.ShowMessage("Side Camera", 1f, 0.2f, true);
        Frame(12);
        Assert.Equal(1f, Messages.MessageContainer.Alpha, 3);
        // 66 frames in all, about halfway through the fade-out between 1 s and 1.2 s, hence the
        // wide alpha range.
        Frame(54); // 1.1 s
        Assert.True(Messages.IsMessageVisible);
        Assert.InRange(Messages.MessageContainer.Alpha, 0.1f, 0.9f);
        Frame(7);
        Assert.False(Messages.IsMessageVisible);
        Assert.Equal(0f, Messages.MessageContainer.Alpha, 3);
    }

    [Fact]
    public void ForcedMessageReplacesAndUnforcedOnesQueueOnceEach()
    {
        Messages.ShowMessage("first", 5f, 1f, false);
        Frame(30);
        Messages.ShowMessage("queued", 1f, 0.5f, false);
        Messages.ShowMessage("queued", 1f, 0.5f, false);
        Messages.ShowMessage("second", 1f, 0.2f, true);
        Assert.Equal("second", Messages.MessageLabel.Text);
        Assert.Equal((0f, 0f), (Messages.ActiveMessageDisplayTime, Messages.MessageContainer.Alpha));
        // The repeated request was dropped, and the interrupted "first" was not put back in the
        // queue.
        Assert.Single(Messages.MessageQueue);
        // One frame more than the 72 "second" needs, so the queued message has just taken over.
        Frame(73);
        Assert.Equal("queued", Messages.MessageLabel.Text);
        Assert.Empty(Messages.MessageQueue);
        Assert.Equal((1f, 0.5f), (Messages.ActiveMessageFadeTime, Messages.FadeInOutTime));
    }

    [Fact]
    public void MessageStandsStillWhileTheInGameScreenIsNotShowing()
    {
        Messages.ShowMessage("Far Camera", 1f, 0.2f, true);
        Frame(6);
        float alpha = Messages.MessageContainer.Alpha;
        Messages.IsIngameScreenActive = static () => false;
        // Five seconds would outlast the message if its clock still ran.
        Frame(300);
        Assert.True(Messages.IsMessageVisible);
        Assert.Equal(alpha, Messages.MessageContainer.Alpha);
        Messages.IsIngameScreenActive = static () => true;
        Frame(70);
        Assert.False(Messages.IsMessageVisible);
    }
}
