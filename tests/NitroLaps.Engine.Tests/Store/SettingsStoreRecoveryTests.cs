/*
 * Checks what SettingsStore.Open does with a data folder that something else has damaged or left
 * in an odd state. Most tests plant files where the store expects its database, open it with a log
 * callback, then compare the entries, the set-aside copies and the log lines. An unreadable
 * database is moved aside whole and replaced by an empty store, a leftover journal is kept aside
 * while the database stays in use, and a path that cannot be used raises DataFolderException. The
 * helpers at the end build the damaged files with raw bytes or plain SQLite connections.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using NitroLaps.Engine.Store;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Store;

public sealed class SettingsStoreRecoveryTests : IDisposable
{
    readonly TempFolder _folder = new();
    /// <summary>
    /// Kept apart from _folder so that the databases built here as raw material do not turn up
    /// among the files the tests count there.
    /// </summary>
    readonly TempFolder _scratch = new();

    public void Dispose()
    {
        _folder.Dispose();
        _scratch.Dispose();
    }

    string DatabasePath => _folder.File("settings.db");

    // Backup database files, leaving out the -wal / -shm / -journal companions that travel with them.
    string[] Backups() =>
        Directory.GetFiles(_folder.Path, "settings.db.corrupt-*")
            .Select(f => Path.GetFileName(f))
            .Where(n => !n.EndsWith("-wal") && !n.EndsWith("-shm") && !n.EndsWith("-journal"))
            .ToArray();

    /// <summary>
    /// Every name needs a matching case in MakeUnreadable, which throws ArgumentException for one
    /// it does not know.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new()
    {
        "random bytes",
        "plain text",
        "sqlite header then garbage",
        "truncated database",
        "damaged page",
        "database of another program",
        "entries table of another shape",
        "newer layout version",
        "entry of unknown type",
        "number stored as text",
        "NULL in place of a number",
        "NULL in place of a text",
        "NULL key and type",
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_intact_and_a_fresh_store_opens(string damage)
    {
        var original = MakeUnreadable(damage);
        File.WriteAllBytes(DatabasePath, original);
        var log = new List<string>();

        using (var store = SettingsStore.Open(_folder.Path, log.Add))
        {
            // Nothing is salvaged from the damaged file, not even rows that could still be read.
            Assert.Empty(store.Snapshot());
            store.SetInt("fresh", 1);
        }

        var moved = Assert.Single(Backups());
        Assert.Matches(new Regex(@"^settings\.db\.corrupt-\d{14}(-\d+)?$"), moved);
        // The backup may be the user's only copy of the data, so it has to match byte for byte.
        Assert.Equal(original, File.ReadAllBytes(_folder.File(moved)));
        var line = Assert.Single(log);
        Assert.Contains(DatabasePath, line);
        Assert.Contains(_folder.File(moved), line);
        Assert.DoesNotContain('\n', line);

        // The replacement is a healthy store: it reopens quietly and keeps what was written.
        using var reopened = SettingsStore.Open(_folder.Path, log.Add);
        // The same log list is passed to both opens, so a count still at one means the second open
        // added nothing.
        Assert.Single(log);
        Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.Single(Backups());
    }

    [Fact]
    public void Log_and_journal_files_move_aside_with_the_database()
    {
        var db = Encoding.UTF8.GetBytes("definitely not SQLite");
        var wal = RandomBytes(5000, seed: 1);
        var shm = RandomBytes(32768, seed: 2);
        File.WriteAllBytes(DatabasePath, db);
        File.WriteAllBytes(DatabasePath + "-wal", wal);
        File.WriteAllBytes(DatabasePath + "-shm", shm);
        var log = new List<string>();

        using (var store = SettingsStore.Open(_folder.Path, log.Add))
        {
            Assert.Empty(store.Snapshot());
            store.SetString("name", "after");
        }

        var moved = _folder.File(Assert.Single(Backups()));
        Assert.Equal(db, File.ReadAllBytes(moved));
        // A log can hold changes that are not yet in the database, and SQLite finds it by adding
        // -wal to the database name. The backup is complete only if the log keeps its bytes and
        // follows the new name.
        Assert.Equal(wal, File.ReadAllBytes(moved + "-wal"));
        // The -shm file is only an index SQLite rebuilds from the log, so it may have been rewritten, but it moves too.
        Assert.True(File.Exists(moved + "-shm"));
        Assert.Single(log);

        using var reopened = SettingsStore.Open(_folder.Path);
        Assert.Equal("after", reopened.GetString("name"));
    }

    [Fact]
    public void A_second_breakage_does_not_overwrite_the_first_backup()
    {
        var first = RandomBytes(3000, seed: 3);
        var second = RandomBytes(3000, seed: 4);
        var log = new List<string>();

        File.WriteAllBytes(DatabasePath, first);
        SettingsStore.Open(_folder.Path, log.Add).Dispose();
        // The first open left a fresh database here. It gives way to different junk, and as the
        // two opens may come moments apart, the backup names must differ even then.
        File.Delete(DatabasePath);
        File.WriteAllBytes(DatabasePath, second);
        SettingsStore.Open(_folder.Path, log.Add).Dispose();

        var moved = Backups();
        Assert.Equal(2, moved.Length);
        Assert.Equal(2, log.Count);
        // The order of the directory listing is not guaranteed, so the backups are matched by
        // content rather than by position.
        var contents = moved.Select(n => File.ReadAllBytes(_folder.File(n))).ToList();
        Assert.Contains(contents, c => c.SequenceEqual(first));
        Assert.Contains(contents, c => c.SequenceEqual(second));
    }

    public static TheoryData<string> FreshFiles => new() { "empty file", "empty database" };

    [Theory]
    [MemberData(nameof(FreshFiles))]
    public void A_file_with_nothing_in_it_is_used_rather_than_moved(string kind)
    {
        // SQLite takes a zero-length file as an empty database. Creating and dropping a table
        // gives the other form, a file with a real header but no tables.
        if (kind == "empty file")
            File.WriteAllBytes(DatabasePath, []);
        else
            WithRawDatabase(DatabasePath, "CREATE TABLE scratch (x); DROP TABLE scratch;");
        var log = new List<string>();

        using (var store = SettingsStore.Open(_folder.Path, log.Add))
            store.SetInt("laps", 5);

        Assert.Empty(log);
        Assert.Empty(Backups());
        using var reopened = SettingsStore.Open(_folder.Path, log.Add);
        Assert.Equal(5, reopened.GetInt("laps"));
        Assert.Empty(log);
    }

    /// <summary>
    /// The blocking file is in turn the parent of the folder, the folder itself, and an ancestor
    /// two levels up.
    /// </summary>
    public static TheoryData<string> UnwritableFolders => new() { "afile/sub", "afile", "afile/sub/deeper" };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void A_folder_that_cannot_be_written_is_reported_by_name(string relative)
    {
        // A regular file in the way stops even root, unlike permission bits.
        File.WriteAllText(_scratch.File("afile"), "in the way");
        var folder = Path.Combine(_scratch.Path, relative);

        var error = Assert.Throws<DataFolderException>(() => SettingsStore.Open(folder));

        Assert.Equal(folder, error.Folder);
        Assert.Contains(folder, error.Message);
        Assert.Equal("in the way", File.ReadAllText(_scratch.File("afile")));
    }

    [Fact]
    public void A_folder_in_place_of_the_database_is_reported_and_left_alone()
    {
        Directory.CreateDirectory(DatabasePath);
        File.WriteAllText(Path.Combine(DatabasePath, "keep.txt"), "mine");

        var error = Assert.Throws<DataFolderException>(() => SettingsStore.Open(_folder.Path));

        Assert.Contains(_folder.Path, error.Message);
        // Backups lists files and not directories, so it is this read through the old path that
        // shows the directory was not renamed.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(DatabasePath, "keep.txt")));
        Assert.Empty(Backups());
    }

    /// <summary>
    /// Returns the bytes instead of writing them, so the caller can compare the backup with them
    /// later. The cases run from files that are not SQLite at all, through broken pages, to sound
    /// databases whose version, columns or rows do not fit.
    /// </summary>
    byte[] MakeUnreadable(string damage)
    {
        switch (damage)
        {
            case "random bytes":
                return RandomBytes(8192, seed: 42);
            case "plain text":
                return Encoding.UTF8.GetBytes("volume=0.8\nfullscreen=true\n");
            case "sqlite header then garbage":
                // The signature is 16 bytes with its closing zero, so 16 + 8176 makes 8192 bytes
                // that pass a check of the signature alone.
                return [.. Encoding.ASCII.GetBytes("SQLite format 3\0"), .. RandomBytes(8176, seed: 7)];
            case "truncated database":
                // Keeps the start of a file holding over 100,000 characters of text, so the header
                // describes pages that are gone.
                return HealthyStoreBytes()[..4096];
            case "damaged page":
                return WithSecondPageHeaderDamaged(HealthyStoreBytes());
            case "database of another program":
                return RawDatabase("CREATE TABLE players (name TEXT, score INTEGER); INSERT INTO players VALUES ('ann', 3);");
            case "entries table of another shape":
                // Table name and version both match, so only a look at the columns can tell that
                // kind, num and text are missing.
                return RawDatabase("CREATE TABLE entries (key TEXT PRIMARY KEY, value TEXT); PRAGMA user_version = 1;");
            case "newer layout version":
                // Same columns as LayoutSql; the version number alone must be enough to refuse the
                // file.
                return RawDatabase(
                    "CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, num INTEGER, text TEXT) WITHOUT ROWID;" +
                    "PRAGMA user_version = 2;");
            case "entry of unknown type":
                // The sound rows in these tests use kind 1 for a number and 3 for a text; 9 is
                // neither.
                return RawDatabase(
                    "CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, num INTEGER, text TEXT) WITHOUT ROWID;" +
                    "PRAGMA user_version = 1; INSERT INTO entries VALUES ('k', 9, 1, NULL);");
            case "number stored as text":
                // SQLite column types are only preferences: 'lots' cannot be turned into an
                // integer, so the INTEGER column stores it as text.
                return RawDatabase(
                    "CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, num INTEGER, text TEXT) WITHOUT ROWID;" +
                    "PRAGMA user_version = 1; INSERT INTO entries VALUES ('k', 1, 'lots', NULL);");
            case "NULL in place of a number":
                // The num and text columns allow NULL, so SQLite accepts this row and only the
                // reader can notice that a kind 1 entry has no number.
                return RawDatabase(LayoutSql + "INSERT INTO entries VALUES ('total_coins', 1, 500, NULL); UPDATE entries SET num = NULL;");
            case "NULL in place of a text":
                return RawDatabase(LayoutSql + "INSERT INTO entries VALUES ('which_country', 3, NULL, 'Chile'); UPDATE entries SET text = NULL;");
            case "NULL key and type":
                // A table made by another tool without the constraints: the layout check passes, the rows do not.
                return RawDatabase("CREATE TABLE entries (key TEXT, kind INTEGER, num INTEGER, text TEXT); PRAGMA user_version = 1;" +
                                   "INSERT INTO entries VALUES (NULL, NULL, 1, NULL);");
            default:
                throw new ArgumentException(damage, nameof(damage));
        }
    }

    /// <summary>
    /// The layout the store accepts, for cases where the fault must lie in a row or a journal and
    /// not in the table. Callers append further statements directly, so it has to end with a
    /// semicolon.
    /// </summary>
    const string LayoutSql =
        "CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, num INTEGER, text TEXT) WITHOUT ROWID;" +
        "PRAGMA user_version = 1;";

    public static TheoryData<string> LeftoverJournals => new() { "random bytes", "zeroed header", "cut-off header", "valid header, no pages" };

    [Theory]
    [MemberData(nameof(LeftoverJournals))]
    public void A_leftover_journal_is_kept_aside_and_the_data_opens_intact(string kind)
    {
        // This store is closed before the journal is planted, so the entries are already complete
        // and the journal has nothing to do with them.
        using (var store = SettingsStore.Open(_folder.Path))
        {
            store.SetInt("total_coins", 4321);
            store.SetString("which_country", "Chile");
        }
        var journal = MakeJournal(kind);
        File.WriteAllBytes(DatabasePath + "-journal", journal);
        var log = new List<string>();

        using (var store = SettingsStore.Open(_folder.Path, log.Add))
        {
            Assert.Equal(4321, store.GetInt("total_coins"));
            Assert.Equal("Chile", store.GetString("which_country"));
        }

        // Only the journal is set aside; moving the database as well would lose sound settings.
        Assert.Empty(Backups());
        var kept = Assert.Single(Directory.GetFiles(_folder.Path, "settings.db-journal.leftover-*"));
        Assert.Equal(journal, File.ReadAllBytes(kept));
        Assert.False(File.Exists(DatabasePath + "-journal"));
        var line = Assert.Single(log);
        Assert.Contains(DatabasePath + "-journal", line);
        Assert.Contains(kept, line);

        // Settled once: the next start is quiet.
        using var reopened = SettingsStore.Open(_folder.Path, log.Add);
        Assert.Single(log);
        Assert.Equal(4321, reopened.GetInt("total_coins"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Beside_a_rollback_mode_file_a_genuine_journal_is_replayed_and_a_damaged_one_cleared(bool genuine)
    {
        // A settings file still in rollback mode (as another tool may leave it) holding 4321 coins.
        var source = _scratch.File("rollback.db");
        // SQLite creates databases in rollback mode unless told otherwise, which is why this one
        // is made without the store.
        WithRawDatabase(source, LayoutSql + "INSERT INTO entries VALUES ('total_coins', 1, 4321, NULL);");
        byte[] journal;
        using (var writer = new SqliteConnection($"Data Source={source};Pooling=False"))
        {
            writer.Open();
            using var command = writer.CreateCommand();
            // An uncommitted change big enough to spill into the file: what a kill mid-write leaves behind.
            command.CommandText = "PRAGMA cache_size = 1; BEGIN; UPDATE entries SET num = 0;" +
                                  "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 50) " +
                                  "INSERT INTO entries SELECT 'pad' || i, 3, NULL, hex(randomblob(3000)) FROM n;";
            command.ExecuteNonQuery();
            // The transaction is still open here. Both files must be copied before the writer is
            // disposed, because closing the connection rolls the change back and removes the
            // journal.
            File.Copy(source, DatabasePath);
            journal = genuine ? File.ReadAllBytes(source + "-journal") : RandomBytes(5000, seed: 12);
        }
        File.WriteAllBytes(DatabasePath + "-journal", journal);
        var log = new List<string>();

        using var store = SettingsStore.Open(_folder.Path, log.Add);

        // Replayed, the uncommitted change is gone; cleared, the file as copied mid-transaction is kept as it is.
        if (genuine)
        {
            Assert.Equal(4321, store.GetInt("total_coins"));
            // A single entry shows that the 50 pad rows are gone too, not only that the coin count
            // is back.
            Assert.Single(store.Snapshot());
        }
        Assert.Empty(Backups());
        var kept = Assert.Single(Directory.GetFiles(_folder.Path, "settings.db-journal.leftover-*"));
        // SQLite normally deletes a journal once it has replayed it, so the copy has to be made
        // before the database is opened.
        Assert.Equal(journal, File.ReadAllBytes(kept));
        Assert.Contains(kept, Assert.Single(log));
    }

    /// <summary>
    /// The well-formed case is 8 magic bytes plus five 4-byte fields, 28 in all, padded with 484
    /// zeros to fill one 512-byte sector; its sector field 0, 0, 2, 0 is 512 in big-endian order.
    /// </summary>
    static byte[] MakeJournal(string kind)
    {
        byte[] magic = [0xd9, 0xd5, 0x05, 0xf9, 0x20, 0xa1, 0x63, 0xd7];
        return kind switch
        {
            "random bytes" => RandomBytes(5000, seed: 11),
            "zeroed header" => new byte[4096],
            "cut-off header" => magic,
            // Record count 0 and a sector size SQLite accepts: a well-formed journal with nothing to replay.
            "valid header, no pages" => [.. magic, 0, 0, 0, 0, 0x12, 0x34, 0x56, 0x78, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0x10, 0, .. new byte[512 - 28]],
            _ => throw new ArgumentException(kind, nameof(kind)),
        };
    }

    /// <summary>
    /// Changes the array it is given and returns that same array, so pass bytes that nobody else
    /// needs.
    /// </summary>
    static byte[] WithSecondPageHeaderDamaged(byte[] bytes)
    {
        // The SQLite header stores the page size big-endian at offset 16: bytes 0x10 and 0x00 give
        // 4096. Page 1 starts at offset 0, so this is also the offset of page 2.
        var pageSize = (bytes[16] << 8) | bytes[17];
        // Page 2 holds the entries table's root; a nonsense page type makes the b-tree unreadable.
        bytes.AsSpan(pageSize, 12).Fill(0xEE);
        return bytes;
    }

    /// <summary>
    /// The 300 texts of 200 to 499 characters spread over many pages, which the truncated and
    /// damaged page cases depend on. The file is read only after the store is closed, since an open
    /// one may still have data in its -wal file.
    /// </summary>
    byte[] HealthyStoreBytes()
    {
        var folder = Path.Combine(_scratch.Path, "healthy");
        using (var store = SettingsStore.Open(folder))
        {
            for (var i = 0; i < 300; i++)
                store.SetString("key" + i, new string((char)('a' + i % 26), 200 + i));
        }
        return File.ReadAllBytes(Path.Combine(folder, "settings.db"));
    }

    byte[] RawDatabase(string sql)
    {
        // A new name for each call, so CREATE TABLE never meets a table from an earlier one.
        var path = _scratch.File(Guid.NewGuid().ToString("N") + ".db");
        WithRawDatabase(path, sql);
        return File.ReadAllBytes(path);
    }

    static void WithRawDatabase(string path, string sql)
    {
        // With pooling on, the file could stay open after Dispose, and callers go on to read it or
        // hand it to the store.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// A fixed seed gives the same bytes on every run, so a failure can be repeated; different
    /// seeds keep two damaged files distinguishable.
    /// </summary>
    static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
