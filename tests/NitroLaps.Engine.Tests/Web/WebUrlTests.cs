/*
 * Checks which URLs the client accepts: https to any host, plain http only to this machine, and no
 * other scheme. The rule is tested directly through IsAllowedUrl, then through real requests,
 * where a refused URL must give an error result and leave the server's connection count at zero.
 */
using WebClient = NitroLaps.Engine.Web.WebClient;

namespace NitroLaps.Engine.Tests.Web;

public sealed class WebUrlTests : WebTestBase
{
    [Theory]
    [InlineData("https://example.com/track.json", true)]
    [InlineData("https://93.184.216.34:8443/x", true)]
    [InlineData("https://[2001:db8::1]/x", true)]
    [InlineData("http://127.0.0.1/", true)]
    [InlineData("http://127.45.6.7:8080/a?b=c", true)]
    [InlineData("http://[::1]:9000/", true)]
    [InlineData("http://[::ffff:127.0.0.1]/", true)]
    [InlineData("http://localhost/", true)]
    [InlineData("http://LocalHost:1234/", true)]
    [InlineData("http://example.com/", false)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("http://128.0.0.1/", false)]
    [InlineData("http://0.0.0.0/", false)]
    [InlineData("http://[::2]/", false)]
    [InlineData("http://[::ffff:10.0.0.1]/", false)]
    [InlineData("http://localhost.example.com/", false)]
    [InlineData("http://127.0.0.1.example.com/", false)]
    [InlineData("http://127.0.0.1@example.com/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ws://localhost/", false)]
    [InlineData("wss://example.com/", false)]
    public void IsAllowedUrl_AllowsHttpsAnywhereAndHttpOnlyToLoopback(string url, bool allowed) =>
        Assert.Equal(allowed, WebClient.IsAllowedUrl(new Uri(url)));

    /// <summary>
    /// Reading the scheme or host of a relative Uri throws, so the check must rule such URLs out
    /// first.
    /// </summary>
    [Fact]
    public void IsAllowedUrl_RefusesRelativeUrls() =>
        Assert.False(WebClient.IsAllowedUrl(new Uri("track.json", UriKind.Relative)));

    /// <summary>
    /// Relative, malformed and empty strings must give the same error as a forbidden scheme, not a
    /// parsing exception.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1:{port}/text/plain")]
    [InlineData("file:///etc/hostname")]
    [InlineData("ws://127.0.0.1:{port}/text/plain")]
    [InlineData("http://example.com/")]
    [InlineData("/text/plain")]
    [InlineData("not a url")]
    [InlineData("")]
    public async Task BlockedUrls_FailWithoutConnecting(string url)
    {
        // Aims the forbidden schemes at the live server, where a connection would be counted.
        url = url.Replace("{port}", Server.Port.ToString());
        var client = Client();

        var text = await client.GetTextAsync(url);
        var picture = await client.GetPictureAsync(url);

        Assert.Equal("blocked scheme", text.Error);
        Assert.Equal("blocked scheme", picture.Error);
        Assert.False(text.Ok);
        Assert.Null(picture.Value);
        Assert.Equal(0, Server.Connections);
    }

    [Theory]
    [InlineData("/text/plain")]
    [InlineData("/picture/jpeg")]
    public async Task Offline_FailsEveryRequestWithoutConnecting(string path)
    {
        var client = Client(offline: true);

        var text = await client.GetTextAsync(Server.Url(path));
        var picture = await client.GetPictureAsync(Server.Url(path));
        // This URL would be refused anyway; getting "offline" shows that the offline check comes
        // before the URL check.
        var blocked = await client.GetTextAsync("ftp://127.0.0.1/");

        Assert.Equal("offline", text.Error);
        Assert.Equal("offline", picture.Error);
        Assert.Equal("offline", blocked.Error);
        Assert.Equal(0, Server.Connections);
    }
}
