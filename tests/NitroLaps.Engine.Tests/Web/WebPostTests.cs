/*
 * Checks PostJsonAsync against the loopback server: the body of a successful answer, the error
 * text of a failed one, and the cases refused before anything is sent. The server's Requests queue
 * shows how often a post really went out.
 */
namespace NitroLaps.Engine.Tests.Web;

/// <summary>Posting JSON keeps the GET limits, and a redirect is an error rather than a replayed post.</summary>
public sealed class WebPostTests : WebTestBase
{
    [Fact]
    public async Task PostJson_ReturnsTheAnswerOfA2xx()
    {
        var result = await Client().PostJsonAsync(Server.Url("/text/plain"), """{"events":[]}""");

        Assert.True(result.Ok, result.Error);
        // The non-ASCII letters show that the answer is decoded as UTF-8.
        Assert.Equal("Grüße ✓", result.Value);
    }

    [Theory]
    [InlineData("/status/500", "HTTP 500")]
    [InlineData("/status/404", "HTTP 404")]
    [InlineData("/redirect/1?code=307", "redirect not followed")]
    [InlineData("/redirect/1?code=308", "redirect not followed")]
    [InlineData("/hang-up", "")]
    public async Task PostJson_OtherwiseFailsWithAReason(string path, string reason)
    {
        var result = await Client().PostJsonAsync(Server.Url(path), "{}");

        Assert.False(result.Ok);
        // The empty reason for "/hang-up" matches any message, so that row only requires that
        // there is one.
        Assert.Contains(reason, result.Error);
        // Exactly one request means the post was neither retried nor repeated. The query is cut
        // off because the server records paths without it.
        Assert.Equal(1, Server.Requests.Count(p => p.StartsWith(path.Split('?')[0], StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("http://example.com/events")]
    [InlineData("file:///etc/passwd")]
    public async Task PostJson_RefusesAnythingButHttpsOrLoopbackHttp(string url)
    {
        var result = await Client().PostJsonAsync(url, "{}");
        Assert.Equal("blocked scheme", result.Error);
    }

    [Fact]
    public async Task PostJson_OfflineSendsNothing()
    {
        var result = await Client(offline: true).PostJsonAsync(Server.Url("/text/plain"), "{}");
        Assert.Equal("offline", result.Error);
        Assert.Empty(Server.Requests);
    }
}
