using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Scenes.Menu;

/// <summary>What <see cref="UpgradePanel.Build"/> made. Per-car lists are indexed by car number; entry 0 is empty.</summary>
public sealed class UpgradeParts
{
    public GameObject Panel = null!;
    public weapons_upgrade Controller = null!;
    public List<GameObject?> CarPanels = new();

    /// <summary>The upgrade bars of each car, in the order of its upgrades in the car data.</summary>
    public List<List<inventory>> Bars = new();

    public Button BackButton = null!;
    public Text CoinLabel = null!;

    /// <summary>Gives every bar the not-enough-coins panel it opens when the player is short of coins.</summary>
    public void SetNotEnoughCoins(GameObject? notEnoughCoins)
    {
        foreach (var bar in Bars.SelectMany(b => b))
            bar.not_enough_coinobj = notEnoughCoins;
    }
}

/// <summary>
/// The upgrade panel, shown over the car selection: a dimmed screen with a card per car listing its upgrades from
/// the car data, each a bar of five steps with the next level's price and an upgrade button.
/// </summary>
public static class UpgradePanel
{
    private const float CardX = 220, CardY = 100, CardW = 840, CardH = 520;

    /// <summary>
    /// Builds the panel, inactive, under <paramref name="canvas"/>; it must sit under the same canvas as the car
    /// selection panel, and after it, so it draws on top.
    /// </summary>
    public static UpgradeParts Build(GameObject canvas)
    {
        var parts = new UpgradeParts();
        var panel = UiKit.Node(canvas, "upgrade panel", 0, 0, 1280, 720);
        panel.SetActive(false);
        parts.Panel = panel;
        // The dimmer also keeps clicks off the car selection underneath.
        panel.AddComponent(new Image { color = UiKit.Dimmer });
        parts.CoinLabel = UiKit.CoinBadge(panel, UiKit.CornerBadgeX, UiKit.CornerBadgeY, large: true);

        var controller = new weapons_upgrade();
        controller.guns.Add(null);
        parts.CarPanels.Add(null);
        parts.Bars.Add(new List<inventory>());
        var cars = CarCatalog.Cars;
        for (var n = 1; n < cars.Count; n++)
            BuildCarPanel(panel, parts, controller, cars[n]!);

        parts.BackButton = UiKit.Button(panel, "BACK", CardX + (CardW - 220) / 2, CardY + CardH - 88, 220, 64, controller.back_pressed, primary: false);
        parts.Controller = panel.AddComponent(controller);
        return parts;
    }

    private static void BuildCarPanel(GameObject panel, UpgradeParts parts, weapons_upgrade controller, CarInfo car)
    {
        var sub = UiKit.Node(panel, "upgrades of car " + car.number, CardX, CardY, CardW, CardH);
        sub.SetActive(false);
        UiKit.Panel(sub, "card edge", -3, -3, CardW + 6, CardH + 6, UiKit.CardEdge, corner: 31).raycastTarget = false;
        UiKit.Panel(sub, "card", 0, 0, CardW, CardH, UiKit.Card, corner: 28).raycastTarget = false;
        UiKit.Label(sub, "UPGRADES", 32, 16, 300, 52, 36, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "heading");
        UiKit.Label(sub, car.name, 340, 16, CardW - 372, 52, 28, UiKit.Gold, TextAnchor.MiddleRight, bold: true, name: "car name", translate: false);
        UiKit.Panel(sub, "heading stripe", 32, 70, 200, 5, UiKit.Accent).raycastTarget = false;

        var bars = new List<inventory>();
        var rows = Math.Max(car.upgrades.Count, 1);
        var rowHeight = Math.Min(104f, 320f / rows);
        for (var i = 0; i < car.upgrades.Count; i++)
            bars.Add(BuildBar(sub, panel, car, car.upgrades[i], 96 + i * rowHeight));

        controller.guns.Add(sub);
        parts.CarPanels.Add(sub);
        parts.Bars.Add(bars);
    }

    private static inventory BuildBar(GameObject sub, GameObject panel, CarInfo car, CarUpgrade upgrade, float y)
    {
        var row = UiKit.Node(sub, "upgrade " + upgrade.name, 32, y, CardW - 64, 92);
        UiKit.Panel(row, "row face", 0, 0, CardW - 64, 88, UiKit.Night.WithAlpha(0.55f), corner: 18).raycastTarget = false;
        UiKit.Label(row, upgrade.label, 20, 6, 260, 36, 26, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "upgrade label");

        // Five steps: the bar fills a fifth per level.
        const float barX = 20, barY = 50, barW = 400, barH = 22;
        UiKit.Panel(row, "bar track", barX, barY, barW, barH, UiKit.Quiet, corner: 8).raycastTarget = false;
        var fill = UiKit.Panel(row, "bar fill", barX, barY, barW, barH, UiKit.Accent, corner: 8);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        for (var k = 1; k < CarCatalog.MaxUpgradeLevel; k++)
            UiKit.Panel(row, "bar step", barX + barW * k / CarCatalog.MaxUpgradeLevel - 1.5f, barY, 3, barH, UiKit.Card).raycastTarget = false;

        var price = UiKit.Label(row, "", 430, 22, 142, 48, 28, UiKit.Gold, TextAnchor.MiddleRight, bold: true, name: "price", translate: false);
        var button = UiKit.Button(row, "UPGRADE", 592, 16, 166, 60, () => { });
        // The coin sits on the button's object so it goes when the last level is bought.
        UiKit.Coin(button.gameObject, -150, 12, 36);

        var bar = row.AddComponent(new inventory
        {
            weapon_upgrade_panel = panel,
            inventory_name = upgrade.name,
            weapon_number = car.number,
            initial_value = upgrade.initial,
            final_value = upgrade.final,
            upgrade_price_text = price,
            upgrade_btn = button.gameObject,
            bar_image = fill,
            upgrade_prices = upgrade.prices.ToList(),
        });
        button.onClick.AddListener(bar.upgrade_pressed);
        return bar;
    }
}
