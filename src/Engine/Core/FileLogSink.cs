namespace GrooveSquad.Engine.Core;

/// <summary>
/// Appends to a log file in the data folder, rotating the previous runs' files. A disk that fails (full, gone)
/// stops the file log with one line on standard error; the game goes on without it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly LineBuffer _line = new();
    private bool _broken;

    public string Path { get; }

    public FileLogSink(string folder, int keep = 5)
    {
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, "game.log");
        Rotate(folder, keep);
        _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    private static void Rotate(string folder, int keep)
    {
        for (int i = keep - 1; i >= 1; i--)
        {
            var from = System.IO.Path.Combine(folder, i == 1 ? "game.log" : $"game.{i - 1}.log");
            var to = System.IO.Path.Combine(folder, $"game.{i}.log");
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_broken) return;
            try
            {
                _line.Clear();
                _line.AppendNow().Append(" [").Append(ConsoleLogSink.LevelName(level)).Append("] ").Append(message);
                _writer.WriteLine(_line.Text);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                Stop(e);
            }
        }
    }

    private void Stop(Exception e)
    {
        _broken = true;
        try { Console.Error.WriteLine($"[error] The log file '{Path}' cannot be written ({e.Message}); logging to it has stopped."); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer.Dispose(); }
            catch (IOException e)
            {
                // The last lines could not reach the disk; the writer still lets go of the file.
                if (!_broken) Stop(e);
            }
        }
    }
}
