/*
 * Maps one bad or oversized answer on the loopback server, builds the manager and runs frames
 * until its error shows up as an analytics exception hit, then checks table, textures, cache files
 * and frame times. The data file cases first complete a good run and restart, so there is a stored
 * table and cached pictures to lose. The picture cases start with nothing stored and check that
 * nothing appears. Answers are mapped before Build, because the manager's start runs on the first
 * frame after it.
 */
using System.Net;
using System.Text;
using TorusRider.Engine.Tests.Net;

namespace TorusRider.Game.Tests.Monetisation;

/// <summary>
/// A server that sends garbage, floods, stalls or tries paths: each time the game keeps running frames at their
/// usual pace, writes nothing outside its data folder, and keeps the table and pictures it had.
/// </summary>
public sealed class CrossPromotionHostileServerTests : CrossPromotionFixture
{
    // Generous against a busy machine; a frame that waited on the network would take seconds.
    const double FrameLimitMs = 250;

    /// <summary>
    /// Writes spaces in chunks of 64 KiB until the given count is reached; 100L &lt;&lt; 20 is
    /// 104857600 bytes, or 1600 chunks. The count has to be a whole number of chunks when the
    /// length is declared, or the last write would run past it.
    /// </summary>
    static async Task Flood(HttpListenerContext ctx, long bytes, bool declareLength)
    {
        ctx.Response.ContentType = "application/json";
        // With a declared length the reader can refuse on the headers alone; with a chunked answer
        // it has to count bytes as they arrive.
        if (declareLength) ctx.Response.ContentLength64 = bytes;
        else ctx.Response.SendChunked = true;
        byte[] chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
        // A client that stops at its limit drops the connection, which makes a write or the close
        // throw. That is the expected end of a flood, so only these three exception types are
        // swallowed.
        try
        {
            for (long sent = 0; sent < bytes; sent += chunk.Length) await ctx.Response.OutputStream.WriteAsync(chunk);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    /// <summary>A first run against a good server: table stored, pictures cached. Returns the stored text.</summary>
    string GoodFirstRun()
    {
        ServeFourAdverts();
        Build();
        // Four entries give three pictures, since 1b advertises this app itself. Waiting for the
        // stored key too keeps the restart from coming before the table is saved.
        RunUntil(() => Ias.advertTextures.Count == 3 && PlayerPrefs.HasKey(IAS_Manager.AdvertDataKey));
        Frames(20);
        // The text returned below is read after the store was written and loaded again. Ias still
        // points at the manager of the disposed scene until the next Build.
        RestartGame();
        return PlayerPrefs.GetString(IAS_Manager.AdvertDataKey);
    }

    /// <summary>
    /// Pairs a case name with the start of its error; the text is matched as a prefix, so it can
    /// stop before parts that vary. A new name also needs a case in the test's switch, or the good
    /// data file stays served.
    /// </summary>
    public static TheoryData<string, string> DataFileCases => new()
    {
        { "garbage", "JSON data invalid!" },
        { "server error text", "JSON download error! Serverside system error!" },
        { "empty", "JSON download error! Empty JSON!" },
        { "null", "Temp advert data was null!" },
        { "100 MB declared", "JSON download error! Response is larger than the limit of 1048576 bytes" },
        { "100 MB chunked", "JSON download error! Response is larger than the limit of 1048576 bytes" },
        { "stall 30 s", "JSON download error! Request timeout" },
        { "path slot id", "IAS refused slot id '../../1a': only digits followed by one lower-case letter are accepted" },
        { "path extension", "IAS refused advert image '" },
        { "HTTP 500", "JSON download error! HTTP/1.1 500 Internal Server Error" },
        { "long address", "IAS refused an entry of 2 + " },
    };

    [Theory]
    [MemberData(nameof(DataFileCases))]
    public void A_hostile_data_file_leaves_the_stored_table_and_pictures_as_they_were(string kind, string error)
    {
        string stored = GoodFirstRun();
        // Each case replaces only the data file; the pictures of the good run stay served.
        switch (kind)
        {
            case "garbage": Server.Map("ad/1.json", "\u0001{{{ not json \"slots\": ["); break;
            case "server error text": Server.Map("ad/1.json", "<html>There was an error</html>"); break;
            case "empty": Server.Map("ad/1.json", ""); break;
            case "null": Server.Map("ad/1.json", "null"); break;
            case "100 MB declared": Server.Map("ad/1.json", ctx => Flood(ctx, 100L << 20, true)); break;
            case "100 MB chunked": Server.Map("ad/1.json", ctx => Flood(ctx, 100L << 20, false)); break;
            case "stall 30 s": Server.Map("ad/1.json", async ctx => { await Task.Delay(30_000); await LoopbackServer.Reply(ctx, [], "text/plain"); }); break;
            // Stamp + 1 is later than the stored update time, so the entry cannot pass for an
            // unchanged one. It is also alone in its file: had it replaced the table, the count of
            // four adverts below would fail.
            case "path slot id": ServeData(Entry("../../1a", "com.varnstead.alpha", time: Stamp + 1)); break;
            case "path extension": ServeData(Entry("1a", "com.varnstead.alpha", time: Stamp + 1, imgurl: Server.Url("uploads/adverts/1a.png/../../../../x.sh"))); break;
            case "HTTP 500": Server.Map("ad/1.json", "oops", status: 500); break;
            // The address has 200,000 dots, yet the file stays below 1048576 bytes, so it is the
            // entry that is refused and not the download.
            case "long address": ServeData(Entry("1a", "com.varnstead.alpha", time: Stamp + 1, imgurl: Server.Url("uploads/adverts/" + new string('.', 200_000) + "1a.png"))); break;
        }

        // The stall is cut by the time-out (shortened here; the game's is 10 s).
        Build(m => m.downloadTimeoutSeconds = kind.StartsWith("stall", StringComparison.Ordinal) ? 1.5f : 10f);
        // The error can arrive before the pictures of the stored table are loaded, so both are
        // awaited.
        RunUntil(() => IasErrors().Length > 0 && Ias.advertTextures.Count == 3);
        Frames(30);

        Assert.StartsWith(error, Assert.Single(IasErrors()));
        // Build sets the longest time back to zero, so frames of the good first run do not count.
        Assert.True(LongestFrameMs < FrameLimitMs, $"a frame took {LongestFrameMs:F0} ms");
        Assert.Equal(4, Ias.GetAdSlotData(0, 1)!.advert.Count);
        Assert.Equal(3, Ias.advertTextures.Count);
        Assert.Equal(stored, PlayerPrefs.GetString(IAS_Manager.AdvertDataKey));
        Assert.Equal(["IAS_1a.png", "IAS_1c.png", "IAS_1d.png"], CacheFiles());
        Assert.Empty(WrittenOutside());
    }

    [Fact]
    public void Advert_pictures_stop_at_their_memory_budget()
    {
        ServeFourAdverts();
        // Room for exactly two pictures: 8 × 6 pixels at 4 bytes is 192 bytes each, 384 in all.
        // The third is refused, and the test leaves open which one that is.
        Build(m => m.maxTextureBytes = 2 * 8 * 6 * 4);
        RunUntil(() => IasErrors().Length > 0);
        Frames(30);
        Assert.StartsWith("IAS refused the picture of ", Assert.Single(IasErrors()));
        Assert.Equal(2, Ias.advertTextures.Count);
    }

    public static TheoryData<string, string> PictureCases => new()
    {
        { "not an image", "Image download error! Could not decode the image" },
        { "server error text", "Image download error! Serverside system error!" },
        { "empty", "Image download error! Empty result!" },
        { "3000 px", "Image download error! Image is 3000x3000, larger than the limit of 2048 pixels a side" },
        { "5 MB", "Image download error! Response is larger than the limit of 4194304 bytes" },
        { "file address", "Image download error! Unsupported URL scheme 'file'" },
    };

    [Theory]
    [MemberData(nameof(PictureCases))]
    public void A_hostile_picture_is_refused_without_a_texture_or_a_cache_file(string kind, string error)
    {
        ServeData(Entry("1a", "com.varnstead.alpha", imgurl: kind == "file address" ? "file:///uploads/adverts/1a.png" : null));
        // The 5 MB body is 5242880 bytes, over the limit of 4194304. The 3000 px picture must stay
        // under that limit as a file, because its expected error is about pixels.
        byte[] body = kind switch
        {
            "not an image" => Encoding.ASCII.GetBytes("\u0089PNG this is not a picture at all"),
            "server error text" => Encoding.ASCII.GetBytes("There was an error"),
            "empty" => [],
            "3000 px" => LoopbackServer.Png(3000, 3000, (_, _) => (10, 20, 30, 255)),
            "5 MB" => new byte[5 << 20],
            _ => [],
        };
        Server.Map("uploads/adverts/1a.png", body, "image/png");
        IAS_Handler main = null!;
        // The element is created inside the same scene load as the manager, so it is there when
        // the first frame runs.
        Build(extra: () => main = Element(0));
        RunUntil(() => IasErrors().Length > 0);
        Frames(30);

        Assert.StartsWith(error, Assert.Single(IasErrors()));
        Assert.True(LongestFrameMs < FrameLimitMs, $"a frame took {LongestFrameMs:F0} ms");
        Assert.Empty(Ias.advertTextures);
        Assert.Empty(CacheFiles());
        Assert.False(main.isTextureAssigned);
        // A refused picture must also clear the download flag, while its entry stays in the table.
        Assert.False(Ad('a').isDownloading);
        Assert.Single(Ias.GetAdSlotData(0, 1)!.advert);
        Assert.Empty(WrittenOutside());
    }
}
