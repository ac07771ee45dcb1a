namespace GrooveSquad.Game.Cast;

/// <summary>One note of a verse clip: onset and length in seconds from the clip's start, MIDI pitch, velocity 0..1.</summary>
public readonly record struct NoteEvent(float Onset, float Duration, float Pitch, float Velocity);
