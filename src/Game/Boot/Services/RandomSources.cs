namespace GrooveSquad.Game.Boot.Services;

/// <summary>The random sources of one run; unseeded unless a test seeds them.</summary>
public sealed class RandomSources
{
    /// <summary>The characters the home screen shows.</summary>
    public Random Home { get; set; } = new();

    /// <summary>The stage slots' jump heights.</summary>
    public Random Slots { get; set; } = new();

    /// <summary>The demo items' colours.</summary>
    public Random Demo { get; set; } = new();

    /// <summary>The reminders' texts and times.</summary>
    public Random Notifications { get; set; } = new();
}
