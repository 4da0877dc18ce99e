/*
 * Clicks the item buttons of a running race and checks which effect object becomes visible, for
 * how long, and that none appears when the stock did not go down. BuildRacing writes the stock
 * first, then builds the HUD and enables its controls.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Tests.Hud;

/// <summary>A spent item shows a short effect; the race itself is untouched.</summary>
public class ItemEffectTests : HudTest
{
    /// <summary>
    /// Gives the three items the same stock. The counts are stored before the HUD is built so that
    /// it starts out with them; the player object matters to the med kit, which is not spent
    /// without one.
    /// </summary>
    private void BuildRacing(int stock, bool withPlayer = true)
    {
        foreach (var key in new[] { "medic_pack_count", "air_strike_count", "grenade_count" })
            Store.SetInt(key, stock);
        BuildHud(extra: withPlayer ? () => _ = new GameObject("player") { tag = "Player" } : null);
        Gui.enable_para_objs();
        Step();
    }

    /// <summary>
    /// Effects are indexed by item number, 1 to 3, the same numbering ItemButton uses.
    /// </summary>
    private GameObject EffectOf(int item) => Hud.ItemEffect.effects[item].Root;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Spending_an_item_shows_its_effect_for_a_moment(int item)
    {
        BuildRacing(stock: 2);
        Assert.All(new[] { 1, 2, 3 }, i => Assert.False(Shown(EffectOf(i))));

        Assert.True(ItemButton(item).Click());
        Step();
        Assert.True(Shown(EffectOf(item)));
        Assert.All(new[] { 1, 2, 3 }.Where(i => i != item), i => Assert.False(Shown(EffectOf(i))));
        // The effect must not slow or stop the game while it shows.
        Assert.Equal(1f, Time.SpeedFactor);

        // Runs a tenth of a second past the duration, so frame rounding cannot leave the effect on
        // its last frame.
        StepSeconds(Hud.ItemEffect.duration + 0.1f);
        Assert.False(Shown(EffectOf(item)));
        Assert.Equal(0, Hud.ItemEffect.playing);
        AssertNoComponentErrors();
    }

    [Theory]
    [InlineData(1, 0, true)] // an empty stock opens the store instead
    [InlineData(3, 0, true)]
    [InlineData(1, 2, false)] // a med kit with no player is not spent
    public void Nothing_is_shown_when_nothing_was_spent(int item, int stock, bool withPlayer)
    {
        BuildRacing(stock, withPlayer);

        // The click itself still succeeds in these cases; it is the spending that does not happen.
        Assert.True(ItemButton(item).Click());
        Step();

        Assert.False(Shown(EffectOf(item)));
        Assert.Equal(0, Hud.ItemEffect.playing);
    }
}
