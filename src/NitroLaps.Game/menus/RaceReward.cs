using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// What a won race pays and stores. A first clear of the newest open level pays 200 × the level and opens the
/// next one; a replay pays 2 × the level + 55 and opens nothing. Five open levels raise the release flag once.
/// </summary>
/// <param name="Coins">Coins earned by the race.</param>
/// <param name="Balance">The coin balance with those coins added.</param>
/// <param name="FirstClear">The race cleared the newest open level.</param>
/// <param name="LevelsUnlocked">The highest playable level afterwards.</param>
/// <param name="RaisesReleaseFlag">The release flag goes up with this win.</param>
public sealed record RaceReward(int Coins, int Balance, bool FirstClear, int LevelsUnlocked, bool RaisesReleaseFlag)
{
    /// <summary>Levels that must be open before the release flag rises.</summary>
    public const int ReleaseAfterLevels = 5;

    /// <summary>The reward for winning <paramref name="level"/> with the stored balance, open levels and release flag.</summary>
    public static RaceReward ForWin(int level, int levelsUnlocked, int balance, bool releaseRaised)
    {
        var firstClear = level >= levelsUnlocked;
        var coins = firstClear ? 200 * level : 2 * level + 55;
        var unlocked = firstClear ? levelsUnlocked + 1 : levelsUnlocked;
        return new RaceReward(coins, CoinMath.Add(balance, coins), firstClear, unlocked,
            RaisesReleaseFlag: unlocked >= ReleaseAfterLevels && !releaseRaised);
    }

    /// <summary>
    /// The keys the win stores, in this order: "Playing_first_time" = 0, "total_coins", then "levels_unlocked"
    /// on a first clear only, then "dev_rel" = 1 when the release flag rises.
    /// </summary>
    public IReadOnlyList<(string Key, int Value)> Writes
    {
        get
        {
            var writes = new List<(string, int)> { (PlayerData.Playing_first_time, 0), (PlayerData.total_coins, Balance) };
            if (FirstClear)
                writes.Add((PlayerData.levels_unlocked, LevelsUnlocked));
            if (RaisesReleaseFlag)
                writes.Add((PlayerData.dev_rel, 1));
            return writes;
        }
    }
}
