using System.Collections.Concurrent;

namespace GrooveSquad.Engine.Core;

/// <summary>
/// How much a line matters. <see cref="Diagnostic"/> is the game's own trace prints (the ones it has always made at
/// error level): kept in the file log under their own mark, below warnings, so the console and a search for
/// "[error]" show only real faults.
/// </summary>
public enum LogLevel { Debug = 0, Info = 1, Diagnostic = 2, Warning = 3, Error = 4 }

/// <summary>Receives every log line; sinks must be thread-safe because the audio and loader threads log too.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log: info, warning and error lines routed to any number of sinks.</summary>
public static class Log
{
    private static volatile ILogSink[] _sinks = [];
    private static readonly object _gate = new();

    /// <summary>Lowest level that reaches the sinks; debug lines are dropped unless lowered.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>A trace print of the game's flow; not a fault, whatever its wording.</summary>
    public static void Diagnostic(string message) => Write(LogLevel.Diagnostic, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    // The logical flow a line comes from: set by the first flow-bound sink made in it, and carried by the
    // execution context into the tasks and threads the flow starts.
    private static readonly AsyncLocal<object?> _flow = new();

    /// <summary>The current flow's token, made now if the flow has none yet.</summary>
    internal static object CurrentFlow() => _flow.Value ??= new object();

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var sinks = _sinks;
        var flow = _flow.Value;
        foreach (var s in sinks)
        {
            if (s is MemoryLogSink memory && memory.Flow != flow) continue;
            try { s.Write(level, message); }
            catch { /* a broken sink must never take the game down */ }
        }
    }
}

/// <summary>
/// Keeps lines in memory; tests read them. It takes only the lines of the flow it was made in (and of the tasks
/// and threads that flow starts), so tests running side by side do not see each other's lines.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    internal object Flow { get; } = Log.CurrentFlow();

    public void Write(LogLevel level, string message) => _lines.Enqueue((level, message));

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();

    public bool Contains(LogLevel level, string message) =>
        _lines.Any(l => l.Level == level && l.Message == message);

    public bool ContainsPart(LogLevel level, string part) =>
        _lines.Any(l => l.Level == level && l.Message.Contains(part, StringComparison.Ordinal));

    public void Clear() => _lines.Clear();
}

/// <summary>Writes lines to standard error (or <see cref="Output"/>) with a level prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly LineBuffer _line = new();
    public LogLevel Minimum { get; init; } = LogLevel.Info;

    /// <summary>Where the lines go; standard error as it stands at each line when not set.</summary>
    public TextWriter? Output { get; init; }

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum) return;
        lock (_gate)
        {
            _line.Clear();
            _line.Append('[').Append(LevelName(level)).Append("] ").Append(message);
            (Output ?? Console.Error).WriteLine(_line.Text);
        }
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Diagnostic => "diagnostic",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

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

/// <summary>
/// One sink's line under construction, in a buffer the sink keeps: a line is put together and written without a
/// string of its own, so a game that logs as it plays does not allocate for it. Used under the sink's lock.
/// </summary>
internal sealed class LineBuffer
{
    private char[] _chars = new char[256];
    private int _length;

    public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

    public void Clear() => _length = 0;

    public LineBuffer Append(char c)
    {
        Reserve(1);
        _chars[_length++] = c;
        return this;
    }

    public LineBuffer Append(ReadOnlySpan<char> s)
    {
        Reserve(s.Length);
        s.CopyTo(_chars.AsSpan(_length));
        _length += s.Length;
        return this;
    }

    /// <summary>The local time as "yyyy-MM-dd HH:mm:ss.fff" in the current culture.</summary>
    public LineBuffer AppendNow()
    {
        var now = DateTime.Now;
        int written;
        while (!now.TryFormat(_chars.AsSpan(_length), out written, "yyyy-MM-dd HH:mm:ss.fff")) Reserve(_chars.Length - _length + 64);
        _length += written;
        return this;
    }

    private void Reserve(int more)
    {
        if (_length + more <= _chars.Length) return;
        Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));
    }
}
