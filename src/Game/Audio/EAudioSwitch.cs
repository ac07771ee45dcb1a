using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Audio;

/// <summary>The player's sound and music switches, as <see cref="AudioHelper"/> asks for them.</summary>
public enum EAudioSwitch
{
    Sound = 0,
    Music = 1,
}
