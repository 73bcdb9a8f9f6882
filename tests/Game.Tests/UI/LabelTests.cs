/*
 * Checks the text that the speed, siren, miles and clock labels and the vehicle screen's tiles
 * show, including the colour and size markup. Each test builds the UI, attaches labels by hand,
 * sets the state they read and compares the result. Some texts are written by the frame step, so a
 * Frames call must stand between the change and the check. Others are written at once, by
 * UpdateLabel, by a siren change or when the object is shown, and are checked without a frame.
 */
using System.Globalization;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.UI;

public sealed class LabelTests : UiFixture
{
    /// <summary>
    /// Both label fields are filled before the first frame runs, so the manager's first frame step
    /// already finds them.
    /// </summary>
    IngameLabelManager AddLabels()
    {
        var go = new GameObject("Labels");
        IngameLabelManager labels = go.AddComponent<IngameLabelManager>();
        labels.SpeedLabel = UITools.AddWidget<UILabel>(go.Transform, "Speed");
        labels.SirenLabel = UITools.AddWidget<UILabel>(go.Transform, "Siren");
        Frames();
        return labels;
    }

    [Theory]
    [InlineData(47.5f, 48)]
    [InlineData(46.5f, 46)]   // halves go to the even neighbour
    [InlineData(-3.2f, 3)]    // reversing shows the size of the speed
    [InlineData(0.4f, 0)]
    public void The_speed_label_shows_the_rounded_size_of_the_speed_each_frame_in_game(float mph, int shown)
    {
        BuildUi();
        IngameLabelManager labels = AddLabels();
        Ingame();
        // The value is already in miles per hour: the label only drops the sign and rounds, so
        // -3.2 gives 3.
        Test[0].Bike.Speed = mph;
        Frames();
        Assert.Equal("[b]Speed:[/b] " + shown.ToString(CultureInfo.InvariantCulture) + " mph", labels.SpeedLabel!.Text);
    }

    [Fact]
    public void The_speed_label_rests_off_the_hud_and_a_forced_text_wins()
    {
        BuildUi();
        IngameLabelManager labels = AddLabels();
        // The speed is set while the menu is still up, so the empty label shows that the screen
        // holds the update back, not a speed of zero.
        Test[0].Bike.Speed = 20f;
        Frames();
        Assert.Equal("", labels.SpeedLabel!.Text);   // the main menu is showing
        // UpdateLabel writes the given text at once, whatever screen is showing. It lasts only
        // until the next frame step in game, which puts the speed back.
        labels.UpdateLabel(IngameLabelManager.LabelType.Speed, "Stopped");
        Assert.Equal("Stopped", labels.SpeedLabel.Text);
        Ingame();
        Frames();
        Assert.Equal("[b]Speed:[/b] 20 mph", labels.SpeedLabel.Text);
    }

    [Fact]
    public void The_siren_label_changes_only_when_told_and_names_the_active_siren()
    {
        BuildUi([(0f, true)]);
        IngameLabelManager labels = AddLabels();
        Ingame();
        Vehicles.ChangeSirenType(VehicleManager.SirenTypes.Wail);
        Assert.Equal("Wail", labels.SirenLabel!.Text);   // the vehicle manager redraws it after a change
        // A marker text that no siren produces, so a rewrite can be told from a label left alone.
        labels.SirenLabel.Text = "stale";
        Frames();
        Assert.Equal("stale", labels.SirenLabel.Text);   // manual update: the frame step leaves it
        // An empty text asks the manager to work out the siren's name itself; any other text, as
        // below, is taken as it stands.
        labels.UpdateLabel(IngameLabelManager.LabelType.Siren, "");
        Assert.Equal("Wail", labels.SirenLabel.Text);
        labels.UpdateLabel(IngameLabelManager.LabelType.Siren, "Off duty");
        Assert.Equal("Off duty", labels.SirenLabel.Text);
        // With manual update off the frame step redraws this label too, so the forced text gives
        // way to the active siren.
        labels.SirenLabelManualUpdate = false;
        Frames();
        Assert.Equal("Wail", labels.SirenLabel.Text);
    }

    [Fact]
    public void Without_labels_the_frame_step_skips_them()
    {
        BuildUi();
        var labels = new GameObject("Labels").AddComponent<IngameLabelManager>();
        // Switches the siren label into the frame step as well, so both missing labels are met
        // there and not just the speed one.
        labels.SirenLabelManualUpdate = false;
        Ingame();
        using var log = Log.Capture();
        Frames(2);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_miles_label_writes_both_numbers_as_a_float_prints_them_when_shown()
    {
        BuildUi(storedMiles: 12.3456789f);
        var go = new GameObject("Miles");
        // The parent is hidden while the component is added, so the text is written by the later
        // activation, with no frame in between.
        go.SetActive(false);
        UILabel label = UITools.AddWidget<UILabel>(go.Transform, "Label");
        DisplayMilesDriven miles = label.GameObject.AddComponent<DisplayMilesDriven>();
        go.SetActive(true);
        Assert.Same(label, miles.SelfUILabel);
        // The stored 12.3456789 appears with seven significant digits and the untouched session
        // figure as a bare 0. The vehicle screen, by contrast, prints both with two decimals.
        Assert.Equal("[FFEE00][b]12.34568[/b][-] total miles driven\n[sup][FFBB00]0[-] this session[/sup]", label.Text);
    }

    [Fact]
    public void The_clock_label_shows_the_date_then_the_long_time()
    {
        BuildUi();
        UILabel label = UITools.AddWidget<UILabel>(new GameObject("Clock").Transform, "Label");
        DisplayCameraTimeInfo clock = label.GameObject.AddComponent<DisplayCameraTimeInfo>();
        var now = new DateTime(2026, 3, 5, 14, 7, 9);
        // The lambda reads the local variable on each call, so assigning a new time to it below
        // moves the clock.
        clock.Now = () => now;
        Frames();
        // The date part has a fixed day-first form, while the time follows the current culture, so
        // the test builds that half with the same pattern.
        Assert.Equal("05/03/2026\n" + now.ToString(CultureInfo.CurrentCulture.DateTimeFormat.LongTimePattern, CultureInfo.CurrentCulture), label.Text);
        now = now.AddSeconds(1);
        Frames();
        Assert.EndsWith(now.ToString(CultureInfo.CurrentCulture.DateTimeFormat.LongTimePattern, CultureInfo.CurrentCulture), label.Text);
    }

    [Fact]
    public void The_vehicle_screen_tells_each_tile_what_it_needs_and_stops_the_hud_flash()
    {
        BuildUi([(0f, false), (4.456f, true)], storedMiles: 1f);
        UISprite flashing = UITools.AddWidget<UISprite>(new GameObject("Vehicle Button").Transform, "Icon");
        TweenColor flash = flashing.GameObject.AddComponent<TweenColor>();
        flash.To = new Color(1f, 0.5f, 0f, 1f);
        flash.TweenStyle = UITweener.Style.PingPong;
        flash.Enabled = false;
        Game.BikeSelectFlash = flash;
        Game.SetIngameBikeSelectFlashState(true);
        Frames(5);
        // The flash must have moved the colour off white by now, or the check for white at the end
        // would prove nothing.
        Assert.NotEqual(Color.White, flashing.Color);

        GameObject screen = Screens.ScreenObj[(int)ScreenType.BikeSelect];
        var updaterGo = GameObject.Create("Updater", screen.Transform);
        BikeSelectUpdater updater = updaterGo.AddComponent<BikeSelectUpdater>();
        updater.MilesDrivenLabel = UITools.AddWidget<UILabel>(screen.Transform, "Miles");
        var tiles = new List<(UILabel Label, GameObject Dark, GameObject Lock)>();
        // Three tiles for two vehicles, so the last tile has none to describe.
        for (int i = 0; i < 3; i++)
        {
            var tile = (UITools.AddWidget<UILabel>(screen.Transform, "Bottom " + i), GameObject.Create("Dark " + i, screen.Transform), GameObject.Create("Lock " + i, screen.Transform));
            tiles.Add(tile);
            updater.BikeOptions.Add(new BikeSelection { BottomLabel = tile.Item1, DarkOverlay = tile.Item2, LockOverlay = tile.Item3 });
        }
        Ingame();
        AddButton(ButtonHandler.ButtonType.ShowBikeSelect).OnControllerSelect();
        Frames();

        Assert.Equal("[FFEE00][b]1.00[/b][-] total miles driven\n[sup][FFBB00]0.00[-] this session[/sup]", updater.MilesDrivenLabel.Text);
        Assert.Equal((BikeSelectUpdater.UnlockedText, false, false), (tiles[0].Label.Text, tiles[0].Dark.ActiveSelf, tiles[0].Lock.ActiveSelf));
        // 4.456 needed less 1 stored leaves 3.456, which is shown as 3.46.
        Assert.Equal(("Drive 3.46 more miles to unlock!", true, true), (tiles[1].Label.Text, tiles[1].Dark.ActiveSelf, tiles[1].Lock.ActiveSelf));
        Assert.Equal((BikeSelectUpdater.ComingSoonText, true, true), (tiles[2].Label.Text, tiles[2].Dark.ActiveSelf, tiles[2].Lock.ActiveSelf));   // no vehicle behind it
        // Opening the vehicle screen both stops the tween and restores white; stopping alone would
        // leave the icon at a colour in mid-flash.
        Assert.False(flash.Enabled);
        Assert.Equal(Color.White, flashing.Color);
    }
}
