/*
 * Builds the item store in code: a tab bar, an overview page and one page per item, with buy
 * buttons for each offer. The item number ties it together: it is the position in Items plus one
 * and also selects the tab page, the caption, the icon and the purchase method. Build creates the
 * store_selection controller first, since the buttons call it, then gives it the pages in tab
 * order. A press on a buy button goes through Buy to the controller, along with the button object
 * that carries the pack's size and price.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Menus;

namespace NitroLaps.Game.Scenes.Menu;

/// <summary>What the item store panel is made of.</summary>
public sealed class StorePanelParts
{
    /// <summary>
    /// The null defaults only quiet the compiler; Build sets the fields before it returns the
    /// object, apart from ResumeButton, which stays null outside a race.
    /// </summary>
    public Button FreeCoinsButton = null!;
    public reward_video_interface FreeCoins = null!;

    /// <summary>
    /// Inactive when Build returns.
    /// </summary>
    public GameObject Panel = null!;
    public store_selection Store = null!;

    /// <summary>Tab pages by number: 0 overview, 1 med kits, 2 air strikes, 3 grenades.</summary>
    public List<GameObject> Tabs = new();

    /// <summary>Buy buttons by tab number (entry 0 empty), cheapest offer first.</summary>
    public List<List<Button>> BuyButtons = new();

    public Text Coins = null!;
    public Button BackButton = null!;

    /// <summary>Only in the race's store.</summary>
    public Button? ResumeButton;
}

/// <summary>
/// The item store: an overview of the three items and one page each with its offers. The race's copy adds a
/// resume button beside the back button.
/// </summary>
public static class StorePanel
{
    /// <summary>
    /// Count selects which owned amount the counters show, and Offers lists the packs as pairs of
    /// item count and coin price.
    /// </summary>
    private sealed record Item(string Name, string Plural, string Blurb, value_type Count, (int Items, int Price)[] Offers);

    // Bigger packs come cheaper per item.
    private static readonly Item[] Items =
    {
        new("MED KIT", "MED KITS", "Patches your car up after a rough lap.", value_type.medic, new[] { (1, 100), (5, 400) }),
        new("AIR STRIKE", "AIR STRIKES", "Calls a strike down on the cars ahead.", value_type.airstrike, new[] { (1, 150), (5, 600) }),
        new("GRENADE", "GRENADES", "A surprise for whoever sits on your bumper.", value_type.grenade, new[] { (1, 80), (5, 300) }),
    };

    /// <summary>
    /// The index is the tab number: entry 0 is the overview and the rest follow the order of Items.
    /// A new item needs a caption here and its own case in Buy and Icon as well.
    /// </summary>
    private static readonly string[] TabCaptions = { "ALL ITEMS", "MED KITS", "AIR STRIKES", "GRENADES" };

    private const float CardX = 190, CardY = 60, CardW = 900, CardH = 600;

    public static StorePanelParts Build(GameObject canvas, bool inRace = false)
    {
        var parts = new StorePanelParts();
        var panel = UiKit.Fill(canvas, "store panel");
        panel.tag = Tags.store;
        panel.AddComponent(new Image { color = UiKit.Dimmer });
        var card = UiKit.EdgedCard(panel, CardX, CardY, CardW, CardH);
        UiKit.PopIn(card);
        UiKit.Label(card, "ITEM STORE", 30, 16, 500, 52, 36, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "heading");
        parts.Coins = UiKit.CoinBadge(card, CardW - 270, 14);

        // Created before any button, because the tab, shop, buy and back handlers all capture it.
        var store = panel.AddComponent(new store_selection());
        parts.Store = store;
        for (var i = 0; i < TabCaptions.Length; i++)
        {
            // A copy for each pass: the loop variable is shared by all the lambdas, so without it
            // every tab would ask for page 4, its value after the loop.
            var no = i;
            UiKit.Button(card, TabCaptions[i], 30 + i * 212, 86, 200, 50, () => store.button_item_clicked(no), primary: false,
                name: "tab " + i + " button");
        }

        // Added first so that it becomes entry 0, with an empty button list beside it to keep Tabs
        // and BuyButtons on the same numbering.
        parts.Tabs.Add(Overview(card, store));
        parts.BuyButtons.Add(new List<Button>());
        for (var i = 0; i < Items.Length; i++)
        {
            // The array starts at 0 but item pages start at 1, so Items[0] becomes tab 1.
            var (page, buttons) = ItemPage(card, store, i + 1, Items[i]);
            parts.Tabs.Add(page);
            parts.BuyButtons.Add(buttons);
        }
        // ToList makes a separate list for the controller, so a page added to parts.Tabs after
        // this would not reach it. The cast only adapts the element type to a nullable one.
        store.store_item_active = parts.Tabs.Select(t => (GameObject?)t).ToList();
        // Page 0 is the overview.
        store.panel_to_activate = 0;

        if (inRace)
        {
            // Two buttons of 220 with a gap of 20 are centred on 450, the middle of the card; the
            // single button in the other branch has the same centre.
            parts.BackButton = UiKit.Button(card, "BACK", 220, 524, 220, 58, store.back_pressed, primary: false, name: "store back button");
            parts.ResumeButton = UiKit.Button(card, "RESUME", 460, 524, 220, 58, store.play_btn_pressed, primary: true, name: "store resume button");
        }
        else
        {
            parts.BackButton = UiKit.Button(card, "BACK", 340, 524, 220, 58, store.back_pressed, primary: false, name: "store back button");
        }

        // The free-coins video; the balance on the card shows what it paid.
        parts.FreeCoinsButton = UiKit.Button(card, "FREE COINS", CardW - 200, 524, 180, 58, () => parts.FreeCoins.double_coins_pressed(),
            primary: false, name: "store free coins button");
        // The component sits on the button, so it can only be added now. The click handler looks
        // up parts.FreeCoins when pressed, not when it is made, so it finds this component.
        parts.FreeCoins = parts.FreeCoinsButton.gameObject.AddComponent(new reward_video_interface { is_any_panel_to_enable = true });

        panel.SetActive(false);
        parts.Panel = panel;
        return parts;
    }

    private static GameObject Overview(GameObject card, store_selection store)
    {
        // The page starts at the card's corner and has its size, so positions on the page are card
        // positions.
        var page = UiKit.Node(card, "tab 0", 0, 0, CardW, CardH);
        Underline(page, 0);
        for (var i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            // Serves as both icon number and tab number, and is declared inside the loop so each
            // SHOP handler keeps its own value.
            var no = i + 1;
            // Tiles start at 30, 320 and 610 and are 260 wide, so the third ends at 870 and leaves
            // 30 free at the card's edge. A fourth would not fit.
            var x = 30 + i * 290f;
            var tile = UiKit.Panel(page, "tile " + item.Name.ToLowerInvariant(), x, 166, 260, 330, UiKit.Quiet.WithAlpha(0.55f), corner: 22).gameObject;
            tile.GetComponent<Image>()!.raycastTarget = false;
            Icon(tile, no, 80, 20, 100);
            UiKit.Label(tile, item.Plural, 0, 132, 260, 40, 26, UiKit.Ink, bold: true, name: "tile name");
            UiKit.Label(tile, "OWNED", 30, 178, 110, 40, 20, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "owned caption");
            Count(tile, item.Count, 140, 178, 90, 40, 30, TextAnchor.MiddleRight);
            UiKit.Button(tile, "SHOP", 40, 244, 180, 58, () => store.button_item_clicked(no), primary: true, name: "shop " + item.Name.ToLowerInvariant());
        }
        return page;
    }

    /// <summary>
    /// Builds one item's page and returns its buy buttons in the order of the item's offers, which
    /// is what keeps BuyButtons cheapest first.
    /// </summary>
    private static (GameObject Page, List<Button> Buttons) ItemPage(GameObject card, store_selection store, int no, Item item)
    {
        var page = UiKit.Node(card, "tab " + no, 0, 0, CardW, CardH);
        Underline(page, no);
        Icon(page, no, 50, 166, 130);
        UiKit.Label(page, item.Plural, 210, 162, 660, 48, 34, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "item name");
        UiKit.Label(page, item.Blurb, 210, 208, 660, 34, 21, UiKit.SoftInk, TextAnchor.MiddleLeft, name: "item blurb");
        UiKit.Label(page, "OWNED", 210, 248, 110, 40, 22, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "owned caption");
        Count(page, item.Count, 320, 248, 120, 40, 30, TextAnchor.MiddleLeft);

        var buttons = new List<Button>();
        for (var k = 0; k < item.Offers.Length; k++)
        {
            var (items, price) = item.Offers[k];
            // Offers start at 30 and 460 and are 410 wide, so two fill the row up to 870; a third
            // would start at 890, at the edge of the 900 card.
            var offer = UiKit.Panel(page, "offer " + items, 30 + k * 430, 310, 410, 190, UiKit.Quiet.WithAlpha(0.55f), corner: 22).gameObject;
            offer.GetComponent<Image>()!.raycastTarget = false;
            UiKit.Label(offer, "x" + items, 24, 20, 140, 70, 52, UiKit.Gold, TextAnchor.MiddleLeft, bold: true, name: "offer size", translate: false);
            // A pack of one uses the singular name: "MED KIT" beside x1, but "MED KITS" beside x5.
            UiKit.Label(offer, items == 1 ? item.Name : item.Plural, 24, 92, 200, 34, 21, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true,
                name: "offer item");
            UiKit.Coin(offer, 216, 34, 34);
            // Created empty and handed to the purchase_meta below together with the price; nothing
            // in this class writes the amount into it.
            var priceLabel = UiKit.Label(offer, "", 256, 26, 130, 50, 34, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "price",
                translate: false);
            // Declared before it is assigned because its own handler refers to it; the handler
            // runs only on a press, when the button exists.
            Button buy = null!;
            buy = UiKit.Button(offer, "BUY", 210, 110, 176, 58, () => Buy(store, no, buy.gameObject), primary: true,
                name: "buy " + items + " " + item.Name.ToLowerInvariant());
            // Sits on the same object that Buy passes to the controller, so pack size and price
            // travel with the button and need no arguments of their own.
            buy.gameObject.AddComponent(new purchase_meta { text_label = priceLabel, number_of_items = items, price = price });
            buttons.Add(buy);
        }
        return (page, buttons);
    }

    /// <summary>
    /// Picks the controller's method by item number, in the order of Items. Any number other than 1
    /// or 2 buys grenades, so a further item needs a case of its own.
    /// </summary>
    private static void Buy(store_selection store, int no, GameObject button)
    {
        switch (no)
        {
            case 1:
                store.buy_medic_pack(button);
                break;
            case 2:
                store.buy_air_strike_pack(button);
                break;
            default:
                store.buy_grenade_pack(button);
                break;
        }
    }

    /// <summary>Marks the page's tab in the tab bar; it lives on the page, so it shows exactly when the page does.</summary>
    private static void Underline(GameObject page, int tab) =>
        UiKit.Panel(page, "tab marker", 30 + tab * 212 + 30, 140, 140, 6, UiKit.Gold, corner: 3).raycastTarget = false;

    /// <summary>
    /// Adds a label that starts at "0" and gives it to a show_values component, along with the kind
    /// of item to count.
    /// </summary>
    private static Text Count(GameObject parent, value_type type, float x, float y, float w, float h, float size, TextAnchor align)
    {
        var count = UiKit.Label(parent, "0", x, y, w, h, size, UiKit.Gold, align, bold: true, name: "owned count", translate: false);
        count.raycastTarget = false;
        count.gameObject.AddComponent(new show_values { type = type, text = count });
        return count;
    }

    /// <summary>
    /// Draws an item's symbol in a square of <paramref name="size"/>: 1 a med kit's cross, 2 an air strike's
    /// crosshair, 3 a grenade.
    /// </summary>
    public static GameObject Icon(GameObject parent, int item, float x, float y, float size)
    {
        var icon = UiKit.Node(parent, "item icon " + item, x, y, size, size);
        // Takes position, size and rounding as fractions of the icon, so one drawing serves every
        // size. At size 100 the cross bar lies at 20, 39 and measures 60 by 22; a full-size shape
        // with rounding 0.5 is a circle.
        void Shape(string name, float sx, float sy, float sw, float sh, Color color, float round = 0f) =>
            UiKit.Panel(icon, name, sx * size, sy * size, sw * size, sh * size, color, corner: round * size).raycastTarget = false;

        var red = Color.FromHex("#e0402f");
        switch (item)
        {
            case 1:
                Shape("kit", 0, 0, 1, 1, UiKit.Ink, 0.5f);
                Shape("cross bar", 0.2f, 0.39f, 0.6f, 0.22f, red, 0.04f);
                Shape("cross post", 0.39f, 0.2f, 0.22f, 0.6f, red, 0.04f);
                break;
            case 2:
                Shape("ring", 0, 0, 1, 1, UiKit.Ink, 0.5f);
                // The rings are discs with a smaller dark disc on top, here leaving a rim of 9
                // percent. Each inner disc must follow its outer one, and the lines and centre
                // come last, or they would be covered.
                Shape("ring inside", 0.09f, 0.09f, 0.82f, 0.82f, UiKit.Night, 0.41f);
                Shape("inner ring", 0.3f, 0.3f, 0.4f, 0.4f, UiKit.Ink, 0.2f);
                Shape("inner ring inside", 0.36f, 0.36f, 0.28f, 0.28f, UiKit.Night, 0.14f);
                Shape("cross line", 0.02f, 0.47f, 0.96f, 0.06f, UiKit.Ink);
                Shape("cross line", 0.47f, 0.02f, 0.06f, 0.96f, UiKit.Ink);
                Shape("centre", 0.42f, 0.42f, 0.16f, 0.16f, red, 0.08f);
                break;
            // Draws the grenade for any number other than 1 and 2, the same fallback as in Buy.
            default:
                var olive = Color.FromHex("#6b8f34");
                var dark = Color.FromHex("#3b4a26");
                Shape("pin", 0.14f, 0.04f, 0.2f, 0.2f, UiKit.Gold, 0.1f);
                Shape("pin hole", 0.19f, 0.09f, 0.1f, 0.1f, UiKit.Night, 0.05f);
                Shape("lever", 0.4f, 0.08f, 0.42f, 0.13f, UiKit.SoftInk, 0.05f);
                Shape("cap", 0.36f, 0.16f, 0.28f, 0.16f, UiKit.Quiet, 0.04f);
                // Drawn before the grooves, which lie inside its outline and would vanish beneath
                // it in the other order.
                Shape("body", 0.16f, 0.3f, 0.68f, 0.7f, olive, 0.34f);
                Shape("groove", 0.2f, 0.52f, 0.6f, 0.04f, dark);
                Shape("groove", 0.2f, 0.72f, 0.6f, 0.04f, dark);
                Shape("groove", 0.48f, 0.32f, 0.04f, 0.66f, dark);
                break;
        }
        return icon;
    }
}
