using System.Diagnostics;
using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Data;
using Writer = GrooveSquad.GameStoreWriter.Program;

namespace GrooveSquad.Game.Tests.Data;

/// <summary>The writer child process: opens the save store and calls record setters until it is killed.</summary>
internal sealed class GameStoreWriterProcess : IDisposable
{
    private readonly Process _process;

    /// <summary>The last step the writer reported as returned, counting lines still in the pipe after a kill.</summary>
    public int LastAcknowledged { get; private set; } = -1;

    public GameStoreWriterProcess(string folder, string backend, int firstStep)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "GameStoreWriter.dll");
        string host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add(backend);
        info.ArgumentList.Add(firstStep.ToString(CultureInfo.InvariantCulture));
        _process = Process.Start(info) ?? throw new InvalidOperationException("could not start GameStoreWriter");
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        string? first = Deadline.ReadLine(_process.StandardOutput, "GameStoreWriter start");
        if (first != "ready") throw new InvalidOperationException($"GameStoreWriter did not start: '{first}'");
    }

    /// <summary>Blocks until the writer reports <paramref name="count"/> more returned setters.</summary>
    public void WaitForWrites(int count)
    {
        for (int seen = 0; seen < count; seen++)
        {
            string line = Deadline.ReadLine(_process.StandardOutput, "GameStoreWriter write") ?? throw new InvalidOperationException("GameStoreWriter stopped writing");
            LastAcknowledged = int.Parse(line, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Kills the writer wherever it is, then takes the whole lines it printed before it died.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        Deadline.WaitForExit(_process, "killed GameStoreWriter");
        string rest = Deadline.ReadToEnd(_process.StandardOutput, "killed GameStoreWriter");
        // A line cut off by the kill has no newline yet and does not count.
        var lines = rest.Split('\n');
        for (int i = 0; i < lines.Length - 1; i++) LastAcknowledged = int.Parse(lines[i], CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}

[Collection(GameProcessCollection.Name)]
public sealed class RecordCrashSafetyTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gs-crash-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _model = new();

    public void Dispose()
    {
        // The store, the slot and the data folder went with the writers' worlds; writing them here, outside the
        // test's flow, would reach whichever world was entered last.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    // The record after each step, built before the writer runs through the same setters on a store in memory.
    // Built in one go: a record kept for later would save into whatever store is current by then.
    private void BuildModel(int steps)
    {
        var user = Writer.Open(new InMemoryPreferenceStore(), Path.Combine(_folder, "model"), ESaveType.Preferences).GetData<UserData>()!;
        user.UserSaveData.StartTimeString = "";
        for (int n = 0; n < steps; n++)
        {
            Writer.Step(user, n);
            _model.Add(RecordJson.Serialize(user.UserSaveData));
        }
        MonoSingleton<DataManager>.ResetSlot();
    }

    private string Expected(int n) =>
        n < _model.Count ? _model[n] : throw new InvalidOperationException($"the writer ran past the {_model.Count} modelled steps");

    [Theory]
    [InlineData(ESaveType.Preferences, "preferences")]
    [InlineData(ESaveType.File, "file")]
    public void A_game_killed_amid_setter_writes_leaves_every_record_readable_with_the_old_or_the_new_value(ESaveType saveType, string backend)
    {
        Directory.CreateDirectory(_folder);
        // Room for a writer that runs on a while a busy test process is slow to read and kill it.
        BuildModel(20000);
        string dataFolder = Path.Combine(_folder, "data");
        var random = new Random(20240611);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            int next = 0;
            string? startTime = null;
            for (int round = 0; round < 20; round++)
            {
                int acknowledged;
                using (var child = new GameStoreWriterProcess(dataFolder, backend, next))
                {
                    child.WaitForWrites(random.Next(1, 30));
                    child.Kill();
                    acknowledged = child.LastAcknowledged;
                }

                log.Clear();
                using var store = new SqlitePreferenceStore(dataFolder);
                var manager = Writer.Open(store, dataFolder, saveType);
                Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
                Assert.True(manager.HasData("UserData") && manager.HasData("LevelData"), $"round {round}: a record is missing");
                Assert.Equal(1, manager.GetData<LevelData>()!.CurrentLevelId);
                if (saveType == ESaveType.File)
                    Assert.Equal(["LevelData.txt", "UserData.txt"], Directory.GetFiles(manager.SavePath).Select(Path.GetFileName).Order());

                var record = manager.GetData<UserData>()!.UserSaveData;
                startTime ??= record.StartTimeString;
                Assert.Equal(startTime, record.StartTimeString);
                record.StartTimeString = "";
                string state = RecordJson.Serialize(record);

                // The kill may land after a save and before its step was reported, never the other way round.
                int at = state == Expected(acknowledged) ? acknowledged
                    : state == Expected(acknowledged + 1) ? acknowledged + 1
                    : -1;
                Assert.True(at >= 0, $"round {round}: after step {acknowledged} the record is {state}");
                // Start again with the step after the last acknowledged one, which may repeat a step that landed.
                next = acknowledged + 1;
                MonoSingleton<DataManager>.ResetSlot();
            }
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
