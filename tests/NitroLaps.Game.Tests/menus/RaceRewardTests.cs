using NitroLaps.Game.Menus;

namespace NitroLaps.Game.Tests.Menus;

public class RaceRewardTests
{
    [Theory]
    // level, unlocked, release raised → coins, unlocked after, flag rises, keys stored in order
    [InlineData(1, 1, false, 200, 2, false, "Playing_first_time total_coins levels_unlocked")]
    [InlineData(1, 2, false, 57, 2, false, "Playing_first_time total_coins")]
    [InlineData(3, 3, false, 600, 4, false, "Playing_first_time total_coins levels_unlocked")]
    [InlineData(3, 4, false, 61, 4, false, "Playing_first_time total_coins")]
    // The fifth open level raises the flag, on a first clear or a replay, but only while it is down.
    [InlineData(4, 4, false, 800, 5, true, "Playing_first_time total_coins levels_unlocked dev_rel")]
    [InlineData(4, 4, true, 800, 5, false, "Playing_first_time total_coins levels_unlocked")]
    [InlineData(2, 6, false, 59, 6, true, "Playing_first_time total_coins dev_rel")]
    [InlineData(10, 12, true, 75, 12, false, "Playing_first_time total_coins")]
    // A level beyond the newest open one (a stale choice) counts as a first clear and opens only one more.
    [InlineData(7, 3, true, 1400, 4, false, "Playing_first_time total_coins levels_unlocked")]
    public void A_win_pays_by_level_and_progress_and_lists_its_writes_in_order(
        int level, int unlocked, bool released, int coins, int unlockedAfter, bool raises, string keys)
    {
        var reward = RaceReward.ForWin(level, unlocked, balance: 10, released);

        Assert.Equal(coins, reward.Coins);
        Assert.Equal(10 + coins, reward.Balance);
        Assert.Equal(unlockedAfter, reward.LevelsUnlocked);
        Assert.Equal(raises, reward.RaisesReleaseFlag);
        Assert.Equal(keys, string.Join(' ', reward.Writes.Select(w => w.Key)));
        Assert.Equal((10 + coins).ToString(), reward.Writes.Single(w => w.Key == "total_coins").Value.ToString());
        Assert.Equal(0, reward.Writes[0].Value);
        if (reward.FirstClear)
            Assert.Equal(unlockedAfter, reward.Writes.Single(w => w.Key == "levels_unlocked").Value);
        if (raises)
            Assert.Equal(1, reward.Writes[^1].Value);
    }

    [Theory]
    [InlineData(int.MaxValue - 100, 200, int.MaxValue)] // a rich player who wins again stays rich
    [InlineData(int.MaxValue, 200, int.MaxValue)]
    [InlineData(-50, 200, 150)]
    public void The_balance_stops_at_the_top_of_the_range_instead_of_wrapping(int balance, int coins, int after)
    {
        var reward = RaceReward.ForWin(1, 1, balance, releaseRaised: true);

        Assert.Equal(coins, reward.Coins);
        Assert.Equal(after, reward.Balance);
    }
}
