namespace GrooveSquad.Game.Audio.Synthesis;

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
