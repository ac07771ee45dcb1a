/*
 * Stacks children along one axis, chosen by _vertical, at their preferred sizes. Arrange totals
 * those sizes and the spacing, shares out leftover room if expansion applies, then walks a cursor
 * through the children while aligning each one separately on the cross axis. PreferredSize makes
 * the same total but takes the largest child across.
 */
using System.Numerics;

namespace GrooveSquad.Engine.UI;

public class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth, ChildControlHeight;
    public bool ChildForceExpandWidth, ChildForceExpandHeight;
    internal bool _vertical;

    internal override void Arrange(Vector2 size)
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        float innerW = size.X - Padding.Left - Padding.Right;
        float innerH = size.Y - Padding.Top - Padding.Bottom;
        float main = 0;
        foreach (var k in kids) main += _vertical ? Preferred(k).Y : Preferred(k).X;
        main += Spacing * (kids.Count - 1);
        float avail = _vertical ? innerH : innerW;
        // Expansion along the main axis needs both flags; force-expand without child control
        // leaves the sizes alone.
        bool expand = _vertical ? ChildForceExpandHeight && ChildControlHeight : ChildForceExpandWidth && ChildControlWidth;
        // Leftover room is split evenly: 380 available against a total of 320 gives three children
        // 20 more each. When content overflows, extra stays 0 and nothing shrinks.
        float extra = expand ? Math.Max(0, (avail - main) / kids.Count) : 0;
        // Makes the alignment offset below zero, so expanded children start at the padding edge.
        if (expand) main = avail;
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float along = _vertical
            ? Padding.Top + row switch { 0 => 0, 1 => (innerH - main) / 2, _ => innerH - main }
            : Padding.Left + col switch { 0 => 0, 1 => (innerW - main) / 2, _ => innerW - main };
        foreach (var k in kids)
        {
            var p = Preferred(k);
            var s = p;
            if (_vertical)
            {
                s.Y += extra;
                // Across the axis, a controlled child either fills the inner width or keeps its
                // preferred width, capped at the inner one.
                if (ChildControlWidth) s.X = ChildForceExpandWidth ? innerW : Math.Min(p.X, innerW);
                float x = Padding.Left + col switch { 0 => 0, 1 => (innerW - s.X) / 2, _ => innerW - s.X };
                PlaceChild(k, x, along, s);
                along += s.Y + Spacing;
            }
            else
            {
                s.X += extra;
                if (ChildControlHeight) s.Y = ChildForceExpandHeight ? innerH : Math.Min(p.Y, innerH);
                float y = Padding.Top + row switch { 0 => 0, 1 => (innerH - s.Y) / 2, _ => innerH - s.Y };
                PlaceChild(k, along, y, s);
                along += s.X + Spacing;
            }
        }
    }

    public override Vector2 PreferredSize()
    {
        var kids = LayoutChildren();
        float main = 0, cross = 0;
        foreach (var k in kids)
        {
            var p = Preferred(k);
            main += _vertical ? p.Y : p.X;
            cross = Math.Max(cross, _vertical ? p.X : p.Y);
        }
        // The clamp keeps an empty group from subtracting one spacing.
        main += Spacing * Math.Max(0, kids.Count - 1);
        return _vertical
            ? new Vector2(cross + Padding.Left + Padding.Right, main + Padding.Top + Padding.Bottom)
            : new Vector2(main + Padding.Left + Padding.Right, cross + Padding.Top + Padding.Bottom);
    }
}
