using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Mixes;

/// <summary>The two verse clips of one character that is heard, and its place in the stereo field (its slot's).</summary>
public sealed record MixVoice(AudioClip Verse1, AudioClip Verse2, float Pan = 0f);
