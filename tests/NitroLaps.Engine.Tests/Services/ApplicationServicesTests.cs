/*
 * Covers the static Application calls, which act on the engine of the host created at the start of
 * each test: opening links, reporting reachability and asking to quit. Replaceable parts, the URL
 * opener and the reachability probe, are set on that engine, so no browser or network is involved.
 */
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Engine.Tests.Services;

public class ApplicationServicesTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/games", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void Only_http_and_https_links_are_opened(string url, bool opened)
    {
        using var host = new HeadlessHost();
        var opener = new RecordingUrlOpener();
        host.Engine.Application.UrlOpener = opener;

        Assert.Equal(opened, Application.OpenURL(url));
        // The return value alone could mislead, so this also checks that a refused link never
        // reached the opener.
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
    }

    [Fact]
    public void Offline_forces_unreachable_and_the_development_flag_is_off_by_default()
    {
        using var host = new HeadlessHost(new EngineOptions { Offline = true });
        host.Engine.Application.ReachabilityProbe = () => Reachability.ViaLocalArea;
        // Offline wins over the probe, which reports a local network; once it is cleared, the
        // probe's answer comes through.
        Assert.Equal(Reachability.NotReachable, Application.internetReachability);
        Assert.False(Application.isDevelopmentBuild);

        host.Engine.Application.Offline = false;
        Assert.Equal(Reachability.ViaLocalArea, Application.internetReachability);
    }

    [Fact]
    public void Quit_is_a_request_the_host_acts_on()
    {
        using var host = new HeadlessHost();
        Application.Quit();
        Assert.True(host.Engine.Application.QuitRequested);
    }
}
