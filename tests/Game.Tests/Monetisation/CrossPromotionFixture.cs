using System.Diagnostics;
using System.Text.Json;
using TorusRider.Engine.Tests.Net;

namespace TorusRider.Game.Tests.Monetisation;

/// <summary>
/// The cross-promotion manager in a fresh scene against a real HTTP server on loopback, with the analytics wrapper
/// beside it. Frames run at 1/60 s while the wall clock waits for the server.
/// </summary>
public abstract class CrossPromotionFixture : MonetisationFixture
{
    public const string Self = "com.varnstead.torusrider";
    protected const long Stamp = 1700000000;
    protected readonly LoopbackServer Server = new();
    protected readonly List<string> Opened = new();
    readonly Action<string> previousOpener = Application.UrlOpener;
    protected IAS_Manager Ias = null!;
    /// <summary>The longest wall time one frame took since the manager was built.</summary>
    protected double LongestFrameMs;

    protected CrossPromotionFixture()
    {
        // The data folder sits alone in the test's folder, so anything written beside it shows.
        Application.PersistentDataPath = Directory.CreateDirectory(Path.Combine(DataDir, "data")).FullName;
        Network.ForcedConnected = true;
        Application.Identifier = Self;
        Application.UrlOpener = Opened.Add;
        IAS_Manager.OnIASImageDownloaded.Clear();
        IAS_Manager.OnForceChangeWanted.Clear();
    }

    protected string DataUrl => Server.Url("ad/1.json");

    /// <summary>A data file entry whose picture the server serves at /uploads/adverts/SLOT.png.</summary>
    protected object Entry(string slotid, string package, bool active = true, long time = Stamp, string? adurl = null, string? imgurl = null) => new
    {
        slotid,
        updatetime = time,
        active,
        adurl = adurl ?? "https://play.google.com/store/apps/details?id=" + package + "&hl=en",
        imgurl = imgurl ?? Server.Url("uploads/adverts/" + slotid + ".png"),
    };

    protected void ServeData(params object[] entries) =>
        Server.Map("ad/1.json", JsonSerializer.Serialize(new { slots = entries, containers = Array.Empty<object>() }), "application/json");

    /// <summary>A small picture per slot id, each its own colour.</summary>
    protected void ServeImages(params string[] slotIds)
    {
        foreach (string id in slotIds)
        {
            byte shade = (byte)(id.GetHashCode() & 0xFF);
            Server.Map("uploads/adverts/" + id + ".png", LoopbackServer.Png(8, 6, (x, y) => (shade, (byte)(x * 30), (byte)(y * 40), 255)), "image/png");
        }
    }

    protected void ServeFourAdverts()
    {
        // b is this app itself, c is installed.
        ServeData(Entry("1a", "com.varnstead.alpha"), Entry("1b", Self), Entry("1c", "com.varnstead.gamma"), Entry("1d", "com.kestrunegames.delta"));
        ServeImages("1a", "1b", "1c", "1d");
        PackageListerCompanion.InstalledPackages = ["com.varnstead.gamma"];
    }

    /// <summary>Analytics, then the manager (fields set before its creation step); its start runs on the first frame.</summary>
    protected IAS_Manager Build(Action<IAS_Manager>? configure = null, Action? extra = null)
    {
        if (GoogleAnalytics.Instance == null) AddAnalytics();
        Scene.BeginLoad();
        Ias = new GameObject("IAS_Manager").AddComponent<IAS_Manager>();
        Ias.jsonUrls = [DataUrl];
        Ias.advancedLogging = true;
        configure?.Invoke(Ias);
        extra?.Invoke();
        Scene.EndLoad();
        LongestFrameMs = 0;
        return Ias;
    }

    /// <summary>An element on a texture widget, as the menus carry them.</summary>
    protected IAS_Handler Element(int offset, int slot = 1)
    {
        var go = new GameObject("Advert " + offset);
        go.AddComponent<UITexture>();
        IAS_Handler h = go.AddComponent<IAS_Handler>();
        h.adTypeId = slot;
        h.adOffset = offset;
        return h;
    }

    protected void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    void Frame()
    {
        long t = Stopwatch.GetTimestamp();
        Scene.RunFrame(1f / 60f);
        LongestFrameMs = Math.Max(LongestFrameMs, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    }

    /// <summary>
    /// Runs frames until the condition holds (then 20 more, for saves and callbacks, and until a save being encoded
    /// on a worker has landed), failing after the wall-clock limit.
    /// </summary>
    protected void RunUntil(Func<bool> done, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting");
            Frame();
            Thread.Sleep(1);
        }
        Frames(20);
        while (Ias is { IsDestroyed: false, IsSaving: true })
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting for the save");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the download has replaced the table or reported an error.</summary>
    protected void RunDownload(int errorsBefore = 0)
    {
        List<AdJsonFileData> before = Ias.advertData;
        RunUntil(() => Ias.advertData != before || IasErrors().Length > errorsBefore);
    }

    protected string[] IasHits(string type, string? field = null) =>
        Hits().Where(h => Str(h, "tid") == GoogleAnalytics.MakerIASPropertyID && Str(h, "t") == type).Select(h => Str(h, field ?? "exd") ?? "").ToArray();

    protected string[] IasErrors() => IasHits("exception");

    protected AdData Ad(char letter, int slot = 1) => Ias.GetAdDataByChar(0, slot, letter)!;

    protected string[] CacheFiles() => Directory.GetFiles(Application.PersistentDataPath, "IAS_*").Select(Path.GetFileName).Order().ToArray()!;

    /// <summary>Everything in the test's folder outside the data folder.</summary>
    protected string[] WrittenOutside() => Directory.GetFileSystemEntries(DataDir, "*", SearchOption.AllDirectories)
        .Where(p => !p.StartsWith(Application.PersistentDataPath, StringComparison.Ordinal)).ToArray();

    protected int ImageRequests(string slotId) => Server.Requests.Count(r => r.Path == "/uploads/adverts/" + slotId + ".png");

    /// <summary>As after a restart: the store written and read again, a new scene with a new analytics wrapper.</summary>
    protected void RestartGame()
    {
        Scene.SendQuit();
        Scene.Dispose();
        Restart();
        IAS_Manager.OnIASImageDownloaded.Clear();
        IAS_Manager.OnForceChangeWanted.Clear();
    }

    public new void Dispose()
    {
        Server.Dispose();
        Application.UrlOpener = previousOpener;
        Network.ForcedConnected = null;
        IAS_Manager.OnIASImageDownloaded.Clear();
        IAS_Manager.OnForceChangeWanted.Clear();
        UIToast.Cancel();
        base.Dispose();
    }
}
