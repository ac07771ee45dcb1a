namespace GrooveSquad.Engine.Core;

/// <summary>Receives every log line; sinks must be thread-safe because the audio and loader threads log too.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
