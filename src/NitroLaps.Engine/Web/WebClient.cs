using System.Buffers;
using System.Net;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.Web;

/// <summary>
/// Fetches text and pictures over HTTP(S) within <see cref="WebLimits"/>. Network and HTTP failures never throw:
/// they come back as a <see cref="WebResult{T}"/> with <see cref="WebResult{T}.Error"/> set. Calls touch no game
/// state and may run on any thread; the caller decides where results are delivered.
/// </summary>
public sealed class WebClient : IDisposable
{
    const string UserAgent = "NitroLaps/1.0";

    // Leaves out WebP/AVIF on purpose: content-negotiating servers then send a format the decoder accepts.
    const string PictureAccept = "image/png, image/jpeg;q=0.9, */*;q=0.1";

    readonly WebLimits _limits;
    readonly bool _offline;
    readonly HttpClient _http;
    volatile bool _disposed;

    public WebClient(WebLimits? limits = null, bool offline = false)
    {
        _limits = limits ?? WebLimits.Default;
        _limits.Validate();
        _offline = offline;
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by hand so every hop passes IsAllowedUrl.
            AllowAutoRedirect = false,
            ConnectTimeout = _limits.ConnectTimeout,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            // Lets a long-running game notice DNS changes instead of pinning one address forever.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // The total timeout is enforced per call with a linked token, so the client-wide one is switched off.
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd(UserAgent);
    }

    /// <summary>Fetches a text document, decoded with its declared charset (or a byte-order mark), else UTF-8.</summary>
    public Task<WebResult<string>> GetTextAsync(string url, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return FetchAsync(url, _limits.MaxTextBytes, accept: null,
            (body, charset) => WebText.TryDecode(body, charset, out var text)
                ? WebResult<string>.Success(text)
                : WebResult<string>.Fail($"unsupported charset {charset}"), cancel);
    }

    /// <summary>Fetches a JPEG or PNG and decodes it to an RGBA texture.</summary>
    public Task<WebResult<Texture>> GetPictureAsync(string url, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return FetchAsync(url, _limits.MaxPictureBytes, PictureAccept,
            (body, _) => WebPicture.Decode(body, _limits.MaxPictureWidth, _limits.MaxPictureHeight, url), cancel);
    }

    /// <summary>
    /// Posts a JSON document and returns the answer's text. Redirects are not followed: a collector that moved
    /// must be configured anew, and a POST must not be replayed to wherever a redirect points.
    /// </summary>
    public Task<WebResult<string>> PostJsonAsync(string url, string json, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(json);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return FetchAsync(url, _limits.MaxTextBytes, accept: null,
            (body, charset) => WebText.TryDecode(body, charset, out var text)
                ? WebResult<string>.Success(text)
                : WebResult<string>.Fail($"unsupported charset {charset}"), cancel, json);
    }

    /// <summary>True for https to any host, and for http only to a loopback host (127.0.0.0/8, ::1, localhost).</summary>
    public static bool IsAllowedUrl(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri || url.Host.Length == 0)
            return false;
        if (url.Scheme == Uri.UriSchemeHttps)
            return true;
        return url.Scheme == Uri.UriSchemeHttp && IsLoopbackHost(url);
    }

    public void Dispose()
    {
        _disposed = true;
        _http.Dispose();
    }

    static bool IsLoopbackHost(Uri url)
    {
        switch (url.HostNameType)
        {
            case UriHostNameType.Dns:
                // Only the exact name: "localhost.example.com" is someone else's machine.
                return string.Equals(url.Host, "localhost", StringComparison.OrdinalIgnoreCase);
            case UriHostNameType.IPv4:
            case UriHostNameType.IPv6:
                if (!IPAddress.TryParse(url.DnsSafeHost, out var ip))
                    return false;
                if (ip.IsIPv4MappedToIPv6)
                    ip = ip.MapToIPv4();
                return IPAddress.IsLoopback(ip);
            default:
                return false;
        }
    }

    async Task<WebResult<T>> FetchAsync<T>(string url, long maxBytes, string? accept,
        Func<ArraySegment<byte>, string?, WebResult<T>> interpret, CancellationToken cancel, string? jsonBody = null) where T : class
    {
        if (_offline)
            return WebResult<T>.Fail("offline");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsAllowedUrl(uri))
            return WebResult<T>.Fail("blocked scheme");

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(_limits.TotalTimeout);
        try
        {
            for (var redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(jsonBody is null ? HttpMethod.Get : HttpMethod.Post, uri);
                if (jsonBody is not null)
                    request.Content = new StringContent(jsonBody, System.Text.Encoding.UTF8, "application/json");
                if (accept is not null)
                    request.Headers.Accept.ParseAdd(accept);
                using var response = await _http
                    .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                    .ConfigureAwait(false);

                if (IsRedirect(response.StatusCode))
                {
                    if (jsonBody is not null)
                        return WebResult<T>.Fail("redirect not followed for a post");
                    if (redirects >= _limits.MaxRedirects)
                        return WebResult<T>.Fail("too many redirects");
                    var next = RedirectTarget(uri, response);
                    if (next is null)
                        return WebResult<T>.Fail("bad redirect");
                    if (!IsAllowedUrl(next))
                        return WebResult<T>.Fail("blocked scheme");
                    uri = next;
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                    return WebResult<T>.Fail($"HTTP {(int)response.StatusCode}");

                var body = await ReadCappedAsync(response.Content, maxBytes, deadline.Token).ConfigureAwait(false);
                if (body is not { } bytes)
                    return WebResult<T>.Fail("too large");
                return interpret(bytes, response.Content.Headers.ContentType?.CharSet);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException
                                      or ObjectDisposedException)
        {
            if (_disposed)
                return WebResult<T>.Fail("closed");
            if (cancel.IsCancellationRequested)
                return WebResult<T>.Fail("cancelled");
            // A cancellation that is not ours comes from the handler's connect timeout.
            if (deadline.IsCancellationRequested || e is OperationCanceledException)
                return WebResult<T>.Fail("timeout");
            return WebResult<T>.Fail(Describe(e));
        }
    }

    static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    static Uri? RedirectTarget(Uri current, HttpResponseMessage response)
    {
        // The raw header is resolved here because the typed Location can read "/path" as a file path on Unix.
        if (!response.Headers.NonValidated.TryGetValues("Location", out var values) || values.Count != 1)
            return null;
        var location = values.ToString().Trim();
        if (location.Length == 0 || !Uri.TryCreate(current, location, out var next))
            return null;
        return next;
    }

    /// <summary>Reads the body, or returns null as soon as it is known to exceed <paramref name="maxBytes"/>.</summary>
    static async Task<ArraySegment<byte>?> ReadCappedAsync(HttpContent content, long maxBytes, CancellationToken token)
    {
        var declared = content.Headers.ContentLength;
        if (declared > maxBytes)
            return null;

        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using var _ = stream.ConfigureAwait(false);
        // Trust a declared length only for the first allocation; the running count below is what is enforced.
        using var buffer = new MemoryStream((int)Math.Min(declared ?? 16 * 1024, maxBytes));
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (read == 0)
                    break;
                if (buffer.Length + read > maxBytes)
                    return null;
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.TryGetBuffer(out var segment) ? segment : new ArraySegment<byte>(buffer.ToArray());
    }

    static string Describe(Exception e)
    {
        var kind = e switch
        {
            HttpRequestException h => h.HttpRequestError,
            HttpIOException h => h.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };
        return kind switch
        {
            HttpRequestError.NameResolutionError => "host not found",
            HttpRequestError.ConnectionError => "connection failed",
            HttpRequestError.SecureConnectionError => "secure connection failed",
            HttpRequestError.ResponseEnded => "connection closed early",
            HttpRequestError.InvalidResponse => "bad response",
            HttpRequestError.ProxyTunnelError => "proxy failed",
            HttpRequestError.ConfigurationLimitExceeded => "headers too large",
            _ => "network error",
        };
    }
}
