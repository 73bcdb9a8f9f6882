/*
 * Answers HTTP requests on the loopback address with a JSON list of adverts and the pictures it
 * links to. Shared creates the process's server under a lock; the constructor picks a port, starts
 * the listener and leaves Loop running in the background. Loop accepts requests and passes each to
 * its own Handle task, which chooses between DataJson, a cached MakerAdArt picture and a 404, and
 * sends it through Reply. Handlers run side by side, so the state they share is a concurrent
 * dictionary and an interlocked counter. Dispose stops the listener, which also ends Loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace TorusRider.Platform.CrossPromotion;

/// <summary>
/// The desktop stand-in for the maker's advert host: a small HTTP server on 127.0.0.1 that serves the
/// cross-promotion data file ("/ad/1.json", and "/ad/8.json" for the TV build) listing <see cref="MakerGames"/>, and
/// each advert's picture under "/uploads/adverts/", painted on first request. It runs on worker threads and touches
/// nothing of the game.
/// </summary>
public sealed class MakerAdServer : IDisposable
{
    /// <summary>
    /// Both data paths get the same list. The leading slash is needed to match a request's path and
    /// is trimmed when joined to BaseUrl, which already ends in one.
    /// </summary>
    public const string DataPath = "/ad/1.json", TvDataPath = "/ad/8.json", ImageFolder = "/uploads/adverts/";

    /// <summary>
    /// Guards shared, so that two threads asking first at the same moment cannot start two servers.
    /// </summary>
    static readonly object gate = new();
    static MakerAdServer? shared;

    readonly HttpListener listener = new();
    /// <summary>
    /// GetOrAdd may build two Lazy objects when requests race, but only one is stored and used, so
    /// a picture is painted once and the other requests wait for it.
    /// </summary>
    readonly ConcurrentDictionary<string, Lazy<byte[]>> images = new(StringComparer.Ordinal);
    int requests;
    /// <summary>
    /// Set by Dispose on one thread and read by Loop on another, hence volatile.
    /// </summary>
    volatile bool stopped;

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }
    /// <summary>"127.0.0.1:PORT", for the web host settings.</summary>
    public string Host { get; }
    public string DataUrl => BaseUrl + DataPath.TrimStart('/');
    /// <summary>
    /// Counts requests as they arrive, including those that end in a 404.
    /// </summary>
    public int RequestCount => Volatile.Read(ref requests);

    /// <summary>The one server of the process, started on first use; null (logged) when no loopback port could be opened.</summary>
    public static MakerAdServer? Shared
    {
        get
        {
            lock (gate)
            {
                if (shared != null) return shared;
                try { shared = new MakerAdServer(); }
                catch (Exception e) when (e is HttpListenerException or SocketException or PlatformNotSupportedException or InvalidOperationException)
                {
                    // Nothing records the failure: shared stays null, so the next read tries to
                    // start a server again.
                    Log.Warning("The local advert server could not start: " + e.Message);
                    return null;
                }
                // Reached only after a successful start, and later reads return earlier, so the
                // handler is attached once.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => shared?.Dispose();
                return shared;
            }
        }
    }

    public MakerAdServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            // A listener prefix needs a real port number and a closing slash, so the port is found
            // first, and Host, BaseUrl and the prefix are all built from it.
            int port = FreePort();
            Host = $"127.0.0.1:{port}";
            BaseUrl = $"http://{Host}/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(BaseUrl);
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        // The listener is already started here, so a caller may use BaseUrl as soon as the
        // constructor returns.
        _ = Task.Run(Loop);
    }

    /// <summary>The data file the server hands out: every catalogue entry as a slot with its store link and picture.</summary>
    public string DataJson()
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; reading
        // the stream before that could give cut-off JSON.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("slots");
            foreach (MakerGame g in MakerGames.All)
            {
                w.WriteStartObject();
                w.WriteString("slotid", g.SlotId);
                w.WriteNumber("updatetime", MakerGames.UpdateTime);
                // Inactive games are listed too, marked by this flag; leaving them out is up to
                // the reader.
                w.WriteBoolean("active", g.Active);
                w.WriteString("adurl", WebHosts.Url(true, WebHosts.StoreHost, "/store/apps/details", "id=" + g.PackageName + "&referrer=crosspromo"));
                // Handle takes this name apart again: slot "1a" becomes "/uploads/adverts/1a.png".
                // Change the two together.
                w.WriteString("imgurl", BaseUrl + ImageFolder.TrimStart('/') + g.SlotId + ".png");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("containers");
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    async Task Loop()
    {
        while (!stopped)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that is how the loop
            // normally ends.
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so painting one picture does not hold up the next request.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        Interlocked.Increment(ref requests);
        try
        {
            string path = ctx.Request.Url?.AbsolutePath ?? "/";
            // AbsolutePath leaves out the query, so parameters after the path do not affect the
            // match; letter case does.
            if (path is DataPath or TvDataPath)
            {
                await Reply(ctx, Encoding.UTF8.GetBytes(DataJson()), "application/json; charset=utf-8").ConfigureAwait(false);
                return;
            }
            if (path.StartsWith(ImageFolder, StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.Ordinal))
            {
                // Cuts the 17-character folder and the four of ".png": "/uploads/adverts/1a.png"
                // gives "1a". With no name between them the slot is empty, matches no game and
                // ends in the 404.
                string slot = path[ImageFolder.Length..^4];
                MakerGame? game = MakerGames.BySlotId(slot);
                if (game != null)
                {
                    // Only slots found in the catalogue get here, so made-up names cannot grow the
                    // cache.
                    byte[] png = images.GetOrAdd(slot, _ => new Lazy<byte[]>(() => MakerAdArt.Png(game))).Value;
                    await Reply(ctx, png, "image/png").ConfigureAwait(false);
                    return;
                }
            }
            await Reply(ctx, Encoding.UTF8.GetBytes("Not found"), "text/plain", 404).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>
    /// Status, type and length go out ahead of the body, so they must be set before the first
    /// write, and the length must equal the bytes written.
    /// </summary>
    static async Task Reply(HttpListenerContext ctx, byte[] body, string contentType, int status = 200)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
        ctx.Response.Close();
    }

    static int FreePort()
    {
        // Port 0 asks the system for any free port. It is released again before returning because
        // the HTTP listener has to bind it itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (stopped) return;
        // Set before the listener stops, so Loop already sees it when its wait is broken off; a
        // second Dispose returns above.
        stopped = true;
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
