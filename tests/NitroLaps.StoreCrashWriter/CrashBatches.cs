using NitroLaps.Engine.Store;

namespace NitroLaps.StoreCrashWriter;

/// <summary>
/// Multi-key commits shaped like the game's own: a race reward and a coin purchase, each with the state it
/// starts from. A kill anywhere inside the commit must leave exactly the one or exactly the other.
/// </summary>
public static class CrashBatches
{
    public sealed record Shape(string Name, IReadOnlyList<(string Key, object Value)> Before, IReadOnlyList<(string Key, object Value)> After);

    static readonly string Receipt = string.Concat(Enumerable.Repeat("bought car 3 for 4500 coins; ", 400));

    public static readonly Shape Reward = new("reward",
        [("total_coins", 1200), ("levels_unlocked", 4), ("Playing_first_time", 1), ("dev_rel", 0)],
        [("total_coins", 2000), ("levels_unlocked", 5), ("Playing_first_time", 0), ("dev_rel", 1)]);

    // A text several pages long makes the commit span many pages of the log.
    public static readonly Shape Purchase = new("purchase",
        [("weapons_unlocked_3", 0), ("weapon_sel_1", 1), ("last_receipt", ""), ("total_coins", 5000)],
        [("weapons_unlocked_3", 1), ("weapon_sel_1", 3), ("last_receipt", Receipt), ("total_coins", 500)]);

    public static readonly IReadOnlyList<Shape> All = [Reward, Purchase];

    public static Shape Named(string name) => All.Single(b => b.Name == name);

    /// <summary>Points where a kill can land in one commit: after each statement, before and after the commit itself.</summary>
    public static int WritePoints(Shape shape) => shape.After.Count + 2;

    public static SettingsBatch Batch(IEnumerable<(string Key, object Value)> values)
    {
        var batch = new SettingsBatch();
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i:
                    batch.SetInt(key, i);
                    break;
                case float f:
                    batch.SetFloat(key, f);
                    break;
                default:
                    batch.SetString(key, (string)value);
                    break;
            }
        }
        return batch;
    }
}
