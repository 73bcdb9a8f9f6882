using System.Buffers.Binary;
using TorusRider.Engine.Tests.Net;

namespace TorusRider.Game.Tests.Monetisation;

/// <summary>Damaged cached pictures, data files of thousands of slots, and the cache's memory and disk budgets.</summary>
public sealed class CrossPromotionScaleTests(Xunit.Abstractions.ITestOutputHelper output) : CrossPromotionFixture
{
    static byte[] GoodPng() => LoopbackServer.Png(8, 6, (x, y) => (200, (byte)(x * 30), (byte)(y * 40), 255));

    public static TheoryData<string> Damages => ["empty", "zeros", "text", "truncated", "header only", "flipped", "jpeg tail", "garbage", "40000x40000"];

    static byte[] Damage(string kind)
    {
        byte[] good = GoodPng();
        switch (kind)
        {
            case "empty": return [];
            case "zeros": return new byte[good.Length];
            case "text": return "There is no picture here"u8.ToArray();
            case "truncated": return good[..(good.Length / 2)];
            case "header only": return good[..8];
            case "flipped":
                byte[] f = (byte[])good.Clone();
                for (int i = 16; i < f.Length; i += 3) f[i] ^= 0x5A;
                return f;
            case "jpeg tail": return [0xFF, 0xD8, 0xFF, 0xE0, .. good[4..]];
            case "garbage": return Enumerable.Range(0, 300).Select(i => (byte)(i * 73 + 11)).ToArray();
            default:
                // A whole picture whose header claims 40000 × 40000.
                byte[] big = (byte[])good.Clone();
                BinaryPrimitives.WriteInt32BigEndian(big.AsSpan(16), 40000);
                BinaryPrimitives.WriteInt32BigEndian(big.AsSpan(20), 40000);
                return big;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cached_picture_is_deleted_with_a_warning_and_fetched_again(string kind)
    {
        ServeData(Entry("1a", "com.varnstead.alpha"));
        ServeImages("1a");
        IAS_Handler main = null!;
        Build(extra: () => main = Element(0));
        RunUntil(() => main.isTextureAssigned);
        RestartGame();
        string cached = Path.Combine(Application.PersistentDataPath, "IAS_1a.png");
        File.WriteAllBytes(cached, Damage(kind));
        int before = ImageRequests("1a");

        using var log = Log.Capture();
        Build(extra: () => main = Element(0));
        try { RunUntil(() => main.isTextureAssigned); }
        catch (Exception) { Assert.Fail(string.Join("\n", log.Lines.Select(l => l.Message))); }

        Assert.Single(log.Warnings, w => w.Contains("IAS_1a.png cannot be used", StringComparison.Ordinal));
        Assert.Equal(before + 1, ImageRequests("1a"));
        Assert.NotNull(ImageData.Decode(File.ReadAllBytes(cached), 2048, out _));
        Assert.True(Ad('a').isTextureFileCached);
    }

    [Fact]
    public void A_data_file_of_thousands_of_slots_is_capped_and_asks_for_few_pictures()
    {
        const int slots = 6500;
        ServeData(Enumerable.Range(1, slots).Select(n => Entry(n + "a", "com.varnstead.game" + n)).ToArray());
        ServeImages("1a", "2a", "3a");
        using var log = Log.Capture();
        Build(ias => ias.maxDataFileBytes = 2 * 1024 * 1024); // this server's addresses are longer than the maker's
        RunUntil(() => Ias.advertData.Count > 0 && Ias.advertData[0].slotInts.Count > 0, seconds: 120);

        Assert.Equal(IAS_Manager.MaxSlotsPerFile, Ias.advertData[0].slotInts.Count);
        output.WriteLine($"{slots} slots: longest frame {LongestFrameMs:F1} ms while the file was read and its slots refreshed");
        Assert.Single(log.Warnings, w => w.Contains("first " + IAS_Manager.MaxSlotsPerFile + " slots", StringComparison.Ordinal));
        // On a busy machine the first picture request can take longer than a fixed count of frames.
        RunUntil(() => Server.Requests.Any(r => r.Path.StartsWith("/uploads/", StringComparison.Ordinal)));
        Frames(120);
        // One picture per slot of the file at most, never one for each of the thousands of entries.
        Assert.InRange(Server.Requests.Count(r => r.Path.StartsWith("/uploads/", StringComparison.Ordinal)), 1, IAS_Manager.MaxSlotsPerFile + 4);
        // Lookups by number find the last slot kept and nothing past it.
        Assert.NotNull(Ias.GetAdSlotData(0, IAS_Manager.MaxSlotsPerFile));
        Assert.Null(Ias.GetAdSlotData(0, IAS_Manager.MaxSlotsPerFile + 1));
    }

    [Fact]
    public void Pictures_over_the_memory_budget_are_not_written_and_the_cache_folder_stays_in_its_budget()
    {
        string[] ids = Enumerable.Range(1, 12).Select(n => n + "a").ToArray();
        ServeData(ids.Select(id => Entry(id, "com.varnstead.g" + id)).ToArray());
        // 64 × 64 pictures of noise: about 12 kB each as files, 16 kB each decoded.
        foreach (string id in ids)
        {
            int seed = id.GetHashCode();
            Server.Map("uploads/adverts/" + id + ".png", LoopbackServer.Png(64, 64, (x, y) => ((byte)(x * 7 + seed), (byte)(y * 13 ^ x), (byte)(x * y + seed), 255)), "image/png");
        }
        long picture = 64 * 64 * 4;
        Build(ias =>
        {
            ias.maxAdsToPreload = 20;
            ias.maxTextureBytes = 3 * picture;
            ias.maxCacheBytes = 5 * 13_000;
        });
        using var log = Log.Capture();
        // The refusals can all be logged while the kept pictures' files are still being written: wait for every routine to end.
        RunUntil(() => log.Warnings.Count(w => w.Contains("advert pictures would take more than", StringComparison.Ordinal)) >= 9
            && Ias.advertData.Count > 0 && Ias.advertData[0].slotInts.All(s => s.advert.All(a => !a.isDownloading)));

        long kept = Ias.advertTextures.Sum(t => t.Pixels.LongLength);
        Assert.InRange(kept, 1, 3 * picture);
        // Only pictures that were kept were written (the rest were refused before any file).
        Assert.Equal(Ias.advertTextures.Count, CacheFiles().Length);
        long onDisk = CacheFiles().Sum(f => new FileInfo(Path.Combine(Application.PersistentDataPath, f)).Length);
        Assert.InRange(onDisk, 1, 5 * 13_000);
    }

    [Fact]
    public void The_cache_folder_drops_its_oldest_pictures_to_stay_in_budget()
    {
        string dir = Application.PersistentDataPath;
        for (int i = 0; i < 6; i++)
        {
            string f = Path.Combine(dir, $"IAS_{i + 2}a.png");
            File.WriteAllBytes(f, new byte[10_000]);
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(-60 + i));
        }
        ServeData(Entry("1a", "com.varnstead.alpha"));
        ServeImages("1a");
        IAS_Handler main = null!;
        using var log = Log.Capture();
        Build(ias => ias.maxCacheBytes = 45_000, () => main = Element(0));
        RunUntil(() => main.isTextureAssigned || IasErrors().Length > 0);
        Assert.True(main.isTextureAssigned, string.Join("\n", log.Lines.Select(l => l.Message)));

        string[] left = CacheFiles();
        // 60 kB of older pictures and the new one in 45 kB: the two oldest went.
        Assert.Contains("IAS_1a.png", left);
        Assert.DoesNotContain("IAS_2a.png", left);
        Assert.DoesNotContain("IAS_3a.png", left);
        Assert.Contains("IAS_7a.png", left);
        Assert.InRange(left.Sum(f => new FileInfo(Path.Combine(dir, f)).Length), 1, 45_000);
    }

    /// <summary>An entry without its picture address keeps its place (inactive), so the adverts after it keep theirs.</summary>
    [Fact]
    public void An_entry_with_a_missing_field_keeps_its_inactive_place()
    {
        ServeData(Entry("1a", "com.varnstead.alpha"), new { slotid = "1b", updatetime = Stamp, active = true, adurl = "https://x.test/?id=com.varnstead.beta" },
                  Entry("1c", "com.varnstead.gamma"), Entry("1d", "com.varnstead.delta"));
        ServeImages("1a", "1c", "1d");
        Build();
        RunUntil(() => Ias.advertData.Count > 0 && Ias.advertData[0].slotInts.Count > 0 && Ias.advertData[0].slotInts[0].advert.Count == 4);

        List<AdData> adverts = Ias.advertData[0].slotInts[0].advert;
        Assert.Equal("abcd", new string(adverts.Select(a => a.slotChar).ToArray()));
        Assert.False(Ad('b').isActive);
        Assert.True(Ad('c').isActive && Ad('d').isActive);
        var shown = new HashSet<char>();
        for (int i = 0; i < 8; i++)
        {
            shown.Add(Ias.GetSlotChar(0, 1, 0));
            Ias.IncSlotChar(0, 1);
        }
        Assert.Equal("acd", new string(shown.Order().ToArray()));
    }

    /// <summary>The elements ask whenever a picture is ready (every frame while pictures come in): no garbage per ask.</summary>
    [Fact]
    public void Asking_which_advert_a_box_shows_allocates_nothing()
    {
        ServeFourAdverts();
        Ias = Build(ias => ias.advancedLogging = false);
        RunUntil(() => Ias.advertTextures.Count == 3);
        for (int k = 0; k < 3; k++) IAS_Manager.IsAdReady(0, 1, k);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 100; n++)
            for (int k = 0; k < 3; k++)
                if (IAS_Manager.IsAdReady(0, 1, k)) IAS_Manager.GetAdTexture(0, 1, k);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
