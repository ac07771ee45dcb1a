namespace GrooveSquad.Engine.Audio;

/// <summary>Voice states as the audio thread publishes them to the game thread.</summary>
internal enum VoiceState : byte
{
    Free = 0,
    Scheduled = 1,
    Playing = 2,
    Stopping = 3,
    Ended = 4,
}
