using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>One way a verse begins in play: after the sound's other verse, after the same clip, or from silence.</summary>
internal enum JoinOrder { OneToTwo, TwoToOne, Loop, FromSilence }
