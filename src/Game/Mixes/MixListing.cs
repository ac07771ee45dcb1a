using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Mixes;

/// <summary>What a look at the saved mixes found: the mixes, what the player should know about the store, and
/// why they could not be read at all (then the list is empty).</summary>
public sealed record MixListing(IReadOnlyList<Mix> Mixes, string? Notice, string? Error);
