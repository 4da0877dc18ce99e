using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Scenes.Menu;

/// <summary>What <see cref="CarSelectionPanel.Build"/> made. Per-car lists are indexed by car number; entry 0 is null.</summary>
public sealed class CarSelectionParts
{
    /// <summary>The panel object, named "Weapon_Selection" (the upgrade bars find it by that name).</summary>
    public GameObject Panel = null!;

    public weapon_selection Controller = null!;
    public List<GameObject?> CarPanels = new();
    public List<guns?> Locks = new();
    public List<Text?> PriceLabels = new();
    public List<Button?> BuyButtons = new();

    /// <summary>The unlock-by-video offer of each locked car, in car order.</summary>
    public List<reward_video_interface> VideoUnlocks = new();
    public List<Button?> SelectButtons = new();
    public List<GameObject?> SelectedMarks = new();
    public List<Button?> UpgradeButtons = new();
    public List<Text?> NameLabels = new();

    /// <summary>The bought upgrade levels on each car's card.</summary>
    public List<CarCardUpgrades?> Upgrades = new() { null };
    public Button PrevButton = null!;
    public Button NextCarButton = null!;
    public Button BackButton = null!;

    /// <summary>The continue button, captioned "NEXT".</summary>
    public Button ContinueButton = null!;

    public Text CoinLabel = null!;

    /// <summary>The paint swatches of each car in panel order (car 1 first), own colour first.</summary>
    public List<List<Button>> PaintButtons = new();
}

/// <summary>
/// The car selection panel over the showroom: a card on the left with the shown car's name, stats and its locked
/// (price, buy) or owned (select, upgrade) look; browse arrows beside the car; back and continue along the bottom.
/// The middle of the screen stays clear so the car on the turntable shows.
/// </summary>
public static class CarSelectionPanel
{
    public const string PanelName = "Weapon_Selection";

    private const float CardX = 30, CardY = 104, CardW = 360, CardH = 500;

    /// <summary>
    /// Builds the panel, inactive, under <paramref name="canvas"/>. The main panel, level selection, loading,
    /// not-enough-coins and upgrade panels are left for the scene to set on <see cref="CarSelectionParts.Controller"/>.
    /// </summary>
    public static CarSelectionParts Build(GameObject canvas, characer_selection_env? showroom = null)
    {
        var parts = new CarSelectionParts();
        var panel = UiKit.Node(canvas, PanelName, 0, 0, 1280, 720);
        // Inactive before anything is added, so the components are created when the panel is first shown.
        panel.SetActive(false);
        parts.Panel = panel;

        UiKit.Label(panel, "CHOOSE YOUR CAR", 30, 22, 640, 56, 40, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "heading");
        UiKit.Panel(panel, "heading stripe", 32, 80, 260, 5, UiKit.Accent).raycastTarget = false;
        parts.CoinLabel = UiKit.CoinBadge(panel, UiKit.CornerBadgeX, UiKit.CornerBadgeY, large: true);

        var cars = CarCatalog.Cars;
        var controller = new weapon_selection { cars_obj_script = showroom };
        controller.guns.Add(null);
        AddNulls(parts);
        var stats = StatScale.Of(cars);
        for (var n = 1; n < cars.Count; n++)
            BuildCarPanel(panel, parts, controller, cars[n]!, cars.Count - 1, stats, ShowroomBody(showroom, n));

        parts.PrevButton = UiKit.Button(panel, "<", 420, 318, 76, 76, controller.prev_weapon_btn_click, primary: false, name: "previous car button");
        parts.NextCarButton = UiKit.Button(panel, ">", 1174, 318, 76, 76, controller.next_weapon_btn_click, primary: false, name: "next car button");
        parts.BackButton = UiKit.Button(panel, "BACK", 30, 630, 200, 64, controller.back_pressed, primary: false);
        parts.ContinueButton = UiKit.Button(panel, "NEXT", 1050, 630, 200, 64, controller.next_pressed);
        panel.AddComponent(new ContinueWhenOwned { selection = controller, button = parts.ContinueButton.gameObject });

        controller.total_coins_text = parts.CoinLabel;
        parts.Controller = panel.AddComponent(controller);
        return parts;
    }

    private static void AddNulls(CarSelectionParts parts) => AddCar(parts, null, null, null, null, null, null, null, null);

    private static void AddCar(CarSelectionParts parts, GameObject? panel, guns? lockDisplay, Text? price, Button? buy, Button? select,
        GameObject? mark, Button? upgrade, Text? name)
    {
        parts.CarPanels.Add(panel);
        parts.Locks.Add(lockDisplay);
        parts.PriceLabels.Add(price);
        parts.BuyButtons.Add(buy);
        parts.SelectButtons.Add(select);
        parts.SelectedMarks.Add(mark);
        parts.UpgradeButtons.Add(upgrade);
        parts.NameLabels.Add(name);
    }

    private static GameObject? ShowroomBody(characer_selection_env? showroom, int car) =>
        showroom is not null && car < showroom.characters.Count ? showroom.characters[car]?.transform.Find("body")?.gameObject : null;

    private static void BuildCarPanel(GameObject panel, CarSelectionParts parts, weapon_selection controller, CarInfo car, int count, StatScale stats,
        GameObject? body)
    {
        var n = car.number;
        var sub = UiKit.Node(panel, "car panel " + n, CardX, CardY, CardW, CardH);
        sub.SetActive(false);
        UiKit.Panel(sub, "card edge", -3, -3, CardW + 6, CardH + 6, UiKit.CardEdge.WithAlpha(0.7f), corner: 31).raycastTarget = false;
        UiKit.Panel(sub, "card", 0, 0, CardW, CardH, UiKit.Card, corner: 28).raycastTarget = false;

        var name = UiKit.Label(sub, car.name, 24, 16, CardW - 48, 44, 32, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "car name", translate: false);
        UiKit.Label(sub, Number(n) + " / " + Number(count), 24, 58, CardW - 48, 28, 20, UiKit.SoftInk, TextAnchor.MiddleLeft,
            name: "car counter", translate: false);

        StatRow(sub, 96, "POWER", Number((int)MathF.Round(car.power)) + " kW", car.power / stats.Power);
        StatRow(sub, 148, "TOP SPEED", Number((int)MathF.Round(car.top_speed_kmh)) + " km/h", car.top_speed_kmh / stats.TopSpeed);
        StatRow(sub, 200, "GRIP", car.grip.ToString("0.00", CultureInfo.InvariantCulture), car.grip / stats.Grip);
        var upgrades = UpgradeStrip(sub, car, 254);
        parts.Upgrades.Add(upgrades);

        // Locked look: the price and the buy button.
        var locked = UiKit.Node(sub, "locked", 0, 314, CardW, 186);
        UiKit.Label(locked, "PRICE", 24, 4, 200, 28, 20, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "price caption");
        UiKit.Coin(locked, 24, 40, 36);
        var price = UiKit.Label(locked, Number(car.price), 72, 34, 260, 48, 34, UiKit.Gold, TextAnchor.MiddleLeft, bold: true,
            name: "price", translate: false);
        const float half = (CardW - 60) / 2;
        var buy = UiKit.Button(locked, "BUY", 24, 100, half, 64, () => controller.buy_weapon(price));
        reward_video_interface? video = null;
        var unlock = UiKit.Button(locked, "UNLOCK", 36 + half, 100, half, 64, () => video?.double_coins_pressed(), primary: false,
            name: $"unlock car {n} button");
        video = unlock.gameObject.AddComponent(new reward_video_interface { IsUnlockCarsOrWeapons = true, Cartounlock = n, Car_Selection_panel = panel });
        parts.VideoUnlocks.Add(video);

        // Owned look: select (or the selected mark) and upgrade.
        var owned = UiKit.Node(sub, "owned", 0, 314, CardW, 186);
        var equip = new equip_weapon_buttons { my_weapon_no = n };
        var select = UiKit.Button(owned, "SELECT", 24, 12, CardW - 48, 64, () => equip.btn_equip());
        var mark = UiKit.Node(owned, "selected mark", 24, 12, CardW - 48, 64);
        UiKit.Panel(mark, "mark face", 0, 0, CardW - 48, 64, UiKit.Gold.WithAlpha(0.16f), corner: 24).raycastTarget = false;
        UiKit.Label(mark, "SELECTED", 0, 0, CardW - 48, 64, 26, UiKit.Gold, bold: true, name: "selected caption");
        var upgrade = UiKit.Button(owned, "UPGRADE", 24, 100, CardW - 48, 64, () => controller.upgrade_weapon(n), primary: false);
        PaintRow(owned, car, body, parts);
        equip.equip_btn_obj = select.gameObject;
        equip.equiped_btn_obj = mark;

        var lockDisplay = sub.AddComponent(new guns { this_weapon_no = n, locked_obj = locked, unlocked_obj = owned });
        sub.AddComponent(equip);

        controller.guns.Add(sub);
        AddCar(parts, sub, lockDisplay, price, buy, select, mark, upgrade, name);
    }

    /// <summary>
    /// The car's upgrades side by side, each with its bought level and a bar of it. They are levels the player
    /// has paid for, shown as such; the driving figures above are the car's own.
    /// </summary>
    private static CarCardUpgrades UpgradeStrip(GameObject card, CarInfo car, float y)
    {
        var strip = UiKit.Node(card, "upgrade levels", 24, y, CardW - 48, 56);
        UiKit.Label(strip, "UPGRADES", 0, 0, CardW - 48, 20, 15, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "upgrades caption")
            .raycastTarget = false;
        var levels = new CarCardUpgrades { car = car.number };
        var count = Math.Max(car.upgrades.Count, 1);
        const float gap = 10;
        var w = (CardW - 48 - gap * (count - 1)) / count;
        for (var i = 0; i < car.upgrades.Count; i++)
        {
            var upgrade = car.upgrades[i];
            var x = i * (w + gap);
            UiKit.Label(strip, upgrade.label, x, 22, w, 20, 14, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "upgrade name").raycastTarget = false;
            var level = UiKit.Label(strip, "", x, 22, w, 20, 14, UiKit.Gold, TextAnchor.MiddleRight, bold: true, name: "upgrade level", translate: false);
            level.raycastTarget = false;
            UiKit.Panel(strip, "upgrade track", x, 46, w, 8, UiKit.Quiet, corner: 4).raycastTarget = false;
            var fill = UiKit.Panel(strip, "upgrade fill", x, 46, w, 8, UiKit.Gold, corner: 4);
            fill.raycastTarget = false;
            fill.type = ImageType.Filled;
            levels.rows.Add(new CarCardUpgrades.Row(upgrade, level, fill));
        }
        return strip.AddComponent(levels);
    }

    /// <summary>
    /// The paint swatches of an owned car, along the bottom between back and continue: each repaints the showroom car
    /// and keeps the choice for that car.
    /// </summary>
    private static void PaintRow(GameObject owned, CarInfo car, GameObject? body, CarSelectionParts parts)
    {
        // The owned look sits at (30, 394) of the screen; the row is placed in screen terms.
        const float rowX = 470 - CardX, rowY = 640 - CardY - 290, size = 48, gap = 14;
        UiKit.Label(owned, "PAINT", rowX - 100, rowY, 90, size, 20, UiKit.SoftInk, TextAnchor.MiddleRight, bold: true, name: "paint caption");
        var row = new List<Button>();
        for (var choice = 0; choice < CarPaint.Count; choice++)
        {
            var chosen = choice;
            var color = CarPaint.ColorOf(car, choice);
            var go = UiKit.Node(owned, "paint " + choice + " button", rowX + choice * (size + gap), rowY, size, size);
            // A white ring (drawn first, as the button's own picture) round the paint itself.
            go.AddComponent(new Image { color = UiKit.Ink, cornerRadius = size / 2 });
            var face = UiKit.Panel(go, "swatch", 3, 3, size - 6, size - 6, Color.FromHex(color), corner: size / 2 - 3);
            face.raycastTarget = false;
            var button = go.AddComponent(new Button { normalColor = Color.White, pressedColor = new Color(0.72f, 0.72f, 0.72f) });
            button.targetGraphic = face;
            button.onClick.AddListener(() => CarPaint.Choose(car.number, chosen));
            var painter = go.AddComponent(new Buttons { Mat = CarPaint.Material(color) });
            painter.PaintObject.Add(body);
            row.Add(button);
        }
        parts.PaintButtons.Add(row);
    }

    private static void StatRow(GameObject card, float y, string caption, string value, float share)
    {
        UiKit.Label(card, caption, 24, y, 180, 28, 20, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "stat caption");
        UiKit.Label(card, value, 180, y, CardW - 204, 28, 20, UiKit.Ink, TextAnchor.MiddleRight, name: "stat value", translate: false);
        UiKit.Panel(card, "stat track", 24, y + 34, CardW - 48, 12, UiKit.Quiet, corner: 6).raycastTarget = false;
        var fill = UiKit.Panel(card, "stat fill", 24, y + 34, CardW - 48, 12, UiKit.Accent, corner: 6);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillAmount = share;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best of each stat among the cars: the bars show a car's share of it.</summary>
    private readonly record struct StatScale(float Power, float TopSpeed, float Grip)
    {
        public static StatScale Of(IReadOnlyList<CarInfo?> cars)
        {
            var all = cars.OfType<CarInfo>().ToList();
            return new StatScale(all.Max(c => c.power), all.Max(c => c.top_speed_kmh), all.Max(c => c.grip));
        }
    }
}
