/*
 * Guards the names, types and first-run values of the keys the game saves under. The key builders
 * are compared with literal strings, since a changed spelling would lose what players have already
 * stored. The first-run lists are checked against PlayerData.Table and then written through
 * CreateMissing, which fills gaps only.
 */
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Startup;

public class PlayerDataTests : SceneTest
{
    [Theory]
    [InlineData(3, "weapons_unlocked_3")]
    [InlineData(12, "weapons_unlocked_12")]
    public void Ownership_keys_join_prefix_and_plain_number(int car, string key) =>
        Assert.Equal(key, PlayerData.weapons_unlocked(car));

    [Fact]
    public void Built_keys_follow_their_exact_patterns()
    {
        Assert.Equal("weapon_2_clipsize", PlayerData.weapon_upgrade(2, "clipsize"));
        // No underscore stands between the car number and stability, unlike in the other upgrade
        // keys.
        Assert.Equal("weapon_2stability", PlayerData.weapon_stability(2));
        Assert.Equal("level_no_4_fail_count", PlayerData.level_fail_count(4));
        Assert.Equal("characters_unlocked_1", PlayerData.characters_unlocked(1));
    }

    [Fact]
    public void Every_first_run_value_has_the_type_of_its_key_in_the_table()
    {
        // ToDictionary throws on a repeated key, so a key listed twice in the table fails here.
        var table = PlayerData.Table.ToDictionary(k => k.Key);
        Assert.Equal(PlayerData.Table.Count, table.Count);
        foreach (var (key, value) in PlayerData.StartupFirstRun(10, false).Concat(PlayerData.MainMenuFirstRun))
        {
            // The per-level fail counts carry a level number in their key, so they are taken as
            // whole numbers without a table lookup.
            var type = key.StartsWith("level_no_") ? KeyType.Int : table[key].Type;
            var expected = type switch
            {
                KeyType.Int => typeof(int),
                KeyType.Float => typeof(float),
                _ => typeof(string),
            };
            Assert.IsType(expected, value);
        }
    }

    [Fact]
    public void Creating_missing_keys_never_overwrites()
    {
        Build(_ => { });
        Store.SetInt("total_coins", 500);
        PlayerData.CreateMissing(PlayerData.StartupFirstRun(10, false));
        Assert.Equal(500, Store.GetInt("total_coins"));
        Assert.Equal(4, Store.GetInt("air_strike_count"));
        Assert.Equal(0.5f, Store.GetFloat("sen_value"));
        Assert.Equal(-1, Store.GetInt("yes_no_rate_us"));

        // The second list runs over a store the first has filled, and air_strike_count must keep
        // its 4.
        PlayerData.CreateMissing(PlayerData.MainMenuFirstRun);
        Assert.Equal(4, Store.GetInt("air_strike_count"));
        Assert.Equal(2, Store.GetInt("grenade_count"));
    }
}
