namespace GrooveSquad.Engine.Tests;

/// <summary>Tests that drive the engine's runtime share its static state and must not run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
