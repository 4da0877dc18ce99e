/*
 * Tests how the ad settings are chosen and checked. The mode test boots a headless host from a
 * temporary configuration file and looks at the types of the installed networks; the others parse
 * bad JSON directly and count how many requests the test studio fills.
 */
using NitroLaps.Engine.Hosting;
using NitroLaps.Game.Content;
using NitroLaps.Game.Platform;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Ads;

/// <summary>Which ad networks a run gets: the command line's choice, else the configuration's, else by build.</summary>
public sealed class AdNetworkModeTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The first two rows leave both choices open, so the build decides. The last two set the
    /// command line against both the file and the build, and it wins in each direction.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(null, null, true, true)]
    [InlineData(null, "none", true, false)]
    [InlineData(null, "test", false, true)]
    [InlineData(AdNetworkMode.none, "test", true, false)]
    [InlineData(AdNetworkMode.test, "none", false, true)]
    public void The_command_line_wins_over_the_configuration_which_wins_over_the_build(AdNetworkMode? cli, string? configured, bool development,
        bool test)
    {
        var config = _folder.File("config.json");
        // A null mode writes an empty object, leaving the mode unset; that differs from "none",
        // which turns the test networks off even in a development build.
        File.WriteAllText(config, configured is null ? "{}" : $$"""{ "ads": { "mode": "{{configured}}" } }""");
        using var host = new HeadlessHost(new EngineOptions { Development = development, Offline = true });

        GameBoot.Install(host.Engine, new LaunchOptions { Ads = cli, ConfigFile = config });

        // Platforms is read statically, so this host's engine is made current first.
        host.Engine.MakeCurrent();
        Assert.Equal(test, Platforms.AdNetworkA is TestAdNetworkA);
        Assert.Equal(test, Platforms.AdNetworkB is TestAdNetworkB);
    }

    /// <summary>
    /// Covers an unknown mode, a rate above 1, an unexpected key and a number where text is needed.
    /// The message must name the path of the setting, so a user can find it.
    /// </summary>
    [Theory]
    [InlineData("""{ "ads": { "mode": "live" } }""", "ads.mode")]
    [InlineData("""{ "ads": { "test_fill_rate": 1.5 } }""", "ads.test_fill_rate")]
    [InlineData("""{ "ads": { "admob": { "banner": "x" } } }""", "ads.admob")]
    [InlineData("""{ "ads": { "unity": { "game_id": 5 } } }""", "ads.unity.game_id")]
    public void Bad_ad_settings_are_refused_naming_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => GameConfig.Parse(json, "config.json"));
        Assert.Contains(field, e.Message);
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0.5f, 5)]
    [InlineData(0f, 0)]
    public void The_test_mode_fills_its_share_of_requests_spread_evenly(float rate, int filled)
    {
        var studio = new TestAdStudio(new TestAdTuning(FillRate: rate));

        // Ten requests at 0.5 must give exactly 5, which an independent random draw for each
        // request could not guarantee.
        var fills = Enumerable.Range(0, 10).Count(_ => studio.NextFills());

        Assert.Equal(filled, fills);
    }
}
