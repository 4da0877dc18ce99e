/*
 * Checks which analytics events the components send, with what name and number, and how the
 * counters in the settings store move with them. A recorder takes the place of the real service
 * and keeps each event as text, such as "acme_Level_Start level_number=2". Place builds a
 * first-start player and an ads host, and the level components are added through its callback so
 * that they start with the data already stored. Many events carry a running count that is stored
 * one higher after sending, so the tests compare the event and the counter together.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Analytics;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Analytics;

/// <summary>The seven events, each from the component that sends it, named after the feed's account.</summary>
public class AnalyticsEventTests : SceneTest
{
    private readonly RecordingAnalytics _analytics;

    /// <summary>
    /// Runs before a test builds its scene, so the recorder is in place when the first component
    /// sends something.
    /// </summary>
    public AnalyticsEventTests() => _analytics = RecordingAnalytics.Install();

    /// <summary>A first-start player, an ads host with a view counter and (unless left out) a feed, and what else the test places.</summary>
    private Ads_Count_Analytics Place(Action? more = null, bool feed = true)
    {
        // Filled in while Build runs its callback, hence the null start value; it is set by the
        // time the method returns.
        Ads_Count_Analytics counter = null!;
        Build(_ =>
        {
            // The defaults go in first and the test's own callback runs last, so a value it stores
            // replaces the default.
            PlayerData.CreateMissing(PlayerData.StartupFirstRun(10, false));
            var host = new GameObject("ads host") { tag = Tags.ads_obj };
            if (feed)
                host.AddComponent(new FeedAccount("acme"));
            counter = host.AddComponent(new Ads_Count_Analytics());
            more?.Invoke();
        });
        // One step lets the placed components start, and the level components report at that
        // point.
        Step();
        return counter;
    }

    [Theory]
    [InlineData("admob", "acme_For_Admob", PlayerData.Admob_ad_count)]
    [InlineData("unity", "acme_For_Unity", PlayerData.Unity_ad_count)]
    [InlineData("home", "acme_For_Home", PlayerData.Home_ad_count)]
    [InlineData("reward", "acme_For_Reward", PlayerData.Reward_ad_count)]
    public void Each_view_sends_the_running_count_of_its_source_then_counts_it(string kind, string eventName, string counter)
    {
        var ads = Place();

        // The first view goes by message and the second by direct call, so both ways in must reach
        // the same counter.
        ads.gameObject.SendMessage(Messages.Push_Ad_Data, kind);
        ads.Push_Ad_Data(kind);

        // The first view ever sends 1 and leaves the count at 2.
        Assert.Equal([$"{eventName} _Ad_count=1", $"{eventName} _Ad_count=2"], _analytics.Events);
        // Two views move the counter from 1 to 2 to 3: it holds the number the next view will
        // send.
        Assert.Equal(3, Store.GetInt(counter));
    }

    [Theory]
    [InlineData("Admob", true)]
    [InlineData("interstitial", true)]
    [InlineData("home", false)]
    public void An_unknown_kind_or_a_host_without_a_feed_sends_nothing_and_counts_nothing(string kind, bool feed)
    {
        // The kinds are matched by exact case: "admob" is counted above, while "Admob" is unknown
        // here even with a feed present.
        var ads = Place(feed: feed);
        var before = Counters();

        ads.Push_Ad_Data(kind);

        Assert.Empty(_analytics.Events);
        Assert.Equal(before, Counters());
    }

    /// <summary>
    /// Reads the four counters in a fixed order, so a before and after comparison shows a change in
    /// any of them.
    /// </summary>
    private int[] Counters() =>
        [.. new[] { PlayerData.Admob_ad_count, PlayerData.Unity_ad_count, PlayerData.Home_ad_count, PlayerData.Reward_ad_count }.Select(Store.GetInt)];

    [Theory]
    // (level started, stored count before) → the start event, or none; each level reports its first start in order.
    [InlineData(1, 1, true)]
    [InlineData(2, 2, true)]
    [InlineData(1, 3, false)] // replaying level 1 after level 2 has started
    [InlineData(3, 2, false)] // level 3 opened by a video without playing level 2
    [InlineData(0, 1, true)] // a level number of 0 is read as level 1
    public void A_level_start_is_reported_only_in_the_order_of_play(int level, int count, bool sent)
    {
        // The level number is static and must be set before Place, whose step makes the start
        // component read it.
        GameManager.level_no = level;
        Place(() =>
        {
            Store.SetInt(PlayerData.level_start_count, count);
            new GameObject("start").AddComponent(new level_Start_analytics());
        });

        // Level 0 with a count of 1 gives Max(0, 1) = 1, and the component is expected to write
        // that 1 back to the static level number.
        var reported = Math.Max(level, 1);
        Assert.Equal(sent ? [$"acme_Level_Start level_number={count}"] : [], _analytics.Events);
        Assert.Equal(sent ? count + 1 : count, Store.GetInt(PlayerData.level_start_count));
        Assert.Equal(reported, GameManager.level_no);
    }

    [Fact]
    public void Starting_level_3_out_of_order_keeps_later_starts_quiet_until_the_due_level_starts()
    {
        // With 2 due, levels 3 and 4 send nothing and leave the count alone. Level 2 then sends 2
        // and moves the count to 3, so the second start of level 3 is the one reported.
        Place(() => Store.SetInt(PlayerData.level_start_count, 2));
        foreach (var level in new[] { 3, 4, 2, 3 })
        {
            GameManager.level_no = level;
            // A component reports as it starts, so each level start needs a new one and a step of
            // its own.
            new GameObject("start " + level).AddComponent(new level_Start_analytics());
            Step();
        }
        Assert.Equal(["acme_Level_Start level_number=2", "acme_Level_Start level_number=3"], _analytics.Events);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_failed_level_of_the_first_five_is_reported_and_counted(int level)
    {
        GameManager.level_no = level;
        Place(() => new GameObject("fail").AddComponent(new Level_Fail_Analytics()));

        // The event's number is the level itself, 5 for level 5, while the stored count for that
        // level is kept apart and stands at 2 after this first failure.
        Assert.Equal([$"acme_Level_no_{level} _Fail_count_is={level}"], _analytics.Events);
        Assert.Equal(2, Store.GetInt(PlayerData.level_fail_count(level)));
    }

    [Fact]
    public void Failing_level_6_sends_nothing_and_counts_nothing()
    {
        GameManager.level_no = 6;
        Place(() => new GameObject("fail").AddComponent(new Level_Fail_Analytics()));

        Assert.Empty(_analytics.Events);
        Assert.Equal(0, Store.GetInt(PlayerData.level_fail_count(6)));
        // A count of 0 could also be a stored 0, so the whole store is searched to show that no
        // key was written for level 6.
        Assert.DoesNotContain(Store.Snapshot(), e => e.Key.Contains("level_no_6", StringComparison.Ordinal));
    }

    /// <summary>
    /// The level is reported when it equals the number of levels unlocked: 3 of 3 is new, 2 of 3 is
    /// a replay.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(2, 3, false)]
    public void The_success_panel_reports_the_newest_level_when_it_shows(int level, int unlocked, bool sent)
    {
        GameManager.level_no = level;
        Place(() =>
        {
            Store.SetInt(PlayerData.levels_unlocked, unlocked);
            new GameObject("success panel").AddComponent(new level_complete_analytics());
        });
        Assert.Equal(sent ? [$"acme_Level_Complete level_number={level}"] : [], _analytics.Events);
    }
}
