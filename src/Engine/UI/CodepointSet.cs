using System.Globalization;

namespace GrooveSquad.Engine.UI;

/// <summary>
/// The code points a font file has, as sorted ranges: read from fontconfig's charset listing ("20-7e a0-17f 2039"),
/// so the renderer knows which file of a fallback chain draws a character without opening each one.
/// </summary>
public sealed class CodepointSet
{
    private readonly int[] _first;
    private readonly int[] _last;

    private CodepointSet(int[] first, int[] last)
    {
        _first = first;
        _last = last;
    }

    public int RangeCount => _first.Length;

    public bool Contains(int codepoint)
    {
        int lo = 0, hi = _first.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (codepoint < _first[mid]) hi = mid - 1;
            else if (codepoint > _last[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>
    /// The set of a fontconfig charset listing: space-separated hexadecimal code points and "first-last" ranges.
    /// Null when the listing holds no range or a malformed one, so that a damaged listing is never half believed.
    /// </summary>
    public static CodepointSet? ParseFontconfig(string? listing)
    {
        if (string.IsNullOrWhiteSpace(listing)) return null;
        var ranges = new List<(int First, int Last)>();
        foreach (var token in listing.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int dash = token.IndexOf('-', StringComparison.Ordinal);
            var a = dash < 0 ? token.AsSpan() : token.AsSpan(0, dash);
            var b = dash < 0 ? token.AsSpan() : token.AsSpan(dash + 1);
            if (!int.TryParse(a, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int first)
                || !int.TryParse(b, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int last)
                || first < 0 || last < first || last > 0x10FFFF)
                return null;
            ranges.Add((first, last));
        }
        if (ranges.Count == 0) return null;
        ranges.Sort();
        // Overlapping or touching ranges are merged, so the search sees disjoint ones.
        var merged = new List<(int First, int Last)> { ranges[0] };
        foreach (var r in ranges.Skip(1))
        {
            var top = merged[^1];
            if (r.First <= top.Last + 1) merged[^1] = (top.First, Math.Max(top.Last, r.Last));
            else merged.Add(r);
        }
        return new CodepointSet(merged.Select(r => r.First).ToArray(), merged.Select(r => r.Last).ToArray());
    }
}
