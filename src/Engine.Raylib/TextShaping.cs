namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// Turns a line of text into the code points drawn from left to right: Arabic letters take the form their
/// neighbours join them in (the presentation forms every Arabic font carries, lam-alef as one), and a run of
/// right-to-left letters (Hebrew, Arabic) is laid out right to left inside the line, its numbers kept as they are
/// read. Enough for names and labels of one direction or a simple mix of two; it is not a full bidirectional layout.
/// Writes into a span and allocates nothing.
/// </summary>
public static class TextShaping
{
    /// <summary>
    /// Writes the line's code points in drawing order to <paramref name="into"/> (which holds at least as many as
    /// the line has UTF-16 units); returns how many.
    /// </summary>
    public static int Shape(ReadOnlySpan<char> text, Span<int> into)
    {
        int n = 0;
        foreach (var rune in text.EnumerateRunes()) into[n++] = rune.Value;
        n = JoinArabic(into[..n]);
        ReorderRightToLeft(into[..n]);
        return n;
    }

    public static bool IsRightToLeft(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    private static bool IsDigit(int cp) => cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9;

    private static bool IsNeutral(int cp) => cp is ' ' or '\t' or '-' or '.' or ',' or ':' or ';' or '!' or '?' or '"' or '\'' or '(' or ')' or '[' or ']' or '{' or '}' or '<' or '>' or '/' or '·' or '–' or '—';

    private static int Mirror(int cp) => cp switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        _ => cp,
    };

    /// <summary>
    /// Reverses each run that starts and ends with a right-to-left letter (neutrals and numbers between them
    /// included), then puts each number inside it back in reading order and mirrors its brackets.
    /// </summary>
    private static void ReorderRightToLeft(Span<int> cps)
    {
        int i = 0;
        while (i < cps.Length)
        {
            if (!IsRightToLeft(cps[i])) { i++; continue; }
            int end = i, j = i + 1;
            while (j < cps.Length && (IsRightToLeft(cps[j]) || IsNeutral(cps[j]) || IsDigit(cps[j])))
            {
                if (IsRightToLeft(cps[j]) || IsDigit(cps[j])) end = j;
                j++;
            }
            var run = cps[i..(end + 1)];
            run.Reverse();
            for (int k = 0; k < run.Length; k++)
            {
                run[k] = Mirror(run[k]);
                if (!IsDigit(run[k])) continue;
                int d = k;
                while (d + 1 < run.Length && (IsDigit(run[d + 1]) || run[d + 1] is '.' or ',' && d + 2 < run.Length && IsDigit(run[d + 2]))) d++;
                run[k..(d + 1)].Reverse();
                k = d;
            }
            i = end + 1;
        }
    }

    // The Arabic letters U+0621–U+064A: their isolated presentation form and whether they join the letter after
    // them too (dual) or only the one before (right); 0 where a letter has no forms. Forms follow in the order
    // isolated, final, initial, medial.
    private static readonly (ushort Isolated, bool Dual)[] Letters =
    [
        (0xFE80, false), (0xFE81, false), (0xFE83, false), (0xFE85, false), (0xFE87, false), (0xFE89, true), (0xFE8D, false),
        (0xFE8F, true), (0xFE93, false), (0xFE95, true), (0xFE99, true), (0xFE9D, true), (0xFEA1, true), (0xFEA5, true),
        (0xFEA9, false), (0xFEAB, false), (0xFEAD, false), (0xFEAF, false), (0xFEB1, true), (0xFEB5, true), (0xFEB9, true),
        (0xFEBD, true), (0xFEC1, true), (0xFEC5, true), (0xFEC9, true), (0xFECD, true),
        (0, false), (0, false), (0, false), (0, false), (0, false), // U+063B–U+063F
        (0, true), // U+0640 tatweel: joins both ways, has no forms
        (0xFED1, true), (0xFED5, true), (0xFED9, true), (0xFEDD, true), (0xFEE1, true), (0xFEE5, true), (0xFEE9, true),
        (0xFEED, false), (0xFEEF, false), (0xFEF1, true),
    ];

    private static bool IsLetter(int cp) => cp is >= 0x0621 and <= 0x064A && (Letters[cp - 0x0621].Isolated != 0 || cp == 0x0640);

    /// <summary>Marks drawn on the letter before; joining looks through them.</summary>
    private static bool IsMark(int cp) => cp is >= 0x064B and <= 0x065F or 0x0670;


    /// <summary>Gives each Arabic letter its joined form, in place; lam-alef pairs become one; returns the new count.</summary>
    private static int JoinArabic(Span<int> cps)
    {
        bool any = false;
        foreach (int c in cps) any |= c is >= 0x0621 and <= 0x064A;
        if (!any) return cps.Length;
        int w = 0;
        // Whether the letter before (marks looked through) joins the one after it; read from the original letters,
        // since the forms written so far are no longer letters.
        bool prevJoins = false;
        for (int i = 0; i < cps.Length; i++)
        {
            int c = cps[i];
            if (IsMark(c)) { cps[w++] = c; continue; }
            if (!IsLetter(c)) { cps[w++] = c; prevJoins = false; continue; }
            if (c == 0x0640) { cps[w++] = c; prevJoins = true; continue; }
            int next = Neighbour(cps, i, +1);
            bool fromPrev = prevJoins;
            // Lam with an alef after it: one ligature, the alef taken in; nothing joins on after an alef.
            if (c == 0x0644 && next >= 0 && LamAlef(cps[next]) is var lig and > 0)
            {
                cps[w++] = lig + (fromPrev ? 1 : 0);
                for (int k = i + 1; k < next; k++) cps[w++] = cps[k];
                i = next;
                prevJoins = false;
                continue;
            }
            var (isolated, dual) = Letters[c - 0x0621];
            bool toNext = dual && next >= 0;
            int form = !dual ? (fromPrev ? 1 : 0) : (fromPrev, toNext) switch { (false, false) => 0, (true, false) => 1, (false, true) => 2, _ => 3 };
            cps[w++] = isolated + form;
            prevJoins = dual;
        }
        return w;
    }

    private static int Neighbour(Span<int> cps, int i, int step)
    {
        for (int j = i + step; j >= 0 && j < cps.Length; j += step)
        {
            if (IsMark(cps[j])) continue;
            return IsLetter(cps[j]) ? j : -1;
        }
        return -1;
    }

    private static int LamAlef(int alef) => alef switch
    {
        0x0622 => 0xFEF5,
        0x0623 => 0xFEF7,
        0x0625 => 0xFEF9,
        0x0627 => 0xFEFB,
        _ => 0,
    };
}
