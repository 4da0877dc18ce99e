/*
 * Checks browsing, buying, selecting and continuing on the car selection panel, within the reduced
 * menu that CarMenuTest builds. A test seeds the store in the BuildMenu callback, which runs
 * before the panels are built, then opens the panel with ShowCarSelection and acts through button
 * captions or the controller. The shown panel, the showroom model and the stored selection can
 * differ from one another, so many tests check them separately. BuildMenu has to come first
 * because it fills the Cars, Showroom and Upgrades fields the tests read.
 */
using System.Globalization;
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Tests.Menus;

public class CarSelectionTests : CarMenuTest
{
    /// <summary>
    /// Formats with the invariant culture so the expected text does not depend on the machine's
    /// regional settings.
    /// </summary>
    private static string Price(int car) => CarCatalog.Get(car).price.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_new_player_owns_car_1_and_sees_every_other_car_locked_with_its_price()
    {
        BuildMenu();
        ShowCarSelection();

        Assert.Equal(1, ShownCarPanel());
        Assert.Equal(1, ShownModel());
        Assert.True(Shown(Cars.SelectedMarks[1]));
        Assert.False(Shown(Cars.SelectButtons[1]!.gameObject));
        Assert.False(Shown(Cars.BuyButtons[1]!.gameObject));
        // One press per round keeps n level with the shown car: the panel opens on car 1, so the
        // first press lands on car 2.
        for (var n = 2; n <= CarCatalog.Count; n++)
        {
            Press(">");
            Assert.Equal(n, ShownCarPanel());
            Assert.Equal(n, ShownModel());
            Assert.True(Shown(Cars.BuyButtons[n]!.gameObject), $"car {n} has no buy button");
            Assert.False(Shown(Cars.UpgradeButtons[n]!.gameObject), $"car {n} offers upgrades while locked");
            Assert.Equal(Price(n), Cars.PriceLabels[n]!.text);
            Assert.Equal(0, Store.GetInt(PlayerData.weapons_unlocked(n)));
            // A missing key also reads as 0, so this proves that the locked state was really
            // written to the store.
            Assert.True(Store.HasKey(PlayerData.weapons_unlocked(n)));
        }
        Assert.Equal(1, Store.GetInt(PlayerData.weapons_unlocked(1)));
        AssertNoComponentErrors();
    }

    /// <summary>
    /// The 0 is stored before the menu is built and reads 1 once the panel has been shown, so car 1
    /// cannot be locked through the store. Other tests rely on car 1 as the fallback car.
    /// </summary>
    [Fact]
    public void Car_1_is_owned_again_when_its_lock_display_is_created_even_if_stored_0()
    {
        BuildMenu(() => Store.SetInt(PlayerData.weapons_unlocked(1), 0));
        ShowCarSelection();
        Assert.Equal(1, Store.GetInt(PlayerData.weapons_unlocked(1)));
        Assert.True(Shown(Cars.SelectedMarks[1]));
        Assert.False(Shown(Cars.BuyButtons[1]!.gameObject));
    }

    /// <summary>
    /// The balance is given relative to the price: 0 means exactly enough, -1 one coin short, and
    /// 500 leaves 500 coins over. The first two rows pin the boundary, where a balance equal to the
    /// price still buys.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(500, true)]
    public void Buying_takes_the_price_only_when_the_balance_covers_it(int overPrice, bool bought)
    {
        var price = CarCatalog.Get(2).price;
        BuildMenu(() => Store.SetInt(PlayerData.total_coins, price + overPrice));
        ShowCarSelection();
        Press(">");
        Press("BUY");

        if (bought)
        {
            Assert.Equal(1, Store.GetInt(PlayerData.weapons_unlocked(2)));
            // The balance started at price + overPrice, so taking the price once leaves exactly
            // overPrice.
            Assert.Equal(overPrice, Store.GetInt(PlayerData.total_coins));
            Assert.Equal(2, Store.GetInt(PlayerData.weapon_sel_1));
            Assert.Equal(2, ShownCarPanel());
            Assert.True(Shown(Cars.SelectedMarks[2]));
            Assert.True(Shown(Cars.UpgradeButtons[2]!.gameObject));
            Assert.Equal(overPrice.ToString(CultureInfo.InvariantCulture), Cars.CoinLabel.text);
            Assert.False(Shown(NotEnoughCoins));
        }
        else
        {
            Assert.Equal(0, Store.GetInt(PlayerData.weapons_unlocked(2)));
            // This is the untouched starting balance for the row with overPrice -1, the single row
            // that does not buy; a new failing row with another shortfall would not match it.
            Assert.Equal(price - 1, Store.GetInt(PlayerData.total_coins));
            Assert.Equal(1, Store.GetInt(PlayerData.weapon_sel_1));
            Assert.True(Shown(NotEnoughCoins));
            Assert.False(Shown(Cars.Panel));
            Assert.Equal(0, ShownModel());
            // ShownModel also gives 0 when several models are visible, so this confirms that none
            // is.
            Assert.Null(Showroom.Models.FirstOrDefault(Shown));
        }
        AssertNoComponentErrors();
    }

    [Fact]
    public void A_purchase_is_one_commit_of_the_flag_the_selection_and_then_the_balance()
    {
        BuildMenu(() => Store.SetInt(PlayerData.total_coins, CarCatalog.Get(2).price));
        ShowCarSelection();
        Press(">");
        // Recording starts after the menu is built and browsed, which keeps the writes made during
        // setup out of the list.
        var commits = RecordCommits();

        Press("BUY");

        // One commit: a kill can never leave the car paid for but locked, or owned for free.
        var purchase = Assert.Single(commits, c => c.Contains(PlayerData.total_coins));
        // The comparison is ordered: unlock flag, selection, then balance. Adding a write to this
        // commit, or moving one, fails here.
        Assert.Equal([PlayerData.weapons_unlocked(2), PlayerData.weapon_sel_1, PlayerData.total_coins], purchase);
        Assert.DoesNotContain(commits, c => c != purchase && c.Contains(PlayerData.weapons_unlocked(2)));
    }

    /// <summary>
    /// The balance of 100000 covers car 2, so a refusal can come from the label alone. The rows try
    /// trailing letters, a negative number and an empty text.
    /// </summary>
    [Theory]
    [InlineData("12abc")]
    [InlineData("-5")]
    [InlineData("")]
    public void A_price_label_that_is_not_a_whole_number_buys_nothing(string label)
    {
        BuildMenu(() => Store.SetInt(PlayerData.total_coins, 100000));
        ShowCarSelection();
        Press(">");
        // The purchase takes its price from the label's text, not from the catalogue, which is why
        // overwriting the label is enough to stop it.
        Cars.PriceLabels[2]!.text = label;
        Press("BUY");
        Assert.Equal(0, Store.GetInt(PlayerData.weapons_unlocked(2)));
        Assert.Equal(100000, Store.GetInt(PlayerData.total_coins));
        // An unreadable price is refused quietly: it does not lead to the not-enough-coins panel.
        Assert.False(Shown(NotEnoughCoins));
        Assert.True(Shown(Cars.Panel));
    }

    [Theory]
    [InlineData(1, "<", -1)]
    [InlineData(-1, ">", 1)]
    [InlineData(2, ">", 3)]
    [InlineData(3, "<", 2)]
    public void Next_and_previous_wrap_around_the_cars(int from, string arrow, int to)
    {
        // Negative numbers count from the last car.
        var count = CarCatalog.Count;
        // A from of -1 gives count + 1 - 1 = count, the last car, from which the next arrow must
        // arrive at car 1.
        var start = from > 0 ? from : count + 1 + from;
        var expected = to > 0 ? to : count + 1 + to;
        // Stores a selection without an unlock; the panel still opens on that car, so ownership is
        // not needed for the starting position.
        BuildMenu(() => Store.SetInt(PlayerData.weapon_sel_1, start));
        ShowCarSelection();
        Assert.Equal(start, ShownCarPanel());

        Press(arrow);
        Assert.Equal(expected, ShownCarPanel());
        Assert.Equal(expected, ShownModel());
        Assert.Equal(expected, Cars.Controller.current_weapon);
        // Browsing does not change the selected car.
        Assert.Equal(start, Store.GetInt(PlayerData.weapon_sel_1));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(99, 1)]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    public void Jumping_to_a_car_number_outside_the_cars_shows_car_1(int asked, int shown)
    {
        BuildMenu();
        ShowCarSelection();
        // Moves to car 2 first, so that falling back to car 1 can be told from not moving at all.
        Press(">");
        var modelBefore = ShownModel();
        Cars.Controller.next_weapon_btn_click(asked);
        Step();
        Assert.Equal(shown, ShownCarPanel());
        // The jump changes the car panel but leaves the showroom model where it was, here on car
        // 2, even when the number asked for is valid.
        Assert.Equal(modelBefore, ShownModel());
        AssertNoComponentErrors();
    }

    [Fact]
    public void Continuing_while_a_locked_car_is_shown_selects_that_car()
    {
        BuildMenu();
        ShowCarSelection();
        Press(">");
        Press(">");
        Assert.Equal(0, Store.GetInt(PlayerData.weapons_unlocked(3)));

        // The panel offers no continue button for a locked car; the controller itself does not check.
        Assert.False(Shown(Cars.ContinueButton.gameObject));
        // The button is hidden for a locked car, so the controller is called directly. It writes
        // car 3 to both the store and game_data, hides this panel and opens the level selection.
        Cars.Controller.next_pressed();
        Step();
        Assert.Equal(3, Store.GetInt(PlayerData.weapon_sel_1));
        Assert.Equal(3, game_data.Instance.ist_weapon_no);
        Assert.False(Shown(Cars.Panel));
        Assert.True(Shown(LevelSelection));
        Assert.Equal(0, ShownModel());
        Assert.Contains("ShowBanner LevelSelectionBanner", Ads.Calls);
    }

    [Fact]
    public void The_continue_button_shows_only_for_an_owned_car_and_appears_once_it_is_bought()
    {
        BuildMenu(() => Store.SetInt(PlayerData.total_coins, 100000));
        ShowCarSelection();
        Assert.True(Shown(Cars.ContinueButton.gameObject));
        Press(">");
        Assert.False(Shown(Cars.ContinueButton.gameObject));
        // Asks the UI itself, because the expected result is false: a hidden button cannot be
        // pressed by its caption.
        Assert.False(Engine.UI.Press("NEXT"));
        Press("BUY");
        Step();
        Assert.True(Shown(Cars.ContinueButton.gameObject));
        Press("NEXT");
        Assert.Equal(2, Store.GetInt(PlayerData.weapon_sel_1));
    }

    [Fact]
    public void The_continue_button_is_the_only_visible_button_reading_next()
    {
        // Car 2 is unlocked so that the continue button shows on both cars the loop visits.
        BuildMenu(() => Store.SetInt(PlayerData.weapons_unlocked(2), 1));
        ShowCarSelection();
        // The first round checks car 1 and the second car 2; the press that ends the second round
        // moves on to a car that is not checked.
        foreach (var _ in Enumerable.Range(0, 2))
        {
            var next = Cars.Panel.GetComponentsInChildren<Button>()
                .Where(b => b.IsInteractable() && b.label?.Trim() == "NEXT").ToList();
            Assert.Equal(new[] { Cars.ContinueButton }, next);
            // Buttons are found by caption, so a second visible NEXT, for example on an arrow,
            // could be pressed in place of the continue button.
            Assert.Same(Cars.ContinueButton, Engine.UI.FindButton("NEXT"));
            Press(">");
        }
    }

    [Fact]
    public void Selecting_a_car_makes_it_the_selected_one_and_copies_its_upgrade_levels()
    {
        BuildMenu(() =>
        {
            Store.SetInt(PlayerData.weapons_unlocked(2), 1);
            Store.SetInt("weapon_2_clipsize", 3);
            Store.SetInt("weapon_2_damage", 4);
            // Stability is read from this key, without an underscore after the car number. The 9
            // stored under the more regular name is a decoy: if the key were changed,
            // ist_stability would come out as 9 instead of 2.
            Store.SetInt("weapon_2stability", 2);
            Store.SetInt("weapon_2_stability", 9);
            Store.SetInt("weapon_2_zoom", 5);
        });
        ShowCarSelection();
        Press(">");
        Assert.True(Shown(Cars.SelectButtons[2]!.gameObject));
        Assert.False(Shown(Cars.SelectedMarks[2]));

        Press("SELECT");
        var choices = game_data.Instance;
        Assert.Equal(2, Store.GetInt(PlayerData.weapon_sel_1));
        // The four values differ, so a level copied into the wrong field would be noticed.
        Assert.Equal((3, 4, 2, 5), (choices.ist_clip_size, choices.ist_damage_value, choices.ist_stability, choices.zoom));
        Assert.True(Shown(Cars.SelectedMarks[2]));
        Assert.False(Shown(Cars.SelectButtons[2]!.gameObject));
    }

    [Fact]
    public void Showing_the_panel_copies_the_selected_cars_levels_and_absent_keys_read_0()
    {
        // Selects car 4 without storing any levels for it. The copied values are then plain zeros,
        // not the initial levels from the catalogue.
        BuildMenu(() => Store.SetInt(PlayerData.weapon_sel_1, 4));
        ShowCarSelection();
        Assert.Equal(4, ShownCarPanel());
        var choices = game_data.Instance;
        Assert.Equal((0, 0, 0, 0), (choices.ist_clip_size, choices.ist_damage_value, choices.ist_stability, choices.zoom));
    }

    [Fact]
    public void A_selected_car_without_a_panel_falls_back_to_car_1()
    {
        // No car 40 exists, so the panel opens on car 1, and the stored selection is rewritten to
        // 1 rather than merely ignored.
        BuildMenu(() => Store.SetInt(PlayerData.weapon_sel_1, 40));
        ShowCarSelection();
        Assert.Equal(1, ShownCarPanel());
        Assert.Equal(1, ShownModel());
        Assert.Equal(1, Store.GetInt(PlayerData.weapon_sel_1));
    }

    [Fact]
    public void Gravity_is_stronger_while_the_panel_is_shown_and_restored_after()
    {
        BuildMenu();
        var before = new Vector3(0f, -9.81f, 0f);
        // Sets a known gravity before opening, since the panel has to put back whatever value it
        // found.
        Physics3D.gravity = before;
        ShowCarSelection();
        Assert.Equal(new Vector3(0f, -15f, 0f), Physics3D.gravity);

        var ball = new GameObject("ball");
        ball.AddComponent(new Rigidbody { mass = 1f });
        ball.AddComponent(new SphereCollider { radius = 0.2f });
        ball.transform.position = new Vector3(0f, 50f, 0f);
        Step(30);
        // Goes beyond reading the setting: a falling body must really pick up speed under the
        // stronger gravity.
        Assert.True(ball.GetComponent<Rigidbody>()!.velocity.Y < -6f, "the ball does not fall faster than normal");

        Press("BACK");
        Assert.Equal(before, Physics3D.gravity);
    }

    [Fact]
    public void Back_returns_to_the_main_panel_and_clears_the_showroom()
    {
        BuildMenu();
        ShowCarSelection();
        Press("BACK");
        Assert.False(Shown(Cars.Panel));
        Assert.True(Shown(MainPanel));
        Assert.Equal(0, ShownModel());
        Assert.Contains("HideBanner", Ads.Calls);
    }

    [Fact]
    public void Upgrade_opens_the_upgrade_panel_for_the_shown_car()
    {
        // Car 3 has to be owned, because a locked car shows no upgrade button.
        BuildMenu(() => Store.SetInt(PlayerData.weapons_unlocked(3), 1));
        ShowCarSelection();
        Press(">");
        Press(">");
        Press("UPGRADE");
        // The car number reaches the upgrade panel through this static field, so it has to be set
        // by the time the panel is shown.
        Assert.Equal(3, GameManager.weapon_upgrade_no);
        Assert.True(Shown(Upgrades.Panel));
        Assert.True(Shown(Upgrades.CarPanels[3]));
        Assert.Equal(1, Enumerable.Range(1, CarCatalog.Count).Count(n => Shown(Upgrades.CarPanels[n])));
    }

    [Fact]
    public void The_built_panels_have_one_sub_panel_per_car_with_its_price_and_upgrades()
    {
        BuildMenu();
        // The lists hold one slot more than there are cars, so a car number can serve as the
        // index. Slot 0 is null in the panel lists but an empty collection in Bars.
        Assert.Equal(CarCatalog.Count + 1, Cars.CarPanels.Count);
        Assert.Null(Cars.CarPanels[0]);
        Assert.Equal(CarCatalog.Count + 1, Upgrades.CarPanels.Count);
        Assert.Null(Upgrades.CarPanels[0]);
        Assert.Empty(Upgrades.Bars[0]);
        for (var n = 1; n <= CarCatalog.Count; n++)
        {
            var car = CarCatalog.Get(n);
            Assert.Equal(Price(n), Cars.PriceLabels[n]!.text);
            Assert.Equal(car.name, Cars.NameLabels[n]!.text);
            Assert.Equal(n, Cars.Locks[n]!.this_weapon_no);
            Assert.NotEmpty(car.upgrades);
            // The prices are joined into one text because arrays inside a tuple would be compared
            // by reference, not by content.
            Assert.Equal(car.upgrades.Select(u => (u.name, u.initial, u.final, string.Join(",", u.prices))),
                Upgrades.Bars[n].Select(b => (b.inventory_name, b.initial_value, b.final_value, string.Join(",", b.upgrade_prices))));
            Assert.All(Upgrades.Bars[n], b => Assert.Equal(n, b.weapon_number));
        }
        Assert.False(Cars.Panel.activeSelf);
        Assert.False(Upgrades.Panel.activeSelf);
    }
}
