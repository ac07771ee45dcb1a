using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;
using Microsoft.Data.Sqlite;

namespace GrooveSquad.Game.Mixes;

/// <summary>A change to the saved mixes that did not happen; the message is for the player.</summary>
public sealed class MixStoreException(string message, bool busy = false) : Exception(message)
{
    /// <summary>Another program held the database; the same change may succeed later.</summary>
    public bool Busy { get; } = busy;
}
