/*
 * Runs text requests against the routes of WebTestBase and checks decoding, redirects, time
 * limits, size caps, broken replies and cancellation. Network and protocol failures must come back
 * as a result with a fixed error string, never as an exception, so most tests await GetTextAsync
 * and compare Error. Several limits could end the same request, so tests set the others out of
 * reach or measure the time to prove which one fired. xUnit builds a new instance, and with it a
 * new server, for each case, so request and connection counts start at zero.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using WebClient = NitroLaps.Engine.Web.WebClient;

namespace NitroLaps.Engine.Tests.Web;

public sealed class WebTextTests : WebTestBase
{
    /// <summary>Far above the short timeouts under test, far below the default ones a broken limit would fall back to.</summary>
    static readonly TimeSpan LimitMustFireWithin = TimeSpan.FromSeconds(4);

    /// <summary>
    /// The unknown charset must fall back to UTF-8 instead of failing. In the byte-order-mark cases
    /// the expected text has no leading mark, so the decoder must drop it as well as obey it.
    /// </summary>
    [Theory]
    [InlineData("/text/plain", "Grüße ✓")]
    [InlineData("/text/latin1", "Grüße")]
    [InlineData("/text/cp1252", "€ ok")]
    [InlineData("/text/quoted", "Grüße ✓")]
    [InlineData("/text/unknown-charset", "Grüße ✓")]
    [InlineData("/text/utf16-bom", "Grüße ✓")]
    [InlineData("/text/utf8-bom", "Grüße ✓")]
    public async Task GetText_DecodesByCharsetOrByteOrderMark(string path, string expected)
    {
        var result = await Client().GetTextAsync(Server.Url(path));

        Assert.True(result.Ok, result.Error);
        Assert.Equal(expected, result.Value);
    }

    /// <summary>
    /// Unlike an unknown charset, UTF-7 gets no fallback to UTF-8, which would return "Hi Mom
    /// -+Jjo--!" as if it were the text. The error must name the charset in the server's own casing
    /// and without the quotes.
    /// </summary>
    [Theory]
    [InlineData("/text/utf-7", "utf-7")]
    [InlineData("/text/UTF-7-quoted", "UTF-7")]
    public async Task GetText_InACharsetTheRuntimeWillNotDecode_IsAnErrorResult(string path, string charset)
    {
        var result = await Client().GetTextAsync(Server.Url(path));

        Assert.False(result.Ok);
        Assert.Null(result.Value);
        Assert.Contains("unsupported charset", result.Error);
        Assert.Contains(charset, result.Error);
    }

    [Fact]
    public async Task Requests_IdentifyTheGame()
    {
        var result = await Client().GetTextAsync(Server.Url("/agent"));

        // Only the start is compared, so what follows the slash may change freely.
        Assert.StartsWith("NitroLaps/", result.Value);
    }

    /// <summary>
    /// 304 is in the 3xx range but is no redirect to follow, so it must be reported like the other
    /// codes and not as a bad redirect.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(403)]
    [InlineData(500)]
    [InlineData(304)]
    public async Task NonSuccessStatus_IsReportedByCode(int status)
    {
        var text = await Client().GetTextAsync(Server.Url($"/status/{status}"));
        var picture = await Client().GetPictureAsync(Server.Url($"/status/{status}"));

        Assert.Equal($"HTTP {status}", text.Error);
        Assert.Equal($"HTTP {status}", picture.Error);
    }

    /// <summary>
    /// A chain exactly as long as the cap must still arrive. Three hops with a cap of 3 request
    /// /redirect/3, 2, 1 and 0, which makes the four requests counted at the end.
    /// </summary>
    [Theory]
    [InlineData(1, "relative", 302, 3)]
    [InlineData(2, "relative", 303, 3)]
    [InlineData(3, "rooted", 301, 3)]
    [InlineData(3, "absolute", 307, 3)]
    [InlineData(1, "absolute", 308, 1)]
    public async Task Redirects_AreFollowedUpToTheCap(int hops, string style, int code, int maxRedirects)
    {
        var client = Client(TestLimits with { MaxRedirects = maxRedirects });

        var result = await client.GetTextAsync(Server.Url($"/redirect/{hops}?style={style}&code={code}"));

        Assert.True(result.Ok, result.Error);
        Assert.Equal("arrived", result.Value);
        Assert.Equal(hops + 1, Server.Requests.Count);
    }

    /// <summary>
    /// With four hops and a cap of 3 the client requests /redirect/4, 3, 2 and 1, then refuses the
    /// next hop. A cap of 0 still allows the first request, hence the cap plus one.
    /// </summary>
    [Theory]
    [InlineData(4, "relative", 3)]
    [InlineData(10, "absolute", 3)]
    [InlineData(1, "rooted", 0)]
    public async Task RedirectChainsLongerThanTheCap_StopAtTheCap(int hops, string style, int maxRedirects)
    {
        var client = Client(TestLimits with { MaxRedirects = maxRedirects });

        var result = await client.GetTextAsync(Server.Url($"/redirect/{hops}?style={style}"));

        Assert.Equal("too many redirects", result.Error);
        Assert.Equal(maxRedirects + 1, Server.Requests.Count);
    }

    /// <summary>
    /// The target without a scheme takes over http from the redirecting page, so it counts as plain
    /// http to an outside host. The ftp target points at the test server itself, so a client that
    /// followed it would raise the connection count above one.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://example.com/track.json")]
    [InlineData("//example.com/track.json")]
    [InlineData("http://10.0.0.1/")]
    [InlineData("ftp://127.0.0.1:{port}/text/plain")]
    public async Task RedirectsToBlockedUrls_AreNotFollowed(string target)
    {
        // Escaping keeps the whole target in one query value, whatever characters it contains.
        target = Uri.EscapeDataString(target.Replace("{port}", Server.Port.ToString()));

        var result = await Client().GetTextAsync(Server.Url($"/redirect-to?target={target}"));

        Assert.Equal("blocked scheme", result.Error);
        Assert.Equal(1, Server.Connections);
    }

    [Fact]
    public async Task RedirectWithoutLocation_Fails()
    {
        var result = await Client().GetTextAsync(Server.Url("/redirect-nowhere"));

        Assert.Equal("bad redirect", result.Error);
    }

    [Theory]
    [InlineData("/stall-head")]
    [InlineData("/stall-body")]
    public async Task StalledServer_HitsTheTotalTimeout(string path)
    {
        var client = Client(TestLimits with { TotalTimeout = TimeSpan.FromMilliseconds(300) });
        var clock = Stopwatch.StartNew();

        var result = await client.GetTextAsync(Server.Url(path));

        Assert.Equal("timeout", result.Error);
        // The four seconds lie below the five of TestLimits, so a client that ignored its 300 ms
        // and stopped at the usual limit would fail here.
        Assert.True(clock.Elapsed < LimitMustFireWithin, $"took {clock.Elapsed}");
    }

    [Fact]
    public async Task TotalTimeout_CoversTheWholeRedirectChain()
    {
        // Five hops of 250 ms each: every hop fits in the timeout, the chain does not.
        var client = Client(TestLimits with { TotalTimeout = TimeSpan.FromMilliseconds(600), MaxRedirects = 5 });

        // The third wait would end at about 750 ms, past the 600 ms allowed. The redirect cap
        // equals the length of the chain, so it cannot be what stops the request.
        var result = await client.GetTextAsync(Server.Url("/slow/5"));

        Assert.Equal("timeout", result.Error);
    }

    [Fact]
    public async Task ConnectTimeout_FiresWhenTheServerNeverAccepts()
    {
        // A listener that never accepts, its queue filled up: Linux then drops further handshakes, so a connect
        // hangs until the client gives up. Platforms that refuse instead leave nothing to measure here.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which LocalEndPoint reports once the socket is
        // bound.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endpoint = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            // The fillers must stay open until the request is over, because closing them could
            // make room for its handshake. The caller owns the list, so the finally block disposes
            // them even if filling throws.
            if (!await FillAcceptQueueAsync(endpoint, fillers))
                return;
            var client = Client(TestLimits with
            {
                ConnectTimeout = TimeSpan.FromMilliseconds(300),
                TotalTimeout = TimeSpan.FromSeconds(30),
            });
            var clock = Stopwatch.StartNew();

            var result = await client.GetTextAsync($"http://127.0.0.1:{endpoint.Port}/");

            Assert.Equal("timeout", result.Error);
            // Both timeouts give the same error text, so only the clock shows that the 300 ms
            // connect limit fired and not the total of 30 seconds.
            Assert.True(clock.Elapsed < LimitMustFireWithin, $"took {clock.Elapsed}");
        }
        finally
        {
            foreach (var filler in fillers)
                filler.Dispose();
        }
    }

    /// <summary>Connects until a handshake hangs; false if none does.</summary>
    static async Task<bool> FillAcceptQueueAsync(IPEndPoint endpoint, List<Socket> fillers)
    {
        for (var i = 0; i < 16; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            fillers.Add(filler);
            // Each attempt gets its own 300 ms, so a slow earlier connect takes nothing from the
            // next one.
            using var attempt = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
            try
            {
                await filler.ConnectAsync(endpoint, attempt.Token);
            }
            catch (OperationCanceledException)
            {
                // The connect neither succeeded nor was refused in time, which is the hang the
                // test needs.
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }
        // Sixteen connects went through without one hanging, so the queue could not be filled.
        return false;
    }

    [Fact]
    public async Task RefusedConnection_IsReportedNotThrown()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Stopping the listener leaves a port number that was free a moment ago and has nothing
        // listening on it, so a connect is refused.
        listener.Stop();

        var result = await Client().GetTextAsync($"http://127.0.0.1:{port}/");

        Assert.Equal("connection failed", result.Error);
    }

    /// <summary>
    /// Ending before the first byte and ending within the body give the same error; a reply without
    /// a status line and an oversized head each have their own.
    /// </summary>
    [Theory]
    [InlineData("/hang-up", "connection closed early")]
    [InlineData("/cut-short", "connection closed early")]
    [InlineData("/not-http", "bad response")]
    [InlineData("/huge-headers", "headers too large")]
    public async Task BrokenResponses_AreReportedNotThrown(string path, string error)
    {
        var result = await Client().GetTextAsync(Server.Url(path));

        Assert.Equal(error, result.Error);
    }

    /// <summary>
    /// Sizes 1000 and 1001 test both sides of the cap in each framing. The 50,000 byte bodies span
    /// many chunks or reads, so the cap must hold for the running total and not just for one piece.
    /// </summary>
    [Theory]
    [InlineData("length", 1000, true)]
    [InlineData("length", 1001, false)]
    [InlineData("chunked", 1000, true)]
    [InlineData("chunked", 1001, false)]
    [InlineData("chunked", 50_000, false)]
    [InlineData("close", 1000, true)]
    [InlineData("close", 1001, false)]
    [InlineData("close", 50_000, false)]
    public async Task TextCap_AllowsExactlyTheCapWhateverTheFraming(string mode, int size, bool fits)
    {
        var client = Client(TestLimits with { MaxTextBytes = 1000 });

        var result = await client.GetTextAsync(Server.Url($"/size/{size}?mode={mode}"));

        // The body is all zero bytes, which decode to one character each, so the length of the
        // text equals the number of bytes.
        if (fits)
            Assert.Equal(size, result.Value?.Length);
        else
            Assert.Equal("too large", result.Error);
    }

    [Theory]
    [InlineData("/endless?mode=chunked")]
    [InlineData("/endless?mode=close")]
    [InlineData("/claims-huge")]
    public async Task OversizedBodies_AreRejectedWithoutWaitingForTheEnd(string path)
    {
        // Endless bodies never finish and /claims-huge never sends its body: only the cap can end these.
        var client = Client(TestLimits with { MaxTextBytes = 64 * 1024 });

        var result = await client.GetTextAsync(Server.Url(path));

        // The total timeout would also end these requests, but as "timeout", so the error text
        // proves that the cap did it. Four endless blocks of 16 KiB fill the 64 KiB exactly and
        // the fifth goes over.
        Assert.Equal("too large", result.Error);
    }

    [Fact]
    public async Task ShortLyingContentLength_DeliversOnlyTheDeclaredBytes()
    {
        // The cap of 1000 lies between the ten declared bytes and the 200,000 sent, so surplus
        // bytes must neither reach the text nor count as too large.
        var result = await Client(TestLimits with { MaxTextBytes = 1000 }).GetTextAsync(Server.Url("/lying-short"));

        Assert.Equal(new string('a', 10), result.Value);
    }

    [Fact]
    public async Task CallerCancellation_IsReportedNotThrown()
    {
        // Fires well before the five second total timeout; the caller's own cancellation must read
        // "cancelled" and not "timeout".
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));

        var result = await Client().GetTextAsync(Server.Url("/stall-head"), cancel.Token);

        Assert.Equal("cancelled", result.Error);
    }

    [Fact]
    public async Task DisposingMidRequest_EndsTheRequestQuietly()
    {
        // Created directly rather than through Client, because this test disposes it itself.
        var client = new WebClient(TestLimits);
        var pending = client.GetTextAsync(Server.Url("/stall-head"));
        // Waits until the server has seen the request, so the disposal really falls in the middle
        // of it. The second condition ends the loop if the request finishes early and would never
        // show up.
        while (Server.Requests.IsEmpty && !pending.IsCompleted)
            await Task.Delay(10);

        client.Dispose();
        // Throws if the request outlives the disposal by four seconds, before the total timeout
        // could end it instead.
        var result = await pending.WaitAsync(LimitMustFireWithin);

        Assert.Equal("closed", result.Error);
        // The call itself must throw. The task is discarded, so an exception stored in it would go
        // unnoticed and fail this assertion.
        Assert.Throws<ObjectDisposedException>(() => { _ = client.GetTextAsync(Server.Url("/text/plain")); });
    }
}
