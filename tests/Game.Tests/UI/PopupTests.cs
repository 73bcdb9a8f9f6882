/*
 * Shows messages and questions through the popup manager, closes them by button or by direct click
 * calls, and counts the callbacks that run. A message without a no callback gets a single Ok
 * button, while one with both callbacks gets Yes and No. Closing clears the stored callbacks, so
 * each runs at most once.
 */
namespace TorusRider.Game.Tests.UI;

public sealed class PopupTests : UiFixture
{
    [Fact]
    public void A_plain_message_shows_only_ok_and_closing_it_calls_nothing()
    {
        BuildUi();
        Popup.ShowMessage("Hello", "World");
        Assert.True(Popup.Container!.ActiveSelf);
        Assert.Equal((true, false, false, "Ok"), (Popup.OkContainer!.ActiveSelf, Popup.YesContainer!.ActiveSelf, Popup.NoContainer!.ActiveSelf, Popup.OkLabel!.Text));
        // The Ok button carries the same action as Yes, so it takes the yes path even when no
        // callback is stored.
        Popup.OkContainer.GetComponent<ButtonHandler>()!.OnControllerSelect();
        Assert.False(Popup.Container.ActiveSelf);
        Assert.Null(Popup.StoredYesFunction);
    }

    [Fact]
    public void A_question_calls_its_no_callback_once_and_clears_both()
    {
        BuildUi();
        int yes = 0, no = 0;
        Popup.ShowMessage("Quit?", "Really?", () => yes++, () => no++);
        Assert.Equal((false, true, true, "Yes", "No"), (Popup.OkContainer!.ActiveSelf, Popup.YesContainer!.ActiveSelf, Popup.NoContainer!.ActiveSelf, Popup.YesLabel!.Text, Popup.NoLabel!.Text));
        Popup.NoContainer.GetComponent<ButtonHandler>()!.OnControllerSelect();
        // These late clicks find both callbacks cleared, so the counts stay at 0 and 1.
        Popup.OnNoClick();
        Popup.OnYesClick();
        Assert.Equal((0, 1), (yes, no));
        Assert.Null(Popup.StoredYesFunction);
        Assert.Null(Popup.StoredNoFunction);
        Assert.False(Popup.Container!.ActiveSelf);
    }

    [Fact]
    public void A_new_popup_replaces_the_shown_one_and_the_game_keeps_running()
    {
        BuildUi();
        int first = 0, second = 0;
        Popup.ShowMessage("One", "First", () => first++, "Fine");
        Popup.ShowMessage("Two", "Second", () => second++, () => { }, "Go", "Stay");
        Assert.Equal(("Two", "Go", "Stay"), (Popup.TitleLabel!.Text, Popup.YesLabel!.Text, Popup.NoLabel!.Text));
        Assert.False(Game.IsPaused);
        Popup.OnYesClick();
        // The first popup's callback was dropped when the second replaced it, so the click reaches
        // only the second.
        Assert.Equal((0, 1), (first, second));
    }
}
