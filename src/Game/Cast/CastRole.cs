namespace GrooveSquad.Game.Cast;

/// <summary>What a character's sound does in the song; it picks the dance's energy and the stand-in rhythm.</summary>
public enum CastRole { Beat, Bass, Lead, Voice, Chord, Effect }
