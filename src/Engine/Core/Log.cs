namespace GrooveSquad.Engine.Core;

/// <summary>The engine's log: info, warning and error lines routed to any number of sinks.</summary>
public static class Log
{
    // Process-wide: the log serves every world; flow-bound sinks pick their own lines.
    private static volatile ILogSink[] _sinks = [];
    private static readonly object _gate = new();

    /// <summary>Lowest level that reaches the sinks; debug lines are dropped unless lowered.</summary>
    // Process-wide, like the sinks.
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
