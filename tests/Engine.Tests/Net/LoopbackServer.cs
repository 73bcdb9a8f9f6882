/*
 * Serves mapped HTTP responses on the loopback address so that tests can make real requests
 * without a network. The constructor binds a port and starts Loop, which hands each incoming
 * request to its own Handle task; that task records the request and then runs the mapped handler
 * or answers 404. Routes and recorded requests are shared between the test and these tasks, so
 * both are accessed under locks. Png and its helpers build small valid images in memory for use as
 * response bodies.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TorusRider.Engine;

namespace TorusRider.Engine.Tests.Net;

/// <summary>An HTTP server on 127.0.0.1 with a free port; each path maps to a handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Keys start with a slash and are matched case-sensitively. Guarded by locking the dictionary
    /// itself.
    /// </summary>
    readonly Dictionary<string, Func<HttpListenerContext, Task>> routes = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Request tasks append to this under a lock on the list, so read it through Requests while the
    /// server is running.
    /// </summary>
    public readonly List<(string Path, string Method, byte[] Body, string? ContentType)> Received = new();

    public string BaseUrl { get; }

    public LoopbackServer()
    {
        // FreePort releases its port before the listener binds it, so another process can take it
        // in between. Up to five failures are retried with a new port; the sixth is thrown to the
        // caller.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            BaseUrl = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(BaseUrl);
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Loop);
    }

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>
    /// The slash is normalised so "a" and "/a" name the same route, and mapping a path again
    /// replaces its handler.
    /// </summary>
    public void Map(string path, Func<HttpListenerContext, Task> handler) { lock (routes) routes["/" + path.TrimStart('/')] = handler; }

    public void Map(string path, byte[] body, string contentType = "application/octet-stream", int status = 200) =>
        Map(path, ctx => Reply(ctx, body, contentType, status));

    public void Map(string path, string text, string contentType = "text/plain; charset=utf-8", int status = 200) =>
        Map(path, Encoding.UTF8.GetBytes(text), contentType, status);

    public static async Task Reply(HttpListenerContext ctx, byte[] body, string contentType, int status = 200, bool chunked = false)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        // A chunked reply carries no length in advance; otherwise the length must be set before
        // the first body byte is written.
        if (chunked) ctx.Response.SendChunked = true;
        else ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    }

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this pending wait throw, which is how Dispose ends the
            // loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a slow handler does not hold up other requests.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            using var ms = new MemoryStream();
            // The body is read to its end here for the record, so a handler will find the input
            // stream already consumed.
            await ctx.Request.InputStream.CopyToAsync(ms);
            // The query string is not part of this path, so it affects neither routing nor the
            // recorded path.
            string path = ctx.Request.Url!.AbsolutePath;
            // Recorded before the reply is sent, so a client that has its answer can already find
            // the request here. Unmapped paths are recorded too.
            lock (Received) Received.Add((path, ctx.Request.HttpMethod, ms.ToArray(), ctx.Request.ContentType));
            Func<HttpListenerContext, Task>? handler;
            // The lock covers only the lookup; the handler is awaited outside it.
            lock (routes) routes.TryGetValue(path, out handler);
            if (handler == null) await Reply(ctx, Encoding.UTF8.GetBytes("no such page"), "text/plain", 404);
            else await handler(ctx);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>
    /// Returns a copy taken under the lock, so callers can enumerate it while more requests arrive.
    /// </summary>
    public (string Path, string Method, byte[] Body, string? ContentType)[] Requests { get { lock (Received) return Received.ToArray(); } }

    static int FreePort()
    {
        // Port 0 lets the operating system choose a free port, which is read back after the start.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }

    /// <summary>A plain RGBA PNG (stored rows, filter 0) of the given size and colour function.</summary>
    public static byte[] Png(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row begins with a filter type byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) { var p = pixel(x, y); raw.Write([p.R, p.G, p.B, p.A]); }
        }
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, because closing it writes the final
        // block and checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)w); WriteBE(ihdr, 4, (uint)h);
        // Eight bits per channel and colour type 6, which is RGBA. The remaining header bytes stay
        // 0 for standard compression, standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum below covers the type and the data.
        var len = new byte[4]; WriteBE(len, 0, (uint)data.Length); s.Write(len);
        byte[] td = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(td);
        var crc = new byte[4]; WriteBE(crc, 0, Crc32.Compute(td)); s.Write(crc);
    }

    /// <summary>
    /// PNG integers are big-endian: a width of 640 is written as 0, 0, 2, 128.
    /// </summary>
    static void WriteBE(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }
}
