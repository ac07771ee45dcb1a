using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace GrooveSquad.Engine.Tests.Storage;

/// <summary>The behaviour both stores share; the game cannot tell them apart.</summary>
public sealed class PreferenceStoreContractTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<IDisposable> _open = [];

    public static TheoryData<string> Stores => new() { "sqlite", "memory" };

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

        store.SetInt("Rating", int.MinValue);
        store.SetString("didu", "ü\"'\0;--");
        store.SetString("empty", "");
        Assert.Equal(int.MinValue, store.GetInt("Rating"));
        Assert.Equal("ü\"'\0;--", store.GetString("didu"));
        Assert.True(store.HasKey("empty"));
        Assert.Equal("", store.GetString("empty", "default"));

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
        store.DeleteKey("never-set");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
        store.SetInt("c", 4);
        Assert.Equal(4, store.GetInt("c"));
    }

    public void Dispose()
    {
        foreach (var d in _open) d.Dispose();
        _folder.Dispose();
    }
}

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private string DbPath => _folder.File(SqlitePreferenceStore.FileName);

    [Fact]
    public void Values_survive_reopening_and_are_stored_as_integer_and_text()
    {
        using (var store = new SqlitePreferenceStore(_folder.Path))
        {
            store.SetInt("IsMusicOn", 1);
            store.SetString("UserData", "eyJJc05vQWQiOmZhbHNlfQ==");
            store.SetString("x'); DROP TABLE prefs; --", "kept");
        }

        using (var store = new SqlitePreferenceStore(_folder.Path))
        {
            Assert.Equal(1, store.GetInt("IsMusicOn"));
            Assert.Equal("eyJJc05vQWQiOmZhbHNlfQ==", store.GetString("UserData"));
            Assert.Equal("kept", store.GetString("x'); DROP TABLE prefs; --"));
            store.Flush();
        }

        var kinds = ReadRaw("SELECT key, typeof(value) FROM prefs ORDER BY key;");
        Assert.Equal(
            [("IsMusicOn", "integer"), ("UserData", "text"), ("x'); DROP TABLE prefs; --", "text")],
            kinds);
    }

    [Fact]
    public void Flush_moves_the_journal_into_the_database_file()
    {
        using var store = new SqlitePreferenceStore(_folder.Path);
        for (int i = 0; i < 50; i++) store.SetString($"k{i}", new string('v', 500));
        Assert.True(new FileInfo(DbPath + "-wal").Length > 0);

        store.Flush();

        Assert.Equal(0, new FileInfo(DbPath + "-wal").Length);
        Assert.Equal(new string('v', 500), store.GetString("k49"));
    }

    [Fact]
    public void A_foreign_value_kind_written_by_hand_reads_as_the_default()
    {
        using (var store = new SqlitePreferenceStore(_folder.Path)) store.SetInt("seed", 1);
        ExecuteRaw("INSERT INTO prefs(key, value) VALUES('real', 2.5), ('blob', x'00ff'), ('nothing', NULL);");

        using var reopened = new SqlitePreferenceStore(_folder.Path);
        Assert.Equal(9, reopened.GetInt("real", 9));
        Assert.Equal("d", reopened.GetString("blob", "d"));
        Assert.Equal(9, reopened.GetInt("nothing", 9));
        Assert.True(reopened.HasKey("nothing"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated header")]
    [InlineData("wrong table shape")]
    public void An_unreadable_database_is_moved_aside_and_replaced_by_a_fresh_store(string damage)
    {
        byte[] original;
        switch (damage)
        {
            case "garbage":
                original = Enumerable.Range(0, 8192).Select(i => (byte)(i * 7 + 3)).ToArray();
                File.WriteAllBytes(DbPath, original);
                break;
            case "truncated header":
                original = "SQLite format 3\0"u8.ToArray();
                File.WriteAllBytes(DbPath, original);
                break;
            default:
                ExecuteRaw("CREATE TABLE prefs(name TEXT, other INTEGER);");
                original = File.ReadAllBytes(DbPath);
                break;
        }
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var time = new FixedTime(new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero));
            using var store = new SqlitePreferenceStore(_folder.Path, time);

            Assert.Equal(DbPath + ".corrupt-20240506-070809", store.MovedAsidePath);
            Assert.Equal(original, File.ReadAllBytes(store.MovedAsidePath!));
            Assert.True(log.ContainsPart(LogLevel.Error, DbPath));
            store.SetInt("Rating", 3);
            Assert.Equal(3, store.GetInt("Rating"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
        using var again = new SqlitePreferenceStore(_folder.Path);
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(3, again.GetInt("Rating"));
    }

    [Fact]
    public void A_damaged_page_keeps_the_rows_that_can_still_be_read()
    {
        using (var store = new SqlitePreferenceStore(_folder.Path))
        {
            for (int i = 0; i < 400; i++) store.SetString($"k{i:D3}", new string('x', 100));
            store.Flush();
        }
        // Wreck the last page, a leaf of the table: earlier pages stay readable.
        using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.ReadWrite))
        {
            file.Seek(-4096, SeekOrigin.End);
            file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
        }

        using var reopened = new SqlitePreferenceStore(_folder.Path);

        Assert.NotNull(reopened.MovedAsidePath);
        int kept = Enumerable.Range(0, 400).Count(i => reopened.GetString($"k{i:D3}") == new string('x', 100));
        Assert.InRange(kept, 1, 399);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_store_is_an_error_naming_it()
    {
        File.WriteAllText(_folder.File("plain-file"), "x");

        var e = Assert.Throws<IOException>(() => new SqlitePreferenceStore(_folder.File("plain-file")));
        Assert.Contains(_folder.File("plain-file"), e.Message);
        Assert.Equal("x", File.ReadAllText(_folder.File("plain-file")));
    }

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

    private void ExecuteRaw(string sql)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    public void Dispose() => _folder.Dispose();
}
