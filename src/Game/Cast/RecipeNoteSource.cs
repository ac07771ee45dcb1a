using GrooveSquad.Game.Audio.Synthesis;

namespace GrooveSquad.Game.Cast;

/// <summary>
/// The notes of the sound recipes themselves, so that each dance moves on exactly what its clip plays. Notes that
/// start together (a chord, a kick under a hat) are one movement: the loudest and longest of them counts.
/// </summary>
public sealed class RecipeNoteSource(SoundRecipeBook book) : INoteSource
{
    // Onsets closer than this read as one hit to the eye.
    private const double Together = 0.02;

    public float VerseSeconds(string clipName) => (float)((double)book.GetClip(clipName).Frames / SoundRecipeBook.SampleRate);

    public IReadOnlyList<NoteEvent> GetNotes(string clipName)
    {
        var notes = book.GetNotes(clipName).OrderBy(n => n.Onset).ToList();
        var merged = new List<NoteEvent>(notes.Count);
        foreach (var n in notes)
        {
            if (merged.Count > 0 && n.Onset - merged[^1].Onset < Together)
            {
                var last = merged[^1];
                merged[^1] = last with
                {
                    Duration = MathF.Max(last.Duration, (float)n.Duration),
                    Velocity = MathF.Max(last.Velocity, n.Velocity),
                    Pitch = MathF.Max(last.Pitch, n.Pitch),
                };
                continue;
            }
            merged.Add(new NoteEvent((float)n.Onset, (float)n.Duration, n.Pitch, n.Velocity));
        }
        return merged;
    }
}
