using System.Globalization;
using System.Security;
using System.Text;
using Microsoft.Data.Sqlite;

namespace NitroLaps.Engine.Store;

/// <summary>
/// The player's settings: typed key/value pairs kept in <c>settings.db</c> inside the data folder.
/// Every Set is its own committed SQLite transaction, so a value that was set survives a crash or a kill;
/// <see cref="Commit(SettingsBatch)"/> stores several keys in one transaction, so a kill keeps all of them or none.
/// Reads come from a copy loaded at open and never touch the disk, so they are cheap enough for every frame.
/// Safe to use from several threads.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    const int LayoutVersion = 1;

    // Rollback-journal and WAL files belong to the database; a stale one next to a fresh file would be replayed into it.
    static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    const string CreateTableSql = """
        CREATE TABLE entries (
            key  TEXT    NOT NULL PRIMARY KEY,
            kind INTEGER NOT NULL,
            num  INTEGER,
            text TEXT
        ) WITHOUT ROWID
        """;

    const string UpsertSql = """
        INSERT INTO entries (key, kind, num, text) VALUES ($key, $kind, $num, $text)
        ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, num = excluded.num, text = excluded.text
        """;

    // Tags as stored on disk: changing them breaks existing files.
    internal enum Kind
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    // Floats are kept as their bit pattern: exact for every value, NaN payloads and -0 included
    // (SQLite REAL would turn NaN into NULL).
    internal readonly record struct Entry(Kind Kind, int Number, string? Text);

    readonly Lock _gate = new();
    readonly Dictionary<string, Entry> _entries;
    readonly SqliteConnection _connection;
    readonly SqliteCommand _upsert;
    readonly SqliteParameter _keyParameter;
    readonly SqliteParameter _kindParameter;
    readonly SqliteParameter _numberParameter;
    readonly SqliteParameter _textParameter;
    bool _disposed;

    SettingsStore(string databasePath, SqliteConnection connection, Dictionary<string, Entry> entries)
    {
        DatabasePath = databasePath;
        _connection = connection;
        _entries = entries;

        _upsert = connection.CreateCommand();
        _upsert.CommandText = UpsertSql;
        _keyParameter = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kindParameter = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _numberParameter = _upsert.Parameters.Add("$num", SqliteType.Integer);
        _textParameter = _upsert.Parameters.Add("$text", SqliteType.Text);
        _upsert.Prepare();
    }

    /// <summary>Absolute path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>
    /// Opens <c>settings.db</c> in <paramref name="dataDirectory"/>, creating the folder and the file when missing.
    /// A file that is not a usable settings database is renamed to <c>settings.db.corrupt-&lt;UTC time&gt;</c>
    /// (never deleted), reported through <paramref name="log"/> in one line, and replaced by an empty store.
    /// </summary>
    /// <exception cref="DataFolderException">The folder cannot be created or written, or the file cannot be opened.</exception>
    public static SettingsStore Open(string dataDirectory, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var folder = Path.GetFullPath(dataDirectory);
        EnsureWritable(folder);
        var path = Path.Combine(folder, FileName);
        SettleLeftoverJournal(folder, path, log);

        try
        {
            return Load(folder, path);
        }
        catch (Exception ex) when (IsUnreadableFile(ex))
        {
            var movedTo = MoveAside(folder, path);
            log?.Invoke(SingleLine(
                $"Settings file {path} could not be read ({ex.Message}); moved it to {movedTo} and started with default settings."));
        }
        catch (SqliteException ex)
        {
            throw CannotOpen(folder, path, ex);
        }

        try
        {
            return Load(folder, path);
        }
        catch (Exception ex) when (ex is SqliteException or UnusableFileException)
        {
            throw CannotOpen(folder, path, ex);
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var entry) ? entry.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var entry) ? BitConverter.Int32BitsToSingle(entry.Number) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var entry) ? entry.Text! : defaultValue;

    public void SetInt(string key, int value) => Commit(new SettingsBatch().SetInt(key, value));

    public void SetFloat(string key, float value) => Commit(new SettingsBatch().SetFloat(key, value));

    public void SetString(string key, string value) => Commit(new SettingsBatch().SetString(key, value));

    /// <summary>Collects writes through <paramref name="build"/> and stores them as one commit (nothing if it throws).</summary>
    public void Commit(Action<SettingsBatch> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var batch = new SettingsBatch();
        build(batch);
        Commit(batch);
    }

    /// <summary>
    /// Stores every write of <paramref name="batch"/>, in its order, in one SQLite transaction; the values become
    /// readable only once it is durable. If the commit fails nothing of it is stored or cached.
    /// </summary>
    public void Commit(SettingsBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        var writes = batch.Writes;
        if (writes.Count == 0)
            return;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (WriteFault?.Invoke() is { } fault)
                throw fault;
            if (writes.Count == 1)
            {
                // Autocommit: the statement is its own transaction, durable once this returns.
                Upsert(writes[0].Key, writes[0].Entry);
                ReachWritePoint("committed");
            }
            else
            {
                using var transaction = _connection.BeginTransaction(deferred: false);
                _upsert.Transaction = transaction;
                try
                {
                    for (var i = 0; i < writes.Count; i++)
                    {
                        Upsert(writes[i].Key, writes[i].Entry);
                        ReachWritePoint($"statement {i + 1}");
                    }
                    ReachWritePoint("commit");
                    transaction.Commit();
                    ReachWritePoint("committed");
                }
                finally
                {
                    _upsert.Transaction = null;
                }
            }
            foreach (var (key, entry) in writes)
                _entries[key] = entry;
        }
        if (Committed is { } committed)
            committed([.. batch.Keys]);
    }

    /// <summary>
    /// The game's way to write: stores <paramref name="batch"/> together with whatever an earlier failed save left
    /// unsaved, in one transaction, and returns whether it is durable. A disk that refuses the write (full, gone,
    /// read-only) does not throw, because a lost save must not also lose the player's race or purchase: the values
    /// become readable at once, are kept for the next save, and <see cref="UnsavedReason"/> says why in plain words.
    /// </summary>
    public bool Save(SettingsBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        string reason;
        // One save at a time, so a save that fails cannot drop what a concurrent one kept (the gate is reentrant).
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var attempt = batch;
            if (_unsaved.Count > 0)
            {
                attempt = new SettingsBatch();
                attempt.AddRange(_unsaved.Writes);
                attempt.AddRange(batch.Writes);
            }
            try
            {
                Commit(attempt);
                _unsaved = new SettingsBatch();
                UnsavedReason = null;
                return true;
            }
            catch (Exception ex) when (IsWriteFailure(ex))
            {
                _unsaved.AddRange(batch.Writes);
                foreach (var (key, entry) in batch.Writes)
                    _entries[key] = entry;
                UnsavedReason = reason = PlainReason(ex);
            }
        }
        SaveFailed?.Invoke(reason);
        return false;
    }

    /// <summary>Tries once more to store what earlier saves could not; true when nothing is left unsaved.</summary>
    public bool SaveUnsaved() => Save(new SettingsBatch());

    /// <summary>True while some values the game set are readable but not yet on disk.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
                return _unsaved.Count > 0;
        }
    }

    /// <summary>Why the last save failed, in words a player understands; null once everything is saved.</summary>
    public string? UnsavedReason { get; private set; }

    /// <summary>Raised when a save fails, with <see cref="UnsavedReason"/>.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>
    /// Test hook: asked before each commit writes anything; an exception it returns is thrown as the disk's own
    /// error would be, so tests can make writes fail on demand.
    /// </summary>
    internal Func<Exception?>? WriteFault { get; set; }

    SettingsBatch _unsaved = new();

    static bool IsWriteFailure(Exception ex) => ex is SqliteException or IOException or UnauthorizedAccessException;

    static string PlainReason(Exception ex) => ex switch
    {
        SqliteException { SqliteErrorCode: 13 } => "the disk is full",
        SqliteException { SqliteErrorCode: 8 } or UnauthorizedAccessException => "the data folder can no longer be written to",
        SqliteException { SqliteErrorCode: 10 } => "the disk reported an error while writing",
        IOException io when io.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => "the disk is full",
        _ => "the settings file could not be written (" + SingleLine(ex.Message) + ")",
    };

    /// <summary>Raised after each durable commit with its keys in write order (one key for a plain Set).</summary>
    public event Action<IReadOnlyList<string>>? Committed;

    /// <summary>
    /// Called at each point of a commit where a kill would leave a different file: after each statement, before
    /// and after the commit. Lets the crash test stop a writer at exactly these points.
    /// </summary>
    internal Action<string>? WritePointReached { get; set; }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = AsStored(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _entries.ContainsKey(key);
        }
    }

    /// <summary>Every entry, sorted by key (ordinal); values are boxed <see cref="int"/>, <see cref="float"/> or <see cref="string"/>.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Snapshot()
    {
        List<KeyValuePair<string, object>> list;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            list = new List<KeyValuePair<string, object>>(_entries.Count);
            foreach (var (key, entry) in _entries)
            {
                object value = entry.Kind switch
                {
                    Kind.Int => entry.Number,
                    Kind.Float => BitConverter.Int32BitsToSingle(entry.Number),
                    _ => entry.Text!,
                };
                list.Add(new KeyValuePair<string, object>(key, value));
            }
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _upsert.Dispose();
            Release(_connection);
        }
    }

    bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = AsStored(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    void Upsert(string key, Entry entry)
    {
        _keyParameter.Value = key;
        _kindParameter.Value = (int)entry.Kind;
        _numberParameter.Value = entry.Kind == Kind.String ? DBNull.Value : entry.Number;
        _textParameter.Value = entry.Text is null ? DBNull.Value : entry.Text;
        _upsert.ExecuteNonQuery();
    }

    void ReachWritePoint(string point) => WritePointReached?.Invoke(point);

    static SettingsStore Load(string folder, string path)
    {
        // Judge an existing file through a read-only connection first: a read-write one would switch it to WAL,
        // and closing it would checkpoint or delete a -wal file, so a file we then move aside would not be the one we found.
        Dictionary<string, Entry>? entries = null;
        if (File.Exists(path))
        {
            var inspection = Connect(path, SqliteOpenMode.ReadOnly);
            try
            {
                CheckIntegrity(inspection);
                if (HasLayout(inspection, null))
                    entries = ReadEntries(inspection);
            }
            finally
            {
                Release(inspection);
            }
        }

        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            var journalMode = Scalar(connection, null, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new DataFolderException(folder,
                    $"The settings file {path} cannot use write-ahead logging on this file system (journal mode is {journalMode}).");
            // FULL also survives power loss, not just a killed process, and a write still takes well under a millisecond.
            Execute(connection, null, "PRAGMA synchronous = FULL");

            entries ??= CreateLayout(connection);
            return new SettingsStore(path, connection, entries);
        }
        catch
        {
            Release(connection);
            throw;
        }
    }

    static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // Closing must release the file so it can be moved aside or reopened right away.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            Release(connection);
            throw;
        }
    }

    static void Release(SqliteConnection connection)
    {
        connection.Dispose();
        SqliteConnection.ClearPool(connection);
    }

    static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        var verdict = reader.Read() ? reader.GetValue(0) as string : null;
        if (verdict != "ok")
            throw new UnusableFileException($"integrity check failed: {verdict ?? "no answer"}");
    }

    /// <summary>False for a database with nothing in it yet; throws when it holds something this build cannot use.</summary>
    static bool HasLayout(SqliteConnection connection, SqliteTransaction? transaction)
    {
        var version = (long)Scalar(connection, transaction, "PRAGMA user_version")!;
        var objects = (long)Scalar(connection, transaction,
            "SELECT count(*) FROM sqlite_schema WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\'")!;
        if (version == 0 && objects == 0)
            return false;
        if (version != LayoutVersion)
            throw new UnusableFileException($"not a settings database of a known layout (version {version})");

        var columns = new List<string>();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT name FROM pragma_table_info('entries') ORDER BY cid";
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                columns.Add(reader.GetString(0));
        }
        if (string.Join(",", columns) != "key,kind,num,text")
            throw new UnusableFileException("the entries table has an unexpected shape");
        return true;
    }

    static Dictionary<string, Entry> CreateLayout(SqliteConnection connection)
    {
        // Immediate, and checked again inside, in case another instance of the game created it meanwhile.
        using var transaction = connection.BeginTransaction(deferred: false);
        if (HasLayout(connection, transaction))
            return ReadEntries(connection, transaction);
        Execute(connection, transaction, CreateTableSql);
        Execute(connection, transaction, $"PRAGMA user_version = {LayoutVersion}");
        transaction.Commit();
        return new Dictionary<string, Entry>(StringComparer.Ordinal);
    }

    static Dictionary<string, Entry> ReadEntries(SqliteConnection connection, SqliteTransaction? transaction = null)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT key, kind, num, text FROM entries";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // A NULL passes the type checks of some columns and then fails to read: test it first.
            if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.GetFieldType(0) != typeof(string) || reader.GetFieldType(1) != typeof(long))
                throw new UnusableFileException("an entry has a malformed key or type");
            var key = reader.GetString(0);
            var kind = (Kind)reader.GetInt64(1);
            switch (kind)
            {
                case Kind.Int:
                case Kind.Float:
                    if (reader.IsDBNull(2) || reader.GetFieldType(2) != typeof(long) || reader.GetInt64(2) is < int.MinValue or > int.MaxValue)
                        throw new UnusableFileException($"entry '{key}' has a malformed number");
                    entries[key] = new Entry(kind, (int)reader.GetInt64(2), null);
                    break;
                case Kind.String:
                    if (reader.IsDBNull(3) || reader.GetFieldType(3) != typeof(string))
                        throw new UnusableFileException($"entry '{key}' has a malformed text");
                    entries[key] = new Entry(kind, 0, reader.GetString(3));
                    break;
                default:
                    throw new UnusableFileException($"entry '{key}' has an unknown type {(long)kind}");
            }
        }
        return entries;
    }

    /// <summary>
    /// A rollback journal left beside the database (by a killed tool, a copy, a restore) makes every read-only
    /// open fail, though the data may be intact. This store writes in WAL mode, where a rollback journal never
    /// belongs to the data, so beside a WAL-mode file it is moved aside unreplayed: a replay could only undo
    /// pages the log already holds. Beside a file still in rollback mode it may be genuine, so SQLite replays or
    /// clears it on a read-write open as the sqlite3 tool does, after a copy is kept aside. A journal beside a
    /// file that is not SQLite at all moves aside with that file instead.
    /// </summary>
    static void SettleLeftoverJournal(string folder, string path, Action<string>? log)
    {
        var journal = path + "-journal";
        bool walMode;
        try
        {
            if (!File.Exists(journal) || new FileInfo(journal).Length == 0 || ReadJournalMode(path) is not { } mode)
                return;
            walMode = mode;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }

        var aside = AsideName($"{journal}.leftover");
        try
        {
            if (walMode)
                File.Move(journal, aside);
            else
                File.Copy(journal, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(folder, $"The settings journal {journal} is left over and could not be kept aside at {aside}: {ex.Message}", ex);
        }

        if (!walMode)
        {
            try
            {
                var connection = Connect(path, SqliteOpenMode.ReadWrite);
                try
                {
                    // The first read takes the shared lock, which is when SQLite replays or clears a hot journal.
                    Scalar(connection, null, "SELECT count(*) FROM sqlite_schema");
                }
                finally
                {
                    Release(connection);
                }
                // One SQLite does not count as hot (a zeroed header) would otherwise be copied again at every start.
                if (File.Exists(journal))
                    File.Delete(journal);
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
            {
                // A database that cannot be read is judged, and moved aside if need be, by the open that follows.
            }
        }
        log?.Invoke(SingleLine(walMode
            ? $"Settings journal {journal} was left over and does not belong to the database; moved it to {aside}."
            : $"Settings journal {journal} was left over; SQLite replayed or cleared it as its own tools do, and a copy is kept at {aside}."));
    }

    /// <summary>True for a WAL-mode database, false for rollback mode, null when the file is not SQLite.</summary>
    static bool? ReadJournalMode(string path)
    {
        if (!File.Exists(path))
            return null;
        Span<byte> header = stackalloc byte[20];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length
            || !header[..16].SequenceEqual("SQLite format 3\0"u8))
            return null;
        // Bytes 18 and 19 are the read and write format versions: 2 means WAL.
        return header[18] == 2;
    }

    static string AsideName(string prefix)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var attempt = 0; ; attempt++)
        {
            var target = $"{prefix}-{stamp}" + (attempt == 0 ? "" : $"-{attempt}");
            if (!Exists(target))
                return target;
        }
    }

    static void EnsureWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // Permissions, read-only mounts and ACLs are easier to trust by trying than by inspecting.
            var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1,
                FileOptions.DeleteOnClose);
            stream.WriteByte(0);
            stream.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException
                                       or ArgumentException or SecurityException)
        {
            throw new DataFolderException(folder, $"Cannot write to the data folder {folder}: {ex.Message}", ex);
        }
    }

    static bool IsUnreadableFile(Exception ex) =>
        ex is UnusableFileException
        // Primary codes SQLITE_CORRUPT and SQLITE_NOTADB; busy, locked, read-only and I/O errors are not the file's fault.
        || ex is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is 11 or 26;

    static string MoveAside(string folder, string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var attempt = 0; ; attempt++)
        {
            var target = $"{path}.corrupt-{stamp}" + (attempt == 0 ? "" : $"-{attempt}");
            if (Exists(target) || CompanionSuffixes.Any(suffix => Exists(target + suffix)))
                continue;
            try
            {
                // Companions first: if one cannot move, the database must not be left to pair with a fresh file.
                foreach (var suffix in CompanionSuffixes)
                {
                    if (File.Exists(path + suffix))
                        File.Move(path + suffix, target + suffix);
                }
                File.Move(path, target);
                return target;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException(folder,
                    $"The settings file {path} is unreadable and could not be moved aside to {target}: {ex.Message}", ex);
            }
        }
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    static DataFolderException CannotOpen(string folder, string path, Exception ex) =>
        new(folder, $"Cannot open the settings file {path}: {ex.Message}", ex);

    static string SingleLine(string text) => text.ReplaceLineEndings(" ");

    // SQLite keeps text as UTF-8, which turns unpaired surrogates into U+FFFD; keep the cached copy identical to the disk.
    internal static string AsStored(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i]))
                continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        }
        return text;
    }

    static object? Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The file opened as SQLite but is not a settings database this build can use.</summary>
    sealed class UnusableFileException(string message) : Exception(message);
}
