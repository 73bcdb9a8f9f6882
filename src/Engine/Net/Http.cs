using System.Net;
using System.Net.Http.Headers;

namespace TorusRider.Engine.Net;

/// <summary>Limits and identity shared by every HTTP request the engine makes.</summary>
public static class HttpSettings
{
    /// <summary>Seconds a request may take from sending to the last body byte.</summary>
    public static float DefaultTimeoutSeconds { get; set; } = 20f;
    /// <summary>The largest response body accepted, in bytes.</summary>
    public static long DefaultMaxBytes { get; set; } = 16L * 1024 * 1024;
    /// <summary>The widest or tallest image a request decodes; larger ones are refused before decoding.</summary>
    public static int MaxImageSide { get; set; } = 4096;
}

/// <summary>The one HTTP client of the process (sockets are pooled; DNS changes are picked up every few minutes).</summary>
internal static class Http
{
    static readonly Lazy<HttpClient> client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => client.Value;

    static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            MaxAutomaticRedirections = 10,
            UseCookies = false,
        };
        // Each request carries its own time-out; the client's would only get in the way.
        var c = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("TorusRider", SafeVersion()));
        return c;
    }

    static string SafeVersion()
    {
        string v = Application.Version;
        return ProductInfoHeaderValue.TryParse("x/" + v, out _) ? v : "1.0";
    }

    /// <summary>An absolute http or https address, or the reason it is not one.</summary>
    public static bool TryParseWebUrl(string? url, out Uri? uri, out string? error)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) { error = "Malformed URL: empty address"; return false; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? u)) { error = "Malformed URL: " + url; return false; }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) { error = $"Unsupported URL scheme '{u.Scheme}'"; return false; }
        uri = u;
        error = null;
        return true;
    }

    /// <summary>A short text for a transport failure, in the words a player or a log reader expects.</summary>
    public static string Describe(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is HttpRequestException h)
            {
                switch (h.HttpRequestError)
                {
                    case HttpRequestError.NameResolutionError: return "Cannot resolve destination host";
                    case HttpRequestError.ConnectionError: return "Cannot connect to destination host";
                    case HttpRequestError.SecureConnectionError: return "Unable to complete SSL connection";
                    case HttpRequestError.ResponseEnded: return "Connection closed before the response was complete";
                    case HttpRequestError.InvalidResponse: return "Invalid response from the server";
                    case HttpRequestError.ProxyTunnelError: return "Cannot connect through the proxy";
                }
            }
            if (x is System.Net.Sockets.SocketException s)
            {
                return s.SocketErrorCode switch
                {
                    System.Net.Sockets.SocketError.HostNotFound or System.Net.Sockets.SocketError.TryAgain or System.Net.Sockets.SocketError.NoData => "Cannot resolve destination host",
                    System.Net.Sockets.SocketError.ConnectionRefused or System.Net.Sockets.SocketError.NetworkUnreachable or System.Net.Sockets.SocketError.HostUnreachable => "Cannot connect to destination host",
                    _ => "Network error: " + s.Message,
                };
            }
        }
        return e is IOException ? "Receiving data failed: " + e.Message : e.Message;
    }
}
