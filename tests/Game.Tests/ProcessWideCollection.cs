namespace GrooveSquad.Game.Tests;

/// <summary>
/// Tests that change what the whole process shares (the authoring-tool switch, say) run alone, after the rest:
/// every other test would see the change.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
