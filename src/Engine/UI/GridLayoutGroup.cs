/*
 * Lays children out in equal cells, filling each row from the left before starting the next below.
 * Arrange settles the column count first, derives rows and block size from it, then offsets the
 * whole block by the alignment. PreferredSize reports the space wanted without knowing a width, so
 * it assumes one row unless the column count is fixed.
 */
using System.Numerics;

namespace GrooveSquad.Engine.UI;

/// <summary>Cells of one size in rows (or a fixed number of columns).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    /// <summary>0 fits as many columns as the width allows.</summary>
    public int FixedColumnCount;

    private int Columns(float width)
    {
        if (FixedColumnCount > 0) return FixedColumnCount;
        float inner = width - Padding.Left - Padding.Right;
        // Adding one spacing to the width pays for the gap the last cell lacks: 320 wide with 100
        // cells and 10 spacing gives 330 / 110 = 3. A narrower width still yields one column.
        return Math.Max(1, (int)((inner + Spacing.X) / (CellSize.X + Spacing.X)));
    }

    internal override void Arrange(Vector2 size)
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        // Fewer children than columns align as the row they actually make, not as a full row.
        int cols = Math.Min(Columns(size.X), kids.Count);
        // Rounds up, so 7 children in 3 columns make 3 rows.
        int rows = (kids.Count + cols - 1) / cols;
        float rowWidth = cols * CellSize.X + (cols - 1) * Spacing.X;
        float height = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float innerW = size.X - Padding.Left - Padding.Right;
        float innerH = size.Y - Padding.Top - Padding.Bottom;
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float x0 = Padding.Left + col switch { 0 => 0, 1 => (innerW - rowWidth) / 2, _ => innerW - rowWidth };
        float y0 = Padding.Top + row switch { 0 => 0, 1 => (innerH - height) / 2, _ => innerH - height };
        for (int i = 0; i < kids.Count; i++)
        {
            int c = i % cols, r = i / cols;
            PlaceChild(kids[i], x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize);
        }
    }

    public override Vector2 PreferredSize()
    {
        var kids = LayoutChildren();
        int cols = FixedColumnCount > 0 ? FixedColumnCount : Math.Max(1, kids.Count);
        int rows = (kids.Count + cols - 1) / Math.Max(1, cols);
        return new Vector2(
            Padding.Left + Padding.Right + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
            Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }
}
