using System.Collections;

namespace GrooveSquad.Engine.Core;

/// <summary>Resumes after the given game (scaled) time; a wait of 0 resumes next frame.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; private set; } = seconds;

    /// <summary>
    /// This wait again with another duration: the scheduler reads the duration when the wait is yielded, so a
    /// routine that waits again and again can yield one object every time instead of making a new one.
    /// </summary>
    public WaitForSeconds For(float seconds)
    {
        Seconds = seconds;
        return this;
    }
}
