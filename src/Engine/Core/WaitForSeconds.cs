using System.Collections;

namespace GrooveSquad.Engine.Core;

/// <summary>Resumes after the given game (scaled) time; a wait of 0 resumes next frame.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
