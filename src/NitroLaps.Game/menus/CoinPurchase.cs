using System.Globalization;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The one rule every coin purchase follows: read the balance, compare it with the price, and only when it
/// suffices store what was bought and then the reduced balance. Both go into one commit, so a kill or a failed
/// write never leaves coins paid for nothing or a thing bought for free. Buying what the player can afford exactly leaves 0.
/// </summary>
public static class CoinPurchase
{
    /// <summary>
    /// Pays <paramref name="price"/> coins for what <paramref name="storeBought"/> adds to the purchase's commit;
    /// false (and nothing stored) when too few. Stored values are readable once this returns true.
    /// </summary>
    public static bool TryBuy(int price, Action<SettingsBatch> storeBought)
    {
        ArgumentNullException.ThrowIfNull(storeBought);
        var coins = Settings.GetInt(PlayerData.total_coins);
        if (price < 0 || coins < price)
            return false;
        Settings.Commit(purchase =>
        {
            storeBought(purchase);
            purchase.SetInt(PlayerData.total_coins, coins - price);
        });
        return true;
    }

    /// <summary>
    /// Reads a price written on a label as a whole number. A label that is not one is a configuration fault: the
    /// purchase is refused (and logged in development builds) rather than guessed.
    /// </summary>
    public static bool TryReadPrice(string? label, out int price)
    {
        if (int.TryParse(label?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out price) && price >= 0)
            return true;
        NitroLaps.Engine.Core.Log.Dev($"price label '{label}' is not a whole number of coins");
        price = 0;
        return false;
    }
}
