namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>A chord of a progression: root as semitones above the tonic, and its intervals.</summary>
internal readonly record struct Chord(string Symbol, int Root, int Third, int Fifth, int Seventh);
