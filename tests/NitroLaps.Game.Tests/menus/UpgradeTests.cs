/*
 * Checks car upgrades from the menu down to single bars. UpgradeTests opens the real upgrade panel
 * from the car selection with OpenUpgrades and compares levels, prices and balance with the
 * CarCatalog. UpgradeBarTests builds bars, display bars and mark rows by hand, with small price
 * lists that are easy to follow. Both rest on the same store layout: a level is kept under
 * "weapon_", the car number, "_" and the upgrade's name, and the price list is indexed by the
 * level being bought.
 */
using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Race;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

public class UpgradeTests : CarMenuTest
{
    /// <summary>Opens car <paramref name="car"/>'s upgrades from the car selection, as the player does.</summary>
    private void OpenUpgrades(int car)
    {
        // The car is made owned and selected before the selection opens, so that UPGRADE leads to
        // this car's panel.
        Store.SetInt(PlayerData.weapons_unlocked(car), 1);
        Store.SetInt(PlayerData.weapon_sel_1, car);
        ShowCarSelection();
        Press("UPGRADE");
        Assert.True(Shown(Upgrades.CarPanels[car]));
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_new_players_bars_show_level_1_and_the_price_of_level_2()
    {
        BuildMenu();
        OpenUpgrades(1);
        var car = CarCatalog.Get(1);
        for (var i = 0; i < car.upgrades.Count; i++)
        {
            var bar = Upgrades.Bars[1][i];
            // Nothing was stored for this player beforehand, so showing the panel must also have
            // written the starting level 1.
            Assert.Equal(1, Store.GetInt("weapon_1_" + car.upgrades[i].name));
            // Each level fills a fifth of the bar: level 1 gives 0.2 and level 4 would give 0.8.
            Assert.Equal(0.2f, bar.bar_image!.fillAmount, 3);
            Assert.Equal(Text(car.upgrades[i].prices[2]), bar.upgrade_price_text!.text);
            Assert.True(Shown(bar.upgrade_btn));
        }
    }

    [Fact]
    public void Buying_every_level_pays_each_price_and_ends_on_upgraded()
    {
        BuildMenu(() => Store.SetInt(PlayerData.total_coins, 100000));
        OpenUpgrades(2);
        var upgrade = CarCatalog.Get(2).upgrades[0];
        var bar = Upgrades.Bars[2][0];
        var coins = 100000;
        // Starts one above the initial level because prices[level] is the cost of reaching that
        // level, not of leaving it.
        for (var level = upgrade.initial + 1; level <= upgrade.final; level++)
        {
            Assert.Equal(Text(upgrade.prices[level]), bar.upgrade_price_text!.text);
            bar.upgrade_btn!.GetComponent<Button>()!.Click();
            Step();
            coins -= upgrade.prices[level];
            Assert.Equal(level, Store.GetInt("weapon_2_" + upgrade.name));
            Assert.Equal(coins, Store.GetInt(PlayerData.total_coins));
            Assert.Equal(level * 0.2f, bar.bar_image!.fillAmount, 3);
            // The car selection underneath refreshes the coin displays.
            Assert.Equal(Text(coins), Cars.CoinLabel.text);
        }
        Assert.False(Shown(bar.upgrade_btn));
        Assert.Equal(inventory.UpgradedText, bar.upgrade_price_text!.text);

        // Nothing more to buy, even when asked directly.
        bar.upgrade_pressed();
        // The button is hidden by now, so the method is called directly; it has to check the final
        // level itself and not rely on the button being gone.
        Assert.Equal(coins, Store.GetInt(PlayerData.total_coins));
        Assert.Equal(upgrade.final, Store.GetInt("weapon_2_" + upgrade.name));
        Assert.Equal(upgrade.final * 0.2f, bar.bar_image!.fillAmount, 3);
    }

    [Fact]
    public void An_upgrade_is_one_commit_of_the_new_level_and_then_the_balance()
    {
        BuildMenu(() => Store.SetInt(PlayerData.total_coins, 100000));
        OpenUpgrades(2);
        var key = "weapon_2_" + CarCatalog.Get(2).upgrades[0].name;
        // Opened first and recorded afterwards, because opening the panel may store starting
        // levels of its own.
        var commits = RecordCommits();

        Upgrades.Bars[2][0].upgrade_btn!.GetComponent<Button>()!.Click();
        Step();

        var purchase = Assert.Single(commits, c => c.Contains(PlayerData.total_coins));
        // The new level is written before the balance within one commit, so the two can't be saved
        // apart.
        Assert.Equal([key, PlayerData.total_coins], purchase);
        Assert.DoesNotContain(commits, c => c != purchase && c.Contains(key));
    }

    [Fact]
    public void Too_few_coins_store_nothing_and_open_the_not_enough_coins_panel_pointing_back()
    {
        // Index 2 is the price of going from the starting level 1 to level 2; one coin less is the
        // closest balance that must fail.
        var price = CarCatalog.Get(1).upgrades[0].prices[2];
        BuildMenu(() => Store.SetInt(PlayerData.total_coins, price - 1));
        OpenUpgrades(1);
        var bar = Upgrades.Bars[1][0];
        bar.upgrade_btn!.GetComponent<Button>()!.Click();
        Step();
        Assert.Equal(1, Store.GetInt("weapon_1_" + bar.inventory_name));
        Assert.Equal(price - 1, Store.GetInt(PlayerData.total_coins));
        Assert.True(Shown(NotEnoughCoins));
        // Exactly one message is expected, carrying the upgrade panel as the place to return to.
        // That panel also stays shown underneath, unlike the store, which hides when it hands
        // over.
        Assert.Equal(new GameObject?[] { Upgrades.Panel }, NotEnoughCoinsReceiver.Received);
        Assert.True(Shown(Upgrades.Panel));
    }

    [Fact]
    public void Back_hides_the_upgrade_panel_and_leaves_the_car_selection()
    {
        BuildMenu();
        OpenUpgrades(1);
        Press("BACK");
        Assert.False(Shown(Upgrades.Panel));
        Assert.True(Shown(Cars.Panel));
        // Slot 0 holds no panel, as cars count from 1. The panels must be off themselves, not
        // merely hidden by their parent, or an old one could show at the next opening.
        Assert.All(Upgrades.CarPanels.Skip(1), p => Assert.False(p!.activeSelf));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(99)]
    [InlineData(-3)]
    public void An_upgrade_panel_opened_for_a_car_without_one_shows_car_1(int car)
    {
        BuildMenu();
        // Set directly, because OpenUpgrades could only get here for a car that has a panel. Zero,
        // a number that is too high and a negative one must all fall back to car 1.
        GameManager.weapon_upgrade_no = car;
        Upgrades.Panel.SetActive(true);
        Step();
        Assert.True(Shown(Upgrades.CarPanels[1]));
        Assert.Equal(1, Upgrades.Controller.current_weapon);
        Assert.Equal(1, Upgrades.CarPanels.Count(Shown));
        AssertNoComponentErrors();
    }
}

/// <summary>Upgrade bars, display bars and mark rows on their own, configured by hand.</summary>
public class UpgradeBarTests : SceneTest
{
    private GameObject _panel = null!;

    /// <summary>
    /// Expects _panel to be set already. The weapon number is fixed at 4, so the level is stored
    /// under "weapon_4_" plus the name, and two bars with the same name share one level.
    /// </summary>
    private inventory Bar(string name, int final, params int[] prices)
    {
        var row = UiKit.Node(_panel, "bar " + name, 0, 0, 400, 80);
        var price = UiKit.Label(row, "", 0, 0, 100, 40, 24, UiKit.Ink, translate: false);
        // The button gets an empty action because the bar it should call doesn't exist yet; the
        // listener is added once the bar is built.
        var button = UiKit.Button(row, "UPGRADE", 200, 0, 160, 60, () => { });
        var bar = row.AddComponent(new inventory
        {
            inventory_name = name,
            weapon_number = 4,
            final_value = final,
            upgrade_prices = prices.ToList(),
            upgrade_price_text = price,
            upgrade_btn = button.gameObject,
            bar_image = UiKit.Panel(row, "fill", 0, 50, 400, 10, UiKit.Accent),
        });
        button.onClick.AddListener(bar.upgrade_pressed);
        return bar;
    }

    [Fact]
    public void Two_bars_sharing_a_key_agree_after_being_shown_again()
    {
        inventory a = null!, b = null!;
        Store.SetInt("total_coins", 1000);
        Build(_ =>
        {
            var canvas = UiKit.Canvas("canvas");
            _panel = UiKit.Node(canvas, "panel", 0, 0, 1280, 720);
            // With this list level 2 costs 100 and level 3 costs 200; the first two entries are
            // never charged, since a bar starts at level 1.
            a = Bar("damage", 3, 0, 0, 100, 200);
            b = Bar("damage", 3, 0, 0, 100, 200);
        });
        Step();
        a.upgrade_pressed();
        Assert.Equal(2, Store.GetInt("weapon_4_damage"));
        Assert.Equal("200", a.upgrade_price_text!.text);

        // Bar b was not told about the purchase made through a. Being hidden and shown again must
        // make it read the shared level anew.
        _panel.SetActive(false);
        _panel.SetActive(true);
        Assert.Equal(a.upgrade_price_text.text, b.upgrade_price_text!.text);
        Assert.Equal(a.bar_image!.fillAmount, b.bar_image!.fillAmount);
        b.upgrade_pressed();
        _panel.SetActive(false);
        _panel.SetActive(true);
        Assert.Equal(3, Store.GetInt("weapon_4_damage"));
        // 1000 less 100 for level 2, bought through a, and 200 for level 3, bought through b,
        // leaves 700.
        Assert.Equal(700, Store.GetInt("total_coins"));
        Assert.Equal((inventory.UpgradedText, false), (a.upgrade_price_text.text, a.upgrade_btn!.activeSelf));
        Assert.Equal((inventory.UpgradedText, false), (b.upgrade_price_text.text, b.upgrade_btn!.activeSelf));
    }

    [Theory]
    [InlineData(-7)]
    [InlineData(9)]
    public void A_stored_level_the_prices_do_not_reach_offers_nothing_to_buy(int stored)
    {
        inventory bar = null!;
        Store.SetInt("weapon_4_zoom", stored);
        Store.SetInt("total_coins", 1000);
        Build(_ =>
        {
            _panel = UiKit.Node(UiKit.Canvas("canvas"), "panel", 0, 0, 1280, 720);
            // The price list covers indexes 0 to 3 while the final level is 12. So 9 is still
            // below the final level but has no price, and -7 lies before the start of the list.
            bar = Bar("zoom", 12, 0, 0, 100, 200);
        });
        Step();
        bar.upgrade_pressed();
        Assert.False(bar.upgrade_btn!.activeSelf);
        // The odd level is left as stored, neither pulled into range nor replaced by a starting
        // level.
        Assert.Equal(stored, Store.GetInt("weapon_4_zoom"));
        Assert.Equal(1000, Store.GetInt("total_coins"));
        AssertNoComponentErrors();
    }

    [Theory]
    [InlineData(false, 1, 0.2f)]
    [InlineData(true, 4, 0.8f)]
    public void A_display_bar_shows_the_level_and_hands_it_to_the_clip_size_choice(bool stored, int level, float fill)
    {
        if (stored)
            Store.SetInt("weapon_2_clipsize", level);
        bar_fill display = null!;
        Build(_ =>
        {
            var canvas = UiKit.Canvas("canvas");
            display = canvas.AddComponent(new bar_fill
            {
                inventory_name = "clipsize",
                weapon_number = 2,
                bar_image = UiKit.Panel(canvas, "fill", 0, 0, 100, 10, UiKit.Accent),
            });
        });
        Step();
        // Without a stored level the bar writes 1 itself; a stored 4 is kept and fills 4 * 0.2 =
        // 0.8.
        Assert.Equal(level, Store.GetInt("weapon_2_clipsize"));
        Assert.Equal(fill, display.bar_image!.fillAmount, 3);
        // Showing the bar also passes the level on to the shared game_data instance.
        Assert.Equal(level, game_data.Instance.ist_clip_size);
    }

    /// <summary>
    /// The price shown is that of the next level: with nothing stored the row starts at level 1 and
    /// shows prices[2], 150; level 2 shows prices[3], 300. Level 3 has no entry after it, so the
    /// text is empty and the button hidden.
    /// </summary>
    [Theory]
    [InlineData(null, 1, "150")]
    [InlineData(2, 2, "300")]
    [InlineData(3, 3, "")]
    public void The_mark_row_shows_one_mark_per_level_and_the_next_price(int? stored, int marks, string price)
    {
        if (stored is { } s)
            Store.SetInt("weapon_3_clipsize", s);
        clip_size_controller row = null!;
        // The leading null puts mark n at index n, in line with levels that count from 1.
        var blips = new List<GameObject?> { null };
        Build(_ =>
        {
            var canvas = UiKit.Canvas("canvas");
            for (var i = 1; i <= 3; i++)
                blips.Add(UiKit.Node(canvas, "mark " + i, i * 40, 0, 30, 30));
            row = canvas.AddComponent(new clip_size_controller
            {
                weapon_number = 3,
                blips = blips,
                upgrade_prices = new List<int> { 0, 0, 150, 300 },
                upgrade_price_text = UiKit.Label(canvas, "?", 0, 40, 100, 30, 20, UiKit.Ink, translate: false),
                upgrade_btn = UiKit.Node(canvas, "button", 0, 80, 100, 40),
            });
        });
        Step();
        Assert.Equal(stored ?? 1, Store.GetInt("weapon_3_clipsize"));
        Assert.Equal(marks, blips.Skip(1).Count(b => b!.activeSelf));
        // Besides the right number, the lit marks must be the first ones in the row, without gaps.
        Assert.True(blips.Skip(1).Take(marks).All(b => b!.activeSelf));
        Assert.Equal(price, row.upgrade_price_text!.text);
        Assert.Equal(price.Length > 0, row.upgrade_btn!.activeSelf);
        // The test never sets this name; the row derives it from weapon_number.
        Assert.Equal("3", row.weapon_name);
    }
}
