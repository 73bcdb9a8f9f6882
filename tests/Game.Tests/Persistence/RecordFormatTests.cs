/*
 * Pins down the stored form of the save records layer by layer, so that a change which would make
 * existing saves unreadable fails here. A record becomes a zero-padded NRBF graph, then Base64,
 * then text scrambled with the key, then URL-escaped text; EncryptData runs that way and
 * DecryptString runs it back. Some tests make the full round trip, while others stop at one layer,
 * using Scramble, UrlEscaping or the NRBF decoder directly.
 */
using System.Formats.Nrbf;
using static TorusRider.Game.GameFlow.GameManager;

namespace TorusRider.Game.Tests.Persistence;

public class RecordFormatTests : SaveDataFixture
{
    /// <summary>
    /// The last three rows differ from the first-launch settings, so a decoder that merely handed
    /// back its fallback would fail them.
    /// </summary>
    [Theory]
    [InlineData(true, true, ControlMethods.Joystick, true)]
    [InlineData(false, true, ControlMethods.Tilt, false)]
    [InlineData(true, false, ControlMethods.Tilt, true)]
    [InlineData(false, false, ControlMethods.Joystick, false)]
    public void Settings_round_trip_through_the_stored_text(bool sound, bool music, ControlMethods method, bool rightHanded)
    {
        SaveDataManager m = AddManager();
        var record = new SettingsStore(sound, music, method) { IsRightHanded = rightHanded };

        object back = m.DecryptString(m.EncryptData(record), new SettingsStore());

        AssertEqual(record, Assert.IsType<SettingsStore>(back));
    }

    /// <summary>
    /// Negative zero and a NaN with its own payload are the hard cases: -0 equals 0 in an ordinary
    /// comparison, so AssertEqual compares the bits of the float. A format that went through
    /// decimal text could lose either.
    /// </summary>
    [Fact]
    public void Progress_round_trips_through_the_stored_text_with_exact_floats()
    {
        SaveDataManager m = AddManager();
        foreach (AnalyticsStore record in new[] { new AnalyticsStore(), OddProgress(), new AnalyticsStore { TotalPlayTime = -0f } })
            AssertEqual(record, Assert.IsType<AnalyticsStore>(m.DecryptString(m.EncryptData(record), new AnalyticsStore())));
    }

    /// <summary>
    /// Restart writes the store to disk, closes it and makes a new scene, so the second manager can
    /// only get these values from the file. Handedness and control method are both set away from
    /// their defaults.
    /// </summary>
    [Fact]
    public void Records_survive_a_restart_including_left_handedness()
    {
        SaveDataManager m = StartedManager();
        m.PlayerSettings.IsRightHanded = false;
        m.PlayerSettings.ControlMethod = ControlMethods.Tilt;
        m.PlayerAnalytics = OddProgress();
        m.SaveData();

        Restart();
        SaveDataManager again = StartedManager();

        Assert.False(again.PlayerSettings.IsRightHanded);
        Assert.Equal(ControlMethods.Tilt, again.PlayerSettings.ControlMethod);
        AssertEqual(OddProgress(), again.PlayerAnalytics);
    }

    /// <summary>
    /// Checks the alphabet of the stored text over 200 random records from a fixed seed,
    /// alternating between the two record types.
    /// </summary>
    [Fact]
    public void Stored_texts_are_url_escaped_with_lowercase_hexadecimal()
    {
        SaveDataManager m = AddManager();
        var random = new System.Random(11);
        for (int i = 0; i < 200; i++)
        {
            object record = i % 2 == 0
                ? new SettingsStore(random.Next(2) == 0, random.Next(2) == 0, (ControlMethods)random.Next(2)) { IsRightHanded = random.Next(2) == 0 }
                : new AnalyticsStore { TotalPlays = random.Next(int.MinValue, int.MaxValue), TotalPlayTime = random.NextSingle() * 1e6f, LastSelectedVehicleID = random.Next(8) };
            string stored = m.EncryptData(record);

            Assert.NotEmpty(stored);
            for (int p = 0; p < stored.Length; p++)
            {
                char c = stored[p];
                // '+' is the escape form of a space; a plus sign itself is escaped as %2b.
                Assert.True(c is > ' ' and <= '~' && !"&= @;:<>?\"'/\\!#$,{}|^[]`".Contains(c), $"raw '{c}' at {p}");
                // An escape is checked as a unit: both digits must be there and in lower case, and
                // the loop then jumps over them.
                if (c == '%')
                {
                    Assert.True(p + 2 < stored.Length, "escape cut short");
                    Assert.Matches("^[0-9a-f]{2}$", stored.Substring(p + 1, 2));
                    p += 2;
                }
            }
            // Unescaping and escaping again must give the same text, so there is one stored form
            // for each content; escaping a character that needs none would break this.
            Assert.Equal(UrlEscaping.Escape(UrlEscaping.Unescape(stored)), stored);
        }
    }

    /// <summary>
    /// The stride is the length divided by the limit of 500, rounded down, but at least 1: 684 /
    /// 500 gives 1, 1368 / 500 gives 2 and 1500 / 500 gives 3. So texts below 1000 are scrambled at
    /// every position, and longer ones at about 500 to 1000 positions. 684 is the Base64 length of
    /// a 512-byte graph.
    /// </summary>
    [Theory]
    [InlineData(344, 1)]
    [InlineData(499, 1)]
    [InlineData(684, 1)]
    [InlineData(1368, 2)]
    [InlineData(1500, 3)]
    public void Scrambling_touches_every_stride_th_position_from_the_iteration_limit_on(int length, int stride)
    {
        SaveDataManager m = AddManager();
        Assert.Equal(500, m.IterationLimit);
        string text = new string('A', length);

        string scrambled = m.Scramble(text);

        // A text of one repeated letter makes each touched position visible, as XOR with a
        // non-zero key character always changes it.
        int[] changed = Enumerable.Range(0, length).Where(p => scrambled[p] != text[p]).ToArray();
        int[] expected = Enumerable.Range(0, length / stride).Select(i => i * stride).ToArray();
        Assert.Equal(expected, changed);
        // The key index comes from the position in the text and not from the count of steps. With
        // stride 3 the second scrambled character is at 3 and uses key character 3.
        for (int p = 0; p < length; p += stride)
            Assert.Equal('A' ^ m.EncryptionKey[p % 14], scrambled[p]);
        // XOR is its own inverse and the length does not change, so the same method both scrambles
        // and restores.
        Assert.Equal(text, m.Scramble(scrambled));
    }

    /// <summary>
    /// The length matters because key characters are picked by position modulo 14. The pound sign
    /// is outside ASCII while Base64 text is inside it, so one position in fourteen scrambles to a
    /// character above 127, which the escaping has to carry through unharmed.
    /// </summary>
    [Fact]
    public void The_key_is_fourteen_characters_with_one_pound_sign()
    {
        Assert.Equal(14, SaveDataSettings.EncryptionKey.Length);
        Assert.Equal(1, SaveDataSettings.EncryptionKey.Count(c => c > 127));
        Assert.Contains('£', SaveDataSettings.EncryptionKey);
        Assert.Equal(SaveDataSettings.EncryptionKey, AddManager().EncryptionKey);
    }

    /// <summary>
    /// Reads the bytes with the platform's own NRBF decoder instead of the manager's, so an error
    /// made alike in writing and reading cannot hide. Class names, library name, member names and
    /// their order are all part of the format.
    /// </summary>
    [Fact]
    public void Stored_bytes_are_a_zero_padded_nrbf_graph_of_the_record_classes()
    {
        SaveDataManager m = AddManager();
        var settings = new SettingsStore(false, true, ControlMethods.Tilt) { IsRightHanded = false };
        byte[] s = Convert.FromBase64String(Base64Of(m, m.EncryptData(settings)));
        byte[] a = Convert.FromBase64String(Base64Of(m, m.EncryptData(OddProgress())));

        foreach (byte[] bytes in new[] { s, a })
        {
            Assert.Equal(512, bytes.Length);
            // Everything after the last byte 11, which ends the graph, must be padding. If there
            // were no such byte the index would be -1 and the whole array would have to be zero,
            // which fails.
            int end = Array.LastIndexOf(bytes, (byte)11);
            Assert.All(bytes[(end + 1)..], b => Assert.Equal(0, b));
        }

        ClassRecord sr = Decode(s);
        Assert.Equal("SettingsStore", sr.TypeName.FullName);
        Assert.Equal(SaveDataSettings.LibraryName, sr.TypeName.AssemblyName!.FullName);
        Assert.Equal(["SoundEnabled", "MusicEnabled", "ControlMethod", "IsRightHanded"], sr.MemberNames);
        Assert.IsType<bool>(sr.GetRawValue("SoundEnabled"));
        Assert.False(sr.GetBoolean("IsRightHanded"));
        // The enum is not stored as a bare integer but as a nested object of its own class, with
        // the number in its single member; Tilt is 1.
        ClassRecord method = sr.GetClassRecord("ControlMethod")!;
        Assert.Equal("GameManager+ControlMethods", method.TypeName.FullName);
        Assert.Equal(SaveDataSettings.LibraryName, method.TypeName.AssemblyName!.FullName);
        Assert.Equal(1, Assert.IsType<int>(method.GetRawValue("value__")));

        ClassRecord ar = Decode(a);
        Assert.Equal("AnalyticsStore", ar.TypeName.FullName);
        Assert.Equal(
            ["TotalPlays", "TotalPlayTime", "TotalLaunches", "TotalCompleted", "TotalFailed", "TotalSkipped", "TotalRetries",
             "LastSelectedVehicleID", "TotalLevelsUnlocked", "HasSeenIntroTutorial", "HasSelectedControls"],
            ar.MemberNames);
        // Compared as bits, because the payload of a NaN is invisible to an ordinary float
        // comparison.
        Assert.Equal(0x7FC0BEEF, BitConverter.SingleToInt32Bits(Assert.IsType<float>(ar.GetRawValue("TotalPlayTime"))));
        Assert.Equal(int.MinValue, Assert.IsType<int>(ar.GetRawValue("TotalLevelsUnlocked")));
        Assert.True(Assert.IsType<bool>(ar.GetRawValue("HasSelectedControls")));
    }

    /// <summary>
    /// The decoder returns subclasses of ClassRecord, hence the check for an assignable type and
    /// not an exact one. It only reads the graph and creates no instance of the named classes.
    /// </summary>
    static ClassRecord Decode(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes);
        return Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(ms, leaveOpen: true));
    }

    /// <summary>
    /// Encoding reports failure by an empty text and one log entry, unlike DecryptString, which
    /// logs and throws. Callers must therefore check for the empty text before storing it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("a text")]
    public void Encoding_something_that_is_no_record_logs_and_gives_empty_text(string? what)
    {
        SaveDataManager m = AddManager();
        using var log = Log.Capture();

        Assert.Equal("", m.EncryptData(what!));

        Assert.StartsWith("Save data serialization failed! Reason: ", Assert.Single(log.Errors));
    }
}
