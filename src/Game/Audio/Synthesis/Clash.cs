using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>Two held notes of one verse bar a semitone apart, in two sounds of a theme.</summary>
internal readonly record struct Clash(string Theme, int Verse, int Bar, string ClipA, int PitchA, string ClipB, int PitchB, double OverlapSteps);
