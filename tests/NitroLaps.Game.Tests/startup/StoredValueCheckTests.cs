/*
 * Checks what a launch does with stored values it cannot use. Numbers out of range for the level
 * count or the selected car are replaced by 1 with a warning, while a value of the wrong kind is
 * reported but left as it was. Each test writes to a store, launches the game on the same folder
 * through Launch, then compares the store and the engine's log.
 */
using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Startup;

public sealed class StoredValueCheckTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The store is closed before GameRun opens the same folder, so the values are on disk when the
    /// launch checks them. The caller owns the returned run and must dispose it.
    /// </summary>
    private GameRun Launch(Action<SettingsStore> stored)
    {
        using (var store = SettingsStore.Open(_data.Path))
            stored(store);
        return new GameRun(_data.Path);
    }

    public static TheoryData<string, int, bool> StoredNumbers()
    {
        // Cars are numbered from 1, so the count is also the last valid number: lastCar is kept
        // and lastCar + 1 falls back.
        var lastCar = CarCatalog.Count;
        return new TheoryData<string, int, bool>
        {
            // key, stored value, falls back to the first-run value 1
            { PlayerData.levels_unlocked, -3, true },
            { PlayerData.levels_unlocked, int.MinValue, true },
            { PlayerData.levels_unlocked, 0, true },
            { PlayerData.levels_unlocked, 1, false },
            { PlayerData.levels_unlocked, 37, false },
            { PlayerData.weapon_sel_1, lastCar + 1, true },
            { PlayerData.weapon_sel_1, int.MaxValue, true },
            { PlayerData.weapon_sel_1, 0, true },
            { PlayerData.weapon_sel_1, -2, true },
            { PlayerData.weapon_sel_1, lastCar, false },
            { PlayerData.weapon_sel_1, 2, false },
        };
    }

    [Theory]
    [MemberData(nameof(StoredNumbers))]
    public void A_level_count_or_car_the_game_cannot_use_falls_back_to_the_first_run_value_with_a_log_line(string key, int stored,
        bool fallsBack)
    {
        using var run = Launch(store => store.SetInt(key, stored));

        Assert.Equal(fallsBack ? 1 : stored, run.Store.GetInt(key));
        // The key is matched with its quotes, so a longer key that merely contains it is not
        // counted.
        var lines = run.Engine.LogLines.Where(l => l.Contains($"\"{key}\"")).ToList();
        // The warning must quote the refused number, since the store no longer holds it after the
        // fallback.
        if (fallsBack)
            Assert.Contains(lines, l => l.StartsWith("[warn]") && l.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        else
            Assert.Empty(lines);
    }

    [Theory]
    [InlineData(PlayerData.total_coins, "lots", "text", "a whole number")]
    [InlineData(PlayerData.which_country, 3, "a whole number", "text")]
    [InlineData(PlayerData.music_value, "loud", "text", "a number")]
    [InlineData("weapons_unlocked_3", "yes", "text", "a whole number")]
    [InlineData("weapon_2_damage", 2.5f, "a number", "a whole number")]
    public void A_value_of_the_wrong_kind_is_reported_and_kept(string key, object stored, string found, string expected)
    {
        using var run = Launch(store =>
        {
            // The setter decides which kind is stored, so the boxed test value is sent to the one
            // for its own type.
            if (stored is int number)
                store.SetInt(key, number);
            else if (stored is float real)
                store.SetFloat(key, real);
            else
                store.SetString(key, (string)stored);
        });

        // Single also fails on a second line, so each bad value is reported once per launch.
        var line = Assert.Single(run.Engine.LogLines, l => l.Contains($"\"{key}\""));
        Assert.StartsWith("[warn]", line);
        Assert.Contains($"is {found} where {expected} belongs", line);
        Assert.Equal(stored, run.Store.Snapshot().Single(e => e.Key == key).Value);
    }

    [Fact]
    public void A_new_player_gets_no_log_lines_about_stored_values()
    {
        using var run = new GameRun(_data.Path);

        Assert.DoesNotContain(run.Engine.LogLines, l => l.Contains("Stored"));
    }
}
