namespace NitroLaps.Game.Startup;

/// <summary>
/// Arithmetic on stored balances and counts ("total_coins", item counts): results stop at the ends of the
/// 32-bit range instead of wrapping, so a rich player who wins again stays rich rather than going deep into debt.
/// </summary>
public static class CoinMath
{
    public static int Add(int balance, int amount) => Clamp((long)balance + amount);

    public static int Times(int amount, int factor) => Clamp((long)amount * factor);

    static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
