using System.Collections;

namespace GrooveSquad.Engine.Core;

/// <summary>Resumes once the condition holds; tested when yielded and then once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
