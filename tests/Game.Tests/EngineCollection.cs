namespace GrooveSquad.Game.Tests;

/// <summary>
/// Tests that drive the engine's runtime share its static state and run one after another; other tests run beside
/// them (they touch no runtime state, and each test's log sink takes only its own lines).
/// </summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
