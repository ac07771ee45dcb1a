/*
 * Runs the saved-mix store and the mix file format for real: MixStore over a SQLite file in a
 * temporary folder, MixJson over JSON text. Many store tests fill the file through a store or raw
 * SQL, close it, alter it with Sql, then open a second store on the same folder and compare what
 * it lists, logs and reports in Notice. The clock is moved by hand, so save times are known. Log
 * lines arrive through a sink that the constructor adds and Dispose removes. The mix file tests
 * need no database but load the game's catalogue to judge sounds and themes.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Mixes;
using Microsoft.Data.Sqlite;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>The saved mixes on disk: order, changes, damaged rows and files, the schema's upgrade, and mix files.</summary>
[Collection(EngineCollection.Name)]
public sealed class MixStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// folder and no database is carried from one to the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("gs-mixes-").FullName;
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Fixed start with a zero offset. Time stands still until a test adds to Now, so two saves in
    /// a row carry the same time.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Log is static and outlives the instance. The sink has to be in place before a store is
    /// opened, because opening can already log a damaged file.
    /// </summary>
    public MixStoreTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // By now the stores, declared with using in the tests, are closed. That order matters:
        // Windows refuses to delete a folder that holds an open database file.
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// A plain writable field, so that a test can move time forward with += while the store
        /// keeps the same provider.
        /// </summary>
        public DateTimeOffset Now = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Two slots that differ in place, sound and mute, so a mix-up of fields shows in a comparison:
    /// slot 0 holds sound 3 playing, slot 4 holds sound 7 muted. A solo of -1 means no sound is
    /// soloed.
    /// </summary>
    private static Mix Sample(string name, int solo = -1) => new()
    {
        Name = name,
        Theme = ThemeEnum.Theme1,
        Slots = [new MixSlot(0, 3, false), new MixSlot(4, 7, true)],
        SoloIndex = solo,
    };

    private string DbPath => Path.Combine(_folder, MixStore.FileName);

    /// <summary>
    /// Runs raw SQL on the store's file, past MixStore, and gives back the first column of the
    /// first row, or null when there are no rows. It creates the database if it is missing, which
    /// the tests of foreign and old tables use to lay down their own file first. Pooling is off so
    /// that the file is let go when the connection is disposed.
    /// </summary>
    private object? Sql(string sql)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void Mixes_are_listed_newest_first_and_open_renamed_and_deleted_as_saved()
    {
        using (var store = new MixStore(_folder, _clock))
        {
            var first = store.Save(Sample("First"));
            // Without this step both mixes would carry the same time, and the order below would
            // not show that the save time decides it.
            _clock.Now += TimeSpan.FromMinutes(5);
            // The spaces and the tab around the name are cut off on saving, so the list shows
            // plain "Second".
            var second = store.Save(Sample("  Second\t", solo: 3));
            Assert.Equal(["Second", "First"], store.List().Select(m => m.Name));

            Assert.True(store.Rename(first.Id, "Renamed"));
            Assert.True(store.Delete(second.Id));
            // An id that is gone gives false from Delete and from Rename, not an exception.
            Assert.False(store.Delete(second.Id));
            Assert.False(store.Rename(second.Id, "Gone"));
        }
        // A second store on the same folder proves that the rename and the delete reached the
        // disk, not just the first store's memory.
        using var again = new MixStore(_folder, _clock);
        var only = Assert.Single(again.List());
        Assert.Equal("Renamed", only.Name);
        var opened = again.Open(only.Id)!;
        Assert.Equal(Sample("x").Slots, opened.Slots);
        Assert.Equal(ThemeEnum.Theme1, opened.Theme);
        Assert.Equal(-1, opened.SoloIndex);
        // The mix was saved at 12:00 and the clock now stands at 12:05, so 12:05 less five minutes
        // is the time of saving. The rename has not touched it.
        Assert.Equal(_clock.Now - TimeSpan.FromMinutes(5), opened.SavedAt);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n\t")]
    public void A_mix_without_a_name_is_refused_with_a_message(string name)
    {
        using var store = new MixStore(_folder, _clock);
        var e = Assert.Throws<MixStoreException>(() => store.Save(Sample(name)));
        Assert.Contains("needs a name", e.Message);
        // The refusal comes before anything is written, so no nameless row is left behind.
        Assert.Empty(store.List());
    }

    [Theory]
    [InlineData("UPDATE mixes SET body = '{not json' WHERE name = 'Bad'")]
    [InlineData("UPDATE mixes SET theme = 'Theme9' WHERE name = 'Bad'")]
    [InlineData("UPDATE mixes SET body = 42 WHERE name = 'Bad'")]
    [InlineData("UPDATE mixes SET saved_ms = 'soon' WHERE name = 'Bad'")]
    public void A_damaged_row_is_skipped_with_a_log_line_and_kept(string damage)
    {
        // The store is closed before the damage is done, and a fresh one reads the row afterwards.
        using (var store = new MixStore(_folder, _clock))
        {
            store.Save(Sample("Good"));
            store.Save(Sample("Bad"));
        }
        // The four cases break the row in different ways: a body that is not JSON, a theme the
        // game does not know, a number where text belongs and text where a number belongs. SQLite
        // lets the last two through because its column types do not bind.
        Sql(damage);
        using var again = new MixStore(_folder, _clock);

        Assert.Equal(["Good"], again.List().Select(m => m.Name));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot be read", StringComparison.Ordinal)
            && l.Message.Contains("skipped", StringComparison.Ordinal));
        // Left in place for a later version to read.
        Assert.Equal(2L, Sql("SELECT count(*) FROM mixes"));
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_kept_aside_and_a_fresh_store_made()
    {
        // A SQLite database starts with a fixed header, which a run of x's lacks, so SQLite turns
        // the file down as no database.
        File.WriteAllText(DbPath, new string('x', 5000));
        using var store = new MixStore(_folder, _clock);

        Assert.Empty(store.List());
        Assert.NotNull(store.MovedAsidePath);
        // The old file is moved whole, so a player can still get at its content.
        Assert.Equal(new string('x', 5000), File.ReadAllText(store.MovedAsidePath));
        Assert.Contains($"'{DbPath}' cannot be read (file is not a database). It was kept as '{store.MovedAsidePath}'",
            Assert.Single(_log.Lines, l => l.Level == LogLevel.Error).Message);
        Assert.Contains("kept aside as " + Path.GetFileName(store.MovedAsidePath), store.Notice);
        // The fresh store takes saves at once, under the name the bad file had.
        store.Save(Sample("After"));
        Assert.Single(store.List());
    }

    [Fact]
    public void A_folder_in_the_place_of_the_store_is_named_once_and_moved_aside()
    {
        Directory.CreateDirectory(DbPath);
        using var store = new MixStore(_folder, _clock);

        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains($"the saved mixes file '{DbPath}' is a folder, not a file.", line);
        // Splitting on the path gives one part more than the path has occurrences, so three parts
        // mean it stands there exactly twice.
        Assert.Equal(3, line.Split(DbPath).Length); // the path once, and again as the start of the kept name
        Assert.True(Directory.Exists(store.MovedAsidePath));
    }

    // A table of mixes with columns no version of the game wrote, under the version numbers that matter.
    private const string OtherColumns = "CREATE TABLE mixes(id INTEGER PRIMARY KEY, title TEXT, tracks BLOB); INSERT INTO mixes(title) VALUES ('theirs');";

    [Fact]
    public void A_table_of_other_columns_is_kept_aside_with_a_plain_message_and_the_game_saves_again()
    {
        // The version number is the current one, so it alone would pass this table as the game's
        // own. The columns have to be looked at as well.
        Sql(OtherColumns + $"PRAGMA user_version = {MixStore.SchemaVersion};");
        using var store = new MixStore(_folder, _clock);

        Assert.Empty(store.List());
        Assert.Contains("columns id, title, tracks", Assert.Single(_log.Lines, l => l.Level == LogLevel.Error).Message);
        Assert.Contains("could not be read", store.Notice);
        // SQLite's own error text must not reach the log; the store is to notice the strange
        // columns before a query fails on them.
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("no such column", StringComparison.Ordinal));
        // Opens the file that was moved aside to show that the other program's row is still in it.
        // The connection is closed before the folder is deleted.
        using (var kept = new SqliteConnection($"Data Source={store.MovedAsidePath};Pooling=False"))
        {
            kept.Open();
            using var cmd = kept.CreateCommand();
            cmd.CommandText = "SELECT title FROM mixes";
            Assert.Equal("theirs", cmd.ExecuteScalar());
        }
        store.Save(Sample("Mine"));
        Assert.Equal(["Mine"], store.List().Select(m => m.Name));
    }

    [Fact]
    public void A_newer_game_s_table_of_other_columns_is_listed_empty_with_a_message_and_left_untouched()
    {
        // The same table as in the test above, but one version higher. That changes the outcome:
        // the file stays where it is, and saving is refused.
        Sql(OtherColumns + $"PRAGMA user_version = {MixStore.SchemaVersion + 1};");
        using (var store = new MixStore(_folder, _clock))
        {
            Assert.Empty(store.List());
            Assert.Null(store.MovedAsidePath);
            Assert.Contains("newer version of the game", store.Notice);
            Assert.Throws<MixStoreException>(() => store.Save(Sample("More")));
        }
        // Read after the store is closed, so a change made on closing would show here too.
        Assert.Equal("theirs", Sql("SELECT title FROM mixes"));
        Assert.Equal((long)MixStore.SchemaVersion + 1, Sql("PRAGMA user_version"));
    }

    [Fact]
    public void A_store_whose_version_says_zero_is_known_by_its_columns_and_kept()
    {
        using (var store = new MixStore(_folder, _clock))
        {
            // Both saves carry the same time, as the clock does not move. The order expected below
            // therefore shows that on a tie the later save is listed first.
            store.Save(Sample("First"));
            store.Save(Sample("Second"));
        }
        Sql("PRAGMA user_version = 0;");
        using var again = new MixStore(_folder, _clock);

        Assert.Null(again.MovedAsidePath);
        Assert.Equal(["Second", "First"], again.List().Select(m => m.Name));
        // Opening the store has put the right version number back, so the next start need not
        // judge by the columns again.
        Assert.Equal((long)MixStore.SchemaVersion, Sql("PRAGMA user_version"));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
    }

    [Fact]
    public void A_store_of_schema_one_is_upgraded_with_its_mixes_in_the_right_order()
    {
        // Schema one kept the time as text in saved_at, where the current table has a number in
        // saved_ms. The three rows cover a time with an offset, a time in UTC and a text that is
        // no date.
        Sql("CREATE TABLE mixes(id INTEGER PRIMARY KEY, name TEXT, theme TEXT, saved_at TEXT, body TEXT);"
            + "INSERT INTO mixes(name, theme, saved_at, body) VALUES"
            + " ('Evening', 'Theme1', '2024-05-01T20:00:00+02:00', '{\"solo\":null,\"slots\":[{\"slot\":2,\"sound\":3,\"muted\":false}]}'),"
            + " ('Morning', 'Theme2', '2024-05-01T19:00:00Z', '{\"solo\":null,\"slots\":[]}'),"
            + " ('Undated', 'Theme1', 'yesterday', '{\"solo\":null,\"slots\":[]}');"
            + "PRAGMA user_version = 1;");
        using var store = new MixStore(_folder, _clock);

        // 19:00 UTC is later than 20:00 at +02:00 (18:00 UTC), which the text order had the other way round.
        Assert.Equal(["Morning", "Evening", "Undated"], store.List().Select(m => m.Name));
        // Slots count from 1 in the JSON and from 0 in MixSlot, so slot 2 of "Evening" is read as
        // slot 1.
        Assert.Equal([new MixSlot(1, 3, false)], store.List()[1].Slots);
        // The row with the unreadable date is kept and sorted last, and the log quotes the text
        // that could not be read.
        Assert.Contains(_log.Lines, l => l.Message.Contains("\"yesterday\"", StringComparison.Ordinal));
        // The clock stands in 2025, later than the upgraded rows of 2024, so the new mix must come
        // first. It also shows that the upgraded table takes saves.
        store.Save(Sample("New"));
        Assert.Equal("New", store.List()[0].Name);
        Assert.Equal((long)MixStore.SchemaVersion, Sql("PRAGMA user_version"));
    }

    [Fact]
    public void A_store_of_a_newer_game_is_read_but_not_changed()
    {
        using (var store = new MixStore(_folder, _clock)) store.Save(Sample("Kept"));
        Sql($"PRAGMA user_version = {MixStore.SchemaVersion + 1};");
        using var newer = new MixStore(_folder, _clock);

        // The columns are those the game knows, so the mixes can be listed despite the higher
        // version number. Just the changes are refused.
        Assert.Equal(["Kept"], newer.List().Select(m => m.Name));
        var e = Assert.Throws<MixStoreException>(() => newer.Save(Sample("More")));
        Assert.Contains("newer version", e.Message);
        Assert.Throws<MixStoreException>(() => newer.Delete(newer.List()[0].Id));
    }

    [Fact]
    public void Names_with_quotes_and_sql_are_stored_as_text()
    {
        using var store = new MixStore(_folder, _clock);
        // If the name were pasted into the SQL, its quote would end the text early and the table
        // could be dropped. It has to come back letter for letter.
        const string name = "Rob's'); DROP TABLE mixes;--";
        store.Save(Sample(name));
        Assert.Equal([name], store.List().Select(m => m.Name));
    }

    // ------------------------------------------------------------------ mix files

    private static CharacterConfigSO Catalogue() => ContentCatalogue.Load(ContentCatalogue.DefaultContentDir).CharacterConfig;

    [Fact]
    public void A_mix_file_reads_back_as_written_and_checks_against_the_catalogue()
    {
        var config = Catalogue();
        // Takes the sounds from the catalogue by position, so the test does not hang on fixed
        // sound numbers.
        var sounds = config.GetAllDataTheme(ThemeEnum.Theme1);
        var mix = new Mix
        {
            Name = "Round trip",
            Theme = ThemeEnum.Theme1,
            Slots = [new MixSlot(0, sounds[0].Index, false), new MixSlot(6, sounds[1].Index, true)],
            SoloIndex = sounds[0].Index,
        };
        var back = MixJson.Read(MixJson.Write(mix));

        Assert.Equal(mix.Name, back.Name);
        Assert.Equal(mix.Slots, back.Slots);
        Assert.Equal(mix.SoloIndex, back.SoloIndex);
        // Null from Problem means the mix fits the catalogue.
        Assert.Null(back.Problem(config));
    }

    /// <summary>
    /// Pairs of a file's text and a part of the message it must be refused with. A and B stand for
    /// two sounds of Theme1 and are filled in by the test, since the numbers come from the
    /// catalogue. Apart from the last three rows, each breaks one rule in an otherwise well-formed
    /// file, so that the message can be tied to that rule.
    /// </summary>
    public static TheoryData<string, string> RefusedFiles => new()
    {
        { """{"format":"groove-squad-mix","version":1,"name":"x","theme":"Theme1","solo":null,"slots":[{"slot":1,"sound":99999,"muted":false}]}""", "is not a sound of the game" },
        { """{"format":"groove-squad-mix","version":1,"name":"x","theme":"Theme9","solo":null,"slots":[]}""", "not one of the game's themes" },
        { """{"format":"groove-squad-mix","version":1,"name":"x","theme":"Theme7","solo":null,"slots":[]}""", "the theme 'Theme7' has no sounds" },
        { """{"format":"groove-squad-mix","version":1,"name":"x","theme":"1","solo":null,"slots":[]}""", "not one of the game's themes" },
        { """{"format":"groove-squad-mix","version":1,"name":"x","theme":"Theme2","solo":null,"slots":[{"slot":1,"sound":A,"muted":false}]}""", "belongs to Theme1, not to Theme2" },
        { """{"format":"groove-squad-mix","version":1,"name":"x","theme":"Theme1","solo":null,"slots":[{"slot":8,"sound":A,"muted":false}]}""", "expected 1 to 7" },
        { """{"format":"groove-squad-mix","version":1,"name":"x","theme":"Theme1","solo":null,"slots":[{"slot":1,"sound":A,"muted":false},{"slot":1,"sound":B,"muted":false}]}""", "given twice" },
        { """{"format":"groove-squad-mix","version":1,"name":"x","theme":"Theme1","solo":B,"slots":[{"slot":1,"sound":A,"muted":false}]}""", "soloed sound" },
        { """{"format":"groove-squad-mix","version":2,"name":"x","theme":"Theme1","solo":null,"slots":[]}""", "version 1" },
        { """{"format":"something-else","version":1}""", "format" },
        { """[1, 2, 3]""", "expected an object" },
        { """{ not json""", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void An_import_of_a_file_with_unknown_sounds_or_a_wrong_theme_is_refused_with_a_message(string text, string message)
    {
        var config = Catalogue();
        var theme1 = config.GetAllDataTheme(ThemeEnum.Theme1);
        // The key is part of the searched text, so a letter A or B elsewhere in the file stays as
        // it is.
        text = text.Replace("\"sound\":A", $"\"sound\":{theme1[0].Index}", StringComparison.Ordinal)
            .Replace("\"sound\":B", $"\"sound\":{theme1[1].Index}", StringComparison.Ordinal)
            .Replace("\"solo\":B", $"\"solo\":{theme1[1].Index}", StringComparison.Ordinal);
        string? problem;
        // A refusal can come in two ways: Read throws for a text it cannot accept, and Problem
        // returns a message for a mix that does not fit the catalogue. Both end up in the same
        // variable.
        try
        {
            problem = MixJson.Read(text).Problem(config);
        }
        catch (MixFileException e)
        {
            problem = e.Message;
        }
        // Null here would mean that the file was accepted.
        Assert.NotNull(problem);
        Assert.Contains(message, problem);
    }
}
