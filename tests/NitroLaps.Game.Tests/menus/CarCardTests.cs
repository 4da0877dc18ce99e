/*
 * Runs the car selection panel inside the complete menu, checking an owned car's upgrade card and
 * the car shown after a purchase falls short. The tests seed the store through the callback given
 * to BuildMenu, open the panel with ShowCarSelection, press buttons by caption, and then compare
 * the panel, the showroom model and the store. The car being looked at and the selected car are
 * separate values, and the first test depends on keeping them apart.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Tests.Menus;

/// <summary>The car card in the whole menu: the upgrade levels bought for it, and where it comes back after a purchase fell short.</summary>
public class CarCardTests : MenuTest
{
    private NitroLaps.Game.Scenes.Menu.CarSelectionParts Cars => Menu.CarSelection;

    private void ShowCarSelection()
    {
        Menu.MainPanel.SetActive(false);
        Cars.Panel.SetActive(true);
        Step();
    }

    /// <summary>
    /// Starts at 1 because the list is indexed by car number. Two visible panels give 0, just as
    /// none does, so comparing with a car number also catches overlapping panels.
    /// </summary>
    private int ShownCarPanel()
    {
        var shown = Enumerable.Range(1, Cars.CarPanels.Count - 1).Where(n => Shown(Cars.CarPanels[n])).ToList();
        return shown.Count == 1 ? shown[0] : 0;
    }

    private int ShownModel()
    {
        var models = Menu.Showroom.Models;
        var shown = Enumerable.Range(1, models.Count - 1).Where(n => Shown(models[n])).ToList();
        return shown.Count == 1 ? shown[0] : 0;
    }

    [Theory]
    [InlineData(3, 1)] // looking at car 3 when the coins ran short
    [InlineData(2, 1)]
    [InlineData(4, 2)] // another car selected
    public void After_not_enough_coins_the_showroom_comes_back_on_the_car_the_player_was_looking_at(int lookedAt, int selected)
    {
        BuildMenu(() =>
        {
            // Ten coins must stay below the price of the car looked at, or BUY would succeed and
            // the not-enough-coins panel would never open.
            Store.SetInt(PlayerData.total_coins, 10);
            Store.SetInt(PlayerData.weapons_unlocked(selected), 1);
            Store.SetInt(PlayerData.weapon_sel_1, selected);
        });
        ShowCarSelection();
        Assert.Equal(selected, ShownCarPanel());
        // Browses forward until the wanted car is up: two presses from car 1 to 3, two from 2 to
        // 4. If the arrow never reached that car, this would loop without end.
        while (ShownCarPanel() != lookedAt)
            Press(">");

        Press("BUY");
        Assert.True(Shown(Menu.NotEnoughCoins.Panel));
        Assert.False(Shown(Cars.Panel));
        Assert.True(Menu.NotEnoughCoins.OkButton.Click());
        Step();

        Assert.True(Shown(Cars.Panel));
        Assert.Equal(lookedAt, ShownCarPanel());
        Assert.Equal(lookedAt, ShownModel());
        // The controller keeps the browsed car in current_weapon, while the selected one lives in
        // the store and in game_data; after the failed purchase they must differ.
        Assert.Equal(lookedAt, Cars.Controller.current_weapon);
        // Still not owned, so still not the selected car.
        Assert.Equal(selected, Store.GetInt(PlayerData.weapon_sel_1));
        Assert.Equal(selected, game_data.Instance.ist_weapon_no);
        Assert.True(Shown(Cars.BuyButtons[lookedAt]!.gameObject));

        // Once back, the panel opens on the selected car as ever.
        Cars.Panel.SetActive(false);
        // Gives the hidden panel a step of its own, so that showing it again counts as a fresh
        // opening.
        Step();
        Cars.Panel.SetActive(true);
        Step();
        Assert.Equal(selected, ShownCarPanel());
        AssertNoComponentErrors();
    }

    [Fact]
    public void The_card_shows_each_upgrade_of_the_car_with_its_bought_level()
    {
        var car = CarCatalog.Get(1);
        BuildMenu(() =>
        {
            // Covers three cases on one card: a partly bought upgrade at level 3, one at its final
            // level, and a third with no stored key.
            Store.SetInt(PlayerData.weapon_upgrade(1, car.upgrades[0].name), 3);
            Store.SetInt(PlayerData.weapon_upgrade(1, car.upgrades[1].name), car.upgrades[1].final);
        });
        ShowCarSelection();

        var card = Cars.Upgrades[1]!;
        Assert.True(Shown(card.gameObject));
        Assert.Equal(car.upgrades.Select(u => u.name), card.rows.Select(r => r.upgrade.name));
        Assert.Equal("3/" + car.upgrades[0].final, card.rows[0].level.text);
        // The bar is level divided by final level; the 3f keeps the division from being cut to a
        // whole number.
        Assert.Equal(3f / car.upgrades[0].final, card.rows[0].bar.fillAmount, 3);
        Assert.Equal(car.upgrades[1].final + "/" + car.upgrades[1].final, card.rows[1].level.text);
        Assert.Equal(1f, card.rows[1].bar.fillAmount, 3);
        // Never bought: the first level, without writing it.
        Assert.Equal(car.upgrades[2].initial + "/" + car.upgrades[2].final, card.rows[2].level.text);
    }

    [Fact]
    public void A_level_bought_on_the_upgrade_panel_shows_on_the_card_when_the_panel_closes()
    {
        var car = CarCatalog.Get(1);
        BuildMenu(() => Store.SetInt(PlayerData.total_coins, 100_000));
        ShowCarSelection();
        var card = Cars.Upgrades[1]!;
        var before = card.rows[0].level.text;

        Press("UPGRADE");
        Assert.True(Shown(Menu.Upgrades.Panel));
        // Bars is indexed by car number and then by upgrade in catalogue order, so this is the
        // same upgrade as row 0 of the card.
        Assert.True(Menu.Upgrades.Bars[1][0].upgrade_btn!.GetComponent<NitroLaps.Engine.UI.Button>()!.Click());
        Step();
        Press("BACK");

        Assert.False(Shown(Menu.Upgrades.Panel));
        Assert.NotEqual(before, card.rows[0].level.text);
        // Compares with the stored level, since the check above would accept any changed text.
        Assert.Equal(Store.GetInt(PlayerData.weapon_upgrade(1, car.upgrades[0].name)) + "/" + car.upgrades[0].final, card.rows[0].level.text);
    }
}
