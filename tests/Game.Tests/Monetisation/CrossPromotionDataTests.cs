/*
 * Tests the data side of the cross-promotion manager: downloading the advert table, caching
 * pictures, rotating through adverts and storing the table in PlayerPrefs. Tests either serve a
 * data file from the local test server or build with no data addresses and put a hand-made table
 * into advertData. The live table is shared state: rotation changes its positions, and encoding
 * reads it. Much of the work is spread over frames, so the tests step frames or run until a
 * condition holds before they look at the result. RestartGame followed by another Build stands for
 * a later start that finds the stored table and cached files.
 */
using System.Formats.Nrbf;

namespace TorusRider.Game.Tests.Monetisation;

public sealed class CrossPromotionDataTests : CrossPromotionFixture
{
    [Fact]
    public void A_first_start_without_network_waits_a_frame_then_fails_and_stores_nothing()
    {
        Network.ForcedConnected = false;
        // Capturing starts before the build so that the manager's start-up line is included.
        using var log = Log.Capture();
        Build(m => m.jsonUrls = ["http://127.0.0.1:1/ad/1.json"]);
        Frames();
        Assert.Contains("IAS Init [18] " + Self + " (" + Application.Version + ") - IASLog[PASS] ImpLog[PASS] ClkLog[PASS]", log.Infos);
        Assert.DoesNotContain("IAS downloading data..", log.Infos);
        Frames();
        Assert.Contains("IAS downloading data..", log.Infos);
        RunDownload();

        Assert.Equal(["JSON download error! Cannot connect to destination host"], IasErrors());
        Assert.Empty(Ias.advertData);
        // Thirty frames is twice the fifteen-frame save delay, so a save requested by the failed
        // download would have shown up by now. A counter of -1 means that no save is pending.
        Frames(30);
        Assert.False(PlayerPrefs.HasKey(IAS_Manager.AdvertDataKey));
        Assert.Equal(-1, Ias.framesUntilIASSave);
    }

    [Fact]
    public void A_download_builds_the_table_caches_the_pictures_and_an_unchanged_second_one_keeps_their_state()
    {
        ServeFourAdverts();
        Build();
        // Three pictures for four adverts, because b is the running app itself and gets none.
        RunUntil(() => Ias.advertTextures.Count == 3);

        AdSlotData slot = Ias.GetAdSlotData(0, 1)!;
        Assert.Equal("abcd", string.Concat(slot.advert.Select(a => a.slotChar)));
        Assert.Equal(("com.varnstead.alpha", "1a.png", false, false), (Ad('a').packageName, Ad('a').fileName, Ad('a').isSelf, Ad('a').isInstalled));
        Assert.True(Ad('b').isSelf);
        Assert.True(Ad('c').isInstalled);
        Assert.Equal(Stamp, Ad('d').newUpdateTime);
        // The app itself is never fetched; the installed one is, as the slot's last resort among four preloads.
        Assert.Equal(0, ImageRequests("1b"));
        Assert.Equal(["IAS_1a.png", "IAS_1c.png", "IAS_1d.png"], CacheFiles());
        Assert.All(new[] { 'a', 'c', 'd' }, c => Assert.True(Ad(c).isTextureReady && Ad(c).isTextureFileCached && !Ad(c).isDownloading));
        Assert.True(PlayerPrefs.HasKey(IAS_Manager.AdvertDataKey));
        // The installed-app counts go out once, on the first start.
        Assert.Equal(["Total GameVarnstead games installed", "Total Kestrune games installed"], IasHits("event", "ec"));
        Assert.Equal(["1", "0"], IasHits("event", "ea"));

        int requests = Server.Requests.Length;
        // A copy is needed here: comparing the live list with itself would pass even if the second
        // download had replaced the textures.
        var textures = Ias.advertTextures.ToList();
        Ias.StartCoroutine(Ias.DownloadIASData(true));
        RunDownload();
        // The one extra request is the data file. Adverts whose update time hasn't changed keep
        // their textures and ids, so no picture is requested again.
        Assert.Equal(requests + 1, Server.Requests.Length); // the data file only
        Assert.Equal(textures, Ias.advertTextures);
        Assert.All(new[] { 'a', 'c', 'd' }, c => Assert.True(Ad(c).isTextureReady && Ad(c).adTextureId >= 0));
    }

    [Fact]
    public void A_restart_shows_the_stored_adverts_from_the_cache_before_the_download_ends()
    {
        ServeFourAdverts();
        Build();
        RunUntil(() => Ias.advertTextures.Count == 3);
        RestartGame();
        int imageRequests = Server.Requests.Count(r => r.Path.StartsWith("/uploads/", StringComparison.Ordinal));
        // The data file is held back until the cached adverts are up, so they cannot have waited for it.
        var dataFile = new TaskCompletionSource();
        // The reply waits for the test's signal, with a two-minute limit so the handler can't hang
        // for good if the signal never comes.
        Server.Map("ad/1.json", async ctx => { await Task.WhenAny(dataFile.Task, Task.Delay(120_000)); await Engine.Tests.Net.LoopbackServer.Reply(ctx, "{\"slots\":[]}"u8.ToArray(), "application/json"); });

        Build();
        // The signal is given in a finally block so that the held request is released even when
        // the wait for the textures fails.
        try { RunUntil(() => Ias.advertTextures.Count == 3, 60); }
        finally { dataFile.TrySetResult(); }
        Assert.Equal(imageRequests, Server.Requests.Count(r => r.Path.StartsWith("/uploads/", StringComparison.Ordinal)));
        Assert.Equal(4, Ias.GetAdSlotData(0, 1)!.advert.Count);
        RunDownload();
        // That download had no slots: reported, and the table stays.
        Assert.Equal(["Temp advert data has no slots!"], IasErrors());
        Assert.Equal(4, Ias.GetAdSlotData(0, 1)!.advert.Count);
        // Still the two installed-app events from the first start, so the restart sent no further
        // ones.
        Assert.Equal(2, IasHits("event", "ec").Length);
    }

    /// <summary>
    /// An id is digits followed by one lower-case letter: 12b gives slot 12 and letter b. The
    /// letter fails when it is missing (12) or when there are two (1ab), and the number fails when
    /// there are no digits (b). An id that holds a number and a letter but has other characters
    /// around them is refused with its own message.
    /// </summary>
    [Theory]
    [InlineData("12b", null)]
    [InlineData("12", "Failed to parse slot char from '12'")]
    [InlineData("1ab", "Failed to parse slot char from '1ab'")]
    [InlineData("b", "Failed to parse slot int from 'b'")]
    [InlineData("../../x", "Failed to parse slot int from '../../x'")]
    [InlineData("../1a", "IAS refused slot id '../1a': only digits followed by one lower-case letter are accepted")]
    public void Slot_ids_give_a_slot_number_and_a_letter_or_end_the_download(string slotid, string? error)
    {
        ServeData(Entry(slotid, "com.varnstead.alpha"));
        ServeImages(slotid);
        Build();
        RunDownload();
        if (error == null)
        {
            Assert.Empty(IasErrors());
            // The file name is built from the parsed slot number and letter, which is why the form
            // of the id matters to the cache.
            Assert.Equal("12b.png", Ias.GetAdDataByChar(0, 12, 'b')!.fileName);
            return;
        }
        Assert.Equal([error], IasErrors());
        // One bad id drops the whole download, so the table stays empty and no picture is written,
        // inside the cache folder or outside it.
        Assert.Empty(Ias.advertData);
        Assert.Empty(WrittenOutside());
        Assert.Empty(CacheFiles());
    }

    /// <summary>A hand-made live table: one slot of adverts, each (letter, package, self, active, installed).</summary>
    void Table(int lastSlotId, params (char Letter, string Package, bool Self, bool Active, bool Installed)[] ads)
    {
        var slot = new AdSlotData(1, ads.Select(a => new AdData(a.Letter) { packageName = a.Package, isSelf = a.Self, isActive = a.Active, isInstalled = a.Installed }).ToList())
        {
            lastSlotId = lastSlotId,
        };
        // Replaces the whole table with one file holding slot 1, so tests address it as file 0,
        // slot 1. Build with no data addresses first, or a download could replace it.
        Ias.advertData = [new AdJsonFileData([slot])];
    }

    [Fact]
    public void The_rotation_passes_over_the_app_itself_and_installed_apps()
    {
        Build(m => m.jsonUrls = []);
        Frames();
        Table(0, ('a', "p.a", false, true, false), ('b', Self, true, true, false), ('c', "p.c", false, true, true), ('d', "p.d", false, true, false));

        // The search starts after lastSlotId and wraps round. From 0 it passes b (the app itself)
        // and c (installed) and finds d at offset 0, then a at offset 1.
        Assert.Equal('d', Ias.GetSlotChar(0, 1, 0));
        Assert.Equal('a', Ias.GetSlotChar(0, 1, 1));
        Ias.IncSlotChar(0, 1);
        // Advancing moves to the index of the next usable advert, not just one further: from 0 to
        // 3, the place of d. The search then starts at a again.
        Assert.Equal(3, Ias.GetAdSlotData(0, 1)!.lastSlotId);
        Assert.Equal('a', Ias.GetSlotChar(0, 1, 0));
        Assert.Equal('d', Ias.GetSlotChar(0, 1, 1));
        // With every other app used up, the installed one comes last.
        Assert.Equal('c', Ias.GetSlotChar(0, 1, 2));

        // A blacklisted slot doesn't advance, so its position stays at 3.
        Ias.blacklistedSlots.Add(1);
        Ias.IncSlotChar(0, 1);
        Assert.Equal(3, Ias.GetAdSlotData(0, 1)!.lastSlotId);
        // An unknown slot number or file index gives the null character, not an exception.
        Assert.Equal('\0', Ias.GetSlotChar(0, 2, 0));
        Assert.Equal('\0', Ias.GetSlotChar(3, 1, 0));
    }

    [Fact]
    public void A_slot_with_one_usable_advert_shows_nothing_at_offset_two()
    {
        Build(m => m.jsonUrls = []);
        Frames();
        Table(0, ('a', "p.a", false, true, false), ('b', Self, true, true, false), ('c', "p.c", false, false, false));

        Assert.Equal('a', Ias.GetSlotChar(0, 1, 0));
        // Only a is usable, since b is the app itself and c is inactive. Offset 2 gives nothing
        // instead of repeating a.
        Assert.Equal('\0', Ias.GetSlotChar(0, 1, 2));
        Assert.Equal(1, Ias.GetUniqueUsableAdCount(0, 1));
        // A stored slot without adverts yields nothing rather than a division by zero.
        Ias.advertData[0].slotInts[0].advert.Clear();
        Assert.Equal('\0', Ias.GetSlotChar(0, 1, 0));
    }

    [Fact]
    public void The_stored_form_is_a_binary_formatter_list_whose_zero_tail_is_ignored()
    {
        ServeFourAdverts();
        Build();
        RunUntil(() => Ias.advertTextures.Count == 3);
        string stored = Ias.EncodeIASData();
        byte[] bytes = Convert.FromBase64String(stored);

        using (var ms = new MemoryStream(bytes))
        {
            // The stream stays open so that its position can be read afterwards. It marks the end
            // of the serialised data, and what follows must be zeros.
            var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(ms, leaveOpen: true));
            Assert.True(ms.Position < bytes.Length && bytes.Skip((int)ms.Position).All(b => b == 0));
            // The type name, the member names and their order belong to the stored format.
            // Renaming or reordering these fields changes what is written and fails here.
            Assert.Equal("System.Collections.Generic.List`1[[AdJsonFileData, " + SaveDataSettings.LibraryName + "]]", root.TypeName.FullName);
            var files = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("_items")!;
            ClassRecord file = (ClassRecord)files.GetArray()[0]!;
            Assert.Equal(["slotInts"], file.MemberNames);
            ClassRecord slot = (ClassRecord)((SZArrayRecord<SerializationRecord>)file.GetClassRecord("slotInts")!.GetArrayRecord("_items")!).GetArray()[0]!;
            Assert.Equal(["slotInt", "advert", "lastSlotId"], slot.MemberNames);
            ClassRecord ad = (ClassRecord)((SZArrayRecord<SerializationRecord>)slot.GetClassRecord("advert")!.GetArrayRecord("_items")!).GetArray()[0]!;
            Assert.Equal(["slotChar", "fileName", "isTextureFileCached", "isTextureReady", "isInstalled", "isSelf", "isActive", "isDownloading",
                "lastUpdated", "newUpdateTime", "imgUrl", "adUrl", "packageName", "adTextureId"], ad.MemberNames);
            Assert.Equal(('a', "1a.png", true), (ad.GetChar("slotChar"), ad.GetString("fileName"), ad.GetBoolean("isTextureFileCached")));
            // The in-memory picture state never goes into the store.
            Assert.Equal((false, 0L, -1), (ad.GetBoolean("isTextureReady"), ad.GetInt64("lastUpdated"), ad.GetInt32("adTextureId")));
        }

        int end = bytes.Length;
        while (end > 0 && bytes[end - 1] == 0) end--;
        // All trailing zeros are counted off and one is put back. The tail check above proved
        // there is at least one, so end + 1 can't run past the array.
        List<AdJsonFileData> padded = Ias.DecodeIASData(stored)!, trimmed = Ias.DecodeIASData(Convert.ToBase64String(bytes, 0, end + 1))!;
        // EncodeIASData takes no table but reads the live one, so this helper has to overwrite
        // advertData. Comparing the resulting texts compares every stored field at once.
        string Encode(List<AdJsonFileData> table) { Ias.advertData = table; return Ias.EncodeIASData(); }
        Assert.Equal(Encode(padded), Encode(trimmed));
        AdData back = padded[0].slotInts[0].advert[1];
        Assert.Equal(('b', Self, true, Stamp), (back.slotChar, back.packageName, back.isSelf, back.newUpdateTime));
    }

    /// <summary>
    /// The first text isn't base64 and fails before any bytes exist; the second is base64 and fails
    /// when the bytes are decoded. The stored value has to be set before Build, because the manager
    /// reads it on starting.
    /// </summary>
    [Theory]
    [InlineData("this is not base64!", "Corrupt IAS Data! ")]
    [InlineData("AAEAAAD/////AQAAAAAAAAAMAgAAAA==", "Decode Fail! ")]
    public void A_damaged_stored_table_is_reported_and_the_game_starts_as_on_a_first_run(string stored, string error)
    {
        PlayerPrefs.SetString(IAS_Manager.AdvertDataKey, stored);
        ServeFourAdverts();
        Build();
        RunUntil(() => Ias.advertTextures.Count == 3);
        Assert.StartsWith(error, Assert.Single(IasErrors()));
        Assert.Equal(4, Ias.GetAdSlotData(0, 1)!.advert.Count);
        // The fresh download has replaced the damaged text, so the next start doesn't meet it
        // again.
        Assert.NotEqual(stored, PlayerPrefs.GetString(IAS_Manager.AdvertDataKey));
    }

    [Fact]
    public void Saves_wait_fifteen_frames_and_pause_and_quit_force_one_each()
    {
        Build(m => m.jsonUrls = []);
        Frames();
        Ias.advertData = [new AdJsonFileData([new AdSlotData(1, [new AdData('a') { packageName = "p.a", isActive = true }])])];
        PlayerPrefs.DeleteKey(IAS_Manager.AdvertDataKey);
        Ias.SaveIASData(false);
        Frames(10);
        // A second request restarts the count. After 10 + 14 = 24 frames nothing is stored yet,
        // although the first request alone would have come due at frame 15.
        Ias.SaveIASData(false);
        Frames(14);
        Assert.False(PlayerPrefs.HasKey(IAS_Manager.AdvertDataKey));
        // The fifteenth frame starts the save; the text is encoded off the main thread and stored once done.
        Frames();
        Assert.True(Ias.IsSaving);
        RunUntil(() => PlayerPrefs.HasKey(IAS_Manager.AdvertDataKey));
        Assert.Equal(Ias.EncodeIASData(), PlayerPrefs.GetString(IAS_Manager.AdvertDataKey));

        PlayerPrefs.DeleteKey(IAS_Manager.AdvertDataKey);
        // Pausing stores the table at once, with no frame in between.
        Scene.SendPause(true);
        Assert.True(PlayerPrefs.HasKey(IAS_Manager.AdvertDataKey));
        PlayerPrefs.DeleteKey(IAS_Manager.AdvertDataKey);
        // Quitting while still paused doesn't save again, as the pause has already done so. After
        // resuming, quitting saves once more.
        Scene.SendQuit();
        Assert.False(PlayerPrefs.HasKey(IAS_Manager.AdvertDataKey));
        Scene.SendPause(false);
        Scene.SendQuit();
        Assert.True(PlayerPrefs.HasKey(IAS_Manager.AdvertDataKey));
    }

    [Fact]
    public void A_delayed_save_of_a_full_table_makes_its_text_off_the_main_thread()
    {
        Build(m => m.jsonUrls = []);
        Frames();
        // Larger than a real table (whose text is some 90 KB).
        Ias.advertData = [new AdJsonFileData(Enumerable.Range(1, 8).Select(s => new AdSlotData(s, Enumerable.Range(0, 26).Select(i => new AdData((char)('a' + i))
        {
            packageName = $"com.varnstead.game{s}{i}", fileName = $"{s}{(char)('a' + i)}.png", isActive = true,
            imgUrl = $"http://{WebHosts.AffiliateAdHost}/ad/img/{s}{(char)('a' + i)}.png", adUrl = $"market://details?id=com.varnstead.game{s}{i}",
        }).ToList())).ToList())];
        PlayerPrefs.DeleteKey(IAS_Manager.AdvertDataKey);
        Ias.SaveIASData(false);
        Frames(14);
        // The counter covers the calling thread only, so encoding done on another thread doesn't
        // add to it. Fourteen frames have passed, so the next one starts the save.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        RunUntil(() => PlayerPrefs.HasKey(IAS_Manager.AdvertDataKey));

        string stored = PlayerPrefs.GetString(IAS_Manager.AdvertDataKey);
        Assert.Equal(Ias.EncodeIASData(), stored);
        // The text alone is two bytes a character; the frame that starts the save only copies the table.
        Assert.True(spent < stored.Length, $"the frame allocated {spent} B for a {stored.Length}-character text");
    }

    [Fact]
    public void A_second_manager_is_reported_and_the_first_stays()
    {
        using var log = Log.Capture();
        IAS_Manager first = Build(m => m.jsonUrls = []);
        // Built again without a restart, so the first manager is still the registered instance
        // when the second one starts.
        Build(m => m.jsonUrls = []);
        Assert.Same(first, IAS_Manager.Instance);
        Assert.Contains("You have multiple IAS_Manager scripts!", log.Errors);
    }

    [Fact]
    public void The_tv_build_reads_the_affiliated_brands_data_file()
    {
        Build(m => m.platform = IAS_Manager.Platform.TV);
        // Choosing the TV platform makes the manager replace its address list with this single
        // entry.
        Assert.Equal(["http://" + WebHosts.AffiliateAdHost + "/ad/8.json"], Ias.jsonUrls);
    }
}
