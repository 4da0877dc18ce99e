/*
 * Checks that a full disk neither stops the game nor hides the problem. FailingDisk is put under
 * the store after the setup has been saved, so memory moves on while the disk keeps the old
 * values. The save notice must show while the two differ and go away once a later write succeeds.
 * CoinsOnDisk tells the two apart.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Hud;

/// <summary>A disk that refuses writes at the race end or at a purchase: the game goes on and says progress is unsaved.</summary>
public class SaveFailureTests : HudTest
{
    private string NoticeText => Hud.SaveNotice.message!.text;

    /// <summary>
    /// Opens a second store on the same folder, so the value comes from the disk and not from the
    /// memory of the store in use.
    /// </summary>
    private int CoinsOnDisk()
    {
        using var other = SettingsStore.Open(DataFolder);
        return other.GetInt("total_coins");
    }

    [Fact]
    public void A_win_on_a_full_disk_shows_the_results_and_says_the_progress_is_unsaved_until_a_later_save_gets_through()
    {
        Store.SetInt("total_coins", 10);
        Store.SetInt("levels_unlocked", 1);
        BuildHud(level: 1);
        // Placed after the first writes, so the 10 coins and the single unlocked level are already
        // on disk.
        var disk = FailingDisk.Under(Store);
        Assert.False(Shown(Hud.SaveNotice.plate));

        SendResult(true);
        Step();

        Assert.True(Shown(Hud.SuccessPanel));
        Assert.Equal("200", Gui.game_end_total_coins!.text);
        // In memory the reward counts, 10 + 200 = 210, while the disk still holds 10.
        Assert.Equal(210, Store.GetInt("total_coins"));
        Assert.True(Shown(Hud.SaveNotice.plate));
        Assert.Equal("Your progress could not be saved: the disk is full. The game will try again with your next change and when it closes.",
            NoticeText);
        Assert.Equal(10, CoinsOnDisk());
        AssertNoComponentErrors();

        // Space is back: the next write of any kind takes the reward with it.
        disk.Full = false;
        // The key has nothing to do with the reward. The write that gets through must carry the
        // earlier unsaved changes along, coins and unlocked level alike.
        Settings.SetInt("video_watched", 1);
        Step();

        Assert.False(Shown(Hud.SaveNotice.plate));
        Assert.Equal(210, CoinsOnDisk());
        using var other = SettingsStore.Open(DataFolder);
        Assert.Equal(2, other.GetInt("levels_unlocked"));
    }

    [Fact]
    public void A_purchase_on_a_full_disk_gives_the_item_and_shows_the_notice()
    {
        Store.SetInt("total_coins", 100);
        // With no pack left, the medic button opens the store panel, where the purchase is made.
        Store.SetInt("medic_pack_count", 0);
        BuildHud(extra: () => _ = new GameObject("player") { tag = "Player" });
        Gui.enable_para_objs();
        Step();
        FailingDisk.Under(Store);
        Assert.True(Hud.MedicButton.Click());
        Step();

        Assert.True(Hud.Store.BuyButtons[1][0].Click());
        Step();

        // The item costs the whole 100 coins. Both changes hold in memory, the store panel stays
        // open with the notice showing, and the disk still has the 100.
        Assert.Equal(1, Store.GetInt("medic_pack_count"));
        Assert.Equal(0, Store.GetInt("total_coins"));
        Assert.True(Shown(Hud.Store.Panel));
        Assert.True(Shown(Hud.SaveNotice.plate));
        Assert.Equal(100, CoinsOnDisk());
        AssertNoComponentErrors();
    }
}
