/*
 * Follows a launch from the startup scene to the main menu. A new player gets the first-run data
 * and a consent dialog; an answer, or one stored by an earlier launch, brings up the loading
 * panel, whose bar takes about five seconds before the menu is switched in. StartupSceneTests
 * plays this through a whole GameRun, with the date and the development flag as inputs.
 * TestingModeTests builds the preloadingscene component alone in a development build, to try its
 * settings one at a time.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Startup;

public class StartupSceneTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_new_player_is_asked_once_and_gets_the_first_run_data_while_the_menu_loads_behind()
    {
        using var run = new GameRun(_data.Path);
        run.Step(30);

        Assert.True(Ui.Shown("consent dialog"));
        Assert.False(Ui.Shown("loading panel"));
        Assert.NotNull(run.Engine.UI.FindButton("Accept"));
        Assert.NotNull(run.Engine.UI.FindButton("Decline"));
        // No answer is stored just because the dialog was shown; the key's absence is what makes
        // the next launch ask again.
        Assert.False(run.Store.HasKey("PlayerConsent"));

        var expected = new (string, object)[]
        {
            ("level_no_1_fail_count", 1), ("level_no_5_fail_count", 1), ("Admob_ad_count", 1), ("Unity_ad_count", 1),
            ("Home_ad_count", 1), ("Reward_ad_count", 1), ("consent", -1), ("which_country", ""),
            ("fake_loading_time_factor", 6.0f), ("total_coins", 10), ("level_end_total_fps", 30.0f), ("sen_value", 0.5f),
            ("air_strike_count", 4), ("medic_pack_count", 2), ("rocket_count", 15), ("rate_us_pressed", 0),
            ("yes_no_rate_us", -1), ("levels_unlocked", 1), ("music_value", 1.0f), ("level_start_count", 1),
            ("sound_value", 1.0f), ("dev_rel", 1),
        };
        var stored = run.Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);
        foreach (var (key, value) in expected)
            Assert.Equal(value, stored[key]);
        // Fail counts are made for levels 1 to 5 only, so a sixth key would mean the first-run
        // range had grown.
        Assert.False(stored.ContainsKey("level_no_6_fail_count"));

        // Left unanswered, the dialog keeps the game here: the menu is built but never switched in.
        run.StepSeconds(20);
        Assert.Equal("startup", run.ActiveScene);
        Assert.True(Ui.Shown("consent dialog"));
    }

    [Theory]
    [InlineData("Accept", 1, "true")]
    [InlineData("Decline", 0, "false")]
    public void Answering_stores_the_choice_tells_the_ad_network_and_runs_the_five_second_bar(string answer, int stored, string told)
    {
        using var run = new GameRun(_data.Path);
        var network = (AbsentAdNetworkB)Platforms.AdNetworkB;
        run.Step(2);
        run.Press(answer);

        Assert.Equal(stored, run.Store.GetInt("PlayerConsent"));
        Assert.Equal(told, network.MetaData("gdpr")["consent"]);
        Assert.False(Ui.Shown("consent dialog"));
        Assert.True(Ui.Shown("loading panel"));

        // 4.8 seconds is just short of the bar's five and 5.3 just past it, so the two checks hold
        // the switch to that half second.
        run.StepSeconds(4.8f);
        Assert.Equal("startup", run.ActiveScene);
        run.StepSeconds(0.5f);
        Assert.Equal("main_menu", run.ActiveScene);
        var coins = GameObject.Find("main menu canvas/main panel/coin badge/coins")!.GetComponent<Text>()!;
        Assert.Equal("10", coins.text);
    }

    [Fact]
    public void A_second_start_after_declining_skips_the_dialog_and_loads_at_once()
    {
        // The first run is disposed before the second opens the same folder, so the only thing
        // carried over is what reached the store.
        using (var first = new GameRun(_data.Path))
        {
            first.Step(2);
            first.Press("Decline");
        }

        using var second = new GameRun(_data.Path);
        second.Step();
        Assert.False(Ui.Shown("consent dialog"));
        Assert.True(Ui.Shown("loading panel"));
        Assert.Equal(0, second.Store.GetInt("PlayerConsent"));
        second.StepSeconds(5.2f);
        Assert.Equal("main_menu", second.ActiveScene);
    }

    [Fact]
    public void The_percentage_climbs_in_whole_numbers_and_never_passes_100()
    {
        using var run = new GameRun(_data.Path);
        run.Step(2);
        run.Press("Accept");
        var label = GameObject.Find("startup canvas/loading panel/percentage")!.GetComponent<Text>()!;
        var bar = GameObject.Find("startup canvas/loading panel/bar")!.GetComponent<Image>()!;
        var seen = new List<int>();
        // The 600-step cap ends the loop if the menu never comes; the check for a final 100 then
        // fails instead of the test hanging.
        while (run.ActiveScene == "startup" && seen.Count < 600)
        {
            run.Step();
            Assert.EndsWith("%", label.text);
            // The label is read after the step, so the step that switches scenes adds its value
            // too, and that last one must be 100.
            seen.Add(int.Parse(label.text.TrimEnd('%')));
        }
        Assert.True(seen.Max() <= 100);
        Assert.Equal(100, seen[^1]);
        // Comparing the list with its sorted self proves the number never falls; repeats are fine,
        // as several frames share one percentage.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(ImageType.Filled, bar.type);
    }

    [Fact]
    public void Reshowing_the_loading_panel_restarts_the_bar_with_the_previous_elapsed_time_as_its_duration()
    {
        using var run = new GameRun(_data.Path);
        run.Step(2);
        run.Press("Accept");
        run.StepSeconds(2f);
        var panel = GameObject.Find("startup canvas/loading panel")!;
        var loading = panel.GetComponent<fake_loading>()!;

        // Switching the panel off and on makes fake_loading start over. About 2 seconds had
        // passed, so originalTime becomes about 2 and the menu arrives within 2.2 seconds more,
        // not after another five.
        panel.SetActive(false);
        panel.SetActive(true);

        Assert.InRange(loading.originalTime, 1.95f, 2.1f);
        Assert.Equal(0f, loading.timeToLoad);
        Assert.True(loading.canRun);
        run.StepSeconds(2.2f);
        Assert.Equal("main_menu", run.ActiveScene);
    }

    [Fact]
    public void A_development_build_starts_a_new_player_rich_with_the_release_flag_raised()
    {
        // The date is the same one that keeps the flag down in the player build test below, so
        // here it is the development build alone that raises it.
        using var run = new GameRun(_data.Path, development: true, today: new DateTime(2015, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        run.Step();
        Assert.Equal(999999, run.Store.GetInt("total_coins"));
        Assert.True(read_date.dev_release);
        Assert.Equal(1, run.Store.GetInt("dev_rel"));
        Assert.True(preloadingscene.ignore_country);
    }

    [Fact]
    public void A_player_build_keeps_the_release_flag_down_before_the_release_date()
    {
        using var run = new GameRun(_data.Path, today: new DateTime(2015, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        run.Step();
        Assert.False(read_date.dev_release);
        Assert.Equal(0, run.Store.GetInt("dev_rel"));
        Assert.False(preloadingscene.ignore_country);
    }
}

/// <summary>
/// Runs the startup controller by itself, so that each test can set its fields and the stored
/// values before it starts.
/// </summary>
public class TestingModeTests : SceneTest
{
    public TestingModeTests()
        : base(development: true)
    {
        // The controller goes on to load the main menu, so an empty scene stands under that name.
        Engine.Scenes.Register("main_menu", _ => { });
    }

    private preloadingscene BuildController(bool doNotIncreaseCoins)
    {
        preloadingscene controller = null!;
        // The fields are set in the initializer, before the component joins the object, so they
        // are in place when its start-up code runs. The step gives it a frame to write the
        // first-run values.
        Build(_ => controller = new GameObject("preloadingscene").AddComponent(new preloadingscene { doNotIncreaseCoins = doNotIncreaseCoins }));
        Step();
        return controller;
    }

    [Fact]
    public void With_coin_raising_off_a_new_player_starts_with_20_coins()
    {
        BuildController(doNotIncreaseCoins: true);
        // The same development build hands out 999999 coins when raising is left on.
        Assert.Equal(20, Store.GetInt("total_coins"));
    }

    [Fact]
    public void An_existing_players_balance_is_left_alone()
    {
        Store.SetInt("total_coins", 345);
        // Coin raising is on here, so a stored balance is the only thing that can hold back the
        // large first-run sum.
        BuildController(doNotIncreaseCoins: false);
        Assert.Equal(345, Store.GetInt("total_coins"));
    }

    [Fact]
    public void A_scene_configured_to_show_the_rating_prompt_directly_gives_a_new_player_1()
    {
        Build(_ => new GameObject("preloadingscene").AddComponent(new preloadingscene { can_show_direct_rate_us = true }));
        Step();
        // An ordinary first run stores -1 under this key.
        Assert.Equal(1, Store.GetInt("yes_no_rate_us"));
    }

    [Fact]
    public void A_missing_ads_host_and_date_checker_are_skipped()
    {
        Build(_ => new GameObject("preloadingscene").AddComponent(new preloadingscene()));
        Step(3);
        // Exceptions in components are collected by the engine, so a missing object would go
        // unnoticed without this check.
        AssertNoComponentErrors();
    }
}
