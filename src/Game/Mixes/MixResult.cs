using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Mixes;

/// <summary>The outcome of one change: its value when it was kept, else a message for the player.</summary>
public readonly record struct MixResult<T>(T? Value, string? Error)
{
    public bool Kept => Error == null;
}
