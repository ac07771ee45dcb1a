namespace GrooveSquad.Engine.Audio;

/// <summary>The mixer's buses; every voice routes to exactly one of them before the master bus.</summary>
public enum MixerGroup
{
    Music = 0,
    Sounds = 1,
}
