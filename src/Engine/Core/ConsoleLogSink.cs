namespace GrooveSquad.Engine.Core;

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
