namespace GrooveSquad.Game.Cast;

/// <summary>
/// The notes each verse clip plays, so that a character's dance is made from the same notes as its sound. The
/// sound recipes are the source of truth (<see cref="RecipeNoteSource"/>).
/// </summary>
public interface INoteSource
{
    /// <summary>The notes of the clip named after its sound key (for example "blue1"), in onset order.</summary>
    IReadOnlyList<NoteEvent> GetNotes(string clipName);

    /// <summary>How long one verse of the clip lasts: its dance loops over exactly that.</summary>
    float VerseSeconds(string clipName) => CharacterMotion.VerseLength;
}
