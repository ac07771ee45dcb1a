namespace GrooveSquad.Game.Tests;

/// <summary>
/// Tests that start the built game as a child process run one after another, beside the rest: each child is a
/// whole game with its own threads, and a dozen at once would starve the in-process tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameProcessCollection
{
    public const string Name = "game process";
}
