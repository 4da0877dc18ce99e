/*
 * Follows the three race items through their whole life: stored count, badge on the button,
 * spending by a press, and the store that opens when the stock is empty. BuildRacing seeds the
 * saved counts and coins before it builds the HUD, and the tests then compare the saved values
 * with what the HUD shows. Items are numbered 1 med kit, 2 air strike and 3 grenade throughout,
 * and the store's tabs and buy buttons use the same numbers.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Tests.Hud;

public class ItemTests : HudTest
{
    /// <summary>
    /// Unnamed stocks are written as 0, so a test sees exactly the counts it asks for. Seeding
    /// comes before the build, because counts changed later reach the HUD's totals through
    /// refresh_values.
    /// </summary>
    private void BuildRacing(int air = 0, int medic = 0, int grenade = 0, int coins = 0, bool withPlayer = false)
    {
        Store.SetInt("air_strike_count", air);
        Store.SetInt("medic_pack_count", medic);
        Store.SetInt("grenade_count", grenade);
        Store.SetInt("total_coins", coins);
        BuildHud(extra: withPlayer ? () => _ = new GameObject("player") { tag = "Player" } : null);
        Gui.enable_para_objs();
        Step();
    }

    private static string CountKey(int item) => item switch
    {
        1 => "medic_pack_count",
        2 => "air_strike_count",
        _ => "grenade_count",
    };

    /// <summary>
    /// Steps one frame after the click so that badges and panels have caught up before a test looks
    /// at them.
    /// </summary>
    private void PressItem(int item)
    {
        Assert.True(ItemButton(item).Click());
        Step();
    }

    /// <summary>The count badge beside an item button.</summary>
    private string Badge(int item) =>
        ItemButton(item).transform.parent!.gameObject.GetComponentsInChildren<Text>().Single(t => t.name == "item count").text;

    /// <summary>
    /// Requires exactly one active tab and returns its index, which can be compared directly with
    /// an item number.
    /// </summary>
    private int ShownTab()
    {
        var shown = Hud.Store.Tabs.Where(t => t.activeInHierarchy).ToList();
        Assert.Single(shown);
        return Hud.Store.Tabs.IndexOf(shown[0]);
    }

    /// <summary>
    /// One press takes the count from 1 to 0 without opening the store; the next finds 0, leaves it
    /// there rather than going to -1, and opens tab 2.
    /// </summary>
    [Fact]
    public void The_last_air_strike_is_spent_and_the_next_press_opens_the_store_on_the_air_strike_page()
    {
        BuildRacing(air: 1);
        Assert.Equal("1", Badge(2));

        PressItem(2);
        Assert.Equal(0, Store.GetInt("air_strike_count"));
        Assert.Equal("0", Badge(2));
        Assert.False(Shown(Hud.Store.Panel));

        PressItem(2);
        Assert.Equal(0, Store.GetInt("air_strike_count"));
        Assert.True(Shown(Hud.Store.Panel));
        Assert.Equal(2, ShownTab());
        AssertNoComponentErrors();
    }

    /// <summary>
    /// A player is present so that the med kit case can spend as well. The other two counts must
    /// stay at 2, which catches a button wired to the wrong item.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_press_spends_one_item_from_a_stocked_button(int item)
    {
        BuildRacing(air: 2, medic: 2, grenade: 2, withPlayer: true);
        PressItem(item);
        Assert.Equal(1, Store.GetInt(CountKey(item)));
        Assert.Equal("1", Badge(item));
        foreach (var other in new[] { 1, 2, 3 }.Where(o => o != item))
            Assert.Equal(2, Store.GetInt(CountKey(other)));
        Assert.False(Shown(Hud.Store.Panel));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_empty_stock_opens_the_store_on_that_items_page(int item)
    {
        BuildRacing(air: 3, medic: 3, grenade: 3);
        // Emptied after the HUD was built and without refresh_values, so the press has to notice
        // the stored count by itself.
        Store.SetInt(CountKey(item), 0);
        PressItem(item);
        Assert.True(Shown(Hud.Store.Panel));
        Assert.Equal(item, ShownTab());
        Assert.Equal(0, Store.GetInt(CountKey(item)));
    }

    /// <summary>
    /// Without a player the count stays at 2 and the store stays closed, so a refused med kit is
    /// not treated like an empty stock.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void A_med_kit_is_spent_only_when_there_is_a_player(bool withPlayer, int left)
    {
        BuildRacing(medic: 2, withPlayer: withPlayer);
        PressItem(1);
        Assert.Equal(left, Store.GetInt("medic_pack_count"));
        Assert.False(Shown(Hud.Store.Panel));
    }

    /// <summary>
    /// Unlike a button press, a rocket use with nothing in stock neither opens the store nor takes
    /// the count below 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    public void A_rocket_use_spends_an_air_strike_if_there_is_one(int stored, int after)
    {
        BuildRacing(air: stored);
        Gui.rocket_launcher_used();
        Step();
        Assert.Equal(after, Store.GetInt("air_strike_count"));
        Assert.Equal(after, Gui.total_air_strikes);
        Assert.False(Shown(Hud.Store.Panel));
    }

    /// <summary>
    /// The smaller of the two numbers is kept: 7 saved with 0 remaining gives 0, 2 with 10 stays 2,
    /// and 9 with 4 is cut to 4.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 0)]
    [InlineData(2, 10, 2)]
    [InlineData(9, 4, 4)]
    public void Saved_missiles_are_capped_at_the_rockets_the_race_allows(int saved, int remaining, int expected)
    {
        BuildRacing();
        Store.SetInt("saved_missiles", saved);
        Gui.rocket_remaining = remaining;
        Gui.check_for_rockets();
        Assert.Equal(expected, Store.GetInt("saved_missiles"));
    }

    /// <summary>
    /// The store is written directly, past the HUD, so the totals in memory are out of date until
    /// the message makes the HUD read them again.
    /// </summary>
    [Fact]
    public void Refresh_values_reloads_the_counts_changed_behind_the_race()
    {
        BuildRacing(air: 1);
        Store.SetInt("air_strike_count", 5);
        Store.SetInt("grenade_count", 4);
        Hud.Hud.SendMessage("refresh_values");
        Assert.Equal(5, Gui.total_air_strikes);
        Assert.Equal(4, Gui.total_grenade_packs);

        // The controller now spends from the reloaded stock.
        PressItem(2);
        Assert.Equal(4, Store.GetInt("air_strike_count"));
    }

    [Fact]
    public void Items_bought_in_the_race_store_can_be_used_at_once()
    {
        BuildRacing(coins: 100, withPlayer: true);
        PressItem(1);
        Assert.True(Shown(Hud.Store.Panel));
        // The first offer on the med kit page. It takes the 100 coins down to 0 and adds one kit,
        // so this test depends on that price and amount.
        Assert.True(Hud.Store.BuyButtons[1][0].Click());
        Assert.Equal(1, Store.GetInt("medic_pack_count"));
        Assert.Equal(0, Store.GetInt("total_coins"));
        // The badge is checked after the store has been closed and a frame has run, when the race
        // is showing the new count.
        Assert.True(Engine.UI.Press("RESUME"));
        Step();
        Assert.False(Shown(Hud.Store.Panel));
        Assert.Equal("1", Badge(1));

        PressItem(1);
        Assert.Equal(0, Store.GetInt("medic_pack_count"));
        Assert.Equal("0", Badge(1));
        AssertNoComponentErrors();
    }

    /// <summary>
    /// The fail panel must come back after BACK, otherwise a player who lost would be left with no
    /// panel to go on from.
    /// </summary>
    [Fact]
    public void The_buy_button_of_a_lost_race_opens_the_store_and_back_returns_to_the_fail_panel()
    {
        BuildRacing();
        SendResult(won: false);
        Step();
        Assert.True(Engine.UI.Press("BUY"));
        Step();
        Assert.True(Shown(Hud.Store.Panel));

        Assert.True(Engine.UI.Press("BACK"));
        Step();
        Assert.False(Shown(Hud.Store.Panel));
        Assert.True(Shown(Hud.FailPanel));
    }

    /// <summary>
    /// With 10 coins the purchase is refused: the panel about coins takes the store's place, and
    /// both the stock and the coins stay as they were.
    /// </summary>
    [Fact]
    public void A_purchase_without_enough_coins_in_the_race_shows_the_not_enough_coins_panel()
    {
        BuildRacing(coins: 10);
        PressItem(3);
        Assert.True(Hud.Store.BuyButtons[3][0].Click());
        Step();
        Assert.True(Shown(Hud.Nec.Panel));
        Assert.False(Shown(Hud.Store.Panel));
        Assert.Equal(0, Store.GetInt("grenade_count"));
        Assert.Equal(10, Store.GetInt("total_coins"));
    }

    [Fact]
    public void Start_play_runs_the_race_scene_again_at_full_speed()
    {
        BuildRacing();
        // Keeps the old HUD object, because running the scene again assigns a new set of parts to
        // Hud; comparing the two shows that the scene was really rebuilt.
        var first = Hud.Hud;
        // Stopped on purpose, so the later check on the speed shows that the restart brought it
        // back to 1.
        Time.SpeedFactor = 0f;
        first.SendMessage("start_play");
        Step(2);
        Assert.Equal(1f, Time.SpeedFactor);
        Assert.NotSame(first, Hud.Hud);
        AssertNoComponentErrors();
    }
}
