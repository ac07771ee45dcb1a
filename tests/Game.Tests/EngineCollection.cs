namespace GrooveSquad.Game.Tests;

/// <summary>
/// For a class whose runs must not overlap one another's (a shared fixture, say); it still runs beside every other
/// class. Every game test class now owns its world and services, so none needs it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
