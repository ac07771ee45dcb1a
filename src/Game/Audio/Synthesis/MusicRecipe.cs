namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>Menu music assembled from a theme's verse clips, section by section.</summary>
internal sealed class MusicRecipe
{
    public required string Name { get; init; }
    public required string File { get; init; }
    public required string Theme { get; init; }
    public required double TargetLoudness { get; init; }
    public required double CeilingDb { get; init; }
    /// <summary>Verse by verse (alternating verse 1 and 2): the clips that sound and their gains.</summary>
    public required IReadOnlyList<IReadOnlyList<(string Clip, double GainDb)>> Verses { get; init; }
    public required int VerseFrames { get; init; }
    public required string Json { get; init; }
}
