namespace GrooveSquad.Game.Tests;

/// <summary>
/// Its classes run one after another, and beside every other class. The game's state does not call for it any more:
/// every test class owns its world and services.
/// </summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
