using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Mixes;

/// <summary>A combo's bonus layer in a render: its clip, and the verse (0 the first verse 1) it starts on.</summary>
public sealed record MixBonus(AudioClip Clip, int FirstVerse);
