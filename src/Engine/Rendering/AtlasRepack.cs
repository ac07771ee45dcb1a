namespace GrooveSquad.Engine.Rendering;

/// <summary>Where a repack puts each rectangle: its page and slot there, in the order the sizes were given.</summary>
public sealed class AtlasRepack(AtlasPacker[] pages, AtlasSlot[] reserved, int[] pageOf, AtlasSlot[] slots)
{
    /// <summary>The fresh pages' packers, holding every rectangle placed; they go on serving the new pages.</summary>
    public AtlasPacker[] Pages { get; } = pages;

    /// <summary>The slot reserved first on each page, before any rectangle.</summary>
    public AtlasSlot[] Reserved { get; } = reserved;

    public int[] PageOf { get; } = pageOf;

    /// <summary>The rows of all the fresh pages together: what the repack costs, page width for page width.</summary>
    public int Rows => Pages.Sum(p => p.Height);

    public AtlasSlot[] Slots { get; } = slots;
}
