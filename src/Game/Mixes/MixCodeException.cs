namespace GrooveSquad.Game.Mixes;

/// <summary>A text that is not a mix code this game reads; the message says why, in words for the player.</summary>
public sealed class MixCodeException(string message) : Exception(message);
