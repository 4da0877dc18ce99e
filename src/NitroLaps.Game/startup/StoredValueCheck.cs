using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;

namespace NitroLaps.Game.Startup;

/// <summary>
/// Looks over the stored player data once at launch, before any scene reads it. A value the game could not
/// have written (a negative level count, a car that is not in the car list) falls back to its first-run value;
/// a value of the wrong kind is reported and left as it is, so nothing the player had is replaced unseen.
/// </summary>
public static class StoredValueCheck
{
    /// <param name="store">The player's store.</param>
    /// <param name="cars">How many cars the car list holds.</param>
    public static void Run(SettingsStore store, int cars)
    {
        ArgumentNullException.ThrowIfNull(store);
        var stored = store.Snapshot().ToDictionary(e => e.Key, e => e.Value);
        var table = PlayerData.Table.ToDictionary(k => k.Key, k => k.Type);
        foreach (var (key, value) in stored)
        {
            if (ExpectedType(table, key) is { } type && KindOf(value) != type)
                Log.Warning($"Stored value of \"{key}\" is {Describe(KindOf(value))} where {Describe(type)} belongs; "
                            + $"it reads as the default and is kept as it is.");
        }

        FallBackUnless(store, stored, PlayerData.levels_unlocked, 1, n => n >= 1, "a level count of at least 1");
        FallBackUnless(store, stored, PlayerData.weapon_sel_1, 1, n => n >= 1 && n <= cars, $"a car of the car list (1 to {cars})");
    }

    static void FallBackUnless(SettingsStore store, Dictionary<string, object> stored, string key, int firstRun, Func<int, bool> valid,
        string expected)
    {
        if (stored.TryGetValue(key, out var value) && value is int number && !valid(number))
        {
            Log.Warning($"Stored \"{key}\" is {number}, not {expected}; it goes back to its first-run value {firstRun}.");
            store.SetInt(key, firstRun);
        }
    }

    // Built keys (ownership, upgrade levels, fail counters) all hold whole numbers.
    static readonly string[] BuiltIntPrefixes = ["weapons_unlocked_", "characters_unlocked_", "weapon_", "level_no_"];

    static KeyType? ExpectedType(Dictionary<string, KeyType> table, string key)
    {
        if (table.TryGetValue(key, out var type))
            return type;
        return BuiltIntPrefixes.Any(p => key.StartsWith(p, StringComparison.Ordinal)) ? KeyType.Int : null;
    }

    static KeyType KindOf(object value) => value switch
    {
        int => KeyType.Int,
        float => KeyType.Float,
        _ => KeyType.String,
    };

    static string Describe(KeyType type) => type switch
    {
        KeyType.Int => "a whole number",
        KeyType.Float => "a number",
        _ => "text",
    };
}
