using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// Every way coins are added to the balance, one call per action, each action one commit of the store so a kill
/// or a failed write never leaves half of it (coins paid and the level still locked). A credit reads the stored
/// balance afresh rather than trusting a copy the screen holds, and saturates instead of wrapping.
/// </summary>
public static class CoinCredit
{
    /// <summary>Coins the share bonus pays.</summary>
    public const int ShareBonus = 100;

    /// <summary>
    /// Pays a won race: reads "total_coins" and "levels_unlocked", then commits the reward's keys at once in its order
    /// ("Playing_first_time", "total_coins", on a first clear "levels_unlocked", then "dev_rel" when the release
    /// flag rises). Raising the flag itself is left to the caller.
    /// </summary>
    public static RaceReward PayRaceWin(int level, bool releaseRaised)
    {
        var reward = RaceReward.ForWin(level, Settings.GetInt(PlayerData.levels_unlocked), Settings.GetInt(PlayerData.total_coins), releaseRaised);
        Settings.Commit(batch =>
        {
            foreach (var (key, value) in reward.Writes)
                batch.SetInt(key, value);
        });
        return reward;
    }

    /// <summary>A watched double-coins video: stores "total_coins" + 2 × the race's coins.</summary>
    public static void PayDoubleCoins(int raceCoins) =>
        Settings.SetInt(PlayerData.total_coins, CoinMath.Add(Settings.GetInt(PlayerData.total_coins), CoinMath.Times(raceCoins, 2)));

    /// <summary>Free coins of a watched video: "total_coins" + the amount.</summary>
    public static void PayFreeCoins(int amount) =>
        Settings.SetInt(PlayerData.total_coins, CoinMath.Add(Settings.GetInt(PlayerData.total_coins), amount));

    /// <summary>A level unlocked by a watched video: "levels_unlocked" + 1, even past the last level.</summary>
    public static void PayLevelUnlock() =>
        Settings.SetInt(PlayerData.levels_unlocked, CoinMath.Add(Settings.GetInt(PlayerData.levels_unlocked), 1));

    /// <summary>A car unlocked by a watched video: one commit of "weapons_unlocked_N" = 1 and the car chosen.</summary>
    public static void PayCarUnlock(int car)
    {
        Settings.Commit(batch =>
        {
            batch.SetInt(PlayerData.weapons_unlocked(car), 1);
            game_data.select_car(batch, car);
        });
    }

    /// <summary>The share bonus: one commit of "share_us_propmt" = 1, then "total_coins" + 100.</summary>
    public static void PayShareBonus()
    {
        Settings.Commit(batch => batch
            .SetInt(PlayerData.share_us_propmt, 1)
            .SetInt(PlayerData.total_coins, CoinMath.Add(Settings.GetInt(PlayerData.total_coins), ShareBonus)));
    }
}
