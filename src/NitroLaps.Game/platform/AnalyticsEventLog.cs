using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace NitroLaps.Game.Platform;

/// <summary>One event as the log keeps it; <see cref="Id"/> lets a collector drop an event it has seen.</summary>
public sealed record LoggedEvent(long Seq, string Id, string Name, IReadOnlyDictionary<string, int> Parameters, DateTime Time);

/// <summary>
/// The analytics events waiting for the collector, in <c>analytics.db</c> beside the settings store. Each event
/// is its own committed transaction, so an event written survives a crash; at most <c>capacity</c> events are
/// kept, the oldest going first. Safe to use from the game's thread and the uploader's at once.
/// </summary>
public sealed class AnalyticsEventLog : IDisposable
{
    public const string FileName = "analytics.db";

    const string CreateSql = """
        CREATE TABLE IF NOT EXISTS events (
            seq    INTEGER PRIMARY KEY AUTOINCREMENT,
            id     TEXT    NOT NULL UNIQUE,
            name   TEXT    NOT NULL,
            params TEXT    NOT NULL,
            time   TEXT    NOT NULL
        )
        """;

    readonly Lock _gate = new();
    readonly SqliteConnection _connection;
    readonly int _capacity;
    bool _disposed;

    AnalyticsEventLog(string path, SqliteConnection connection, int capacity)
    {
        DatabasePath = path;
        _connection = connection;
        _capacity = capacity;
    }

    public string DatabasePath { get; }

    /// <summary>Events dropped to keep the log within its capacity since it was opened.</summary>
    public long Dropped { get; private set; }

    /// <summary>
    /// Opens the log in <paramref name="folder"/>. A file that is not a usable log is moved aside (kept, never
    /// deleted) and reported through <paramref name="warn"/>, and a fresh log takes its place.
    /// </summary>
    public static AnalyticsEventLog Open(string folder, int capacity, Action<string> warn)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        var path = Path.Combine(folder, FileName);
        try
        {
            return new AnalyticsEventLog(path, Connect(path), capacity);
        }
        catch (SqliteException e)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
            SqliteConnection.ClearAllPools();
            File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix);
            }
            warn($"The analytics log {path} could not be read ({e.SqliteErrorCode}); it was moved to {aside} and a new one started.");
            return new AnalyticsEventLog(path, Connect(path), capacity);
        }
    }

    static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode = WAL");
            // FULL: a committed event is on disk before the call returns, even across a power cut.
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, CreateSql);
            Execute(connection, "SELECT count(*) FROM events");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Writes one event and commits it; returns how many of the oldest were dropped to make room.</summary>
    public int Append(string name, IReadOnlyDictionary<string, int> parameters, DateTime time)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var transaction = _connection.BeginTransaction();
            using var insert = _connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO events (id, name, params, time) VALUES ($id, $name, $params, $time)";
            insert.Parameters.AddWithValue("$id", Guid.NewGuid().ToString("N"));
            insert.Parameters.AddWithValue("$name", name);
            insert.Parameters.AddWithValue("$params", JsonSerializer.Serialize(parameters));
            insert.Parameters.AddWithValue("$time", time.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
            insert.ExecuteNonQuery();

            using var trim = _connection.CreateCommand();
            trim.Transaction = transaction;
            trim.CommandText = "DELETE FROM events WHERE seq IN (SELECT seq FROM events ORDER BY seq LIMIT max(0, (SELECT count(*) FROM events) - $cap))";
            trim.Parameters.AddWithValue("$cap", _capacity);
            var dropped = trim.ExecuteNonQuery();
            transaction.Commit();
            Dropped += dropped;
            return dropped;
        }
    }

    /// <summary>The oldest events, at most <paramref name="limit"/> (all of them without a limit).</summary>
    public IReadOnlyList<LoggedEvent> Oldest(int limit = int.MaxValue)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var select = _connection.CreateCommand();
            select.CommandText = "SELECT seq, id, name, params, time FROM events ORDER BY seq LIMIT $limit";
            select.Parameters.AddWithValue("$limit", limit);
            using var reader = select.ExecuteReader();
            var events = new List<LoggedEvent>();
            while (reader.Read())
            {
                var parameters = ReadParameters(reader.GetString(3));
                var time = DateTime.Parse(reader.GetString(4), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                events.Add(new LoggedEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), parameters, time));
            }
            return events;
        }
    }

    // A row whose parameters do not read (written by something else) still goes out, without them.
    static IReadOnlyDictionary<string, int> ReadParameters(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, int>>(json) ?? new Dictionary<string, int>();
        }
        catch (JsonException)
        {
            return new Dictionary<string, int>();
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                using var count = _connection.CreateCommand();
                count.CommandText = "SELECT count(*) FROM events";
                return Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Removes events the collector has taken, in one commit.</summary>
    public void Remove(IEnumerable<LoggedEvent> events)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var transaction = _connection.BeginTransaction();
            using var delete = _connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM events WHERE seq = $seq";
            var seq = delete.Parameters.Add("$seq", SqliteType.Integer);
            foreach (var e in events)
            {
                seq.Value = e.Seq;
                delete.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _connection.Dispose();
        }
    }
}
