/*
 * Checks what a race result does to coins, unlocked levels, panels, game speed, ads and the next
 * scene. Most tests fill the store through BuildWithProgress, send a result and compare the store
 * with the labels. A win on the newest unlocked level is a first clear, while a win below it is a
 * replay with a smaller reward. Only the first result of a race counts. Later steps such as
 * doubling, sharing, NEXT and RETRY start from the panel that the result has opened.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Hud;

public class ResultTests : HudTest
{
    /// <summary>
    /// Not zero, so a reward that replaced the balance instead of adding to it would show.
    /// </summary>
    private const int StartCoins = 10;

    /// <summary>
    /// Progress is stored before the HUD is built. Equal level and unlocked make the next win a
    /// first clear; a higher unlocked makes it a replay.
    /// </summary>
    private void BuildWithProgress(int level, int unlocked, bool withAdsHost = true)
    {
        Store.SetInt("total_coins", StartCoins);
        Store.SetInt("levels_unlocked", unlocked);
        BuildHud(level, withAdsHost);
    }

    /// <summary>
    /// Level 3 pays 3 x 200 = 600 on a first clear and 2 x 3 + 55 = 61 on a replay. A replay leaves
    /// the unlocked count alone, so level 4 with 9 unlocked stays at 9.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 200, 2)]
    [InlineData(1, 2, 57, 2)]
    [InlineData(3, 3, 600, 4)]
    [InlineData(3, 4, 61, 4)]
    [InlineData(4, 4, 800, 5)]
    [InlineData(4, 9, 63, 9)]
    [InlineData(10, 10, 2000, 11)]
    [InlineData(10, 12, 75, 12)]
    public void A_win_pays_200_per_level_on_a_first_clear_and_2_per_level_plus_55_on_a_replay(int level, int unlocked, int coins, int unlockedAfter)
    {
        BuildWithProgress(level, unlocked);
        SendResult(true);

        Assert.Equal(StartCoins + coins, Store.GetInt("total_coins"));
        Assert.Equal(unlockedAfter, Store.GetInt("levels_unlocked"));
        Assert.Equal(0, Store.GetInt("Playing_first_time"));
        // A stored 0 could be confused with a default for a missing key, so the key itself is
        // checked as well.
        Assert.True(Store.HasKey("Playing_first_time"));
        Assert.Equal(coins, Gui.level_coins);
        Assert.Equal(coins.ToString(), Gui.game_end_total_coins!.text);
        Assert.True(Shown(Hud.SuccessPanel));
        Assert.False(Shown(Hud.FailPanel));
        Assert.Equal(1f, Time.SpeedFactor);
        // The order counts: banner first, then the interstitial, and nothing else.
        Assert.Equal(new[] { "ShowBanner LevelEndBanner", "ShowInterstitial LevelEndInterstitial False" }, Ads!.Calls);
        Assert.True(game_data.is_game_end);
    }

    /// <summary>
    /// The count after the win decides: 4 unlocked becomes 5 and raises the flag, 3 becomes 4 and
    /// does not. In devRel, -1 stands for a key that was not written.
    /// </summary>
    [Theory]
    [InlineData(4, 4, false, 1)]  // first clear reaching 5
    [InlineData(2, 6, false, 1)]  // replay with 5 or more unlocked
    [InlineData(3, 3, false, -1)] // only 4 unlocked afterwards
    [InlineData(4, 4, true, -1)]  // the flag is already raised: nothing is written
    public void Reaching_five_unlocked_levels_raises_the_release_flag_once(int level, int unlocked, bool alreadyRaised, int devRel)
    {
        // The flag is static and outlives a single HUD, so each case sets it.
        read_date.dev_release = alreadyRaised;
        BuildWithProgress(level, unlocked);
        SendResult(true);
        Assert.True(read_date.dev_release == (alreadyRaised || devRel == 1));
        Assert.Equal(devRel, Store.HasKey("dev_rel") ? Store.GetInt("dev_rel") : -1);
    }

    [Fact]
    public void A_loss_stores_nothing_stops_the_game_and_shows_the_fail_panel()
    {
        BuildWithProgress(3, 3);
        game_starter.is_Race_Begin = true;
        Gui.Start_Timer();
        StepSeconds(4.1f);
        // Copied into a dictionary so that later writes to the store cannot change the values
        // compared against.
        var before = Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);
        // Opened first to show that the loss closes it.
        Gui.pause_panel!.SetActive(true);

        SendResult(false);
        StepSeconds(3f);

        Assert.Equal(before, Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value));
        Assert.Equal(0, Gui.level_coins);
        // A loss stops game time, so the 3 s stepped after it leave the timer at the 4 s it had
        // reached.
        Assert.Equal(0f, Time.SpeedFactor);
        Assert.True(Shown(Hud.FailPanel));
        Assert.False(Shown(Hud.PausePanel));
        Assert.False(Shown(Hud.SuccessPanel));
        Assert.Equal("0:4", Gui.timerText!.text);
        // The end mode waits for game time, which stands still after a loss.
        Assert.NotEqual(2, Gui.Mode);
    }

    [Fact]
    public void A_win_enters_the_end_mode_one_second_of_game_time_later()
    {
        BuildWithProgress(1, 1);
        SendResult(true);
        // 0.8 s is still too early; 0.4 s more makes 1.2 s and passes the one-second wait.
        StepSeconds(0.8f);
        Assert.NotEqual(2, Gui.Mode);
        StepSeconds(0.4f);
        Assert.Equal(2, Gui.Mode);
    }

    /// <summary>
    /// The first result decides for good: status, speed, coins and panels stay as they were,
    /// whichever way the second one goes.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_second_result_changes_neither_coins_nor_panels_but_marks_the_game_ended(bool first, bool second)
    {
        BuildWithProgress(2, 2);
        SendResult(first);
        var stored = Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);
        var success = Shown(Hud.SuccessPanel);
        var fail = Shown(Hud.FailPanel);
        var speed = Time.SpeedFactor;
        // Cleared by hand, since the first result has already set it; only the second can raise it
        // again.
        game_data.is_game_end = false;

        SendResult(second);

        Assert.True(game_data.is_game_end);
        Assert.Equal(stored, Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value));
        Assert.Equal(success, Shown(Hud.SuccessPanel));
        Assert.Equal(fail, Shown(Hud.FailPanel));
        Assert.Equal(speed, Time.SpeedFactor);
        Assert.Equal(first, Gui.game_status);
        // Both calls come from the first result, whether it was a win or a loss.
        Assert.Equal(2, Ads!.Calls.Count);
    }

    [Fact]
    public void Every_race_car_is_removed_after_the_result()
    {
        BuildHud(1, extra: () =>
        {
            new GameObject("player") { tag = "car" };
            new GameObject("rival") { tag = "car" };
        });
        SendResult(true);
        Step();
        Assert.Empty(GameObject.FindGameObjectsWithTag("car"));
    }

    /// <summary>
    /// The expected keys stand in the order they are written. A replay lacks levels_unlocked, and
    /// the win that brings the count to 5 adds dev_rel to the same commit, which needs the flag
    /// lowered beforehand.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "Playing_first_time total_coins levels_unlocked")]
    [InlineData(3, 4, "Playing_first_time total_coins")]
    [InlineData(4, 4, "Playing_first_time total_coins levels_unlocked dev_rel")]
    public void A_win_is_stored_as_one_commit_so_a_kill_never_pays_the_coins_and_leaves_the_level_locked(int level, int unlocked, string keys)
    {
        read_date.dev_release = false;
        BuildWithProgress(level, unlocked);
        // Recording starts after the setup, so the commits of the starting balance are not in the
        // list.
        var commits = RecordCommits();
        SendResult(true);

        var reward = Assert.Single(commits, c => c.Contains("total_coins"));
        Assert.Equal(keys, string.Join(' ', reward));
    }

    [Fact]
    public void The_success_panel_starts_its_focus_on_next_not_on_the_video_button()
    {
        Engine.UI.FocusFirstWhenNone = true;
        BuildWithProgress(1, 1);
        // With the start panel still open, its START button could take the focus.
        Hud.StartPanel.SetActive(false); // the race is under way
        SendResult(true);
        // The outcome of the wait is not checked here; if it runs out, the assertion below fails
        // and names the button that has the focus.
        Host.StepUntil(() => Engine.UI.focused is Button { label: not null } b && b.label.Trim() != "START", 60);

        Assert.Equal("NEXT", (Engine.UI.focused as Button)?.label?.Trim());
    }

    [Fact]
    public void Doubling_refreshes_the_balance_counter_of_the_success_panel()
    {
        BuildWithProgress(2, 2);
        SendResult(true);
        Gui.reward_video_add_coins();

        Assert.Equal((StartCoins + 400 + 800).ToString(), TotalCoinsCounter().text);
        Assert.Equal(StartCoins + 400 + 800, Gui.total_coins);
    }

    /// <summary>
    /// The win pays 2 x 200 = 400. The first video adds twice that, 800, and the second adds 1600,
    /// so the balance goes 410, 1210, 2810. The labels show the latest amount, not the balance.
    /// </summary>
    [Fact]
    public void Doubling_after_a_first_clear_of_level_2_stores_800_more_and_shows_800()
    {
        BuildWithProgress(2, 2);
        SendResult(true);
        Assert.Equal(StartCoins + 400, Store.GetInt("total_coins"));

        Gui.reward_video_add_coins();
        Assert.Equal(StartCoins + 400 + 800, Store.GetInt("total_coins"));
        Assert.Equal("800", Gui.double_coins_text!.text);
        Assert.Equal("800", Gui.game_end_total_coins!.text);
        Assert.True(Shown(Hud.DoubledPanel));

        // Each further video doubles again.
        Gui.reward_video_add_coins();
        Assert.Equal(StartCoins + 400 + 800 + 1600, Store.GetInt("total_coins"));
        Assert.Equal("1600", Gui.double_coins_text.text);
    }

    /// <summary>
    /// A replay of level 1 pays 57, so the balance is 10 + 57 + 100 = 167. The race reward label
    /// stays at 57 because the bonus is no part of it.
    /// </summary>
    [Fact]
    public void Sharing_pays_100_coins_once_and_the_counter_shows_the_new_balance()
    {
        BuildWithProgress(1, 2);
        SendResult(true);
        Hud.SharePanel.SetActive(true);
        Ui.Press(Engine, "SHARE");

        Assert.Equal(StartCoins + 57 + 100, Store.GetInt("total_coins"));
        Assert.Equal(1, Store.GetInt("share_us_propmt"));
        Assert.Equal(StartCoins + 57 + 100, Gui.total_coins);
        Assert.Equal("57", Gui.game_end_total_coins!.text);
        Assert.Equal((StartCoins + 57 + 100).ToString(), TotalCoinsCounter().text);
        Assert.False(Shown(Hud.SharePanel));
        Assert.True(Shown(Hud.ShareAddedCoins));
    }

    /// <summary>
    /// The first round pays 100 and the other four add nothing: 10 + 600 + 100 = 710.
    /// </summary>
    [Fact]
    public void Pressing_share_five_times_pays_the_bonus_once_and_keeps_both_labels_right()
    {
        BuildWithProgress(3, 3);
        SendResult(true);
        Assert.Equal("600", Gui.game_end_total_coins!.text);

        for (var i = 0; i < 5; i++)
        {
            Press("SHARE +100");
            Press("SHARE");
            Assert.False(Shown(Hud.SharePanel));
            // OK is pressed only when it is on screen, so a round that shows no added coins can go
            // on.
            PressIfShown("OK");
        }

        Assert.Equal(StartCoins + 600 + 100, Store.GetInt("total_coins"));
        Assert.Equal("600", Gui.game_end_total_coins.text);
        Assert.Equal((StartCoins + 600 + 100).ToString(), TotalCoinsCounter().text);
        Assert.False(Shown(Hud.ShareAddedCoins));
        Assert.True(Shown(Hud.SuccessPanel));
    }

    /// <summary>
    /// The balance counter is the text of the show_values component in the success panel, a
    /// different label from game_end_total_coins, which shows the reward.
    /// </summary>
    private Text TotalCoinsCounter() => Hud.SuccessPanel.GetComponentInChildren<show_values>()!.text!;

    [Fact]
    public void The_total_coins_counter_of_the_success_panel_shows_the_new_balance()
    {
        BuildWithProgress(1, 1);
        SendResult(true);
        Assert.Equal((StartCoins + 200).ToString(), TotalCoinsCounter().text);
    }

    [Fact]
    public void Next_raises_the_level_and_opens_the_main_menu_on_level_selection()
    {
        // The menu scene has to be registered before NEXT is pressed, as the test waits for it to
        // become active.
        Engine.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        BuildWithProgress(3, 3);
        SendResult(true);
        Ui.Press(Engine, "NEXT");

        Assert.Equal(4, GameManager.level_no);
        Assert.True(GameManager1.make_character_selection);
        Assert.False(game_data.is_game_end);
        Assert.True(Shown(Hud.LoadingPanel));
        // The change takes some steps, during which the loading panel is shown; 600 is the limit.
        Assert.True(Host.StepUntil(() => Engine.Scenes.Active.Name == MainMenuScene.Name, 600));
    }

    [Fact]
    public void Retry_after_a_loss_restores_the_speed_and_reloads_the_race()
    {
        BuildWithProgress(1, 1);
        // Kept to tell the old HUD from the new one: the reload counts as done when the tagged
        // object carries a different InGameGUI.
        var first = Gui;
        SendResult(false);
        Ui.Press(Engine, "RETRY");
        Assert.Equal(1f, Time.SpeedFactor);
        Assert.True(Host.StepUntil(() => GameObject.FindWithTag("ingamegui")?.GetComponent<InGameGUI>() is { } gui && gui != first, 600));
    }
}
