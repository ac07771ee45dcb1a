using System.Collections.Concurrent;

namespace GrooveSquad.Engine.Core;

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
