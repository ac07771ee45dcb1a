using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Mixes;

/// <summary>What an audio file says about itself where its format has room (the comments of an Opus file).</summary>
/// <param name="Title">The mix's name or the recording's, as a player reads it.</param>
/// <param name="Theme">The stage's theme.</param>
/// <param name="Kind">"recording" or "export".</param>
public sealed record AudioTags(string Title, ThemeEnum Theme, string Kind);
