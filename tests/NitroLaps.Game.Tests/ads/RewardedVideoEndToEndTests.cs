/*
 * Plays the rewarded videos from start to payout through the real menus and race, and reads the
 * result from both the screen and the settings store. StartInMenu launches with a chosen ad mode
 * and passes consent; each test then walks to one offer, presses it and watches, skips or escapes
 * the video. WatchToTheEnd and InTestVideo tell the video's own CLOSE button from others on
 * screen. Steps are counted at 60 to the second, and the waits of 40 steps before an offer give
 * the test placements time to load.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Ads;

/// <summary>The rewarded videos of the networks' test mode, through the real menus and race on the fixed clock.</summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class RewardedVideoEndToEndTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The caller owns the returned run and must dispose it, which each test does with using.
    /// </summary>
    private GameRun StartInMenu(AdNetworkMode ads)
    {
        var run = new GameRun(_data.Path, options: new LaunchOptions { Ads = ads }, offline: false);
        run.AcceptConsentIntoMenu();
        return run;
    }

    /// <summary>
    /// Expects a run standing in the menu and leaves it on the success panel. The win is forced by
    /// message instead of driven, and the balance is checked here so that the tests build on a
    /// known sum.
    /// </summary>
    private static InGameGUI WinLevel1(GameRun run)
    {
        run.Press("PLAY");
        run.Press("NEXT");
        run.Press("1");
        Assert.True(run.Host.StepUntil(() => run.ActiveScene == RaceScene.Name, 60 * 10), "the race never loaded");
        var hud = GameObject.FindWithTag("ingamegui")!;
        var gui = hud.GetComponent<InGameGUI>()!;
        run.Step(2);
        hud.SendMessage("game_is_ended", true);
        Assert.True(run.Host.StepUntil(() => gui.level_success_panel is { activeInHierarchy: true }, 60 * 10), "the success panel never came");
        // A further second on the panel before the balance is read: 10 coins held at the start
        // plus 200 for the win make 210.
        run.Step(60);
        Assert.Equal(10 + 200, run.Store.GetInt("total_coins"));
        return gui;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Double_coins_pays_a_video_watched_to_its_end_and_nothing_for_a_skipped_one(bool watched)
    {
        using var run = StartInMenu(AdNetworkMode.test);
        var gui = WinLevel1(run);

        run.Press("DOUBLE COINS");
        // SKIP showing up is the sign that the test video is on screen.
        Assert.True(run.Host.StepUntil(() => run.Engine.UI.FindButton("SKIP") is not null, 60), "no test video");
        if (watched)
        {
            Assert.True(run.Host.StepUntil(() => run.Engine.UI.FindButton("CLOSE") is not null, 60 * 6), "the video never ended");
            run.Press("CLOSE");
        }
        else
        {
            // One second in, well short of the end, so this press is a real skip.
            run.Step(60);
            run.Press("SKIP");
        }
        run.Step(5);

        // Watched gives 10 + 200 + 400 = 610 coins; skipped leaves the 210 from the win.
        Assert.Equal(watched ? 10 + 200 + 400 : 10 + 200, run.Store.GetInt("total_coins"));
        Assert.Equal(watched, gui.doubled_panel!.activeInHierarchy);
        if (watched)
            Assert.Equal("400", gui.double_coins_text!.text);
        // The counter names the next video to report: one shown video moves it from 1 to 2.
        Assert.Equal(2, run.Store.GetInt("Reward_ad_count"));
        // A skipped video still counts as shown, so the counter above and this single reward event
        // are expected in both cases.
        var log = ((AnalyticsService)Platforms.AnalyticsOf(run.Engine)).Log.Oldest();
        Assert.Single(log, e => e.Name.EndsWith("_For_Reward", StringComparison.Ordinal));
        Assert.Empty(run.Engine.ComponentErrors);
    }

    /// <summary>
    /// Call it right after pressing an offer. The five steps after CLOSE let the reward be granted
    /// and its panel shown before the caller checks them.
    /// </summary>
    private static void WatchToTheEnd(GameRun run)
    {
        Assert.True(run.Host.StepUntil(() => run.Engine.UI.FindButton("SKIP") is not null, 60), "no test video");
        // Waiting for just any CLOSE could be satisfied by a button on the panel behind the video,
        // so the button found must belong to the video.
        Assert.True(run.Host.StepUntil(() => InTestVideo(run.Engine.UI.FindButton("CLOSE")), 60 * 6),
            "the video never ended");
        run.Press("CLOSE");
        run.Step(5);
    }

    /// <summary>
    /// Climbs from the button to the topmost object and goes by that object's name. A null button
    /// gives false, so the result of FindButton can be passed in unchecked.
    /// </summary>
    private static bool InTestVideo(NitroLaps.Engine.UI.Button? button)
    {
        var t = button?.transform;
        while (t?.parent is not null)
            t = t.parent;
        return t?.gameObject.name.StartsWith("test video", StringComparison.Ordinal) == true;
    }

    /// <summary>Steps the car selection on to car 2, the first one a new player does not own.</summary>
    private static void ShowCar2(GameRun run)
    {
        // By name: the house banner's arrow reads ">" too.
        for (var i = 0; i < 6 && !Ui.Shown("car panel 2"); i++)
        {
            // Clicks the component itself, one step apart so that each new car panel can show
            // before the loop looks again.
            GameObject.Find("next car button")!.GetComponent<NitroLaps.Engine.UI.Button>()!.Click();
            run.Step();
        }
        // The loop gives up after six clicks, and this turns a missing car 2 into a failure here
        // and not in the caller.
        Assert.True(Ui.Shown("car panel 2"));
    }

    [Fact]
    public void Free_coins_on_the_not_enough_coins_panel_adds_the_offered_amount_and_shows_it()
    {
        using var run = StartInMenu(AdNetworkMode.test);
        var before = run.Store.GetInt("total_coins");
        // The panel is switched on directly, which saves arranging a purchase the player cannot
        // afford.
        GameObject.FindObjectOfType<NitroLaps.Game.Menus.main_menu_1>()!.nec_panel!.SetActive(true);
        run.Step(40); // the network B placements are ready half a second after consent

        run.Press("FREE COINS");
        WatchToTheEnd(run);

        // Compared with the balance read beforehand, so the test does not depend on how many coins
        // a new player gets.
        Assert.Equal(before + 10, run.Store.GetInt("total_coins"));
        Assert.True(Ui.Shown("free coins panel"));
        Assert.Equal("10", GameObject.Find("free coins amount")!.GetComponent<NitroLaps.Engine.UI.Text>()!.text);
        Assert.Empty(run.Engine.ComponentErrors);
    }

    [Fact]
    public void Free_coins_in_the_store_adds_the_offered_amount_to_the_balance_on_the_card()
    {
        using var run = StartInMenu(AdNetworkMode.test);
        var before = run.Store.GetInt("total_coins");
        run.Press("STORE");
        run.Step(40);

        run.Press("FREE COINS");
        WatchToTheEnd(run);

        Assert.Equal(before + 10, run.Store.GetInt("total_coins"));
        Assert.True(Ui.Shown("store panel"));
        Assert.Empty(run.Engine.ComponentErrors);
    }

    [Fact]
    public void Unlock_on_the_level_list_opens_one_more_level()
    {
        using var run = StartInMenu(AdNetworkMode.test);
        run.Press("PLAY");
        run.Press("NEXT");
        run.Step(40);

        run.Press("UNLOCK");
        WatchToTheEnd(run);

        // One video opens one level: a new player has level 1, so the stored number becomes 2.
        Assert.Equal(2, run.Store.GetInt("levels_unlocked"));
        // The reward says what it gave, and OK goes back to the list, where the new level can be raced.
        Assert.True(Ui.Shown("level reward panel"));
        Assert.False(Ui.Shown("level selection"));
        run.Press("OK");
        Assert.False(Ui.Shown("level reward panel"));
        Assert.True(Ui.Shown("level selection"));
        // Half a second for the list to settle before level 2 is picked; loading the race proves
        // the level is truly open and not merely drawn so.
        run.Step(30);
        run.Press("2");
        Assert.True(run.Host.StepUntil(() => run.ActiveScene == RaceScene.Name, 60 * 10), "level 2 never loaded");
        Assert.Empty(run.Engine.ComponentErrors);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void Escape_leaves_a_test_video_as_its_button_does_skipped_for_nothing_or_closed_once_watched(int language, bool watched)
    {
        using var run = StartInMenu(AdNetworkMode.test);
        // Looks the caption up at the moment of the call, so the same English word finds the right
        // button before and after the language is changed.
        string Caption(string english) => NitroLaps.Game.Menus.Language_Changer_Manager.Text(english);
        if (language != 1)
        {
            // Escape leaves the language screen, so the rest of the test starts from the menu in
            // either language.
            run.Press("LANGUAGE");
            run.Press("Español");
            run.Tap(Key.Escape);
            // The networks' screens keep their English captions.
            Assert.NotEqual("CLOSE", Caption("CLOSE"));
        }
        var before = run.Store.GetInt("total_coins");
        run.Press(Caption("STORE"));
        run.Step(40);

        run.Press(Caption("FREE COINS"));
        // SKIP and CLOSE are searched for in English on purpose, while the game's own buttons go
        // through Caption.
        Assert.True(run.Host.StepUntil(() => run.Engine.UI.FindButton("SKIP") is not null, 60), "no test video");
        if (watched)
            Assert.True(run.Host.StepUntil(() => InTestVideo(run.Engine.UI.FindButton("CLOSE")), 60 * 6), "the video never ended");
        else
            run.Step(60);
        // The same key stands for CLOSE once the video has ended and for SKIP one second into it;
        // which one it was shows in the balance below.
        run.Tap(Key.Escape);
        run.Step(5);

        Assert.Null(run.Engine.UI.FindButton("SKIP"));
        // The store may have a CLOSE of its own, so the check is that none belongs to a video, not
        // that none exists.
        Assert.False(InTestVideo(run.Engine.UI.FindButton("CLOSE")));
        Assert.Equal(watched ? before + 10 : before, run.Store.GetInt("total_coins"));
        Assert.True(Ui.Shown("store panel"));
        Assert.Empty(run.Engine.ComponentErrors);
    }

    [Fact]
    public void Unlocking_a_car_by_video_stores_it_owned_and_selects_it()
    {
        using var run = StartInMenu(AdNetworkMode.test);
        run.Press("PLAY");
        ShowCar2(run);
        run.Step(40);

        run.Press("UNLOCK");
        WatchToTheEnd(run);

        // The unlock is stored as two separate values: 1 marks car 2 as owned, and the selection
        // holds the car's number, 2.
        Assert.Equal(1, run.Store.GetInt("weapons_unlocked_2"));
        Assert.Equal(2, run.Store.GetInt("weapon_sel_1"));
        Assert.True(Ui.Shown("car reward panel"));
        Assert.Empty(run.Engine.ComponentErrors);
    }

    [Fact]
    public void With_no_ad_network_the_unlock_offers_hide_and_nothing_is_granted()
    {
        using var run = StartInMenu(AdNetworkMode.none);
        var coins = run.Store.GetInt("total_coins");
        run.Press("PLAY");
        ShowCar2(run);
        run.Step(40);
        // The first showing comes before the button knows the ads host; pressing it shows nothing and pays nothing.
        if (run.Engine.UI.FindButton("UNLOCK") is not null)
            run.Press("UNLOCK");
        // As long as the other tests allow a video to run to its end, so a video or a late reward
        // would have turned up by now.
        run.Step(60 * 6);
        Assert.Null(run.Engine.UI.FindButton("SKIP"));
        // Going back one car and forward again shows car 2's panel a second time, and by then the
        // unlock button must have hidden itself.
        GameObject.Find("previous car button")!.GetComponent<NitroLaps.Engine.UI.Button>()!.Click();
        run.Step();
        ShowCar2(run);
        run.Step();
        Assert.Null(run.Engine.UI.FindButton("UNLOCK"));

        Assert.Equal(0, run.Store.GetInt("weapons_unlocked_2"));
        Assert.Equal(coins, run.Store.GetInt("total_coins"));
        Assert.Empty(run.Engine.ComponentErrors);
    }
}
