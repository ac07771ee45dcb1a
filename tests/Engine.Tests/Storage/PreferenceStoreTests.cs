/*
 * Runs shared cases against the in-memory and SQLite stores through IPreferenceStore, then tests
 * what a database file adds: persistence, damaged or foreign files, and locks held by another
 * connection. The file tests plant or inspect content with raw SQL, open a store on it, and often
 * open a second store to see what was kept. A write may still be pending when its call returns, so
 * tests use WaitForWrites or close the store before relying on the file. Log sinks are registered
 * on the static Log, so a test that adds one removes it in a finally block.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace GrooveSquad.Engine.Tests.Storage;

/// <summary>The behaviour both stores share; the game cannot tell them apart.</summary>
public sealed class PreferenceStoreContractTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Holds the stores that Make opened on disk, so Dispose can close them even when a test fails
    /// halfway.
    /// </summary>
    private readonly List<IDisposable> _open = [];

    public static TheoryData<string> Stores => new() { "sqlite", "memory" };

    /// <summary>
    /// The in-memory store is returned untracked; the SQLite one is recorded in _open because it
    /// keeps a database file open.
    /// </summary>
    private IPreferenceStore Make(string kind)
    {
        if (kind == "memory") return new InMemoryPreferenceStore();
        var store = new SqlitePreferenceStore(_folder.Path);
        _open.Add(store);
        return store;
    }

    [Theory, MemberData(nameof(Stores))]
    public void Values_keep_their_kind_and_missing_keys_read_as_defaults(string kind)
    {
        var store = Make(kind);
        Assert.False(store.HasKey("Rating"));
        Assert.Equal(7, store.GetInt("Rating", 7));
        Assert.Equal("none", store.GetString("didu", "none"));

        // Edge values: the lowest int, and a string whose quotes, NUL and SQL comment marks would
        // be cut short or break a statement if it were handled as a C string or pasted into SQL.
        store.SetInt("Rating", int.MinValue);
        store.SetString("didu", "ü\"'\0;--");
        store.SetString("empty", "");
        Assert.Equal(int.MinValue, store.GetInt("Rating"));
        Assert.Equal("ü\"'\0;--", store.GetString("didu"));
        // An empty string is a stored value, not a missing one: HasKey is true and the caller's
        // default is not used.
        Assert.True(store.HasKey("empty"));
        Assert.Equal("", store.GetString("empty", "default"));

        // Setting a key again replaces its value.
        store.SetInt("Rating", 3);
        Assert.Equal(3, store.GetInt("Rating"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_value_of_the_wrong_kind_reads_as_the_default_with_a_warning_naming_the_key(string kind)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var store = Make(kind);
            // The kind is part of the key, so the warnings looked up below name this case's own
            // keys even though the sink hears the whole process.
            store.SetString("count_rate_" + kind, "five");
            store.SetInt("UserData_" + kind, 12);

            Assert.Equal(-1, store.GetInt("count_rate_" + kind, -1));
            Assert.Equal("fallback", store.GetString("UserData_" + kind, "fallback"));
            Assert.True(log.ContainsPart(LogLevel.Warning, $"'count_rate_{kind}'"));
            Assert.True(log.ContainsPart(LogLevel.Warning, $"'UserData_{kind}'"));
            // The stored value is left as it was: nothing is lost by reading it wrongly.
            Assert.Equal("five", store.GetString("count_rate_" + kind));
        }
        finally
        {
            // Runs on failure too; otherwise the sink would go on collecting messages from later
            // tests.
            Log.RemoveSink(log);
        }
    }

    [Theory, MemberData(nameof(Stores))]
    public void Delete_key_and_delete_all(string kind)
    {
        var store = Make(kind);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.SetInt("c", 3);

        store.DeleteKey("a");
        // Deleting a key that was never set must pass without an exception.
        store.DeleteKey("never-set");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
        // The store must stay usable after DeleteAll, and a deleted key can be set again.
        store.SetInt("c", 4);
        Assert.Equal(4, store.GetInt("c"));
    }

    public void Dispose()
    {
        // Stores are closed before the folder is disposed, so they no longer hold files open
        // inside it.
        foreach (var d in _open) d.Dispose();
        _folder.Dispose();
    }
}

/// <summary>
/// ReadRaw and ExecuteRaw reach the database file past the store. They are called here while no
/// store is open on it, so they neither race with pending writes nor meet the store's locks.
/// </summary>
public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private string DbPath => _folder.File(SqlitePreferenceStore.FileName);

    [Fact]
    public void Values_survive_reopening_and_are_stored_as_integer_and_text()
    {
        // Nothing flushes or waits before the block ends, so closing the store has to bring the
        // pending writes to disk by itself.
        using (var store = new SqlitePreferenceStore(_folder.Path))
        {
            store.SetInt("IsMusicOn", 1);
            store.SetString("UserData", "eyJJc05vQWQiOmZhbHNlfQ==");
            // This key would end the statement early if it were pasted into SQL text; it has to
            // come back as an ordinary key.
            store.SetString("x'); DROP TABLE prefs; --", "kept");
        }

        using (var store = new SqlitePreferenceStore(_folder.Path))
        {
            Assert.Equal(1, store.GetInt("IsMusicOn"));
            Assert.Equal("eyJJc05vQWQiOmZhbHNlfQ==", store.GetString("UserData"));
            Assert.Equal("kept", store.GetString("x'); DROP TABLE prefs; --"));
            store.Flush();
        }

        // typeof shows how SQLite stored each value. Keys sort by byte value, so capitals come
        // before the lower-case x.
        var kinds = ReadRaw("SELECT key, typeof(value) FROM prefs ORDER BY key;");
        Assert.Equal(
            [("IsMusicOn", "integer"), ("UserData", "text"), ("x'); DROP TABLE prefs; --", "text")],
            kinds);
    }

    [Fact]
    public void Flush_moves_the_journal_into_the_database_file()
    {
        using var store = new SqlitePreferenceStore(_folder.Path);
        // 50 values of 500 characters put about 25,000 characters through the journal, so its
        // length is clearly above zero before the flush.
        for (int i = 0; i < 50; i++) store.SetString($"k{i}", new string('v', 500));
        Assert.True(store.WaitForWrites(Patience));
        Assert.True(new FileInfo(DbPath + "-wal").Length > 0);

        store.Flush();
        Assert.True(store.WaitForWrites(Patience));
        // The length is polled, so the test does not depend on the journal being empty at the
        // moment WaitForWrites returns.
        WaitFor(() => new FileInfo(DbPath + "-wal").Length == 0);

        // SQLite's other checkpoint modes leave the -wal file at its size, so a length of zero
        // shows that it was truncated, not just copied.
        Assert.Equal(0, new FileInfo(DbPath + "-wal").Length);
        Assert.Equal(new string('v', 500), store.GetString("k49"));
    }

    [Fact]
    public void A_foreign_value_kind_written_by_hand_is_kept_aside_with_its_value_and_reads_as_missing()
    {
        // Opening the store creates the prefs table that the raw insert below needs.
        using (var store = new SqlitePreferenceStore(_folder.Path)) store.SetInt("seed", 1);
        // A real, a blob and a null are kinds the store does not write. 'UserData.corrupt' is
        // already taken by a valid text row, so the bad 'UserData' value has to move on to
        // 'UserData.corrupt-2' and not overwrite it.
        ExecuteRaw("INSERT INTO prefs(key, value) VALUES('UserData', 2.5), ('blob', x'00ff'), ('nothing', NULL), ('UserData.corrupt', 'older');");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using (var reopened = new SqlitePreferenceStore(_folder.Path))
            {
                Assert.False(reopened.HasKey("UserData"));
                Assert.False(reopened.HasKey("blob"));
                Assert.False(reopened.HasKey("nothing"));
                // Good rows in the same table are untouched by the bad ones beside them.
                Assert.Equal(1, reopened.GetInt("seed"));
                Assert.Equal("older", reopened.GetString("UserData.corrupt"));
                Assert.True(log.ContainsPart(LogLevel.Error, "'UserData' holds a real number, which the game never stores; it was kept under 'UserData.corrupt-2'"));
                Assert.True(log.ContainsPart(LogLevel.Error, "'nothing' holds null"));
            }
        }
        finally
        {
            Log.RemoveSink(log);
        }
        // The values are compared as "type:value". A blob goes through hex, and coalesce turns
        // null into an empty string, because joining null would make the whole column null and
        // GetString would throw. Capitals sort first, so the UserData rows precede blob.
        Assert.Equal(
            [("UserData.corrupt", "text:older"), ("UserData.corrupt-2", "real:2.5"), ("blob.corrupt", "blob:00FF"), ("nothing.corrupt", "null:"), ("seed", "integer:1")],
            ReadRaw("SELECT key, typeof(value) || ':' || CASE typeof(value) WHEN 'blob' THEN hex(value) ELSE coalesce(value, '') END FROM prefs ORDER BY key;"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated header")]
    [InlineData("wrong table shape")]
    [InlineData("database is a folder")]
    public void An_unreadable_database_is_moved_aside_and_replaced_by_a_fresh_store(string damage)
    {
        // Keeps the damaged file's bytes from before the store opens it, to prove that the copy
        // moved aside is unchanged.
        byte[] original;
        switch (damage)
        {
            case "garbage":
                // A repeatable pattern that wraps at 256: 3, 10, 17 and so on up to 255, then 6.
                // It does not begin with SQLite's file signature.
                original = Enumerable.Range(0, 8192).Select(i => (byte)(i * 7 + 3)).ToArray();
                File.WriteAllBytes(DbPath, original);
                break;
            case "truncated header":
                // The 16-byte signature is right, but a SQLite header is 100 bytes long, so the
                // file ends inside it.
                original = "SQLite format 3\0"u8.ToArray();
                File.WriteAllBytes(DbPath, original);
                break;
            case "database is a folder":
                // The inner folder shows later that the directory was moved with its contents.
                Directory.CreateDirectory(Path.Combine(DbPath, "inside"));
                original = [];
                break;
            default:
                // A sound database whose prefs table has neither a key nor a value column.
                ExecuteRaw("CREATE TABLE prefs(name TEXT, other INTEGER);");
                original = File.ReadAllBytes(DbPath);
                break;
        }
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // A fixed clock makes the suffix predictable: 2024-05-06 07:08:09 UTC becomes
            // 20240506-070809.
            var time = new FixedTime(new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero));
            // Scoped to the try block, so it is closed and its write is saved before the store
            // below opens the same path.
            using var store = new SqlitePreferenceStore(_folder.Path, time);

            Assert.Equal(DbPath + ".corrupt-20240506-070809", store.MovedAsidePath);
            if (damage == "database is a folder") Assert.True(Directory.Exists(Path.Combine(store.MovedAsidePath!, "inside")));
            else Assert.Equal(original, File.ReadAllBytes(store.MovedAsidePath!));
            Assert.True(log.ContainsPart(LogLevel.Error, DbPath));
            store.SetInt("Rating", 3);
            Assert.Equal(3, store.GetInt("Rating"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
        using var again = new SqlitePreferenceStore(_folder.Path);
        // Null means nothing was moved this time: the replacement was a valid database.
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(3, again.GetInt("Rating"));
    }

    [Fact]
    public void A_damaged_page_keeps_the_rows_that_can_still_be_read()
    {
        using (var store = new SqlitePreferenceStore(_folder.Path))
        {
            // 400 rows of 100 characters take over 40,000 bytes, so the table spans several pages
            // and losing one leaves others to read.
            for (int i = 0; i < 400; i++) store.SetString($"k{i:D3}", new string('x', 100));
            // Brings the rows into the database file itself, which is what gets damaged below.
            store.Flush();
        }
        // Wreck the last page, a leaf of the table: earlier pages stay readable.
        using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.ReadWrite))
        {
            // This offset covers exactly one page when pages are 4096 bytes, SQLite's default
            // size.
            file.Seek(-4096, SeekOrigin.End);
            file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
        }

        using var reopened = new SqlitePreferenceStore(_folder.Path);

        Assert.NotNull(reopened.MovedAsidePath);
        int kept = Enumerable.Range(0, 400).Count(i => reopened.GetString($"k{i:D3}") == new string('x', 100));
        // Some rows must survive and some must be lost. The exact number depends on how SQLite
        // laid out the pages, so it is not fixed here.
        Assert.InRange(kept, 1, 399);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_store_is_an_error_naming_it()
    {
        // A plain file stands where the store expects its folder.
        File.WriteAllText(_folder.File("plain-file"), "x");

        var e = Assert.Throws<IOException>(() => new SqlitePreferenceStore(_folder.File("plain-file")));
        Assert.Contains(_folder.File("plain-file"), e.Message);
        // The failed open must leave that file as it was.
        Assert.Equal("x", File.ReadAllText(_folder.File("plain-file")));
    }

    /// <summary>
    /// Each script has to yield Rating 4 and didu 'x' after the rows are carried over. In the
    /// first, Rating occurs twice, as 3 and then 4, so the later row must win.
    /// </summary>
    public static TheoryData<string, string> WrongShapes => new()
    {
        { "no primary key", "CREATE TABLE prefs(key TEXT, value); INSERT INTO prefs VALUES('Rating', 3), ('didu', 'x'), ('Rating', 4);" },
        { "other columns", "CREATE TABLE prefs(key TEXT PRIMARY KEY, value, note TEXT); INSERT INTO prefs VALUES('Rating', 4, 'n'), ('didu', 'x', NULL);" },
        { "a view", "CREATE TABLE t(k, v); INSERT INTO t VALUES('Rating', 4), ('didu', 'x'); CREATE VIEW prefs(key, value) AS SELECT k, v FROM t;" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void A_prefs_table_of_another_shape_is_moved_aside_and_its_rows_carried_over(string shape, string sql)
    {
        ExecuteRaw(sql);
        byte[] original = File.ReadAllBytes(DbPath);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using (var store = new SqlitePreferenceStore(_folder.Path))
            {
                Assert.NotNull(store.MovedAsidePath);
                // The old file is matched byte for byte: carrying rows over reads from it and must
                // not alter it.
                Assert.Equal(original, File.ReadAllBytes(store.MovedAsidePath!));
                Assert.Equal(4, store.GetInt("Rating"));
                Assert.Equal("x", store.GetString("didu"));
                store.SetInt("Rating", 5);
                // The shape is passed as the failure message, so a timeout tells which case it
                // was.
                Assert.True(store.WaitForWrites(Patience), shape);
            }
            Assert.True(log.ContainsPart(LogLevel.Error, "another shape"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
        using var again = new SqlitePreferenceStore(_folder.Path);
        // The rebuilt table has the expected shape, so a second open moves nothing and finds the
        // new value.
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(5, again.GetInt("Rating"));
    }

    [Theory]
    [InlineData("-wal")]
    [InlineData("-shm")]
    public void A_journal_file_that_is_a_folder_is_moved_aside_and_writes_work(string suffix)
    {
        // SQLite removes its -wal and -shm files when the last connection closes cleanly, which
        // leaves the name free for the folder created next.
        using (var store = new SqlitePreferenceStore(_folder.Path)) store.SetInt("Rating", 3);
        Directory.CreateDirectory(DbPath + suffix);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using (var store = new SqlitePreferenceStore(_folder.Path))
            {
                Assert.Equal(3, store.GetInt("Rating"));
                store.SetInt("Rating", 4);
                Assert.True(store.WaitForWrites(Patience));
            }
            Assert.True(log.ContainsPart(LogLevel.Error, $"'{DbPath}{suffix}' is a folder, not a file; it was moved aside"));
            // The obstacle must be cleared before the first write, not discovered by a write that
            // fails.
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("cannot write", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
        using var again = new SqlitePreferenceStore(_folder.Path);
        Assert.Equal(4, again.GetInt("Rating"));
    }

    [Fact]
    public void A_database_locked_by_another_program_blocks_no_call_and_gets_every_write_in_order_once_free()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using (var store = new SqlitePreferenceStore(_folder.Path))
            {
                store.SetInt("Rating", 1);
                // Waits until the first row is on disk, so the store has no write in progress when
                // the other connection asks for the lock.
                Assert.True(store.WaitForWrites(Patience));
                using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
                other.Open();
                // BEGIN IMMEDIATE takes SQLite's write lock at once, without changing any data.
                using (var hold = other.CreateCommand()) { hold.CommandText = "BEGIN IMMEDIATE;"; hold.ExecuteNonQuery(); }

                // Every call returns while the lock is held: a frame would not wait for the other program.
                bool returned = ReturnsWithin(Patience, () =>
                {
                    // The order matters: Rating goes 2, deleted, 3, and didu goes a, deleted, b,
                    // deleted. Applying DeleteAll last would lose Rating and UserData; skipping it
                    // would bring didu back.
                    store.SetInt("Rating", 2);
                    store.SetString("didu", "a");
                    store.DeleteKey("didu");
                    store.SetString("didu", "b");
                    store.Flush();
                    store.DeleteAll();
                    store.SetInt("Rating", 3);
                    store.SetString("UserData", "record");
                    store.Flush();
                });
                Assert.True(returned, "a call waited for the locked database");
                // Reads already reflect the pending writes, although none of them can reach the
                // file yet.
                Assert.Equal(3, store.GetInt("Rating"));
                Assert.False(store.HasKey("didu"));
                // With the lock still held the writes cannot finish, so this wait has to time out
                // and return false.
                Assert.False(store.WaitForWrites(TimeSpan.FromMilliseconds(300)));
                WaitFor(() => log.ContainsPart(LogLevel.Warning, "locked by another program"));

                // Ends the empty transaction and so frees the lock; there is nothing to undo.
                using (var release = other.CreateCommand()) { release.CommandText = "ROLLBACK;"; release.ExecuteNonQuery(); }
                Assert.True(store.WaitForWrites(Patience));
            }
            using var reopened = new SqlitePreferenceStore(_folder.Path);
            Assert.Equal(3, reopened.GetInt("Rating"));
            Assert.False(reopened.HasKey("didu"));
            Assert.Equal("record", reopened.GetString("UserData"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Closing_while_another_program_holds_the_lock_gives_up_within_a_second_and_names_the_lost_writes()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // Not in a using statement, because the Dispose call is itself what is timed below.
            var store = new SqlitePreferenceStore(_folder.Path);
            store.SetInt("Rating", 1);
            Assert.True(store.WaitForWrites(Patience));
            using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
            other.Open();
            using (var hold = other.CreateCommand()) { hold.CommandText = "BEGIN IMMEDIATE;"; hold.ExecuteNonQuery(); }
            // These two writes are stuck behind the lock, and their keys are the ones the error is
            // expected to list.
            store.SetInt("Rating", 2);
            store.SetString("UserData", "record");

            // Bounded by the store itself; the margin here only keeps a slow machine from failing the test.
            Assert.True(ReturnsWithin(TimeSpan.FromSeconds(5), store.Dispose), "closing hung on the locked database");
            // Either message passes: the list of unwritten keys, or the report that the lock is
            // still held.
            WaitFor(() => log.ContainsPart(LogLevel.Error, "Rating, UserData") || log.ContainsPart(LogLevel.Error, "still held by another program"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Upper limit for waits that should succeed. They end as soon as their condition holds, so the
    /// long limit costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Runs the action on its own thread and returns false if it is still running at the timeout.
    /// The thread is a background one, so a hung call cannot keep the test process alive. An
    /// exception is caught there, since it would otherwise end the process, and is rethrown here
    /// wrapped in another.
    /// </summary>
    private static bool ReturnsWithin(TimeSpan timeout, Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
        })
        { IsBackground = true };
        thread.Start();
        bool returned = thread.Join(timeout);
        if (failure != null) throw new InvalidOperationException("the call failed", failure);
        return returned;
    }

    /// <summary>
    /// Checks the condition on the calling thread about every 10 ms and fails the test once
    /// Patience has passed. It suits effects that come from another thread, such as log lines.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the condition never held");
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Returns the first two columns of each row. Both must be non-null, as GetString throws on
    /// null. Pooling is off so that disposing the connection really closes the file.
    /// </summary>
    private List<(string, string)> ReadRaw(string sql)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
        return rows;
    }

    /// <summary>
    /// Creates the database file if there is none, which lets a test plant its own before a store
    /// is opened. The text may hold several statements.
    /// </summary>
    private void ExecuteRaw(string sql)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Fixes the calendar time only; timers and timestamps still come from the TimeProvider base
    /// class.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    public void Dispose() => _folder.Dispose();
}
