namespace GrooveSquad.Game.Cast;

/// <summary>One note of a verse clip: onset and length in seconds from the clip's start, MIDI pitch, velocity 0..1.</summary>
public readonly record struct NoteEvent(float Onset, float Duration, float Pitch, float Velocity);

/// <summary>
/// The notes each verse clip plays, so that a character's dance is made from the same notes as its sound. The
/// sound recipes are the source of truth; <see cref="GridNoteSource"/> stands in where they are not available.
/// </summary>
public interface INoteSource
{
    /// <summary>The notes of the clip named after its sound key (for example "blue1"), in onset order.</summary>
    IReadOnlyList<NoteEvent> GetNotes(string clipName);
}

/// <summary>What a character's sound does in the song; it picks the dance's energy and the stand-in rhythm.</summary>
public enum CastRole { Beat, Bass, Lead, Voice, Chord, Effect }

/// <summary>
/// Stand-in notes on the 100 BPM grid of a 4.8 s verse (a beat every 0.6 s, eighths every 0.3 s): a rhythm for
/// the clip's role, varied by the clip's name so that two clips of one role differ. Same clip, same notes.
/// </summary>
public sealed class GridNoteSource(Func<string, CastRole> roleOf) : INoteSource
{
    public const float Beat = 0.6f;
    public const float Eighth = Beat / 2;
    public const int Eighths = 16;

    // Eighth-note steps of one verse, per role: hits, and how many eighths each note lasts.
    private static readonly Dictionary<CastRole, (int[][] Patterns, float Length)> _rhythms = new()
    {
        [CastRole.Beat] = ([[0, 2, 4, 6, 8, 10, 12, 14], [0, 2, 3, 4, 6, 8, 10, 11, 12, 14], [0, 1, 2, 4, 6, 8, 9, 10, 12, 14, 15]], 0.6f),
        [CastRole.Bass] = ([[0, 3, 4, 7, 8, 11, 12, 14], [0, 2, 5, 8, 10, 13], [0, 3, 6, 8, 11, 14]], 1.5f),
        [CastRole.Lead] = ([[0, 1, 2, 4, 5, 6, 8, 10, 11, 12], [0, 2, 3, 5, 8, 9, 10, 13], [1, 2, 4, 6, 7, 9, 12, 14]], 0.9f),
        [CastRole.Voice] = ([[0, 1, 2, 4, 5, 8, 9, 10, 12], [2, 3, 4, 6, 10, 11, 12, 14], [0, 2, 4, 5, 8, 10, 12, 13]], 1.3f),
        [CastRole.Chord] = ([[0, 4, 8, 12], [0, 6, 8, 14], [0, 3, 8, 11]], 3.2f),
        [CastRole.Effect] = ([[2, 7, 10, 15], [0, 5, 8, 13], [3, 6, 11, 14]], 1.6f),
    };

    private static readonly int[] _scale = [0, 2, 4, 7, 9, 12, 14, 16];

    public IReadOnlyList<NoteEvent> GetNotes(string clipName)
    {
        uint h = Hash(clipName);
        var (patterns, length) = _rhythms[roleOf(clipName)];
        var steps = patterns[h % (uint)patterns.Length];
        int root = 55 + (int)(h >> 8) % 12;
        var notes = new List<NoteEvent>(steps.Length);
        for (int i = 0; i < steps.Length; i++)
        {
            int next = i + 1 < steps.Length ? steps[i + 1] : Eighths + steps[0];
            float duration = MathF.Min(length, next - steps[i]) * Eighth * 0.9f;
            int degree = (int)((h >> (i % 24)) % (uint)_scale.Length);
            float velocity = steps[i] % 4 == 0 ? 1f : 0.7f;
            notes.Add(new NoteEvent(steps[i] * Eighth, duration, root + _scale[degree], velocity));
        }
        return notes;
    }

    /// <summary>FNV-1a: stable across runs and machines, unlike <see cref="string.GetHashCode()"/>.</summary>
    internal static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }
}
