using System.Collections;

namespace GrooveSquad.Engine.Core;

/// <summary>Resumes after the given real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
