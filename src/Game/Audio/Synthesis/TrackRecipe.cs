namespace GrooveSquad.Game.Audio.Synthesis;

internal sealed class TrackRecipe
{
    public required string Part { get; init; }
    public required InstrumentSpec Instrument { get; init; }
    public double GainDb { get; init; }
    public double Pan { get; init; }
    public double Reverb { get; init; }
    public double Delay { get; init; }
    public double DelaySteps { get; init; } = 3;
    public double Feedback { get; init; } = 0.35;
    public bool[]? Gate { get; init; }
    public int CrushBits { get; init; }
    public int CrushHold { get; init; } = 1;
    public Equaliser Eq { get; init; } = Equaliser.Flat;
    public required IReadOnlyList<RenderNote> Notes { get; init; }
    /// <summary>The notes come from a drum pattern: hits of one pitch, each as long as its step.</summary>
    public bool IsHits { get; init; }
}
