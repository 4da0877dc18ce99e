/*
 * Tests the coin store and the not-enough-coins panel through the panels and buttons the game
 * builds. BuildStore puts both on one canvas and links them, optionally with a player and a race
 * arbiter; Open then shows the store on a chosen page. The tests press buttons and check the saved
 * counts and balance, which panel is shown, whether time is stopped and how many click messages
 * arrived. Prices and pack sizes come from each button's purchase_meta, so the tests follow
 * changes to the offers.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Race;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Scenes.Menu;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

public class StoreTests : SceneTest
{
    private StorePanelParts _store = null!;
    private NotEnoughCoinsParts _nec = null!;
    private ClickCounter _clicks = null!;
    /// <summary>
    /// Set only when the store is built for a race, so tests in the menus must not use it.
    /// </summary>
    private GameManager? _arbiter;

    /// <summary>The store and the not-enough-coins panel on one canvas; in a race with a player and the HUD's arbiter.</summary>
    private void BuildStore(bool inRace = false)
    {
        Build(_ =>
        {
            // The counter sits on the object tagged as main camera, where a pressed button's Click
            // is expected to arrive.
            _clicks = new GameObject("main camera") { tag = Camera.MainCameraTag }.AddComponent(new ClickCounter());
            if (inRace)
            {
                new GameObject("player") { tag = "Player" }.SetActive(true);
                _arbiter = new GameObject("hud") { tag = "ingamegui" }.AddComponent(new GameManager());
            }
            var canvas = UiKit.Canvas("canvas");
            _store = StorePanel.Build(canvas, inRace);
            _nec = NotEnoughCoinsPanel.Build(canvas);
            // The store needs this link to hand over when the coins don't reach.
            _store.Store.nec_panel = _nec.Panel;
        });
        Step();
    }

    /// <summary>
    /// A page of -1 sends no page message, so the store shows whatever it opens on by itself.
    /// </summary>
    private void Open(int page = -1)
    {
        _store.Panel.SetActive(true);
        if (page >= 0)
            _store.Panel.SendMessage("open_store_panel_no", page);
        Step();
    }

    /// <summary>
    /// Gives -1 when no tab is shown, which matches no expected page.
    /// </summary>
    private int ShownTab() => _store.Tabs.FindIndex(t => t.activeInHierarchy);

    private static string Text(GameObject root, string name) =>
        root.GetComponentsInChildren<Text>().First(t => t.name == name).text;

    [Theory]
    [InlineData(1, 0, "medic_pack_count")]
    [InlineData(2, 1, "air_strike_count")]
    [InlineData(3, 1, "grenade_count")]
    public void A_pack_purchase_is_one_commit_of_the_count_and_the_balance(int tab, int offer, string key)
    {
        BuildStore();
        var button = Button(tab, offer, out var meta);
        Store.SetInt("total_coins", meta.price);
        Open(tab);
        // Recording starts after the balance is set and the store is open, so the setup writes are
        // not among the commits.
        var commits = RecordCommits();

        Assert.True(button.Click());
        Step();

        var purchase = Assert.Single(commits, c => c.Contains("total_coins"));
        // The count comes before the balance, in the same commit. Split into two commits, an
        // interruption between them could charge the player without the pack or give the pack for
        // free.
        Assert.Equal([key, "total_coins"], purchase);
        Assert.DoesNotContain(commits, c => c != purchase && c.Contains(key));
    }

    [Fact]
    public void A_pack_on_top_of_a_count_at_the_limit_keeps_the_limit_instead_of_wrapping()
    {
        BuildStore();
        var button = Button(1, 0, out var meta);
        Store.SetInt("total_coins", meta.price);
        // Adding even one item to int.MaxValue would wrap to a negative count. The expected result
        // is a count held at the limit, with the full price still taken.
        Store.SetInt("medic_pack_count", int.MaxValue);
        Open(1);

        Assert.True(button.Click());
        Step();

        Assert.Equal(int.MaxValue, Store.GetInt("medic_pack_count"));
        Assert.Equal(0, Store.GetInt("total_coins"));
    }

    [Theory]
    [InlineData(1, 0, "medic_pack_count")]
    [InlineData(2, 1, "air_strike_count")]
    [InlineData(3, 1, "grenade_count")]
    public void Buying_with_exactly_the_price_leaves_no_coins_and_adds_the_pack(int tab, int offer, string key)
    {
        BuildStore();
        var button = Button(tab, offer, out var meta);
        Store.SetInt("total_coins", meta.price);
        // Starting from 2 tells adding apart from overwriting: a pack of n items must end at 2 +
        // n.
        Store.SetInt(key, 2);
        Open(tab);
        Assert.Equal(meta.price.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(button.transform.parent!.gameObject, "price"));

        Assert.True(button.Click());
        Step();
        Assert.Equal(2 + meta.number_of_items, Store.GetInt(key));
        Assert.Equal(0, Store.GetInt("total_coins"));
        Assert.Equal("0", _store.Coins.text);
        Assert.Equal((2 + meta.number_of_items).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(_store.Tabs[tab], "owned count"));
        Assert.True(Shown(_store.Panel));
        Assert.False(Shown(_nec.Panel));
        Assert.Equal(1, _clicks.Count);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void One_coin_short_hands_over_to_the_not_enough_coins_panel_and_buys_nothing(int tab, int offer)
    {
        BuildStore();
        var price = Button(tab, offer, out _).GetComponent<purchase_meta>()!.price;
        Store.SetInt("total_coins", price - 1);
        Open(tab);
        // Copies the whole store into a dictionary, so a stray write to any key shows up in the
        // comparison, not just a changed balance.
        var before = Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);

        Assert.True(Button(tab, offer, out _).Click());
        Step();
        Assert.True(Shown(_nec.Panel));
        Assert.False(Shown(_store.Panel));
        // The store leaves itself as the panel to return to, so the player can get back from the
        // not-enough-coins panel.
        Assert.Same(_store.Panel, _nec.Nec.prev_panel);
        Assert.Equal(before, Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value));
        Assert.Equal((price - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), _nec.Coins.text);
    }

    [Theory]
    [InlineData("BACK")]
    [InlineData("RESUME")]
    public void In_a_race_the_store_stops_the_game_until_it_is_closed(string closer)
    {
        BuildStore(inRace: true);
        // The second round shows that closing leaves the store fit to stop time again, not just
        // the first time.
        for (var round = 0; round < 2; round++)
        {
            Open(2);
            Assert.Equal(0f, Time.SpeedFactor);
            Press(closer);
            Assert.False(Shown(_store.Panel));
            Assert.Equal(1f, Time.SpeedFactor);
        }
    }

    [Fact]
    public void In_the_menus_the_store_does_not_stop_the_game()
    {
        BuildStore();
        Open();
        Assert.Equal(1f, Time.SpeedFactor);
        Assert.Null(Engine.UI.FindButton("RESUME"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Resuming_brings_the_race_panels_back_only_while_the_race_runs(bool ended, bool panelsBack)
    {
        BuildStore(inRace: true);
        var controls = new GameObject("race controls");
        var badge = new GameObject("race badge");
        // Both start switched off, so finding them active later proves that the store brought them
        // back.
        controls.SetActive(false);
        badge.SetActive(false);
        Open(1);
        _store.Panel.SendMessage("set_prev_panel", controls);
        _store.Panel.SendMessage("set_prev_1_panel", badge);
        // Ends the race through the arbiter while the store is open. The panels must then stay
        // hidden, but time has to run again in both cases.
        if (ended)
            _arbiter!.player_dead();

        Press("RESUME");
        Assert.Equal(panelsBack, controls.activeSelf);
        Assert.Equal(panelsBack, badge.activeSelf);
        Assert.False(Shown(_store.Panel));
        Assert.Equal(1f, Time.SpeedFactor);
    }

    [Fact]
    public void Back_in_the_menus_returns_to_the_panel_the_store_was_opened_from()
    {
        BuildStore();
        var main = new GameObject("main panel");
        main.SetActive(false);
        Open();
        // Finds the store by its tag instead of the field, which checks that the tag leads to the
        // object that takes this message.
        GameObject.FindWithTag("store")!.SendMessage("set_prev_panel", main);

        Press("BACK");
        Assert.True(main.activeSelf);
        Assert.False(Shown(_store.Panel));
        Assert.Equal(1, _clicks.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ok_closes_the_not_enough_coins_panel_and_shows_car_selection_when_there_is_one(bool configured)
    {
        BuildStore();
        var cars = new GameObject("car selection");
        cars.SetActive(false);
        // Without this the field keeps its default, and OK must still close the panel without a
        // component error.
        if (configured)
            _nec.Nec.character_Selection_panel = cars;
        _nec.Panel.SetActive(true);
        Step();

        Press("OK");
        Assert.False(Shown(_nec.Panel));
        Assert.Equal(configured, cars.activeSelf);
        Assert.Equal(1, _clicks.Count);
        AssertNoComponentErrors();
    }

    [Theory]
    [InlineData("ALL ITEMS", 0)]
    [InlineData("MED KITS", 1)]
    [InlineData("AIR STRIKES", 2)]
    [InlineData("GRENADES", 3)]
    public void A_tab_button_shows_its_page_only(string caption, int tab)
    {
        BuildStore();
        // Opens on a page other than the one under test, so the press has to change something to
        // pass.
        Open(tab == 2 ? 3 : 2);
        Press(caption);
        Assert.Equal(tab, ShownTab());
        Assert.Single(_store.Tabs, t => t.activeInHierarchy);
    }

    [Fact]
    public void The_store_opens_on_the_overview_and_its_shop_buttons_lead_to_the_item_pages()
    {
        BuildStore();
        Open();
        Assert.Equal(0, ShownTab());
        // Page 0 is the overview, so its second shop button, at index 1, belongs to page 2.
        Assert.True(_store.Tabs[0].GetComponentsInChildren<Button>()[1].Click());
        Step();
        Assert.Equal(2, ShownTab());
    }

    [Fact]
    public void A_page_number_without_a_page_keeps_the_current_one()
    {
        BuildStore();
        Open(3);
        // The pages run from 0 to 3, so 9 has no page and the request must be ignored.
        _store.Panel.SendMessage("open_store_panel_no", 9);
        Step();
        Assert.Equal(3, ShownTab());
    }

    /// <summary>
    /// Looks the button up in the built store, so it only works after BuildStore. The purchase_meta
    /// on the same object holds the price and the pack size.
    /// </summary>
    private Button Button(int tab, int offer, out purchase_meta meta)
    {
        var button = _store.BuyButtons[tab][offer];
        meta = button.GetComponent<purchase_meta>()!;
        return button;
    }

    private sealed class ClickCounter : Behaviour
    {
        public int Count;

        /// <summary>
        /// No test calls this directly; the count rises only when a press reaches the main camera
        /// object.
        /// </summary>
        public void Click() => Count++;
    }
}
