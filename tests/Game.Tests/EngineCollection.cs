namespace GrooveSquad.Game.Tests;

/// <summary>
/// Tests that drive the game's code that still keeps process-wide state (its managers' statics and service seams)
/// run one after another; every other class runs beside them and beside each other, on its own host and world.
/// </summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
