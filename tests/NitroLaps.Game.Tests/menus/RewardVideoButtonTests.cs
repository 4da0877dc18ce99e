/*
 * Exercises a rewarded-video button: what it pays, when it hides and which video it asks for. The
 * constructor puts the engine online, and each test then calls BuildButton, which creates the
 * player data, the ads host with its scripted network, and the button under test. Tests drive the
 * button through double_coins_pressed for the press and VideoAdCompleted for the reward. Results
 * are read back from the store, the button's active state, the DoubleCoinsButtonObj of the
 * AdManager and the calls the scripted network recorded.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

/// <summary>The rewarded-video button in its four modes, with a scripted network B behind the façade.</summary>
public sealed class RewardVideoButtonTests : SceneTest
{
    private AdManager _ads = null!;
    private ScriptedUnityAds _unity = null!;
    private reward_video_interface _button = null!;

    public RewardVideoButtonTests()
    {
        // Being offline hides the rewarded buttons, so every test starts out reachable and the
        // offline one overrides this itself.
        Engine.Application.Offline = false;
        Engine.Application.ReachabilityProbe = () => Reachability.ViaLocalArea;
    }

    /// <summary>
    /// Fills _ads, _unity and _button, so it has to run before a test uses them. With ready set to
    /// false the scripted network has no placement ready, and a press finds no video.
    /// </summary>
    private void BuildButton(reward_video_interface button, bool ready = true)
    {
        Build(_ =>
        {
            PlayerData.CreateMissing(PlayerData.StartupFirstRun(10, false));
            var host = new GameObject("ads_obj") { tag = Tags.ads_obj };
            _ads = host.AddComponent(new AdManager());
            _unity = host.AddComponent(new ScriptedUnityAds());
            // Both placements become ready, so the same setup serves the level-end and the
            // not-enough-coins mode.
            if (ready)
                _unity.Ready.UnionWith([UnityPlacement.LevelEndReward, UnityPlacement.NotEnoughCoinsReward]);
            _button = new GameObject("reward button").AddComponent(button);
        });
        Step();
    }

    [Fact]
    public void Random_free_coins_stay_within_0_to_9()
    {
        // Collects the distinct payouts. If the ten amounts are equally likely, 300 draws miss a
        // given one with a chance of 0.9^300, about 2e-14, so requiring all ten below is stable in
        // practice.
        var seen = new HashSet<int>();
        BuildButton(new reward_video_interface { is_any_panel_to_enable = true, random_coins_or_not = true, coins_text = new GameObject("t").AddComponent(new Text()) });
        for (var i = 0; i < 300; i++)
        {
            var before = Store.GetInt(PlayerData.total_coins);
            _button.VideoAdCompleted();
            var amount = Store.GetInt(PlayerData.total_coins) - before;
            Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), _button.coins_text!.text);
            seen.Add(amount);
        }
        Assert.Equal(Enumerable.Range(0, 10), seen.Order());
    }

    /// <summary>
    /// The second case goes from 60 to 61: the reward adds one to the stored level and does not
    /// stop at an upper limit.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(60, 61)]
    public void Each_unlock_video_adds_one_level_even_past_the_last(int before, int after)
    {
        BuildButton(new reward_video_interface { IsUnlockLevels = true });
        Store.SetInt(PlayerData.levels_unlocked, before);

        _button.VideoAdCompleted();

        Assert.Equal(after, Store.GetInt(PlayerData.levels_unlocked));
    }

    [Theory]
    [InlineData(true, "Show LevelEndReward")]
    [InlineData(false, "Show NotEnoughCoinsReward")]
    public void A_press_hides_the_button_records_it_and_asks_for_its_video(bool doubleCoins, string shown)
    {
        BuildButton(new reward_video_interface { is_double_coins = doubleCoins, is_any_panel_to_enable = !doubleCoins });

        _button.double_coins_pressed();

        Assert.False(_button.gameObject.activeSelf);
        Assert.Same(_button.gameObject, _ads.DoubleCoinsButtonObj);
        // Keeps only the Show calls, as other recorded calls don't matter here. Comparing with a
        // one-element list also rules out a second request.
        Assert.Equal([shown], _unity.Calls.Where(c => c.StartsWith("Show", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_no_video_ready_a_press_leaves_no_reward_pending()
    {
        BuildButton(new reward_video_interface { is_any_panel_to_enable = true }, ready: false);

        _button.double_coins_pressed();

        // The button hides even without a video, but it must not stay registered as the one
        // waiting for a reward.
        Assert.Null(_ads.DoubleCoinsButtonObj);
        Assert.False(_button.gameObject.activeSelf);
    }

    [Fact]
    public void A_button_with_no_mode_does_nothing()
    {
        BuildButton(new reward_video_interface());
        var coins = Store.GetInt(PlayerData.total_coins);

        _button.double_coins_pressed();
        _button.VideoAdCompleted();

        Assert.True(_button.gameObject.activeSelf);
        Assert.Null(_ads.DoubleCoinsButtonObj);
        Assert.Equal(coins, Store.GetInt(PlayerData.total_coins));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_unlock_offer_hides_from_its_second_showing_on_when_no_video_is_ready(bool ready, bool hidden)
    {
        BuildButton(new reward_video_interface { IsUnlockCarsOrWeapons = true, Cartounlock = 3 }, ready);
        // The first showing came before the button found the ads host.
        Assert.True(_button.gameObject.activeSelf);

        // Switching the object off and on makes a second showing. Only the case without a ready
        // video should leave it hidden.
        _button.gameObject.SetActive(false);
        _button.gameObject.SetActive(true);

        Assert.Equal(hidden, !_button.gameObject.activeSelf);
    }

    [Fact]
    public void Double_coins_without_a_race_hud_grants_nothing_and_hides_the_button()
    {
        // BuildButton creates no race HUD, so the balance must stay as it was while the button
        // still goes away.
        BuildButton(new reward_video_interface { is_double_coins = true });
        var coins = Store.GetInt(PlayerData.total_coins);

        _button.VideoAdCompleted();

        Assert.Equal(coins, Store.GetInt(PlayerData.total_coins));
        Assert.False(_button.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Offline_every_rewarded_button_hides_itself(int mode)
    {
        // Set before the build, because the button has to be offline from its first frame.
        Engine.Application.Offline = true;
        // The mode number switches on exactly one flag, so each of the four kinds is checked
        // alone.
        BuildButton(new reward_video_interface
        {
            is_double_coins = mode == 1,
            is_any_panel_to_enable = mode == 2,
            IsUnlockLevels = mode == 3,
            IsUnlockCarsOrWeapons = mode == 4,
        });

        Assert.False(_button.gameObject.activeSelf);
    }
}
