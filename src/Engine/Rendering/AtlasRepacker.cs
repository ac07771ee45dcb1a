namespace GrooveSquad.Engine.Rendering;

/// <summary>
/// Plans the move of a fragmented set of atlas pages onto fresh ones: a page's shelf is reused only once all of
/// its rectangles are gone, so as screens come and go the live rectangles end up spread thinly over more pages
/// than they need, and only a fresh packing brings them together again.
/// </summary>
public static class AtlasRepacker
{
    /// <summary>
    /// Places every rectangle of <paramref name="sizes"/> on at most <paramref name="maxPages"/> fresh pages of
    /// <paramref name="pageWidth"/> × <paramref name="pageHeight"/>, each page first given a
    /// <paramref name="reserve"/> × <paramref name="reserve"/> slot (none when 0); null when they do not fit there,
    /// in which case the repack would not pay off. With <paramref name="rowStep"/>, each page is cut to the rows it
    /// fills and <paramref name="headroom"/> more, rounded up to a multiple of that step (room for the rectangles
    /// that come later), so a page only partly filled costs only what it holds.
    /// </summary>
    public static AtlasRepack? Plan(ReadOnlySpan<(int Width, int Height)> sizes, int pageWidth, int pageHeight, int maxPages, int reserve = 0, int rowStep = 0, int headroom = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rowStep);
        ArgumentOutOfRangeException.ThrowIfNegative(headroom);
        ArgumentOutOfRangeException.ThrowIfNegative(reserve);
        if (maxPages <= 0) return null;
        long area = 0;
        foreach (var (w, h) in sizes)
        {
            if (w <= 0 || h <= 0 || w > pageWidth || h > pageHeight) return null;
            area += (long)w * h;
        }
        // Rectangles cannot share texels, so no packing beats their area.
        long room = (long)pageWidth * pageHeight - (long)reserve * reserve;
        if (area > room * maxPages) return null;

        // Tallest first: each shelf is opened by its tallest rectangle and filled by those a little lower, which
        // wastes the least of each row.
        var order = new int[sizes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var keys = sizes.ToArray();
        Array.Sort(order, (a, b) =>
        {
            int c = keys[b].Height.CompareTo(keys[a].Height);
            if (c == 0) c = keys[b].Width.CompareTo(keys[a].Width);
            return c != 0 ? c : a.CompareTo(b);
        });

        var pages = new List<AtlasPacker>();
        var reserved = new List<AtlasSlot>();
        var pageOf = new int[sizes.Length];
        var slots = new AtlasSlot[sizes.Length];
        foreach (int i in order)
        {
            var (w, h) = keys[i];
            int p = 0;
            for (; p < pages.Count; p++)
                if (pages[p].TryAdd(w, h, out slots[i])) break;
            if (p == pages.Count)
            {
                if (pages.Count == maxPages) return null;
                var packer = new AtlasPacker(pageWidth, pageHeight);
                AtlasSlot first = default;
                if (reserve > 0 && !packer.TryAdd(reserve, reserve, out first)) return null;
                if (!packer.TryAdd(w, h, out slots[i])) return null;
                pages.Add(packer);
                reserved.Add(first);
            }
            pageOf[i] = p;
        }
        if (rowStep > 0)
            foreach (var page in pages) page.Shrink((page.UsedHeight + headroom + rowStep - 1) / rowStep * rowStep);
        return new AtlasRepack([.. pages], [.. reserved], pageOf, slots);
    }
}
