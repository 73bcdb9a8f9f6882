/*
 * Exercises WebRequest end to end against a LoopbackServer: text, bytes, images, failures,
 * time-outs, size limits and disposal. A test maps paths on the server, starts its requests, and
 * then Await or a similar loop runs scene frames until they are done. Requests work in the
 * background in real time, so the loops sleep briefly between frames and give up after some
 * seconds. Failures are expected in the Error text and not as exceptions.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;

namespace TorusRider.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the server, its routes and the scene are not
    /// shared between tests.
    /// </summary>
    readonly LoopbackServer server = new();
    readonly Scene scene = new();

    public void Dispose()
    {
        scene.Dispose();
        server.Dispose();
    }

    /// <summary>Runs frames until the request is done (the worker finishes in real time).</summary>
    void Await(WebRequest r, float seconds = 10f)
    {
        var sw = Stopwatch.StartNew();
        while (!r.IsDone && sw.Elapsed.TotalSeconds < seconds) { scene.RunFrame(1f / 60f); Thread.Sleep(2); }
        Assert.True(r.IsDone, $"{r} did not finish in {seconds} s");
    }

    /// <summary>
    /// Runs a request inside a coroutine. The results are copied to fields before the routine ends,
    /// because its using then disposes the request, and that empties the text.
    /// </summary>
    sealed class Fetcher : Component
    {
        public string? Text, Error;
        /// <summary>
        /// Stays at -1 until the routine is resumed; no managed thread has that id.
        /// </summary>
        public int ResumedOnThread = -1;
        public bool Finished;

        public IEnumerator Fetch(string url)
        {
            using WebRequest r = WebRequest.GetText(url);
            // The routine pauses here until the request is done and is picked up again from a
            // later scene frame.
            yield return r;
            ResumedOnThread = Environment.CurrentManagedThreadId;
            Text = r.Text;
            Error = r.Error;
            Finished = true;
        }
    }

    [Fact]
    public void A_routine_waits_for_the_text_and_resumes_on_the_main_thread()
    {
        server.Map("hello", "grüße, 世界");
        var f = new GameObject("fetcher").AddComponent<Fetcher>();
        f.StartCoroutine(f.Fetch(server.Url("hello")));
        var sw = Stopwatch.StartNew();
        // Waits on the routine's own flag, not on the request, since the routine resumes only when
        // a frame runs.
        while (!f.Finished && sw.Elapsed.TotalSeconds < 10) { scene.RunFrame(1f / 60f); Thread.Sleep(2); }
        Assert.True(f.Finished);
        Assert.Null(f.Error);
        Assert.Equal("grüße, 世界", f.Text);
        // The test's thread runs the frames, so it is the main thread here.
        Assert.Equal(Environment.CurrentManagedThreadId, f.ResumedOnThread);
    }

    [Fact]
    public void Text_follows_the_declared_charset_and_drops_a_byte_order_mark()
    {
        // In Latin-1 the é is a single byte that is not valid UTF-8 at the end of a text, so
        // ignoring the charset would spoil the word.
        server.Map("latin1", Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1");
        // The three leading bytes are the UTF-8 byte order mark; left in the text, they would
        // stand before the opening brace and upset a JSON parser.
        server.Map("bom", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"slots\":[]}")], "application/json");
        WebRequest a = WebRequest.GetText(server.Url("latin1")), b = WebRequest.GetText(server.Url("bom"));
        Await(a); Await(b);
        Assert.Equal("café", a.Text);
        Assert.Equal("{\"slots\":[]}", b.Text);
        Assert.Equal(200, b.ResponseCode);
    }

    [Fact]
    public void Bytes_and_images_arrive_whole_and_decoded()
    {
        // The colour depends on the position, so swapped axes or flipped rows would show: pixel
        // (2, 1) is (200, 200, 7, 255).
        byte[] png = LoopbackServer.Png(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255));
        server.Map("img.png", png, "image/png");
        WebRequest bytes = WebRequest.GetBytes(server.Url("img.png"));
        WebRequest image = WebRequest.GetImage(server.Url("img.png"));
        Await(bytes); Await(image);
        Assert.Equal(png, bytes.Bytes);
        // GetBytes leaves the image undecoded although the content type says PNG, while GetImage
        // keeps the raw bytes beside the decoded picture.
        Assert.Null(bytes.Image);
        Assert.Null(image.Error);
        Assert.Equal(png, image.Bytes);
        ImageData img = image.Image!;
        Assert.Equal((3, 2), (img.Width, img.Height));
        Assert.Equal((200, 200, 7, 255), img.GetPixel(2, 1).ToBytes());
        Assert.Equal((0, 0, 7, 255), img.GetPixel(0, 0).ToBytes());
    }

    [Fact]
    public void Failures_end_the_request_with_a_text_and_never_throw()
    {
        server.Map("missing", "There was an error", status: 404);
        server.Map("notimage", "hello", "image/png");
        // One pixel over the limit in width and a single row high, which keeps the picture small
        // while still breaking the rule.
        byte[] wide = LoopbackServer.Png(HttpSettings.MaxImageSide + 1, 1, (_, _) => (1, 2, 3, 255));
        server.Map("wide.png", wide, "image/png");
        string closedPort = "http://127.0.0.1:9/x"; // the discard port: nothing listens there

        // All requests are created before the first wait. Bad addresses and schemes must not throw
        // here either: they too come back as requests that carry an error.
        var cases = new (WebRequest Request, string ErrorStart)[]
        {
            (WebRequest.GetText(server.Url("missing")), "HTTP/1.1 404"),
            (WebRequest.GetImage(server.Url("notimage")), "Could not decode the image"),
            (WebRequest.GetImage(server.Url("wide.png")), $"Image is {HttpSettings.MaxImageSide + 1}x1, larger than the limit"),
            (WebRequest.GetText(closedPort), "Cannot connect to destination host"),
            (WebRequest.GetText("ftp://127.0.0.1/file"), "Unsupported URL scheme 'ftp'"),
            (WebRequest.GetText("not a url"), "Malformed URL"),
            (WebRequest.GetText(""), "Malformed URL"),
        };
        foreach (var (r, start) in cases)
        {
            Await(r);
            Assert.False(r.Succeeded);
            // Only the start is compared, because the rest of a message may vary with the server
            // or the system.
            Assert.StartsWith(start, r.Error);
            Assert.Null(r.Image);
        }
        // An error status still hands over its body: the cross-promotion code looks into it.
        Assert.Equal(404, cases[0].Request.ResponseCode);
        Assert.Equal("There was an error", cases[0].Request.Text);
    }

    [Fact]
    public void A_slow_server_runs_into_the_time_out()
    {
        // The server holds its answers far longer than the wait below, so only the time-out can end the requests.
        var release = new TaskCompletionSource();
        // Answers after 120 s unless released, twice the 60 s that Await allows.
        server.Map("slow", async ctx => { await Task.WhenAny(release.Task, Task.Delay(120_000)); await LoopbackServer.Reply(ctx, [1], "text/plain"); });
        server.Map("trickle", async ctx =>
        {
            // Headers at once, then the body too slowly: the time-out covers the whole body.
            ctx.Response.SendChunked = true;
            // Sends one flushed byte every 100 ms for about 120 s, so data keeps arriving and a
            // limit on idle time alone would not fire.
            for (int i = 0; i < 1200 && !release.Task.IsCompleted; i++) { await ctx.Response.OutputStream.WriteAsync(new byte[] { 65 }); await ctx.Response.OutputStream.FlushAsync(); await Task.Delay(100); }
            ctx.Response.Close();
        });
        try
        {
            var sw = Stopwatch.StartNew();
            WebRequest slow = WebRequest.GetText(server.Url("slow"), timeoutSeconds: 0.3f);
            WebRequest trickle = WebRequest.GetText(server.Url("trickle"), timeoutSeconds: 0.5f);
            Await(slow, 60f); Await(trickle, 60f);
            Assert.Equal("Request timeout", slow.Error);
            Assert.Equal("Request timeout", trickle.Error);
            // Only the lower bound is checked; on a busy machine the time-out may be noticed late.
            Assert.True(sw.Elapsed.TotalSeconds >= 0.3, $"timed out after {sw.Elapsed.TotalSeconds:F2} s, before its 0.3 s");
        }
        finally { release.TrySetResult(); }
    }

    /// <summary>
    /// The plain reply declares its 5000 bytes in a header, so it can be refused early; the chunked
    /// one does not, so the limit has to be enforced while reading.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_over_the_size_limit_is_refused(bool chunked)
    {
        byte[] body = new byte[5000];
        server.Map("big", ctx => LoopbackServer.Reply(ctx, body, "application/octet-stream", chunked: chunked));
        WebRequest over = WebRequest.GetBytes(server.Url("big"), maxBytes: 4999);
        // The limit is inclusive: 5000 bytes pass a limit of 5000, and 4999 is one too few.
        WebRequest exact = WebRequest.GetBytes(server.Url("big"), maxBytes: 5000);
        Await(over); Await(exact);
        Assert.Equal("Response is larger than the limit of 4999 bytes", over.Error);
        Assert.Empty(over.Bytes);
        Assert.Null(exact.Error);
        Assert.Equal(5000, exact.Bytes.Length);
    }

    [Fact]
    public void Disposing_aborts_a_running_request_and_releases_a_finished_one()
    {
        // The answer takes 2 s, so the request is still running when it is disposed straight away.
        server.Map("slow", async ctx => { await Task.Delay(2000); await LoopbackServer.Reply(ctx, [1], "text/plain"); });
        server.Map("ok", "body");
        WebRequest running = WebRequest.GetText(server.Url("slow"));
        running.Dispose();
        // Asserted without running a frame: Dispose itself marks the request as done and sets the
        // error.
        Assert.True(running.IsDone);
        Assert.Equal("Request aborted", running.Error);

        WebRequest done = WebRequest.GetText(server.Url("ok"));
        Await(done);
        done.Dispose();
        // Disposal gives up the text and the bytes but keeps the response code, so whatever is
        // needed from the body must be read first.
        Assert.Equal("", done.Text);
        Assert.Empty(done.Bytes);
        Assert.Equal(200, done.ResponseCode);
        // Gives the aborted worker a moment to wind down, in case it still tries to store a
        // result.
        Thread.Sleep(50);
        Assert.Equal("Request aborted", running.Error); // the late worker does not overwrite it
    }
}
