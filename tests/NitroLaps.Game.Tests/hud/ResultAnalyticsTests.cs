/*
 * Checks which analytics events a race result sends. Each test installs a recording analytics,
 * builds a HUD with an account on the ads host, sends a win or a loss, and compares the whole list
 * of recorded events, so an extra event fails it as well.
 */
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Hud;

/// <summary>The results screen reaches the analytics on the ads host: a first clear once, a loss of the first five levels.</summary>
public class ResultAnalyticsTests : HudTest
{
    private readonly RecordingAnalytics _analytics;

    public ResultAnalyticsTests() => _analytics = RecordingAnalytics.Install();

    /// <summary>
    /// The unlocked count is written after the first-run data so that the test's value stands. The
    /// account name becomes the prefix of the event names, as in acme_Level_Complete.
    /// </summary>
    private void BuildRace(int level, int unlocked)
    {
        PlayerData.CreateMissing(PlayerData.StartupFirstRun(10, false));
        Store.SetInt(PlayerData.levels_unlocked, unlocked);
        BuildHud(level, extra: () => Ads!.gameObject.AddComponent(new FeedAccount("acme")));
    }

    /// <summary>
    /// Level 3 with 3 unlocked is the newest level, so the win is a first clear; level 2 with 3
    /// unlocked was cleared before.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "acme_Level_Complete level_number=3")]
    [InlineData(2, 3, null)] // a replay completes nothing new
    public void A_first_clear_is_reported_once(int level, int unlocked, string? expected)
    {
        BuildRace(level, unlocked);

        SendResult(true);
        Step(3);

        Assert.Equal(expected is null ? [] : [expected], _analytics.Events);
    }

    /// <summary>
    /// Level 6 lies past the reported range, so its loss must leave the list empty.
    /// </summary>
    [Theory]
    [InlineData(3, "acme_Level_no_3 _Fail_count_is=3")]
    [InlineData(6, null)]
    public void A_loss_of_the_first_five_levels_is_reported_when_the_fail_panel_shows(int level, string? expected)
    {
        BuildRace(level, level);

        SendResult(false);
        Step(3);

        Assert.Equal(expected is null ? [] : [expected], _analytics.Events);
    }
}
