namespace GrooveSquad.Game.Tests;

/// <summary>Tests that swap the process's console writers or environment run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}
