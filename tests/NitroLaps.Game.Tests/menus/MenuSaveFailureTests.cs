/*
 * Buys a car while the disk refuses writes, and checks that the purchase holds in memory, that the
 * notice shows, and that a later save, once there is space, clears the notice and reaches the
 * file.
 */
using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

public class MenuSaveFailureTests : MenuTest
{
    [Fact]
    public void A_car_bought_on_a_full_disk_is_the_players_for_the_run_and_the_menu_says_it_is_not_saved()
    {
        var price = CarCatalog.Get(2).price;
        // The balance equals the price exactly, so a purchase charged once leaves 0.
        BuildMenu(() => Store.SetInt(PlayerData.total_coins, price));
        Menu.MainPanel.SetActive(false);
        Menu.CarSelection.Panel.SetActive(true);
        Step();
        Press(">");
        var disk = FailingDisk.Under(Store);

        Press("BUY");

        Assert.Equal(1, Store.GetInt(PlayerData.weapons_unlocked(2)));
        Assert.Equal(0, Store.GetInt(PlayerData.total_coins));
        Assert.True(Shown(Menu.CarSelection.SelectedMarks[2]));
        Assert.True(Shown(Menu.SaveNotice.plate));
        Assert.Contains("the disk is full", Menu.SaveNotice.message!.text);
        AssertNoComponentErrors();

        disk.Full = false;
        Assert.True(Store.SaveUnsaved());
        Step();
        Assert.False(Shown(Menu.SaveNotice.plate));
        // A second store on the same folder reads what reached the disk, not the first store's
        // memory.
        using var reopened = SettingsStore.Open(DataFolder);
        Assert.Equal(1, reopened.GetInt(PlayerData.weapons_unlocked(2)));
    }
}
