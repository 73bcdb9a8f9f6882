/*
 * Drives the GameManager of a built scene through pausing, muting, the back key, controller
 * shortcuts, quit statistics, links, start-up, focus changes and the bike select flash. Each test
 * calls Build first, and most then run Frames so that start-up has finished and the menu is shown
 * before they act. Input, time scale, mixer, preferences and the URL opener are set directly, and
 * the result is read back from the same shared state or from the recorded analytics events.
 * Pausing is the thread through many tests: it stops time and mutes together, and the back key
 * builds on it.
 */
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.GameFlow;

public sealed class GameManagerTests : FlowFixture
{
    /// <summary>
    /// The 0 row has time already stopped before the pause, so resuming must leave it stopped and
    /// not fall back to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    public void Nested_pause_restores_the_state_saved_by_the_first_pause(float scale, bool muted)
    {
        Build(withAds: false);
        Frames();
        Game.SetMutedState(muted);
        Time.TimeScale = scale;

        // The pause mutes as well as stopping time, so IsMuted is true here even in the rows that
        // start unmuted.
        Game.SetPausedState(true);
        Assert.Equal((0f, -80f, true), (Time.TimeScale, MasterVolume(), Game.IsMuted));
        Time.TimeScale = 0.25f;          // someone else changes the scale while paused
        Game.SetPausedState(true);       // ignored: already paused
        Game.SetPausedState(false);

        // For the row 0.5 and false this expects 0.5, false and 0: neither the 0.25 written during
        // the pause nor the pause's own mute may survive. If the second pause had saved again, the
        // scale would come back as 0.25.
        Assert.Equal((scale, muted, muted ? -80f : 0f), (Time.TimeScale, Game.IsMuted, MasterVolume()));
        Game.SetPausedState(false);      // ignored: already running
        Assert.Equal(scale, Time.TimeScale);
    }

    [Fact]
    public void Muting_twice_writes_the_mixer_once()
    {
        Build(withAds: false);
        Game.SetMutedState(true);
        Assert.Equal(-80f, MasterVolume());
        // The foreign value makes a second write visible: had the repeated mute touched the mixer,
        // the next read would give -80 and not -10.
        AudioMixer.Main.SetFloat(AudioMixer.MasterVolume, -10f);   // the sound setting writes the same parameter
        Game.SetMutedState(true);
        Assert.Equal(-10f, MasterVolume());
        // Unmuting writes a fixed 0; the -10 set in between is not remembered.
        Game.SetMutedState(false);
        Assert.Equal(0f, MasterVolume());
    }

    [Fact]
    public void Back_key_in_game_pauses_then_opens_then_closes_the_backscreen_leaving_the_game_paused()
    {
        Build();
        Frames();
        // The second argument true puts the other screens away, so the HUD is the only one active
        // when the key is pressed.
        Screens.SetScreen(ScreenType.Ingame, true);

        PressBackKey();
        Assert.True(Shown(ScreenType.Pause));
        Assert.False(Shown(ScreenType.Ingame));
        Assert.Equal((true, 0f, -80f, false), (Game.IsPaused, Time.TimeScale, MasterVolume(), Game.IsBackscreenOpen));

        // The game is already paused, so the key now opens the backscreen on top and leaves the
        // pause screen active beneath it.
        PressBackKey();
        Assert.True(Game.IsBackscreenOpen);
        Assert.True(Shown(ScreenType.Backscreen) && Shown(ScreenType.Pause));
        Assert.True(Screens.IsScreenTopmost(ScreenType.Backscreen));
        // This flag is what tells the closing of the backscreen apart from the menu case: the game
        // was paused before, so it must stay paused afterwards.
        Assert.True(Game.WasPausedBeforeBackscreen);

        PressBackKey();
        Assert.False(Game.IsBackscreenOpen);
        Assert.False(Shown(ScreenType.Backscreen));
        Assert.True(Shown(ScreenType.Pause));
        Assert.True(Screens.IsScreenTopmost(ScreenType.Pause));
        Assert.Equal((true, 0f), (Game.IsPaused, Time.TimeScale));
        // Closing the backscreen logs the uncovered pause screen again, hence Pause twice. The
        // slice skips the views logged on the way to the HUD.
        Assert.Equal(["Ingame", "Pause", "Backscreen", "Pause"], ScreenViews()[^4..]);
    }

    [Fact]
    public void Back_key_in_the_menu_toggles_the_backscreen_and_resumes_with_the_earlier_scale()
    {
        Build(withAds: false);
        Frames();
        // A scale other than 1 shows that closing the backscreen restores the saved value and does
        // not just set normal speed.
        Time.TimeScale = 0.5f;

        PressBackKey();
        Assert.True(Game.IsBackscreenOpen);
        Assert.True(Shown(ScreenType.Backscreen) && Shown(ScreenType.Menu));
        Assert.Equal((true, 0f), (Game.IsPaused, Time.TimeScale));

        // Nothing was paused before the backscreen opened here, so closing it also resumes the
        // game and brings the sound back.
        PressBackKey();
        Assert.False(Game.IsBackscreenOpen);
        Assert.False(Shown(ScreenType.Backscreen));
        Assert.Equal((false, 0.5f, 0f), (Game.IsPaused, Time.TimeScale, MasterVolume()));
        Assert.True(Screens.IsScreenTopmost(ScreenType.Menu));
    }

    [Fact]
    public void Time_since_level_enter_grows_only_on_the_running_in_game_screen()
    {
        Build(withAds: false);
        Frames();
        // Thirty running frames on the menu must add nothing, since time counts only in game.
        Frames(30);
        Assert.Equal(0f, Game.TimeSinceLevelEnter);

        Screens.SetScreen(ScreenType.Ingame, true);
        Frames(60);
        float ridden = Game.TimeSinceLevelEnter;
        // Sixty frames are expected, with room for one fewer or two more, so the test does not
        // depend on which frame the counting starts in.
        Assert.InRange(ridden, 59 * Frame, 62 * Frame);

        PressBackKey();                    // the pause screen replaces the HUD
        Assert.True(Game.IsPaused);
        ridden = Game.TimeSinceLevelEnter;
        Frames(60);
        Assert.Equal(ridden, Game.TimeSinceLevelEnter);

        // The vehicle selection lies over the HUD and pauses: the HUD is active, the time scale 0.
        Screens.SetScreen(ScreenType.Ingame, true);
        // Showing the HUD does not end the pause by itself; without this call the time scale would
        // still be 0 from the back key.
        Game.SetPausedState(false);
        Frames();
        ridden = Game.TimeSinceLevelEnter;
        // With false the HUD stays active underneath, so only the stopped time can hold the
        // counter here. The earlier check covered a HUD that was put away.
        Screens.SetScreen(ScreenType.BikeSelect, false);
        Game.SetPausedState(true);
        Frames(60);
        Assert.Equal(ridden, Game.TimeSinceLevelEnter);
    }

    /// <summary>
    /// The last value is how often each of the two shortcuts must fire. The rows without a
    /// controller still set the joystick buttons, but only the keys can count there.
    /// </summary>
    [Theory]
    [InlineData(ScreenType.Ingame, true, 1)]
    [InlineData(ScreenType.Ingame, false, 1)]   // the desktop keyboard's C and Q, without a controller
    [InlineData(ScreenType.Menu, true, 0)]
    [InlineData(ScreenType.Pause, true, 0)]
    [InlineData(ScreenType.Menu, false, 0)]
    public void Controller_shortcuts_work_only_in_game(ScreenType screen, bool controller, int expected)
    {
        Build(withAds: false);
        Frames();
        int camera = 0, siren = 0;
        Game.CameraAngleShortcut = () => camera++;
        Game.SirenShortcut = () => siren++;
        if (controller) ConnectController();
        Screens.SetScreen(screen, true);

        // Buttons and keys for both actions go down together and are not released. Over three
        // frames each action must still fire once, so neither holding nor pressing the same action
        // on two devices may count twice.
        Engine.Input.Input.Script.SetJoystickButton(0, 3, true);     // top button
        Engine.Input.Input.Script.SetJoystickButton(0, 1, true);     // right button, the same frame
        Engine.Input.Input.Script.SetKey(KeyCode.C, true);           // the keyboard's top and right buttons
        Engine.Input.Input.Script.SetKey(KeyCode.Q, true);
        Frames(3);
        Assert.Equal((expected, expected), (camera, siren));
    }

    [Fact]
    public void Quitting_sends_exactly_four_session_events_with_the_refuel_count_in_each_action()
    {
        Build(withAds: false);
        Frames();
        // Four decimals go in and three come out: 1234.5678 is reported as 1234.568 miles in
        // total. Nothing is driven in this test, so the session figure is 0.
        PlayerPrefs.SetFloat("DriveDistance", 1234.5678f);
        Game.AnalyticsTotalRefuels = 3;
        Game.AnalyticsTotalInterstitialImpressions = 12;
        Game.AnalyticsTotalBannerImpressions = 40;

        Scene.SendQuit();

        var events = Events("Session Exit Stats");
        Assert.Equal(4, events.Length);
        // All four events share the action and the value 0; only the label differs, and the
        // comparison below also fixes the order in which they are sent.
        Assert.All(events, e => Assert.Equal(("3 Refuels", "0"), (Str(e, "ea"), Str(e, "ev"))));
        Assert.Equal(
            ["12 Interstitial Impressions", "40 Banner Impressions", "0 Miles Driven (Session)", "1234.568 Miles Driven (Total)"],
            events.Select(e => Str(e, "el") ?? "").ToArray());
    }

    /// <summary>
    /// In the second row the identifier part that selects the store page stands in the middle and
    /// still counts. In the last row the same letters run on without a dot, so it gets the web
    /// page, with the identifier passed as ref.
    /// </summary>
    [Theory]
    [InlineData("com.varnstead.torusrider", "https://play.google.com/store/apps/developer?id=Game+Varnstead")]
    [InlineData("org.example.com.varnstead.clone", "https://play.google.com/store/apps/developer?id=Game+Varnstead")]
    [InlineData("com.kestrune.rider", "http://www.gamevarnstead.com/moregames.php?ref=com.kestrune.rider")]
    [InlineData("com.varnsteadgames.rider", "http://www.gamevarnstead.com/moregames.php?ref=com.varnsteadgames.rider")]
    public void More_games_link_depends_on_the_package_identifier(string identifier, string expected)
    {
        Build(withAds: false);
        Application.Identifier = identifier;
        Game.OpenMoreGamesLink();
        Game.OpenRateLink();
        // Opened keeps the addresses in call order: the more games link first, then the rating
        // link, which carries the identifier in every row.
        Assert.Equal([expected, "https://play.google.com/store/apps/details?id=" + identifier], Opened);
    }

    /// <summary>A link the desktop cannot open says so: at once when the opener is missing, or when it gives up later.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_link_that_cannot_be_opened_shows_a_toast(bool rateLink, bool failsLater)
    {
        Build(withAds: false);
        // The later failure is reported from a pool thread, and Wait makes sure the report has
        // arrived before the opener returns. The other branch throws out of the opener itself, and
        // the exception must not reach the caller of the link method.
        Application.UrlOpener = failsLater
            ? url => Task.Run(() => Application.ReportUrlOpenFailed(url)).Wait()
            : _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory: xdg-open");
        using var log = Log.Capture();
        if (rateLink) Game.OpenRateLink();
        else Game.OpenMoreGamesLink();
        Frames(2);
        Assert.True(UIToast.IsShowing, "no toast");
        Assert.Equal(LinkOpener.FailedMessage, UIToast.Text);
        Assert.NotEmpty(log.Warnings);

        // A page that opens shows nothing.
        UIToast.Cancel();
        // The toast of the failed attempt has been cancelled, so one showing below could come only
        // from this second, successful call.
        Application.UrlOpener = Opened.Add;
        Game.OpenMoreGamesLink();
        Frames(2);
        Assert.False(UIToast.IsShowing);
    }

    [Fact]
    public void Start_shows_the_menu_and_applies_the_stored_controls_and_hand()
    {
        // This manager serves only to encrypt the settings in the form the game reads. They must
        // be in the preferences before Build, because start-up loads them.
        var stored = new SaveDataManager();
        PlayerPrefs.SetString("SavedData_Settings", stored.EncryptData(new SettingsStore(InControlMethod: GameManager.ControlMethods.Tilt) { IsRightHanded = false }));
        var joystick = new GameObject("ButtonControls");
        var tilt = new GameObject("TiltControls");
        var right = new GameObject("Right");
        var left = new GameObject("Left");
        UILabel label = null!;
        Build(withAds: false, configure: g =>
        {
            label = new GameObject("Handed").AddComponent<UILabel>();
            g.ButtonControlsContainer = joystick;
            g.TiltControlsContainer = tilt;
            g.RightHandedObjects.Add(right);
            g.LeftHandedObjects.Add(left);
            g.HandedModeLabel = label;
        });
        // These settings are checked before any frame has run, so they must already be applied
        // when Build returns; the menu and the controls follow with the first frames.
        Assert.Equal((60, true, -1), (Application.TargetFrameRate, Application.RunInBackground, Application.SleepTimeout));
        Frames();

        Assert.Equal([ScreenType.Menu], Screens.ActiveScreens);
        Assert.True(Shown(ScreenType.Menu));
        Assert.Equal(GameManager.ControlMethods.Tilt, Game.SelectedControlMethod);
        Assert.Equal((false, true), (joystick.ActiveSelf, tilt.ActiveSelf));
        Assert.Equal((false, false, true), (Game.IsRightHandedMode, right.ActiveSelf, left.ActiveSelf));
        // The label names the mode a press would switch to, so left-handed play offers the
        // right-handed mode.
        Assert.Equal("Switch to right handed mode", label.Text);
        // The handedness is written back once per start.
        Assert.True(Data.EncryptedTokenData.ContainsKey("SavedData_Settings"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Focus_changes_put_the_touch_axes_at_rest_and_leave_pause_and_time_alone(bool focused)
    {
        Build(withAds: false);
        Frames();
        string[] axes = ["Vertical_TouchInput", "Lean_TouchInput", "Horizontal_TouchInput", "Acceleration"];
        // A value away from 0 on each axis makes the reset visible; an axis that was skipped would
        // still read 0.75.
        foreach (string axis in axes) Input.SetAxis(axis, 0.75f);
        Time.TimeScale = 0.5f;

        Scene.SendFocus(focused);

        // Gaining focus resets the axes just as losing it does, so a touch whose release was
        // missed cannot keep steering.
        Assert.All(axes, a => Assert.Equal(0f, Input.InputExtra.Single(d => d.InputName == a).Value));
        Assert.Equal((false, false, 0.5f), (Game.IsPaused, Game.IsMuted, Time.TimeScale));
        Scene.SendFocus(true);
    }

    [Fact]
    public void A_second_game_manager_leaves_the_instance_alone()
    {
        Build(withAds: false);
        // The extra manager is not destroyed as a duplicate; it just must not take over Instance.
        GameManager second = new GameObject("Second").AddComponent<GameManager>();
        Assert.Same(Game, GameManager.Instance);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void Bike_select_flash_plays_and_resets_to_opaque_white()
    {
        Build(withAds: false);
        var sprite = new GameObject("BikeSelect").AddComponent<UISprite>();
        var flash = sprite.GameObject.AddComponent<TweenColor>();
        flash.From = Color.White;
        // The target differs from white in green, blue and alpha, so the final check also catches
        // a reset that forgets the alpha.
        flash.To = new Color(1f, 0.5f, 0f, 0.5f);
        flash.TweenStyle = UITweener.Style.PingPong;
        flash.Enabled = false;
        Game.BikeSelectFlash = flash;

        Game.SetIngameBikeSelectFlashState(true);
        Frames(20);
        Assert.True(flash.Enabled);
        Assert.NotEqual(Color.White, sprite.Color);

        // Switching off disables the tween, rewinds it and writes white to the sprite. Stopping
        // alone would leave the sprite in whatever tint the last frame gave it.
        Game.SetIngameBikeSelectFlashState(false);
        Assert.False(flash.Enabled);
        Assert.Equal(0f, flash.TweenFactor);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), sprite.Color);
    }
}
