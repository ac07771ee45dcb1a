/*
 * Selects which MixerCommand fields carry meaning, such as Sample for StopAt.
 */
namespace GrooveSquad.Engine.Audio;

internal enum MixerCommandKind : byte
{
    Play,
    Stop,
    StopAt,
    SetVolume,
    SetMute,
    SetGroupVolume,
    SetGroupMute,
    SetPan,
}
