namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// One note of a clip, as heard: onset and duration in seconds from the clip start, MIDI pitch (a nominal drum
/// number for unpitched hits), velocity 0..1 and the part of the clip that plays it ("kick", "lead", "voice", …).
/// Character animations move on these.
/// </summary>
public readonly record struct NoteEvent(double Onset, double Duration, int Pitch, float Velocity, string Part);
