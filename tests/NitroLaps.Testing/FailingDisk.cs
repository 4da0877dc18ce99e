using Microsoft.Data.Sqlite;
using NitroLaps.Engine.Store;

namespace NitroLaps.Testing;

/// <summary>
/// Makes a settings store's writes fail on demand as a full disk does (SQLite's "database or disk is full"),
/// while reads go on working.
/// </summary>
public sealed class FailingDisk
{
    private FailingDisk(SettingsStore store) =>
        store.WriteFault = () => Full ? new SqliteException("database or disk is full", 13) : null;

    /// <summary>While true every commit fails before it writes anything.</summary>
    public bool Full { get; set; }

    /// <summary>Takes over the store's write hook; the disk starts full.</summary>
    public static FailingDisk Under(SettingsStore store) => new(store) { Full = true };
}
