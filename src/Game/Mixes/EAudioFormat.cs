namespace GrooveSquad.Game.Mixes;

/// <summary>The kinds of audio file Record and Export write; the number is what the preference store keeps.</summary>
public enum EAudioFormat
{
    /// <summary>16-bit stereo WAV: exact, and large (about 11.5 MB a minute).</summary>
    Wav = 0,
    /// <summary>Ogg Opus at about 128 kbit/s: about a tenth of the WAV's size.</summary>
    Opus = 1,
}
