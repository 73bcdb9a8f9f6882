namespace TorusRider.Platform.Tests;

public sealed class AdsTests : IDisposable
{
    const string Unit = "ca-app-pub-3940256099942544/6300978111";
    const float Frame = 1f / 60f;
    readonly Scene scene = new();
    /// <summary>
    /// Filled by the handlers that Watch attaches; the name in front of an entry keeps several
    /// adverts in one test apart.
    /// </summary>
    readonly List<string> journal = new();

    public AdsTests()
    {
        LocalAdNetwork.ResetSettings();
        Network.ForcedConnected = true;
        // At 160 dpi one density-independent pixel is one screen pixel, so advert sizes can be
        // read as pixels.
        Screen.Set(1280, 720, 160f);
    }

    public void Dispose()
    {
        // The capture list is static and would go on collecting samples in later tests if one
        // failed before clearing it.
        AudioEngine.Capture = null;
        scene.Dispose();
        LocalAdNetwork.ResetSettings();
        Network.ForcedConnected = null;
        Screen.Set(1280, 720, 96f);
    }

    /// <summary>
    /// Returns the advert it was given, so a constructor call can be wrapped in place. Attach it
    /// before loading or showing, or the early events are missing from the journal. The frame
    /// number is noted for loads alone, which pins down when they complete.
    /// </summary>
    T Watch<T>(T ad, string name) where T : LocalAd
    {
        ad.OnAdLoaded += (_, _) => journal.Add($"{name} loaded @{Time.FrameSerial}");
        ad.OnAdFailedToLoad += (_, e) => journal.Add($"{name} failed: {e.Message}");
        ad.OnAdOpening += (_, _) => journal.Add($"{name} opening");
        ad.OnAdClosed += (_, _) => journal.Add($"{name} closed");
        ad.OnAdLeavingApplication += (_, _) => journal.Add($"{name} leaving");
        return ad;
    }

    /// <summary>
    /// Lists the simulator as a test device, which makes the loaded advert report itself as a test
    /// advert.
    /// </summary>
    static AdRequest Request() => new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator).Build();

    void Frames(int n) { for (int i = 0; i < n; i++) scene.RunFrame(Frame); }

    [Fact]
    public void A_load_completes_after_the_delay_then_the_banner_shows_itself()
    {
        // Half a second is 30 frames of 1/60 s, so frame 29 must still be silent.
        LocalAdNetwork.LoadDelaySeconds = 0.5f;
        BannerView b = Watch(new BannerView(Unit, AdSize.SmartBanner, AdPosition.Bottom), "banner");
        b.LoadAd(Request());
        Assert.True(b.IsLoading);
        Frames(29); // 29/60 s of real time
        Assert.Empty(journal);
        Assert.False(b.IsOnScreen);
        Frames(1);
        // Both events arrive together at the start of the frame in which the delay ran out.
        Assert.Equal(["banner loaded @30", "banner opening"], journal);
        Assert.True(b.IsOnScreen);
        Assert.True(b.IsTestAdvert);
        // The index must be usable in the list of house adverts.
        Assert.InRange(b.HouseAdvertIndex, 0, HouseAdverts.All.Count - 1);
    }

    [Theory]
    [InlineData(true, false, "ca-app-pub-1/2", null, "No fill")]
    [InlineData(true, false, "ca-app-pub-1/2", "Internal error", "Internal error")]
    [InlineData(false, true, "ca-app-pub-1/2", null, LocalAdNetwork.NoConnectionMessage)]
    [InlineData(false, false, "not-an-ad-unit", null, LocalAdNetwork.InvalidRequestMessage)]
    public void Loads_fail_when_told_to_offline_or_with_a_bad_unit(bool fail, bool offline, string unit, string? message, string expected)
    {
        LocalAdNetwork.FailLoads = fail;
        // A null leaves the default message in place, which the first case expects to be "No
        // fill".
        if (message != null) LocalAdNetwork.FailureMessage = message;
        Network.ForcedConnected = !offline;
        InterstitialAd i = Watch(new InterstitialAd(unit), "int");
        i.LoadAd(Request());
        // Just over one second, long enough for the default delay that the constructor restored.
        Frames(61);
        // The whole journal is compared, so the failure must come once and without a loaded event
        // beside it.
        Assert.Equal([$"int failed: {expected}"], journal);
        Assert.False(i.IsLoaded());
        Assert.False(i.IsLoading);
    }

    [Fact]
    public void Each_change_on_or_off_the_screen_raises_one_event_in_order()
    {
        // With no delay the result of a load arrives in the next frame.
        LocalAdNetwork.LoadDelaySeconds = 0f;
        BannerView b = Watch(new BannerView(Unit, AdSize.Banner, AdPosition.Top), "b");
        b.Hide();                 // hidden before it arrives: loads without showing
        b.LoadAd(Request());
        Frames(1);
        Assert.Equal(["b loaded @1"], journal);
        // Four calls give three events, because the second Hide changes nothing. The changes are
        // reported one by one, not merged into the final state.
        b.Show(); b.Hide(); b.Hide(); b.Show();
        Frames(1);
        Assert.Equal(["b loaded @1", "b opening", "b closed", "b opening"], journal);
        // A reload keeps the old advert on screen: no closed event, only loaded.
        b.LoadAd(Request());
        Frames(1);
        Assert.Equal("b loaded @3", journal[^1]);
        Assert.True(b.IsOnScreen);
        // What a handler does waits for the next frame; a destroyed advert says nothing more.
        b.OnAdLoaded += (_, _) => b.Hide();
        b.LoadAd(Request());
        Frames(1);
        b.Destroy();
        Frames(2);
        Assert.Equal("b loaded @4", journal[^1]);
        Assert.Empty(LocalAdNetwork.ActiveAds);
        // Loading a destroyed advert must return without throwing.
        b.LoadAd(Request());
    }

    [Fact]
    public void An_interstitial_shows_once_per_load_and_closes_by_button_or_confirm()
    {
        LocalAdNetwork.LoadDelaySeconds = 0f;
        InterstitialAd i = Watch(new InterstitialAd(Unit), "i");
        using (var log = Log.Capture())
        {
            // Showing before a load logs a warning and nothing more; the journal checked further
            // down starts with the load.
            i.Show();
            Assert.Contains(log.Warnings, w => w.Contains("not ready"));
        }
        i.LoadAd(Request());
        Frames(1);
        Assert.True(i.IsLoaded());
        i.Show();
        // The flag is set by Show itself, while the opening event still waits for the next frame.
        Assert.True(LocalAdNetwork.IsFullScreenAdShowing);
        ServicesOverlay overlay = scene.GetSystem<ServicesOverlay>()!;
        // Computed from the same screen size, so the clicks below follow the layout instead of
        // fixed pixels.
        var layout = InterstitialLayout.For(Screen.Width, Screen.Height);

        overlay.HandleInput(true, new Vector2(layout.Card.X + 5, layout.Card.Y + 5), false);  // the advert itself
        overlay.HandleInput(true, new Vector2(2, Screen.Height - 2), false);                   // the dim margin: nothing
        Frames(1);
        Assert.Equal(["i loaded @1", "i opening", "i leaving"], journal);

        // The centre of the close button.
        overlay.HandleInput(true, new Vector2(layout.Close.X + layout.Close.Width / 2, layout.Close.Y + layout.Close.Height / 2), false);
        Frames(1);
        Assert.Equal("i closed", journal[^1]);
        // A shown advert is used up, so another Show needs another load.
        Assert.False(i.IsLoaded());
        Assert.False(LocalAdNetwork.IsFullScreenAdShowing);

        i.LoadAd(Request());
        Frames(1);
        i.Show();
        overlay.HandleInput(false, Vector2.Zero, confirm: true);   // Enter or a controller button
        Frames(1);
        // Three frames had run before the second load, so it completes in frame 4. This time there
        // is no leaving entry, as confirm closes the advert without clicking it.
        Assert.Equal(["i loaded @4", "i opening", "i closed"], journal.TakeLast(3));
    }

    [Theory]
    [InlineData(160f, AdPosition.Top, 480f, 0f, 320f, 50f)]
    [InlineData(160f, AdPosition.Bottom, 480f, 670f, 320f, 50f)]
    [InlineData(160f, AdPosition.BottomRight, 960f, 670f, 320f, 50f)]
    [InlineData(160f, AdPosition.Center, 480f, 335f, 320f, 50f)]
    [InlineData(320f, AdPosition.TopLeft, 0f, 0f, 640f, 100f)]
    public void Banners_sit_where_their_position_says_in_density_independent_pixels(float dpi, AdPosition pos, float x, float y, float w, float h)
    {
        Screen.Set(1280, 720, dpi);
        // The rectangle is available before loading. Pixels are dp × dpi / 160: at 160 dpi the 320
        // × 50 banner is centred at (1280 - 320) / 2 = 480 and its bottom position starts at 720 -
        // 50 = 670, while at 320 dpi it measures 640 × 100.
        Rect r = new BannerView(Unit, AdSize.Banner, pos).ScreenRect;
        Assert.Equal((x, y, w, h), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void Custom_placement_and_smart_banner_sizes()
    {
        Screen.Set(1280, 720, 320f); // 2 px per dp: 640 x 360 dp
        // The offset is in dp as well: (100, 50) becomes (200, 100) pixels, and 300 × 250 becomes
        // 600 × 500.
        Rect rect = new BannerView(Unit, AdSize.MediumRectangle, 100, 50).ScreenRect;
        Assert.Equal((200f, 100f, 600f, 500f), (rect.X, rect.Y, rect.Width, rect.Height));
        // A smart banner takes the full width and chooses its height from the screen height in dp.
        Rect smart = new BannerView(Unit, AdSize.SmartBanner, AdPosition.Bottom).ScreenRect;
        Assert.Equal((0f, 720f - 64f, 1280f, 64f), (smart.X, smart.Y, smart.Width, smart.Height)); // 32 dp on a short screen
        Screen.Set(1280, 720, 96f); // 1200 dp tall: the tall smart banner
        // At 96 dpi a dp is 0.6 pixels, so the height is 90 × 0.6 = 54 pixels.
        Assert.Equal(90f * 0.6f, new BannerView(Unit, AdSize.SmartBanner, AdPosition.Top).ScreenRect.Height, 3);

        // Sizes compare by value, yet the smart banner stays distinct from a plain size of zero by
        // zero.
        Assert.Equal(AdSize.MediumRectangle, new AdSize(300, 250));
        Assert.NotEqual(AdSize.SmartBanner, new AdSize(0, 0));
    }

    [Fact]
    public void Requests_carry_test_devices_and_the_child_directed_tag()
    {
        AdRequest r = new AdRequest.Builder().AddTestDevice("SIMULATOR").AddTestDevice("ABC").AddTestDevice("ABC").TagForChildDirectedTreatment(true).Build();
        // A repeated device is kept once, in the order of first mention.
        Assert.Equal(["SIMULATOR", "ABC"], r.TestDevices);
        Assert.True(r.TagForChildDirectedTreatment);
        // The tag has three states; left unset it is null, which differs from an explicit false.
        Assert.Null(new AdRequest.Builder().Build().TagForChildDirectedTreatment);

        LocalAdNetwork.LoadDelaySeconds = 0f;
        var plain = new BannerView(Unit, AdSize.Banner, AdPosition.Top);
        plain.LoadAd(new AdRequest.Builder().AddTestDevice("ABC").Build());
        Frames(1);
        Assert.False(plain.IsTestAdvert); // this device is not in the list
    }

    [Fact]
    public void A_click_on_a_banner_leaves_the_application()
    {
        LocalAdNetwork.LoadDelaySeconds = 0f;
        BannerView b = Watch(new BannerView(Unit, AdSize.Banner, AdPosition.Top), "b");
        b.LoadAd(Request());
        Frames(1);
        ServicesOverlay overlay = scene.GetSystem<ServicesOverlay>()!;
        // The top banner covers x from 480 to 800 and y from 0 to 50, so this click hits it and
        // the next one misses. One leaving entry is expected for the two.
        overlay.HandleInput(true, new Vector2(500, 10), false);
        overlay.HandleInput(true, new Vector2(500, 300), false); // below it
        Frames(1);
        Assert.Equal(["b loaded @1", "b opening", "b leaving"], journal);
    }

    [Fact]
    public void The_players_input_reaches_the_adverts_through_the_input_layer()
    {
        LocalAdNetwork.LoadDelaySeconds = 0f;
        BannerView b = Watch(new BannerView(Unit, AdSize.Banner, AdPosition.Bottom), "b");
        InterstitialAd i = Watch(new InterstitialAd(Unit), "i");
        b.LoadAd(Request());
        i.LoadAd(Request());
        Frames(1);
        // Scripted input takes the same way as a player's, through the input system, instead of
        // calling the overlay directly.
        ScriptedInput script = InputSystem.Of(scene).Script;
        script.Click(new Vector2(640, 20));      // origin bottom-left: on the bottom banner
        // Two frames leave room for the click to be read in one and its event to arrive in the
        // next.
        Frames(2);
        Assert.Contains("b leaving", journal);

        i.Show();
        Frames(1);
        script.TapKey(KeyCode.Return);
        Frames(2);
        Assert.Equal("i closed", journal[^1]);

        i.LoadAd(Request());
        Frames(1);
        i.Show();
        Frames(1);
        // The joystick is given a name first so that the input layer has a connected controller to
        // read the button from.
        script.SetJoystick(0, "Xbox Controller");
        script.SetJoystickButton(0, 0, true);    // A
        Frames(2);
        Assert.Equal("i closed", journal[^1]);
        // One close for the key and one for the controller button; neither dismissal may report
        // twice.
        Assert.Equal(2, journal.Count(e => e == "i closed"));
    }

    /// <summary>A popup (a modal panel) lies over the whole UI: a banner under it is not drawn and takes no click.</summary>
    [Fact]
    public void A_banner_under_an_open_modal_takes_no_click()
    {
        LocalAdNetwork.LoadDelaySeconds = 0f;
        BannerView b = Watch(new BannerView(Unit, AdSize.Banner, AdPosition.Bottom), "b");
        b.LoadAd(Request());
        scene.BeginLoad();
        var root = new GameObject("UI Root");
        root.AddComponent<UIRoot>();
        UIModal modal = GameObject.Create("Popup", root.Transform).AddComponent<UIModal>();
        scene.EndLoad();
        Frames(2);
        ScriptedInput script = InputSystem.Of(scene).Script;
        // The same point hits the bottom banner in the test without a popup, so here the modal
        // alone can be what stops the click.
        script.Click(new Vector2(640, 20));
        Frames(2);
        Assert.DoesNotContain("b leaving", journal);

        // With the modal hidden the same click gets through, which shows that the banner was
        // loaded and clickable all along.
        modal.Hide();
        Frames(1);
        script.Click(new Vector2(640, 20));
        Frames(2);
        Assert.Contains("b leaving", journal);
    }

    /// <summary>Keeps the last state of Escape, as the game's input reader does, and counts the presses it finds.</summary>
    sealed class KeyFollower : Component, IFollowsInputWhileSuspended
    {
        /// <summary>
        /// The state seen at the last look. A press is a change from up to down against this value,
        /// so a stale value after a suspension would turn a key that is merely held into a new
        /// press.
        /// </summary>
        bool last;
        public int Presses, Follows;
        protected internal override void Update()
        {
            bool down = TorusRider.Engine.Input.Input.GetKey(KeyCode.Escape);
            if (down && !last) Presses++;
            last = down;
        }
        /// <summary>
        /// Refreshes the remembered state without counting a press. It is called while Update is
        /// suspended, and Follows lets the test prove that it ran.
        /// </summary>
        public void FollowInputWhileSuspended()
        {
            Follows++;
            last = TorusRider.Engine.Input.Input.GetKey(KeyCode.Escape);
        }
    }

    /// <summary>Under an interstitial a reader of the keys still follows them, so Escape held across the close is no press.</summary>
    [Fact]
    public void A_key_held_across_the_close_of_an_interstitial_is_not_a_new_press_for_a_follower()
    {
        LocalAdNetwork.LoadDelaySeconds = 0f;
        scene.BeginLoad();
        KeyFollower follower = new GameObject("follower").AddComponent<KeyFollower>();
        scene.EndLoad();
        InterstitialAd i = Watch(new InterstitialAd(Unit), "i");
        i.LoadAd(Request());
        Frames(2);
        i.Show();
        Frames(2);
        ScriptedInput script = InputSystem.Of(scene).Script;
        // The key goes down while the advert covers the game, so Update has not seen it go down.
        script.SetKey(KeyCode.Escape, true);
        Frames(9);   // held 150 ms: it closes the advert and is still down afterwards
        script.SetKey(KeyCode.Escape, false);
        Frames(3);
        Assert.Equal("i closed", journal[^1]);
        // Without this check, zero presses could also mean that the key was up again before Update
        // resumed.
        Assert.True(follower.Follows > 0);
        Assert.Equal(0, follower.Presses);
    }

    /// <summary>Counts the game's frame calls and the pause callbacks, and any Escape press the game sees.</summary>
    sealed class GamePulse : Component
    {
        public int Updates, FixedUpdates, LateUpdates, EscapesSeen;
        /// <summary>
        /// Keeps the pause callbacks in order, true for paused and false for resumed, so a missing
        /// or doubled one shows.
        /// </summary>
        public readonly List<bool> Pauses = new();
        /// <summary>
        /// The sum of the frame times Update has seen, which must stand still while the game is
        /// paused.
        /// </summary>
        public float Travelled;
        protected internal override void Update()
        {
            Updates++;
            Travelled += Time.DeltaTime;
            // Looks for the press itself, not the held state, to catch the closing key leaking
            // into the game.
            if (TorusRider.Engine.Input.Input.GetKeyDown(KeyCode.Escape)) EscapesSeen++;
        }
        protected internal override void FixedUpdate() => FixedUpdates++;
        protected internal override void LateUpdate() => LateUpdates++;
        protected internal override void OnApplicationPause(bool isPaused) => Pauses.Add(isPaused);
    }

    /// <summary>
    /// As on a phone, the game is paused while an interstitial covers it: no frame calls, no game time, the pause
    /// callbacks on opening and closing; Escape closes it like its close button, and that press reaches nothing else.
    /// </summary>
    [Fact]
    public void The_game_rests_under_an_interstitial_and_Escape_closes_it()
    {
        LocalAdNetwork.LoadDelaySeconds = 0f;
        GamePulse pulse;
        scene.BeginLoad();
        pulse = new GameObject("pulse").AddComponent<GamePulse>();
        AudioSource engine = pulse.GameObject.AddComponent<AudioSource>();
        // One second of a 220 Hz tone holds 220 whole waves, so it loops without a break and a
        // running game is never silent for long.
        engine.Clip = Synth.ToClip("hum", Synth.Render(Synth.Frames(1f, 44100), i => 0.5f * MathF.Sin(2f * MathF.PI * 220f * i / 44100f)), 44100);
        engine.Loop = true;
        scene.EndLoad();
        engine.Play();
        AudioEngine.Capture = new List<float>();
        InterstitialAd i = Watch(new InterstitialAd(Unit), "i");
        i.LoadAd(Request());
        Frames(2);
        i.Show();
        // One frame lets the pause take hold before the counters are copied as the reference.
        Frames(1);
        (int updates, int fixedUpdates, int lateUpdates, float travelled, float gameTime) = (pulse.Updates, pulse.FixedUpdates, pulse.LateUpdates, pulse.Travelled, Time.GameTime);
        // Drops the samples gathered before the pause, which contain the tone.
        AudioEngine.Capture.Clear();
        Frames(60);
        // The count is checked first because All is true for an empty list, which would pass
        // without any output having been captured.
        Assert.True(AudioEngine.Capture.Count > 0 && AudioEngine.Capture.All(v => v == 0f), "the game's sound plays on under the advert");
        Assert.Equal([true], pulse.Pauses);
        Assert.Equal((updates, fixedUpdates, lateUpdates), (pulse.Updates, pulse.FixedUpdates, pulse.LateUpdates));
        Assert.Equal(travelled, pulse.Travelled);
        // Game time itself must stand still for the 60 frames, not just the component's own sum.
        Assert.Equal(gameTime, Time.GameTime);

        InputSystem.Of(scene).Script.TapKey(KeyCode.Escape);
        Frames(3);
        Assert.Equal("i closed", journal[^1]);
        Assert.Equal([true, false], pulse.Pauses);
        Assert.True(pulse.Updates > updates, "the game runs again");
        // The press that closed the advert must not show up in the first frames of the resumed
        // game.
        Assert.Equal(0, pulse.EscapesSeen);
        AudioEngine.Capture.Clear();
        Frames(10);
        // Sound is back after the close, so the silence before came from the pause and not from a
        // source that had stopped.
        Assert.Contains(AudioEngine.Capture, v => v != 0f);
        AudioEngine.Capture = null;
    }
}
