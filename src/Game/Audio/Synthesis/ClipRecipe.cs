namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>Everything needed to render one clip, with the hash that keys its cache file.</summary>
internal sealed class ClipRecipe
{
    public required string Name { get; init; }
    public required string File { get; init; }
    public required string Theme { get; init; }
    public required ClipRole Role { get; init; }
    /// <summary>1 or 2 for a verse member, 0 for a clip that plays in both verses; -1 for a one-shot.</summary>
    public required int Verse { get; init; }
    public required bool Loop { get; init; }
    /// <summary>One verse for a loop: the distance from its start to the next verse's.</summary>
    public required int Frames { get; init; }
    /// <summary>The ring-out a loop carries past its verse, heard over the start of whatever plays next.</summary>
    public int RingFrames => Loop ? SoundRecipeBook.RingOutFrames : 0;
    /// <summary>Frames of the baked clip: the verse and its ring-out.</summary>
    public int ClipFrames => Frames + RingFrames;
    public required double StepSeconds { get; init; }
    public required double TargetLoudness { get; init; }
    public double? TargetPeak { get; init; }
    public required double ReverbRoom { get; init; }
    public required double ReverbDamp { get; init; }
    /// <summary>The theme's bus equaliser, on the whole clip after its tracks and effects.</summary>
    public Equaliser Eq { get; init; } = Equaliser.Flat;
    public required IReadOnlyList<TrackRecipe> Tracks { get; init; }
    public required IReadOnlyList<NoteEvent> Notes { get; init; }
    public required string Hash { get; init; }
}
