using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>How one join sounds: the level dip around it, the step at it, and how much of its start is not what really precedes it.</summary>
internal readonly record struct JoinFigures(string Sound, JoinOrder Order, int Verse, double DipDb, double StepDbfs, double ForeignDb);
