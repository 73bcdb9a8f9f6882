/*
 * Checks the analytics wrapper: the device ID it stores, the setup of its two trackers and the
 * fields that reach a hit. Adding the component sets up both trackers at once, while its start
 * step waits for the first frame; a test that runs no frame therefore sees only the hits it logs
 * itself. The game's tracker and the cross-promotion one are told apart by the property ID in each
 * hit's tid field. Restart stands for a new start of the game on the same stored preferences.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace TorusRider.Game.Tests.Monetisation;

public sealed class GoogleAnalyticsTests : MonetisationFixture
{
    [Fact]
    public void The_first_start_stores_a_device_ID_of_seconds_then_a_random_number_and_later_starts_reuse_it()
    {
        // Times taken before and after creation bracket the stamp, so a second that ticks over in
        // between does no harm.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        GoogleAnalytics ga = AddAnalytics();
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string id = PlayerPrefs.GetString("DeviceID");
        Assert.Equal(id, ga.clientID);

        // Ten digits of seconds (until 2286), then a 32-bit number that may carry its own minus sign.
        Match m = Regex.Match(id, @"^(\d{10})(-?\d{1,10})$");
        // The first group takes exactly ten digits and the rest is the salt: 1700000000-123456
        // splits into 1700000000 and -123456.
        Assert.True(m.Success, id);
        Assert.InRange(long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), before, after);
        // The pattern alone would let 2147483648 through; parsing as an int holds the salt to 32
        // bits.
        Assert.True(int.TryParse(m.Groups[2].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int salt));
        Assert.NotEqual(int.MaxValue, salt);
        Assert.Equal(id, ga.MobileTracker.GetField(AnalyticsFields.UserId));
        Assert.Equal(id, ga.IASMobileTracker.GetField(AnalyticsFields.UserId));

        // An ID made afresh would almost surely differ in its random part, so equality shows that
        // the stored one was read.
        Restart();
        Assert.Equal(id, AddAnalytics().clientID);

        // A stored ID with a minus inside is kept exactly as it is.
        PlayerPrefs.SetString("DeviceID", "1700000000-123456");
        Restart();
        Assert.Equal("1700000000-123456", AddAnalytics().clientID);
    }

    [Fact]
    public void Starting_analytics_leaves_the_shared_random_sequence_alone()
    {
        // Traffic and cross-promotion draw from the shared generator; a clock seed here made them differ run to run.
        Engine.Mathematics.Random.InitState(99);
        // These are the three draws that follow seed 99. After seeding again, one draw or a new
        // seed inside the wrapper would shift the second set.
        int[] expected = [Engine.Mathematics.Random.Range(0, 1000), Engine.Mathematics.Random.Range(0, 1000), Engine.Mathematics.Random.Range(0, 1000)];
        Engine.Mathematics.Random.InitState(99);
        AddAnalytics();
        // Proves that an ID was really generated here; without that the comparison would show
        // nothing.
        Assert.True(PlayerPrefs.HasKey("DeviceID"));
        Assert.Equal(expected, new[] { Engine.Mathematics.Random.Range(0, 1000), Engine.Mathematics.Random.Range(0, 1000), Engine.Mathematics.Random.Range(0, 1000) });
    }

    [Fact]
    public void Creation_configures_both_trackers_and_the_start_step_reports_the_start_screen()
    {
        Application.Identifier = "com.varnstead.testgame";
        // The callback's values reach the trackers, so it has to run before the component's
        // creation step copies them.
        GoogleAnalytics ga = AddAnalytics(g => { g.AppName = "Torus Rider"; g.DispatchPeriod = 7; g.SampleFrequency = 100; });
        Assert.Same(ga, GoogleAnalytics.Instance);
        Assert.Equal(("com.varnstead.testgame", Application.Version), (ga.BundleID, ga.AppVersion));
        Assert.Equal(Application.SystemLanguage.ToLowerInvariant(), ga.userLanguage);
        // Apart from the tracking code, both trackers must carry the same settings.
        foreach (var (tracker, code) in new[] { (ga.MobileTracker, GamePropertyID), (ga.IASMobileTracker, GoogleAnalytics.MakerIASPropertyID) })
        {
            Assert.True(tracker.IsInitialized);
            Assert.Equal((code, "Torus Rider", "com.varnstead.testgame", Application.Version, 7, 100),
                (tracker.TrackingCode, tracker.AppName, tracker.AppId, tracker.AppVersion, tracker.DispatchPeriod, tracker.SampleRate));
        }
        // Creation alone sends nothing; the one hit after the frame goes to the game's property
        // only.
        Assert.Empty(Hits());
        Scene.RunFrame(1f / 60f);
        JsonElement start = Assert.Single(Hits());
        Assert.Equal(("screenview", "Start", GamePropertyID), (Str(start, "t"), Str(start, "cd"), Str(start, "tid")));

        // A second component does not take over the instance.
        AddAnalytics();
        Assert.Same(ga, GoogleAnalytics.Instance);
    }

    [Fact]
    public void Null_parts_stay_unset_and_hits_missing_required_parts_are_dropped()
    {
        GoogleAnalytics ga = AddAnalytics();
        ga.LogEvent("Session Exit Stats", "3 Refuels", null, 0);
        ga.IASLogEvent("IAS Views", "com.x (main)", "com.y", 0);
        ga.LogEvent(null, "action", "label", 1);       // no category: dropped
        ga.LogEvent("category", null, "label", 1);     // no action: dropped
        ga.LogScreen(null);                            // no screen name: dropped
        ga.LogError(null, true);
        ga.IASLogError("JSON download error! Empty JSON!", false);
        ga.IASLogScreen("Menu");
        // The three are the event without a category, the event without an action and the screen
        // without a name. The error with a null description is not dropped, as an exception hit
        // does not require one, so it counts among the game's two hits.
        Assert.Equal(3, ga.MobileTracker.HitsDropped);

        // Each tracker keeps its own order; the two trackers' batches are written independently.
        JsonElement[] hits = Hits();
        JsonElement[] game = hits.Where(h => Str(h, "tid") == GamePropertyID).ToArray();
        JsonElement[] ias = hits.Where(h => Str(h, "tid") == GoogleAnalytics.MakerIASPropertyID).ToArray();
        Assert.Equal((2, 3), (game.Length, ias.Length));
        // A null label leaves its field out, but a value of zero is still sent as "0".
        Assert.Equal(("event", "Session Exit Stats", "3 Refuels", null, "0"), (Str(game[0], "t"), Str(game[0], "ec"), Str(game[0], "ea"), Str(game[0], "el"), Str(game[0], "ev")));
        // The fatal flag is sent as .NET writes a bool, with a capital letter.
        Assert.Equal(("exception", null, "True"), (Str(game[1], "t"), Str(game[1], "exd"), Str(game[1], "exf")));
        Assert.Equal(("IAS Views", "com.y"), (Str(ias[0], "ec"), Str(ias[0], "el")));
        Assert.Equal(("JSON download error! Empty JSON!", "False"), (Str(ias[1], "exd"), Str(ias[1], "exf")));
        Assert.Equal(("screenview", "Menu"), (Str(ias[2], "t"), Str(ias[2], "cd")));
    }

    [Fact]
    public void A_field_set_on_the_trackers_goes_with_every_hit_of_both()
    {
        GoogleAnalytics ga = AddAnalytics();
        // One call sets the field on both trackers, and it appears in the hits under the name sr.
        ga.SetOnTracker(AnalyticsFields.ScreenResolution, "1280x720");
        ga.LogScreen("Menu");
        ga.IASLogScreen("Menu");
        ga.StartSession(); ga.IASStopSession(); ga.ForceDispatchHits(); // accepted, no effect
        Assert.All(Hits(), h => Assert.Equal("1280x720", Str(h, "sr")));
    }
}
