namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// One note of a clip, as heard: onset and duration in seconds from the clip start, MIDI pitch (a nominal drum
/// number for unpitched hits), velocity 0..1 and the part of the clip that plays it ("kick", "lead", "voice", …).
/// Character animations move on these.
/// </summary>
public readonly record struct NoteEvent(double Onset, double Duration, int Pitch, float Velocity, string Part);

/// <summary>A recipe that cannot be used; the message names the file and the field.</summary>
public sealed class SoundRecipeException : Exception
{
    public string File { get; }
    public string Field { get; }

    public SoundRecipeException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
    }
}
