namespace GrooveSquad.Game.Boot.Services;

/// <summary>Who holds one run still (and whether they silence it), and the time scale from before the first hold.</summary>
public sealed class PauseState
{
    internal Dictionary<object, bool> Holders { get; } = new(ReferenceEqualityComparer.Instance);
    internal float SavedScale { get; set; } = 1f;
}
