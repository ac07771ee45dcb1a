namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>An instrument as configured in a theme: its kind and numeric or named settings.</summary>
internal sealed class InstrumentSpec
{
    public required string Name { get; init; }
    public required string Type { get; init; }
    public required IReadOnlyDictionary<string, double> Numbers { get; init; }
    public required IReadOnlyDictionary<string, string> Texts { get; init; }
    public required string Json { get; init; }

    public double this[string key] => Numbers[key];
    public string Text(string key) => Texts[key];

    /// <summary>Whether notes of this instrument carry a musical pitch (drums and noise do not).</summary>
    public bool IsTonal => Type is "synth" or "fm" or "pluck" or "voice";
}
