using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.UI;

/// <summary>
/// Shrinks its object evenly when its parent is smaller than the room its content needs, so a panel designed
/// for the reference window stays whole in a short or narrow one; it never grows past its designed size.
/// </summary>
public sealed class ScaleToFit : Component
{
    /// <summary>The room the content needs, in reference units.</summary>
    public Vector2 Needed = new(1000, 700);

    protected override void LateUpdate()
    {
        var parent = Rect.Parent;
        if (parent == null || Needed.X <= 0 || Needed.Y <= 0) return;
        var size = parent.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        float s = MathF.Min(1f, MathF.Min(size.X / Needed.X, size.Y / Needed.Y));
        Rect.LocalScale = new Vector3(s, s, 1);
    }
}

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

/// <summary>Keeps its object on a sibling laid out by a layout group (a pointer over a grid cell, say).</summary>
public sealed class FollowSibling : Component
{
    public Engine.UI.RectTransform? Target;
    public Vector2 Offset;

    protected override void LateUpdate()
    {
        if (Target == null || Target.Parent != Rect.Parent) return;
        Rect.AnchorMin = Target.AnchorMin;
        Rect.AnchorMax = Target.AnchorMax;
        Rect.AnchoredPosition = Target.AnchoredPosition + Offset;
    }
}
