using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Tests.Startup;

public class CoinMathTests
{
    [Theory]
    [InlineData(100, 455, 555)]
    // A rich player's win stays at the top instead of wrapping to about minus two billion.
    [InlineData(2_147_483_547, 200, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, 0, int.MaxValue)]
    [InlineData(500, -200, 300)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void Adding_stops_at_the_ends_of_the_range(int balance, int amount, int expected) =>
        Assert.Equal(expected, CoinMath.Add(balance, amount));

    [Theory]
    [InlineData(200, 9999, 1_999_800)]
    // The double-coins video doubles again on every call.
    [InlineData(1_500_000_000, 2, int.MaxValue)]
    [InlineData(200, int.MaxValue, int.MaxValue)]
    [InlineData(-1_500_000_000, 2, int.MinValue)]
    [InlineData(0, int.MaxValue, 0)]
    public void Multiplying_stops_at_the_ends_of_the_range(int amount, int factor, int expected) =>
        Assert.Equal(expected, CoinMath.Times(amount, factor));
}
