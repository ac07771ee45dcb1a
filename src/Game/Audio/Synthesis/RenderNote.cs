namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>A note ready to render: timing in seconds, pitch, velocity and, for voices, the syllable sung.</summary>
internal readonly record struct RenderNote(double Onset, double Duration, int Pitch, float Velocity, string Syllable);
