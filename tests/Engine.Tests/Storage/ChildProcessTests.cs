/*
 * Tests that the data folder lock and the stored preferences survive the sudden death of a
 * process. StoreWriterProcess starts a real child, which takes the lock, prints "locked" and then
 * prints a number for each write. The tests read those lines to know what was committed, kill the
 * child, and open the same folder themselves. A child must be dead before the folder is opened
 * again, which is why Kill waits for the exit.
 */
using System.Diagnostics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using Writer = GrooveSquad.StoreWriter.Program;

namespace GrooveSquad.Engine.Tests.Storage;

/// <summary>The writer child process: holds the data folder lock and writes preferences until it is killed.</summary>
internal sealed class StoreWriterProcess : IDisposable
{
    private readonly Process _process;

    /// <summary>
    /// The last number read from the child, or -1 before the first. Lines still waiting in the pipe
    /// are not counted, so the child may have committed more than this.
    /// </summary>
    public int LastAcknowledged { get; private set; } = -1;

    public StoreWriterProcess(string folder)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        // Reuses the dotnet host that runs the tests if there is one; otherwise "dotnet" is looked
        // up on the PATH.
        string host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(folder);
        _process = Process.Start(info) ?? throw new InvalidOperationException("could not start StoreWriter");
        // The empty handler discards error output. The redirected stream still has to be read, or
        // the child could block once the pipe is full.
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        // Waits for the child's first line, so that the lock is already held when the constructor
        // returns.
        string? first = Deadline.ReadLine(_process.StandardOutput, "StoreWriter start");
        if (first != "locked") throw new InvalidOperationException($"StoreWriter did not start: '{first}', exit {(_process.HasExited ? _process.ExitCode : 0)}");
    }

    /// <summary>Blocks until the writer reports <paramref name="count"/> more committed writes.</summary>
    public void WaitForWrites(int count)
    {
        for (int seen = 0; seen < count; seen++)
        {
            // A null line means the output has ended, so the child stopped too early.
            string line = Deadline.ReadLine(_process.StandardOutput, "StoreWriter write") ?? throw new InvalidOperationException("StoreWriter stopped writing");
            LastAcknowledged = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void Kill()
    {
        // Process.Kill returns before the process is gone, so the wait is needed: until the exit
        // the child may still hold the lock.
        _process.Kill(entireProcessTree: true);
        Deadline.WaitForExit(_process, "killed StoreWriter");
    }

    public void Dispose()
    {
        // Safe to reach after an explicit Kill, which leaves HasExited true.
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}

public sealed class DataFolderLockTests
{
    [Fact]
    public void A_second_lock_on_the_same_folder_is_refused_until_the_first_is_released()
    {
        using var temp = new TempFolder();
        var first = DataFolderLock.Acquire(temp.Path);

        var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(temp.Path));
        Assert.Contains(temp.Path, e.Message);
        Assert.Equal(temp.Path, e.Folder);

        // Released by hand rather than by a using statement, because the next line needs the
        // folder to be free.
        first.Dispose();
        using var again = DataFolderLock.Acquire(temp.Path);
    }

    [Fact]
    public void A_lock_held_by_another_process_is_refused_and_freed_when_that_process_dies()
    {
        using var temp = new TempFolder();
        using (var child = new StoreWriterProcess(temp.Path))
        {
            Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(temp.Path));
            child.Kill();
        }
        using var mine = DataFolderLock.Acquire(temp.Path);
    }
}

public sealed class CrashSafetyTests
{
    [Fact]
    public void A_writer_killed_at_any_moment_leaves_every_acknowledged_write_readable()
    {
        using var temp = new TempFolder();
        // The fixed seed repeats the same write counts, 1 to 39 per round, but the exact moment of
        // each kill still varies with timing.
        var random = new Random(20240506);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            int acknowledged = -1;
            for (int round = 0; round < 30; round++)
            {
                // All rounds use the same folder, so each child starts from what the previous kill
                // left behind.
                using (var child = new StoreWriterProcess(temp.Path))
                {
                    child.WaitForWrites(random.Next(1, 40));
                    child.Kill();
                    acknowledged = child.LastAcknowledged;
                }

                using var store = new SqlitePreferenceStore(temp.Path);
                Assert.Null(store.MovedAsidePath);
                // A lost counter would read as -1 and fail the comparison with the acknowledged
                // number.
                int counter = store.GetInt(Writer.CounterKey, -1);
                // The kill may land after a commit and before its acknowledgement, never the other way round.
                Assert.True(counter >= acknowledged, $"round {round}: counter {counter} < acknowledged {acknowledged}");
                for (int slot = 0; slot < Writer.RecordSlots; slot++)
                {
                    string key = $"record{slot}";
                    // An early kill can come before all slots have been filled, so a missing
                    // record is not an error.
                    if (!store.HasKey(key)) continue;
                    string value = store.GetString(key);
                    Assert.True(Writer.IsWhole(value), $"round {round}: {key} is torn");
                }
                // Records go round the slots: with 4 slots, counter 7 would be in slot 3. Finding
                // the matching record there shows that the counter never gets ahead of its data.
                Assert.Equal(Writer.Record(counter), store.GetString($"record{counter % Writer.RecordSlots}"));
            }
            // Log is shared by the whole process, so the filter on this folder's path ignores
            // warnings that come from elsewhere.
            Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains(temp.Path, StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
