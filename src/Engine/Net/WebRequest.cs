using System.Net.Http.Headers;
using System.Text;

namespace TorusRider.Engine.Net;

/// <summary>What a <see cref="WebRequest"/> makes of the response body.</summary>
public enum WebRequestKind { Text, Bytes, Image }

/// <summary>
/// One HTTP GET, sent at once on a worker and awaited by yielding it from a routine. Nothing it does throws into game
/// code: every failure (bad address, no connection, time-out, an HTTP error status, a body over the size limit, a
/// picture that does not decode) ends it with <see cref="Error"/> set. The worker never touches game state; its
/// outcome is published whole and read on the main thread.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction, IDisposable
{
    /// <summary>Everything the worker found, published in one write.</summary>
    sealed class Outcome
    {
        public string? Error;
        public int ResponseCode;
        public byte[] Bytes = [];
        public string? Text;
        public ImageData? Image;
        public string? ContentType;
    }

    static readonly Outcome aborted = new() { Error = "Request aborted" };

    readonly CancellationTokenSource abort = new();
    Outcome? outcome; // written once by the worker (compare-exchange), or by Dispose
    string? lazyText;
    bool disposed;

    public string Url { get; }
    public WebRequestKind Kind { get; }
    public float TimeoutSeconds { get; }
    public long MaxBytes { get; }

    WebRequest(string url, WebRequestKind kind, float timeoutSeconds, long maxBytes, int maxImageSide = 0)
    {
        Url = url;
        Kind = kind;
        TimeoutSeconds = timeoutSeconds > 0f ? timeoutSeconds : HttpSettings.DefaultTimeoutSeconds;
        MaxBytes = maxBytes > 0 ? maxBytes : HttpSettings.DefaultMaxBytes;
        if (!Http.TryParseWebUrl(url, out Uri? uri, out string? error))
        {
            outcome = new Outcome { Error = error };
            return;
        }
        int maxSide = maxImageSide > 0 ? Math.Min(maxImageSide, HttpSettings.MaxImageSide) : HttpSettings.MaxImageSide;
        _ = Task.Run(() => RunAsync(uri!, maxSide));
    }

    /// <summary>Downloads a text (decoded by the response's charset, UTF-8 when it names none).</summary>
    public static WebRequest GetText(string url, float timeoutSeconds = 0f, long maxBytes = 0) => new(url, WebRequestKind.Text, timeoutSeconds, maxBytes);

    public static WebRequest GetBytes(string url, float timeoutSeconds = 0f, long maxBytes = 0) => new(url, WebRequestKind.Bytes, timeoutSeconds, maxBytes);

    /// <summary>Downloads and decodes a picture; the raw bytes stay available too (to cache them).</summary>
    public static WebRequest GetImage(string url, float timeoutSeconds = 0f, long maxBytes = 0, int maxImageSide = 0) =>
        new(url, WebRequestKind.Image, timeoutSeconds, maxBytes, maxImageSide);

    Outcome? Current => Volatile.Read(ref outcome);

    public bool IsDone => Volatile.Read(ref outcome) != null;
    public override bool KeepWaiting => Volatile.Read(ref outcome) == null;

    /// <summary>Null while running and on success; otherwise what went wrong, in one line.</summary>
    public string? Error => Current?.Error;
    public bool Succeeded => Current is { Error: null };
    /// <summary>The HTTP status (0 when no response arrived).</summary>
    public int ResponseCode => Current?.ResponseCode ?? 0;
    public string? ContentType => Current?.ContentType;

    /// <summary>The body (also of an error status); empty until done.</summary>
    public byte[] Bytes => Current?.Bytes ?? [];

    /// <summary>The body as text; empty until done.</summary>
    public string Text
    {
        get
        {
            Outcome? o = Current;
            if (o == null) return "";
            if (o.Text != null) return o.Text;
            return lazyText ??= Decode(o.Bytes, o.ContentType);
        }
    }

    /// <summary>The decoded picture of an image request that succeeded.</summary>
    public ImageData? Image => Current?.Image;

    /// <summary>Stops the request if it still runs and lets go of the response.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Interlocked.CompareExchange(ref outcome, aborted, null) != null)
            outcome = new Outcome { Error = outcome.Error, ResponseCode = outcome.ResponseCode, ContentType = outcome.ContentType };
        lazyText = null;
        try { abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    async Task RunAsync(Uri uri, int maxSide)
    {
        var result = new Outcome();
        using var timer = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, abort.Token);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await Http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            result.ResponseCode = (int)response.StatusCode;
            result.ContentType = response.Content.Headers.ContentType?.ToString();
            long? declared = response.Content.Headers.ContentLength;
            if (declared > MaxBytes)
            {
                result.Error = TooLarge();
            }
            else
            {
                byte[]? body = await ReadLimitedAsync(response.Content, linked.Token).ConfigureAwait(false);
                if (body == null) result.Error = TooLarge();
                else
                {
                    result.Bytes = body;
                    if (!response.IsSuccessStatusCode)
                        result.Error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                    else if (Kind == WebRequestKind.Text)
                        result.Text = Decode(body, result.ContentType);
                    else if (Kind == WebRequestKind.Image)
                    {
                        result.Image = ImageData.Decode(body, maxSide, out string? imageError);
                        result.Error = imageError;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            result.Error = abort.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (Exception e)
        {
            result.Error = Http.Describe(e);
        }
        Interlocked.CompareExchange(ref outcome, result, null);
    }

    async Task<byte[]?> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        await using Stream s = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        long? declared = content.Headers.ContentLength;
        using var buffer = new MemoryStream(declared is > 0 and < int.MaxValue ? (int)declared.Value : 16 * 1024);
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await s.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > MaxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    string TooLarge() => $"Response is larger than the limit of {MaxBytes} bytes";

    static string Decode(byte[] body, string? contentType)
    {
        Encoding enc = Encoding.UTF8;
        if (contentType != null && MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? mt) && !string.IsNullOrEmpty(mt.CharSet))
        {
            try { enc = Encoding.GetEncoding(mt.CharSet.Trim('"')); }
            catch (ArgumentException) { enc = Encoding.UTF8; }
        }
        ReadOnlySpan<byte> span = body;
        ReadOnlySpan<byte> bom = enc.Preamble;
        if (bom.Length > 0 && span.StartsWith(bom)) span = span[bom.Length..];
        else if (span.StartsWith(Encoding.UTF8.Preamble)) { span = span[3..]; enc = Encoding.UTF8; }
        return enc.GetString(span);
    }

    public override string ToString() => $"GET {Url} ({(IsDone ? Error ?? "done" : "running")})";
}
