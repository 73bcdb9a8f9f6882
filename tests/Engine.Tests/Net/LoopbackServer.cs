/*
 * Serves canned HTTP answers on the local machine so that web requests can be tested without a
 * network. The constructor finds a port, starts the listener and leaves Loop running in the
 * background; Loop hands each request to its own Handle task, which records it and runs the
 * handler mapped to its path. Tests and handler tasks share the route table and the list of
 * received requests, so each is used under its own lock. Dispose stops the listener, which also
 * ends Loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TorusRider.Engine.Tests.Net;

/// <summary>An HTTP server on 127.0.0.1 with a free port; each path maps to a handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Guarded by a lock on itself. Keys start with one slash and are compared exactly, so case
    /// matters.
    /// </summary>
    readonly Dictionary<string, Func<HttpListenerContext, Task>> routes = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Filled by the handler tasks under a lock on the list; Requests gives a copy that can be read
    /// while more requests arrive.
    /// </summary>
    public readonly List<(string Path, string Method, byte[] Body, string? ContentType)> Received = new();

    public string BaseUrl { get; }

    public LoopbackServer()
    {
        // Another process may take the port between FreePort and Start. Five such failures are
        // ignored and a new port is tried; the sixth is thrown to the caller.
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
    /// A leading slash is optional, and mapping a path again replaces its handler.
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
        // A chunked reply announces no length, so the client can learn the size only by reading
        // the body.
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
            // Stopping the listener makes the pending call throw, and that is the normal way out
            // of the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a handler that holds its answer back does not keep other requests
            // waiting.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            using var ms = new MemoryStream();
            // The body is read to its end before the handler runs, so a handler will find the
            // request stream used up. The request is recorded even if no route matches.
            await ctx.Request.InputStream.CopyToAsync(ms);
            string path = ctx.Request.Url!.AbsolutePath;
            lock (Received) Received.Add((path, ctx.Request.HttpMethod, ms.ToArray(), ctx.Request.ContentType));
            Func<HttpListenerContext, Task>? handler;
            // The lock covers only the lookup; the handler runs outside it and may take as long as
            // it likes.
            lock (routes) routes.TryGetValue(path, out handler);
            if (handler == null) await Reply(ctx, Encoding.UTF8.GetBytes("no such page"), "text/plain", 404);
            else await handler(ctx);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    public (string Path, string Method, byte[] Body, string? ContentType)[] Requests { get { lock (Received) return Received.ToArray(); } }

    /// <summary>
    /// Port 0 lets the system choose a free port. It is released again before the return, which is
    /// why the constructor has to be ready for a failed start.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Cancels first, so that Loop sees the stop if it is between two requests, then stops the
    /// listener to wake it if it is waiting.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }

    /// <summary>An RGBA PNG of the given size and colour function, written by the engine's PNG writer.</summary>
    public static byte[] Png(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = pixel(x, y);
                // Rows follow one another with four bytes a pixel: at width 3, pixel (2, 1) starts
                // at byte (1 * 3 + 2) * 4 = 20.
                int i = (y * w + x) * 4;
                rgba[i] = p.R; rgba[i + 1] = p.G; rgba[i + 2] = p.B; rgba[i + 3] = p.A;
            }
        return PngWriter.Encode(w, h, rgba);
    }
}
