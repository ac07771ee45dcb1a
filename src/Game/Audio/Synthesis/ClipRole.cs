/*
 * Sorts clips into seven roles; Beat is zero, so also the default.
 */
namespace GrooveSquad.Game.Audio.Synthesis;

internal enum ClipRole { Beat, Effect, Bass, Chord, Melody, Voice, Ui }
