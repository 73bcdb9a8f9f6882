/*
 * Checks how a pad or the keyboard moves the highlight through a screen's buttons and confirms
 * one. Input is scripted and takes effect only when a frame runs, so each press is followed by
 * Frames, mostly through TapPad. The outcome is read from the sprite colours, from
 * MenuNav.SelectedID (-1 when nothing is selected) and from the links in Opened. Where a pad is
 * used, Pad comes after BuildUi and clears Opened, so later counts start from zero.
 */
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.UI;

public sealed class NavigationTests : UiFixture
{
    /// <summary>A pad in slot 0, made the active input; its first confirm press (which made it active) is not counted.</summary>
    void Pad()
    {
        ConnectController();
        Opened.Clear();
    }

    [Fact]
    public void The_highlight_wraps_at_both_ends_and_confirm_performs_the_highlighted_button()
    {
        BuildUi();
        Pad();
        Assert.Equal(0, HighlightedMenuEntry());
        // The entries are 0 to 2: two steps down reach 2, a third wraps to 0, and one step up from
        // 0 wraps back to 2.
        TapPad(PadDown);
        TapPad(PadDown);
        Assert.Equal(2, HighlightedMenuEntry());
        TapPad(PadDown);
        Assert.Equal(0, HighlightedMenuEntry());
        TapPad(PadUp);
        Assert.Equal(2, HighlightedMenuEntry());
        // The old entry must get its own colour back on each move, or several buttons would look
        // selected.
        Assert.All(MenuSprites.Where((_, i) => i != 2), s => Assert.Equal(Idle, s.Color));

        Assert.Empty(Opened);
        TapPad(PadConfirm);
        Assert.Single(Opened);
    }

    [Fact]
    public void Navigation_and_confirm_in_one_frame_only_move_the_highlight()
    {
        BuildUi();
        Pad();
        // Both buttons go down before a single frame, which TapPad could not do. The move from 0
        // to 1 wins and the confirm is dropped, so no link opens from either entry.
        Engine.Input.Input.Script.SetJoystickButton(0, PadDown, true);
        Engine.Input.Input.Script.SetJoystickButton(0, PadConfirm, true);
        Frames();
        Assert.Equal(1, HighlightedMenuEntry());
        Assert.Empty(Opened);
    }

    [Fact]
    public void The_popup_takes_the_controller_and_the_screen_below_waits()
    {
        BuildUi();
        Pad();
        int calls = 0;
        Popup.ShowMessage("Title", "Body", () => calls++);
        // Gives the popup's own handler a frame to take over and highlight its button before the
        // pad is used.
        Frames();
        TapPad(PadDown);
        Assert.Equal(0, HighlightedMenuEntry());   // the menu below did not move
        Assert.Equal(ScreenOptionHighlightHandler.ButtonHighlightColor, PopupNav.Buttons[0].ButtonSprite!.Color);
        // The same press must not reach the menu below once the popup has closed, which is why
        // Opened is checked as well as the callback.
        TapPad(PadConfirm);
        Assert.Equal(1, calls);
        Assert.False(Popup.Container!.ActiveSelf);
        Assert.Empty(Opened);
        TapPad(PadDown);
        Assert.Equal(1, HighlightedMenuEntry());   // back in charge once the popup closed
    }

    [Fact]
    public void A_screen_under_an_overlay_does_not_react()
    {
        BuildUi();
        Pad();
        Screens.SetScreen(ScreenType.Backscreen, false);
        TapPad(PadDown);
        TapPad(PadConfirm);
        Assert.Equal(0, HighlightedMenuEntry());
        Assert.Empty(Opened);
        // The menu kept its place while covered: the highlight was still on 0, so one press down
        // now reaches 1.
        Screens.HideScreen(ScreenType.Backscreen);
        TapPad(PadDown);
        Assert.Equal(1, HighlightedMenuEntry());
    }

    [Fact]
    public void A_lost_controller_restores_the_default_colours_and_a_new_one_starts_at_the_first_entry()
    {
        BuildUi();
        Pad();
        // Moving off the first entry makes the final check meaningful: the new controller must
        // start at 0, not where the lost one stopped.
        TapPad(PadDown);
        Assert.Equal(1, HighlightedMenuEntry());
        // A null name takes the pad out of slot 0. With nothing selected, the confirm press
        // further down has no button to perform.
        Engine.Input.Input.Script.SetJoystick(0, null);
        Frames(2);
        Assert.All(MenuSprites, s => Assert.Equal(Idle, s.Color));
        Assert.Equal(-1, MenuNav.SelectedID);
        TapPad(PadConfirm);
        Assert.Empty(Opened);

        Engine.Input.Input.Script.SetJoystick(0, "Xbox Wireless Controller");
        Frames(2);
        Assert.Equal(0, HighlightedMenuEntry());
    }

    [Fact]
    public void Without_a_controller_a_shown_screen_has_no_highlight()
    {
        BuildUi();
        Frames(2);
        Assert.Equal(-1, HighlightedMenuEntry());
        Assert.Equal(-1, MenuNav.SelectedID);
    }

    [Fact]
    public void With_keyboard_navigation_the_arrow_and_confirm_keys_drive_a_menu_without_a_pad()
    {
        // This switch is static and outlives the test, so the finally block turns it off even when
        // an assertion fails.
        ScreenOptionHighlightHandler.KeyboardNavigation = true;
        try
        {
            BuildUi();
            Frames();
            Assert.Equal(0, HighlightedMenuEntry());
            // Each key is held for one frame and released for the next, so the two down arrows
            // count as separate presses (0 to 1 to 2) and Space confirms once.
            foreach (KeyCode key in new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.Space })
            {
                Engine.Input.Input.Script.SetKey(key, true);
                Frames();
                Engine.Input.Input.Script.SetKey(key, false);
                Frames();
            }
            Assert.Equal(2, HighlightedMenuEntry());
            Assert.Single(Opened);
            Assert.False(Input.IsControllerAvailable);
        }
        finally
        {
            ScreenOptionHighlightHandler.KeyboardNavigation = false;
        }
    }

    [Fact]
    public void On_a_tv_build_an_advert_whose_image_has_not_loaded_is_skipped()
    {
        BuildUi(tvBuild: true);
        // The entry after the first button is an advert without its image, then a plain button.
        var advert = UITools.AddWidget<UITexture>(Screens.ScreenObj[(int)ScreenType.Menu].Transform, "Advert");
        // Shifts the later buttons up by one in the list but not in MenuSprites, so list position
        // 2 is the second sprite. The checks below therefore use SelectedID.
        MenuNav.Buttons.Insert(1, new ScreenButtons { IASTexture = advert, DefaultColor = advert.Color });
        Pad();
        TapPad(PadDown);
        Assert.Equal(2, MenuNav.SelectedID);
        Assert.NotEqual(ScreenOptionHighlightHandler.AdvertHighlightColor, advert.Color);

        // Having a texture is what makes the advert selectable, so stepping up from 2 now stops at
        // 1 where the step down passed over it.
        advert.MainTexture = new RuntimeTexture(4, 4);
        TapPad(PadUp);
        Assert.Equal(1, MenuNav.SelectedID);
        Assert.Equal(ScreenOptionHighlightHandler.AdvertHighlightColor, advert.Color);
    }

    [Fact]
    public void A_list_of_one_unloaded_advert_clears_the_highlight()
    {
        BuildUi(tvBuild: true);
        var advert = UITools.AddWidget<UITexture>(Screens.ScreenObj[(int)ScreenType.Menu].Transform, "Advert");
        MenuNav.Buttons.Clear();
        MenuNav.Buttons.Add(new ScreenButtons { IASTexture = advert, DefaultColor = advert.Color });
        Pad();
        // With no entry that can take the highlight, the search must end with no selection instead
        // of going round the list for ever.
        Assert.Equal(-1, MenuNav.SelectedID);
        Assert.False(MenuNav.IsSetup);
    }
}
