/*
 * Checks SettingsStore against a real SQLite file: typed reads and writes, exact round trips,
 * batches that are stored whole or not at all, and release of the file on Dispose. xUnit creates a
 * new instance of the class for each test, so each one works in its own temporary folder. Many
 * tests write in one store, close it and open another on the same folder, because only a newly
 * opened store proves that a value came from disk and not from memory.
 */
using NitroLaps.Engine.Store;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Store;

public sealed class SettingsStoreTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    SettingsStore Open(List<string>? log = null) => SettingsStore.Open(_folder.Path, log is null ? null : log.Add);

    /// <summary>
    /// Lets theory data arrive as object and still reach the setter of its exact type. An
    /// unsupported type throws, so a new data row cannot pass without having stored anything.
    /// </summary>
    static void Set(SettingsStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
            default: throw new ArgumentException($"unsupported value {value}", nameof(value));
        }
    }

    // Floats are compared by bits so NaN payloads and -0 count.
    static void AssertSameValue(object expected, object actual)
    {
        // The type is checked first, since a value that came back as another type is a failure
        // even when the number matches. It also makes the float cast below valid.
        Assert.IsType(expected.GetType(), actual);
        if (expected is float f)
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)actual));
        else
            Assert.Equal(expected, actual);
    }

    [Fact]
    public void Opening_an_empty_folder_creates_the_database_there()
    {
        using var store = Open();

        Assert.Equal(_folder.File("settings.db"), store.DatabasePath);
        Assert.True(File.Exists(store.DatabasePath));
        Assert.Empty(store.Snapshot());
        Assert.False(store.HasKey(""));
    }

    [Fact]
    public void Absent_keys_read_the_readers_default()
    {
        using var store = Open();

        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(-5, store.GetInt("missing", -5));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
        Assert.Equal("fallback", store.GetString("missing", "fallback"));
        Assert.False(store.HasKey("missing"));
    }

    /// <summary>
    /// One value for each type the store can hold; the test reads it back through the two readers
    /// that do not match.
    /// </summary>
    public static TheoryData<object> StoredValues => new() { 7, 7.5f, "seven" };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void Reading_a_key_as_another_type_gives_that_readers_default(object stored)
    {
        using var store = Open();
        Set(store, "k", stored);

        // No conversion takes place: a stored 7.5f read with GetInt gives 0, or -3 when that
        // default is passed, and never 7.
        if (stored is not int)
        {
            Assert.Equal(0, store.GetInt("k"));
            Assert.Equal(-3, store.GetInt("k", -3));
        }
        if (stored is not float)
        {
            Assert.Equal(0f, store.GetFloat("k"));
            Assert.Equal(-3.5f, store.GetFloat("k", -3.5f));
        }
        if (stored is not string)
        {
            Assert.Equal("", store.GetString("k"));
            Assert.Equal("dflt", store.GetString("k", "dflt"));
        }
        // HasKey ignores the type, so a default returned by a reader does not mean that the key is
        // absent.
        Assert.True(store.HasKey("k"));
    }

    /// <summary>
    /// The six rows are each ordered pair of two different types, so every change of type is tried
    /// in both directions.
    /// </summary>
    public static TheoryData<object, object> TypeChanges => new()
    {
        { 1, 2.5f }, { 1, "one" }, { 2.5f, 3 }, { 2.5f, "two" }, { "three", 4 }, { "three", 4.5f },
    };

    [Theory]
    [MemberData(nameof(TypeChanges))]
    public void Writing_another_type_replaces_value_and_type_durably(object first, object second)
    {
        // The inner scope closes the store before the folder is opened again, so the checks below
        // read what was written to the file.
        using (var store = Open())
        {
            Set(store, "k", first);
            Set(store, "k", second);
        }

        using var reopened = Open();
        // Exactly one entry may remain. A store that kept one row per key and type would show two
        // here.
        var entry = Assert.Single(reopened.Snapshot());
        Assert.Equal("k", entry.Key);
        AssertSameValue(second, entry.Value);
        // The old type must not shine through on disk or in memory.
        if (first is int)
            Assert.Equal(0, reopened.GetInt("k"));
        if (first is float)
            Assert.Equal(0f, reopened.GetFloat("k"));
        if (first is string)
            Assert.Equal("", reopened.GetString("k"));
    }

    [Fact]
    public void Keys_are_case_sensitive_in_memory_and_on_disk()
    {
        using (var store = Open())
        {
            store.SetInt("Volume", 1);
            store.SetInt("volume", 2);
            store.SetString("VOLUME", "3");
        }

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("Volume"));
        Assert.Equal(2, reopened.GetInt("volume"));
        Assert.Equal("3", reopened.GetString("VOLUME"));
        Assert.False(reopened.HasKey("vOLUME"));
        // Three spellings make three entries; the fourth, vOLUME, was never written and must not
        // match any of them.
        Assert.Equal(3, reopened.Snapshot().Count);
    }

    /// <summary>
    /// Key and value pairs that are easy to damage on the way to disk and back: number limits,
    /// negative zero, NaN bits, SQL quoting and parameter markers, an embedded NUL, mixed line
    /// endings and a text of 200,000 characters. The last row puts the unusual characters in the
    /// key.
    /// </summary>
    public static TheoryData<string, object> EdgeValues => new()
    {
        { "int.min", int.MinValue },
        { "int.max", int.MaxValue },
        { "int.minus_one", -1 },
        { "int.zero", 0 },
        { "float.epsilon", float.Epsilon },
        { "float.minus_epsilon", -float.Epsilon },
        { "float.minus_zero", -0f },
        { "float.max", float.MaxValue },
        { "float.lowest", float.MinValue },
        { "float.minus_infinity", float.NegativeInfinity },
        { "float.nan", float.NaN },
        { "float.nan_payload", BitConverter.Int32BitsToSingle(0x7FC1_2345) },
        { "float.tenth", 0.1f },
        { "float.negative", -123.456f },
        { "string.empty", "" },
        { "string.sql", "x'); DROP TABLE entries; --" },
        { "string.quotes", "\"double\" 'single' `back`" },
        { "string.unicode", "Ünïcödé 日本語 🏎️ 👩‍👩‍👧 \u200B" },
        { "string.nul", "before\0after" },
        { "string.lines", "line 1\r\nline 2\n\tend" },
        { "string.params", "$key @kind :num ?" },
        { "string.long", new string('w', 200_000) },
        { "키 with spaces & 'quotes'", "key itself is unusual" },
    };

    [Theory]
    [MemberData(nameof(EdgeValues))]
    public void Values_survive_closing_and_reopening_exactly(string key, object value)
    {
        using (var store = Open())
        {
            Set(store, key, value);
            // Checked once before closing as well, so a failure tells whether the value was
            // damaged in memory or on the way through the file.
            AssertSameValue(value, Assert.Single(store.Snapshot()).Value);
        }

        using var reopened = Open();
        var entry = Assert.Single(reopened.Snapshot());
        Assert.Equal(key, entry.Key);
        AssertSameValue(value, entry.Value);
        // The defaults passed here occur nowhere in the data, so falling back to one is caught.
        // With a default of 0, losing the int.zero row would go unnoticed. Typing the result as
        // object keeps each arm's own type when it is boxed.
        object read = value switch
        {
            int => reopened.GetInt(key, 12345),
            float => reopened.GetFloat(key, 12345f),
            _ => reopened.GetString(key, "default"),
        };
        AssertSameValue(value, read);
    }

    [Fact]
    public void Overwritten_values_keep_only_the_last_write()
    {
        using (var store = Open())
        {
            // The text shrinks from 50 characters to 1, so the last write is the shortest and
            // leftovers of a longer value would show.
            for (var i = 0; i < 50; i++)
                store.SetString("name", new string('x', 50 - i));
            store.SetFloat("volume", 0.25f);
            store.SetFloat("volume", 0.75f);
        }

        using var reopened = Open();
        Assert.Equal("x", reopened.GetString("name"));
        Assert.Equal(0.75f, reopened.GetFloat("volume"));
        Assert.Equal(2, reopened.Snapshot().Count);
    }

    [Fact]
    public void Unpaired_surrogates_read_the_same_before_and_after_reopening()
    {
        // A lone surrogate has no valid UTF-8 form, so the test does not ask for the original text
        // back. It only requires that the value read before closing equals the one read after
        // reopening, and that the key is still found.
        string before;
        using (var store = Open())
        {
            store.SetString("bad\uDC00key", "a\uD800b");
            before = store.GetString("bad\uDC00key");
            Assert.True(store.HasKey("bad\uDC00key"));
        }

        using var reopened = Open();
        Assert.Equal(before, reopened.GetString("bad\uDC00key"));
        Assert.True(reopened.HasKey("bad\uDC00key"));
    }

    [Fact]
    public void HasKey_sees_every_type_and_only_exact_keys()
    {
        using var store = Open();
        store.SetInt("i", 0);
        store.SetFloat("f", 0f);
        store.SetString("s", "");

        Assert.True(store.HasKey("i"));
        Assert.True(store.HasKey("f"));
        Assert.True(store.HasKey("s"));
        Assert.False(store.HasKey("I"));
        Assert.False(store.HasKey("s "));
        Assert.False(store.HasKey(""));
    }

    [Fact]
    public void Snapshot_lists_every_entry_sorted_ordinally_with_boxed_values()
    {
        using (var store = Open())
        {
            store.SetString("b", "bee");
            store.SetInt("a", 1);
            store.SetFloat("B", 2.5f);
            store.SetInt("Z10", 10);
            store.SetInt("Z2", 2);
            store.SetString("é", "accent");
            store.SetInt("A", -1);
            store.SetInt("a", 11);
        }

        using var reopened = Open();
        var snapshot = reopened.Snapshot();

        // Ordinal order compares character codes: capitals come before small letters, Z10 comes
        // before Z2 because '1' is less than '2', and the accented letter follows all of ASCII.
        // The keys were written in another order, so neither insertion order nor a culture-aware
        // sort would pass.
        Assert.Equal(["A", "B", "Z10", "Z2", "a", "b", "é"], snapshot.Select(e => e.Key));
        Assert.Equal<object>([-1, 2.5f, 10, 2, 11, "bee", "accent"], snapshot.Select(e => e.Value));
        Assert.IsType<float>(snapshot[1].Value);
        Assert.IsType<int>(snapshot[0].Value);
    }

    [Fact]
    public void Snapshot_is_a_copy_that_later_writes_do_not_change()
    {
        using var store = Open();
        store.SetInt("a", 1);
        var snapshot = store.Snapshot();

        store.SetInt("a", 2);
        store.SetInt("b", 3);

        // The first snapshot still holds a single entry with value 1, although a was overwritten
        // and b added after it was taken.
        Assert.Equal(new KeyValuePair<string, object>("a", 1), Assert.Single(snapshot));
    }

    [Fact]
    public void A_write_is_committed_before_it_returns()
    {
        using var writer = Open();
        writer.SetInt("laps", 3);
        writer.SetString("track", "harbour");

        // A second store loads from the file while the first one is still open.
        using var reader = Open();
        Assert.Equal(3, reader.GetInt("laps"));
        Assert.Equal("harbour", reader.GetString("track"));
    }

    [Fact]
    public void A_commit_stores_its_keys_in_order_and_readers_see_them_only_afterwards()
    {
        using var store = Open();
        store.SetInt("coins", 100);
        // Starts at a value the store never holds, so the check for 100 also proves that the
        // builder ran.
        var seenDuringBuild = -1;

        store.Commit(batch =>
        {
            // coins is set twice in one batch. Writes are applied in order, so 300 replaces 150.
            batch.SetInt("coins", 150).SetString("unlocked", "yes").SetFloat("volume", 0.25f).SetInt("coins", 300);
            // The batch only collects writes, so the store still answers 100 from inside the
            // builder.
            seenDuringBuild = store.GetInt("coins");
        });

        Assert.Equal(100, seenDuringBuild);
        using var reopened = Open();
        // Both stores are checked: the first for its values in memory, the second for what the
        // file holds.
        foreach (var s in new[] { store, reopened })
        {
            Assert.Equal(300, s.GetInt("coins"));
            Assert.Equal("yes", s.GetString("unlocked"));
            Assert.Equal(0.25f, s.GetFloat("volume"));
        }
    }

    /// <summary>
    /// These names must match what the store hands to WritePointReached. With a name it never
    /// reports nothing would throw, and Assert.Throws would fail. The batch in the test sets two
    /// keys, so the second statement fails after one write has already been made.
    /// </summary>
    public static TheoryData<string> FailingWritePoints => new() { "statement 1", "statement 2", "commit" };

    [Theory]
    [MemberData(nameof(FailingWritePoints))]
    public void A_commit_that_fails_part_way_stores_and_caches_nothing(string failAt)
    {
        using var store = Open();
        store.SetInt("coins", 100);
        // Hooked up only after coins was stored, so the 100 goes through and serves as the value
        // that has to survive.
        store.WritePointReached = point =>
        {
            if (point == failAt)
                throw new IOException("disk went away");
        };

        Assert.Throws<IOException>(() => store.Commit(batch => batch.SetInt("level", 5).SetInt("coins", 0)));

        Assert.Equal(100, store.GetInt("coins"));
        Assert.False(store.HasKey("level"));
        // The hook must be gone before the write at the end, which would otherwise fail at the
        // same point again.
        store.WritePointReached = null;
        using var reopened = Open();
        Assert.Equal(100, reopened.GetInt("coins"));
        Assert.False(reopened.HasKey("level"));
        // The store is still usable after the failed commit.
        store.SetInt("coins", 101);
        Assert.Equal(101, store.GetInt("coins"));
    }

    [Fact]
    public void A_commit_whose_builder_throws_stores_nothing()
    {
        using var store = Open();

        // The builder's own exception comes out of Commit unchanged, and the value set before the
        // throw is dropped with the batch.
        Assert.Throws<InvalidOperationException>(() => store.Commit(batch =>
        {
            batch.SetInt("coins", 5);
            throw new InvalidOperationException("price unknown");
        }));

        Assert.False(store.HasKey("coins"));
    }

    [Fact]
    public void A_disposed_store_refuses_use_and_releases_the_file()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Dispose();
        // A second Dispose must do nothing, since callers may combine an explicit call with a
        // using.
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 2));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));

        // SQLite removes the write-ahead log only when the last connection to the file really closes.
        Assert.True(File.Exists(store.DatabasePath));
        Assert.False(File.Exists(store.DatabasePath + "-wal"));
        // Renaming the files shows that they are no longer held open. It also leaves the folder
        // without a settings.db, so the store opened next has to start empty.
        foreach (var file in Directory.GetFiles(_folder.Path))
            File.Move(file, file + ".old");
        using var fresh = Open();
        Assert.Empty(fresh.Snapshot());
    }
}
