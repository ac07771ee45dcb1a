namespace GrooveSquad.Game.Cast;

/// <summary>One note of a verse clip: onset and length in seconds from the clip's start, MIDI pitch, velocity 0..1.</summary>
public readonly record struct NoteEvent(float Onset, float Duration, float Pitch, float Velocity);

/// <summary>
/// The notes each verse clip plays, so that a character's dance is made from the same notes as its sound. The
/// sound recipes are the source of truth (<see cref="RecipeNoteSource"/>).
/// </summary>
public interface INoteSource
{
    /// <summary>The notes of the clip named after its sound key (for example "blue1"), in onset order.</summary>
    IReadOnlyList<NoteEvent> GetNotes(string clipName);
}

/// <summary>What a character's sound does in the song; it picks the dance's energy and the stand-in rhythm.</summary>
public enum CastRole { Beat, Bass, Lead, Voice, Chord, Effect }

internal static class NoteHash
{
    /// <summary>FNV-1a: stable across runs and machines, unlike <see cref="string.GetHashCode()"/>.</summary>
    internal static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }
}
