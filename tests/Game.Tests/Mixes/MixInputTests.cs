/*
 * Feeds the mix reader and the mix store with things the game did not write itself. The first test
 * points MixJson.ReadFile at a pipe, a device, an oversized file and a missing one. The others
 * change the store's database behind its back, or put a folder in its place, and then open a
 * MixStore on it. Everything happens in one temporary folder per test, deleted by Dispose.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Mixes;
using Microsoft.Data.Sqlite;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>Mixes from outside the game's own hands: a mix file that is no file, names written into the store by others.</summary>
public sealed class MixInputTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gs-mix-input-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("fifo", "the file is a named pipe (FIFO), not a regular file")]
    [InlineData("dev-zero", "the file is a device, not a regular file")]
    [InlineData("too large", "the file is larger than 64 KiB")]
    [InlineData("missing", "the file does not exist")]
    public async Task A_mix_file_that_is_no_regular_file_of_a_mix_files_size_is_refused_at_once(string kind, string message)
    {
        string path = Path.Combine(_folder, "pipe.json");
        // The braces around MaxBytes spaces make the file two bytes too large.
        if (kind == "too large") File.WriteAllText(path, "{" + new string(' ', MixJson.MaxBytes) + "}");
        else if (kind != "missing") HostileFiles.Make(kind, path);

        // Opening a pipe without a writer can block for good, so the read runs as a task raced
        // against 20 seconds. If the delay wins, Assert.Same fails instead of the test run
        // hanging.
        var read = Task.Run(() => MixJson.ReadFile(path));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        var e = await Assert.ThrowsAsync<MixFileException>(() => read);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Names_written_into_the_store_by_another_program_are_cleaned_as_they_are_read()
    {
        // The block closes this store before another connection writes to the same database.
        using (var store = new MixStore(_folder))
        {
            foreach (string name in new[] { "Huge", "Lines", "Spoof", "Blank" })
                store.Save(new Mix { Name = name, Theme = ThemeEnum.Theme1, Slots = [new MixSlot(0, 3, false)] });
        }
        // Without pooling, disposing the connection really closes the file, so nothing holds it
        // when the store is opened again.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(_folder, MixStore.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // SQLite's char(8238) is U+202E, the right-to-left override, which makes the text
            // after it display backwards. "Blank" becomes a line break and that character alone.
            cmd.CommandText = "UPDATE mixes SET name = $huge WHERE name = 'Huge'; UPDATE mixes SET name = 'one\ntwo\r\nthree' WHERE name = 'Lines';"
                + "UPDATE mixes SET name = 'song' || char(8238) || 'nosj.exe' WHERE name = 'Spoof'; UPDATE mixes SET name = char(10, 8238) WHERE name = 'Blank';";
            cmd.Parameters.AddWithValue("$huge", new string('w', 1_000_000));
            cmd.ExecuteNonQuery();
        }

        using var again = new MixStore(_folder);
        var names = again.List().OrderBy(m => m.Id).Select(m => m.Name).ToList();

        // A long name is cut to MaxNameLength, a line break turns into one space even when it is
        // \r\n, and the override is dropped. Nothing is left of the last name, so it falls back to
        // "Mix" and its id, the highest because it was saved last.
        Assert.Equal([new string('w', Mix.MaxNameLength), "one two three", "songnosj.exe", $"Mix {again.List().Max(m => m.Id)}"], names);
    }

    [Fact]
    public void A_store_that_is_a_folder_is_named_once_in_the_log_line()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            string db = Path.Combine(_folder, MixStore.FileName);
            Directory.CreateDirectory(db);
            using var store = new MixStore(_folder);

            var line = Assert.Single(log.Lines, l => l.Message.Contains("is a folder", StringComparison.Ordinal)).Message;
            Assert.StartsWith($"Mix store: the saved mixes file '{db}' is a folder, not a file. It was kept as '{db}.corrupt-", line);
            // Splitting at the path gives one piece more than it has occurrences. Two are
            // expected: the path itself and the start of the ".corrupt-" name.
            Assert.Equal(2, line.Split(db).Length - 1);
        }
        finally
        {
            // The sink is removed even when an assertion fails, so it does not go on collecting
            // lines after this test.
            Log.RemoveSink(log);
        }
    }
}
