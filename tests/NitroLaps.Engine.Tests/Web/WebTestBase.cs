/*
 * Serves the web tests from a real HTTP server on loopback, with routes for good, broken, slow and
 * oversized replies. The constructor maps the routes before a test body runs; a test then gets a
 * client from Client, requests a route and checks the result. Routes ending in a slash read the
 * rest of the path as their argument, such as the number in /status/404, and several take options
 * from the query. The body helpers write HTTP framing by hand, so a route can break off, lie about
 * its length or never end.
 */
using System.Text;
using NitroLaps.Engine.Web;
using WebClient = NitroLaps.Engine.Web.WebClient;

namespace NitroLaps.Engine.Tests.Web;

/// <summary>
/// Starts a fresh loopback server per test with every route the web tests use, and disposes the clients made.
/// </summary>
public abstract class WebTestBase : IDisposable
{
    /// <summary>Short enough that a broken limit fails a test quickly instead of hanging it.</summary>
    protected static readonly WebLimits TestLimits = WebLimits.Default with { TotalTimeout = TimeSpan.FromSeconds(5) };

    /// <summary>
    /// Filled by Client and emptied of live clients in Dispose, so tests need not dispose the
    /// clients they get there.
    /// </summary>
    readonly List<WebClient> _clients = [];

    private protected LoopbackServer Server { get; } = new();

    protected WebTestBase()
    {
        // Each case pairs a Content-Type with bytes in a chosen encoding. In windows-1252 the byte
        // 0x80 is the euro sign, so that body reads "€ ok"; decoded as UTF-8 or Latin-1 it would
        // not.
        Server.Map("/text/", x => x.Path switch
        {
            "/text/plain" => x.RespondAsync(200, "text/plain", Encoding.UTF8.GetBytes("Grüße ✓")),
            "/text/latin1" => x.RespondAsync(200, "text/plain; charset=iso-8859-1", Encoding.Latin1.GetBytes("Grüße")),
            "/text/cp1252" => x.RespondAsync(200, "text/plain; charset=windows-1252", [0x80, 0x20, 0x6F, 0x6B]),
            "/text/quoted" => x.RespondAsync(200, "text/plain; charset=\"utf-8\"", Encoding.UTF8.GetBytes("Grüße ✓")),
            "/text/unknown-charset" => x.RespondAsync(200, "text/plain; charset=x-martian", Encoding.UTF8.GetBytes("Grüße ✓")),
            "/text/utf-7" => x.RespondAsync(200, "text/plain; charset=utf-7", "Hi Mom -+Jjo--!"u8.ToArray()),
            "/text/UTF-7-quoted" => x.RespondAsync(200, "text/plain; charset=\"UTF-7\"", "Hi Mom -+Jjo--!"u8.ToArray()),
            // The byte-order mark must win over a header that names the wrong encoding.
            "/text/utf16-bom" => x.RespondAsync(200, "text/plain; charset=utf-8", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("Grüße ✓")]),
            "/text/utf8-bom" => x.RespondAsync(200, "text/plain", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("Grüße ✓")]),
            _ => x.RespondAsync(404, "text/plain", []),
        });
        Server.Map("/agent", x => x.RespondTextAsync(x.Headers.GetValueOrDefault("User-Agent", "")));
        // Sends a body with each status, so a client that ignored the code would hand back "nope"
        // as a success.
        Server.Map("/status/", x => x.RespondAsync(int.Parse(x.Path["/status/".Length..]), "text/plain", "nope"u8.ToArray()));

        // /redirect/N hops N times, then serves "arrived"; style picks how Location is written.
        Server.Map("/redirect/", x =>
        {
            // N counts the hops left, so a full chain costs N + 1 requests: /redirect/2 leads to
            // /redirect/1, then to /redirect/0, which answers.
            var n = int.Parse(x.Path["/redirect/".Length..]);
            if (n == 0)
                return x.RespondTextAsync("arrived");
            var style = x.Query("style") ?? "relative";
            var code = x.Query("code") ?? "302";
            // Style and code travel along in the query so that each later hop redirects the same
            // way as the first.
            var rest = $"{n - 1}?style={style}&code={code}";
            // For /redirect/3 the relative form is "2?style=...", which resolves against the
            // current path to /redirect/2. A style other than "relative" or "rooted" gives a full
            // URL.
            var location = style switch
            {
                "relative" => rest,
                "rooted" => "/redirect/" + rest,
                _ => Server.Url("/redirect/" + rest),
            };
            return x.WriteHeadAsync(int.Parse(code), $"Location: {location}", "Content-Length: 0");
        });
        Server.Map("/redirect-to", x => x.WriteHeadAsync(302, $"Location: {x.Query("target")}", "Content-Length: 0"));
        Server.Map("/redirect-nowhere", x => x.WriteHeadAsync(302, "Content-Length: 0"));
        // Each hop is quick on its own; only the chain as a whole outlasts a short total timeout.
        Server.Map("/slow/", async x =>
        {
            // Each request waits 250 ms, the last one included, so /slow/5 makes six requests and
            // takes about 1500 ms in all.
            var n = int.Parse(x.Path["/slow/".Length..]);
            await Task.Delay(250, x.Stopping);
            if (n == 0)
                await x.RespondTextAsync("arrived");
            else
                await x.WriteHeadAsync(302, $"Location: {n - 1}", "Content-Length: 0");
        });

        // Returns without writing a byte, so the client sees the connection end before any status
        // line.
        Server.Map("/hang-up", _ => Task.CompletedTask);
        Server.Map("/cut-short", async x =>
        {
            // Promises 1000 bytes and sends ten, then the handler returns, so the body ends 990
            // bytes short.
            await x.WriteHeadAsync(200, "Content-Type: text/plain", "Content-Length: 1000");
            await x.WriteAsync("only ten b"u8.ToArray());
        });
        Server.Map("/huge-headers", x => x.WriteHeadAsync(200, "X-Padding: " + new string('a', 200_000), "Content-Length: 0"));
        Server.Map("/not-http", x => x.WriteAsync("hello there\r\n\r\n"u8.ToArray()));
        Server.Map("/stall-head", x => x.StallAsync());
        Server.Map("/stall-body", async x =>
        {
            // The head and ten bytes arrive promptly, so only a time limit that still runs while
            // the body is read can end this request.
            await x.WriteHeadAsync(200, "Content-Type: text/plain", "Content-Length: 1000");
            await x.WriteAsync("only ten b"u8.ToArray());
            await x.StallAsync();
        });

        // /size/N sends N bytes framed by mode: length, chunked, or close (no length, ends at hang-up).
        Server.Map("/size/", x => SendBodyAsync(x, new byte[int.Parse(x.Path["/size/".Length..])], x.Query("mode")!));
        Server.Map("/endless", x => SendEndlessAsync(x, x.Query("mode")!));
        // Declares a billion bytes but sends none, so a client can reject it early only by
        // checking the declared length.
        Server.Map("/claims-huge", async x =>
        {
            await x.WriteHeadAsync(200, "Content-Type: text/plain", "Content-Length: 1000000000");
            await x.StallAsync();
        });
        // The reverse of /cut-short: 200,000 bytes follow a declared length of ten.
        Server.Map("/lying-short", async x =>
        {
            await x.WriteHeadAsync(200, "Content-Type: text/plain", "Content-Length: 10");
            await x.WriteAsync(Enumerable.Repeat((byte)'a', 200_000).ToArray());
        });

        Server.Map("/picture/jpeg", x => x.RespondAsync(200, "image/jpeg", TestPictures.SplitJpeg(64, 32)));
        Server.Map("/png", x => x.RespondAsync(200, "image/png",
            TestPictures.SolidPng(int.Parse(x.Query("w")!), int.Parse(x.Query("h")!))));
        Server.Map("/noise-png", x => x.RespondAsync(200, "image/png", TestPictures.NoisePng(64, 64)));
        Server.Map("/truncated-png", x => x.RespondAsync(200, "image/png",
            TestPictures.TruncatedPng(int.Parse(x.Query("w")!), int.Parse(x.Query("h")!))));
        // A fixed pattern that wraps at 256 (0, 31, 62 and so on, with index 9 giving 279 - 256 =
        // 23), so each run sends the same bytes and they start with no PNG signature.
        Server.Map("/picture/garbage", x => x.RespondAsync(200, "image/png", Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray()));
        Server.Map("/picture/empty", x => x.RespondAsync(200, "image/png", []));
        // HTML labelled as image/png: the header alone cannot tell a client that it received a
        // picture.
        Server.Map("/picture/html", x => x.RespondAsync(200, "image/png", "<html>not found</html>"u8.ToArray()));
    }

    /// <summary>
    /// Without limits the client gets TestLimits. A test that needs one different value passes
    /// TestLimits with that value changed, which keeps the short total timeout.
    /// </summary>
    private protected WebClient Client(WebLimits? limits = null, bool offline = false)
    {
        var client = new WebClient(limits ?? TestLimits, offline);
        _clients.Add(client);
        return client;
    }

    public void Dispose()
    {
        // Clients go before the server, so none of them is still in use when the server shuts
        // down.
        foreach (var client in _clients)
            client.Dispose();
        Server.Dispose();
        GC.SuppressFinalize(this);
    }

    static async Task SendBodyAsync(Exchange x, byte[] body, string mode)
    {
        // Any mode other than "length" or "chunked" sends neither a length nor chunks, so the body
        // ends only when the connection closes.
        switch (mode)
        {
            case "length":
                await x.RespondAsync(200, "text/plain", body);
                break;
            case "chunked":
                await x.WriteHeadAsync(200, "Content-Type: text/plain", "Transfer-Encoding: chunked");
                // Cuts the body into pieces of at most 4096 bytes: 50,000 bytes make twelve full
                // chunks and one of 848. An empty body skips the loop and sends only the
                // terminator below.
                for (var at = 0; at < body.Length; at += 4096)
                    await WriteChunkAsync(x, body[at..Math.Min(at + 4096, body.Length)]);
                await x.WriteAsync("0\r\n\r\n"u8.ToArray());
                break;
            default:
                await x.WriteHeadAsync(200, "Content-Type: text/plain");
                await x.WriteAsync(body);
                break;
        }
    }

    /// <summary>Streams without end; only a client that counts bytes as they arrive ever stops it.</summary>
    static async Task SendEndlessAsync(Exchange x, string mode)
    {
        var block = new byte[16 * 1024];
        if (mode == "chunked")
        {
            await x.WriteHeadAsync(200, "Content-Type: text/plain", "Transfer-Encoding: chunked");
            // The loop has no exit of its own; it ends when a write throws, for instance once the
            // client has hung up.
            while (true)
                await WriteChunkAsync(x, block);
        }
        await x.WriteHeadAsync(200, "Content-Type: text/plain");
        while (true)
            await x.WriteAsync(block);
    }

    /// <summary>
    /// Writes the length in hex, a line break, the data and another line break; 848 bytes are
    /// announced as "350". The data must not be empty, since a chunk of length 0 marks the end of
    /// the body.
    /// </summary>
    static Task WriteChunkAsync(Exchange x, byte[] data) =>
        x.WriteAsync([.. Encoding.ASCII.GetBytes($"{data.Length:x}\r\n"), .. data, .. "\r\n"u8]);
}
