namespace GrooveSquad.Engine.Rendering;

/// <summary>
/// Places rectangles on one page in shelves: rows filled left to right, each taking rectangles up to its height
/// and no lower than half of it. A shelf whose rectangles have all been removed is filled again from its start, so
/// a page whose pictures come and go keeps being reused. Cheap and allocation-free once its shelves exist.
/// </summary>
public sealed class AtlasPacker
{
    private sealed class ShelfRow
    {
        public int Y, Height, CursorX, Live;
    }

    private readonly List<ShelfRow> _shelves = [];
    private int _top;

    public AtlasPacker(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; private set; }

    /// <summary>The rows the shelves opened so far take, from the top.</summary>
    public int UsedHeight => _top;

    /// <summary>
    /// Cuts the page to <paramref name="height"/> rows, or to the rows its shelves take if more: a page packed
    /// once, whose texture is made only as tall as it needs.
    /// </summary>
    public void Shrink(int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Height = Math.Clamp(height, Math.Max(_top, 1), Height);
    }

    /// <summary>Rectangles placed and not yet removed.</summary>
    public int LiveCount { get; private set; }

    /// <summary>
    /// The height of the shelf a rectangle of <paramref name="height"/> goes on: steps of 8 texels up to 64, of 32
    /// above, so similar rectangles share shelves and each wastes little of its row.
    /// </summary>
    internal static int ShelfHeight(int height) => height <= 64 ? (height + 7) & ~7 : (height + 31) & ~31;

    /// <summary>Places a <paramref name="width"/> × <paramref name="height"/> rectangle; false when the page has no room for it.</summary>
    public bool TryAdd(int width, int height, out AtlasSlot slot)
    {
        slot = default;
        if (width <= 0 || height <= 0 || width > Width || height > Height) return false;
        int rowHeight = Math.Min(ShelfHeight(height), Height);
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // The lowest shelf with room that is at least as tall and not more than twice as tall: pictures of
            // many sizes then share a few shelves instead of each size opening a row across the page.
            bool fits = s.Height >= rowHeight && s.Height <= rowHeight * 2 && (s.Live == 0 || s.CursorX + width <= Width);
            if (!fits) continue;
            if (best < 0 || s.Height < _shelves[best].Height) best = i;
            if (s.Height == rowHeight) break;
        }
        if (best < 0)
        {
            if (_top + rowHeight > Height) return false;
            _shelves.Add(new ShelfRow { Y = _top, Height = rowHeight });
            _top += rowHeight;
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        if (shelf.Live == 0) shelf.CursorX = 0;
        slot = new AtlasSlot(shelf.CursorX, shelf.Y, width, height, best);
        shelf.CursorX += width;
        shelf.Live++;
        LiveCount++;
        return true;
    }

    /// <summary>Gives a rectangle back; its shelf is reused once all of its rectangles are back.</summary>
    public void Remove(in AtlasSlot slot)
    {
        if (slot.Shelf < 0 || slot.Shelf >= _shelves.Count || _shelves[slot.Shelf].Live == 0)
            throw new ArgumentException("the slot was not given out by this packer, or was removed already", nameof(slot));
        var shelf = _shelves[slot.Shelf];
        shelf.Live--;
        LiveCount--;
        if (shelf.Live == 0) shelf.CursorX = 0;
    }
}
