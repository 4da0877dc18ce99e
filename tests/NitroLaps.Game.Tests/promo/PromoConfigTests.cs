/*
 * Checks how the promo section of the game configuration is parsed: which feed addresses pass, and
 * which tables are refused with which message. Every test goes through one helper that parses a
 * small JSON fragment, and refusals must name the offending field.
 */
using NitroLaps.Game.Content;

namespace NitroLaps.Game.Tests.Promo;

public class PromoConfigTests
{
    /// <summary>
    /// Wrapping the fragment in a promo object is what makes error paths start with "promo.".
    /// </summary>
    private static GameConfig Parse(string promo) => GameConfig.Parse("{ \"promo\": " + promo + " }", "test.json");

    [Theory]
    [InlineData("https://feed.example/")]
    [InlineData("http://127.0.0.1:8000/")]
    [InlineData("http://localhost:8000/feed/")]
    [InlineData("http://[::1]:8000/")]
    [InlineData("")] // no feed
    public void A_feed_address_is_https_or_http_to_this_machine(string url) =>
        Assert.Equal(url, Parse($"{{ \"primary_url\": \"{url}\" }}").promo.primary_url);

    /// <summary>
    /// Paths such as inst/inst_links.html are appended straight to the address, so without the
    /// final slash the last folder and the path would run together. An address with a query fails
    /// under the same message as a wrong scheme.
    /// </summary>
    [Theory]
    [InlineData("http://feed.example/", "must be an https address")]
    [InlineData("ftp://feed.example/", "must be an https address")]
    [InlineData("file:///tmp/feed/", "must be an https address")]
    [InlineData("https://feed.example/inst", "must end with '/'")]
    [InlineData("https://feed.example/?a=b", "must be an https address")]
    public void Any_other_feed_address_is_refused_naming_the_field(string url, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Parse($"{{ \"alternate_url\": \"{url}\" }}"));
        Assert.Contains("promo.alternate_url", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_account_table_and_the_more_games_folders_are_read_and_checked()
    {
        var config = Parse("""
            { "accounts": [{ "code": 3, "name": "maker", "server": "global_account" }], "account": 3,
              "more_games_folders": [{ "code": 3, "folder": "maker-games" }], "more_games_account": 3, "screen_type": "potrait" }
            """).promo;
        Assert.Equal(account_type.global_account, config.accounts.Single().server);
        Assert.Equal("maker-games", config.more_games_folders.Single().folder);
        Assert.Equal(screen_type.potrait, config.screen_type);

        // The error points at index 1, the entry that repeats the code, and not at the first one.
        var twice = Assert.Throws<ContentException>(() => Parse("""{ "accounts": [{ "code": 1, "name": "a", "server": "local_account" }, { "code": 1, "name": "b", "server": "local_account" }] }"""));
        Assert.Contains("promo.accounts[1].code", twice.Message);
        // The folder becomes part of a request path, so a value that climbs out with ".." must be
        // refused.
        var climbing = Assert.Throws<ContentException>(() => Parse("""{ "more_games_folders": [{ "code": 1, "folder": "../x" }] }"""));
        Assert.Contains("promo.more_games_folders[0].folder", climbing.Message);
    }
}
