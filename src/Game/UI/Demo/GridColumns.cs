using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.UI;

/// <summary>Gives a grid as many columns as its own width holds, so its cells wrap instead of running off.</summary>
public sealed class GridColumns : Component
{
    protected override void LateUpdate()
    {
        var grid = GetComponent<Engine.UI.GridLayoutGroup>();
        if (grid == null) return;
        float inner = Rect.Width - grid.Padding.Left - grid.Padding.Right;
        if (inner <= 0) return;
        grid.FixedColumnCount = Math.Max(1, (int)((inner + grid.Spacing.X) / (grid.CellSize.X + grid.Spacing.X)));
    }
}
