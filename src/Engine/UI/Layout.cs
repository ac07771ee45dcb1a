using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public struct Padding(float left, float right, float top, float bottom)
{
    public float Left = left, Right = right, Top = top, Bottom = bottom;
}

/// <summary>Arranges the active children of its object; runs in the layout pass before the children resolve.</summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
    private readonly List<RectTransform> _children = new(16);

    internal abstract void Arrange(Vector2 size);

    protected List<RectTransform> LayoutChildren()
    {
        _children.Clear();
        var go = gameObject;
        for (int i = 0; i < go.ChildCount; i++)
        {
            var c = go.GetChild(i);
            if (!c.ActiveSelf) continue;
            var le = c.GetComponent<LayoutElement>();
            if (le is { IgnoreLayout: true }) continue;
            _children.Add(c.Rect);
        }
        return _children;
    }

    protected static Vector2 Preferred(RectTransform r)
    {
        var le = r.gameObject.GetComponent<LayoutElement>();
        float w = le is { PreferredWidth: >= 0 } ? le.PreferredWidth : r.SizeDelta.X;
        float h = le is { PreferredHeight: >= 0 } ? le.PreferredHeight : r.SizeDelta.Y;
        return new Vector2(w, h);
    }

    /// <summary>Places a child by its top-left corner in the parent's top-left space (y down).</summary>
    protected static void PlaceChild(RectTransform r, float x, float yDown, Vector2 size)
    {
        r._anchorMin = new Vector2(0, 1);
        r._anchorMax = new Vector2(0, 1);
        r._sizeDelta = size;
        r._anchoredPosition = new Vector2(x + size.X * r._pivot.X, -yDown - size.Y * (1 - r._pivot.Y));
    }

    /// <summary>Total size the content needs (for fitting a scroll view's content).</summary>
    public abstract Vector2 PreferredSize();
}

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
        bool expand = _vertical ? ChildForceExpandHeight && ChildControlHeight : ChildForceExpandWidth && ChildControlWidth;
        float extra = expand ? Math.Max(0, (avail - main) / kids.Count) : 0;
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
        main += Spacing * Math.Max(0, kids.Count - 1);
        return _vertical
            ? new Vector2(cross + Padding.Left + Padding.Right, main + Padding.Top + Padding.Bottom)
            : new Vector2(main + Padding.Left + Padding.Right, cross + Padding.Top + Padding.Bottom);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public HorizontalLayoutGroup() { _vertical = false; }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public VerticalLayoutGroup() { _vertical = true; }
}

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
        return Math.Max(1, (int)((inner + Spacing.X) / (CellSize.X + Spacing.X)));
    }

    internal override void Arrange(Vector2 size)
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        // Fewer children than columns align as the row they actually make, not as a full row.
        int cols = Math.Min(Columns(size.X), kids.Count);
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

/// <summary>Sizes its rectangle to the preferred size of the layout group on the same object.</summary>
public sealed class ContentSizeFitter : Component
{
    public bool FitWidth, FitHeight = true;
}

/// <summary>Where a rectangle sits: anchors, pivot, anchored position, size and a uniform scale.</summary>
public readonly record struct RectPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, float Scale = 1f)
{
    /// <summary>Anchors and pivot at one point of the parent, as <see cref="RectTransform.Place"/> takes them.</summary>
    public static RectPlacement At(Vector2 anchor, Vector2 position, Vector2 size, float scale = 1f, Vector2? pivot = null) =>
        new(anchor, anchor, pivot ?? anchor, position, size, scale);

    public static RectPlacement Of(RectTransform r) =>
        new(r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta, r.LocalScale.X);

    public void ApplyTo(RectTransform r)
    {
        r.Set(AnchorMin, AnchorMax, Pivot, Position, Size);
        r.LocalScale = new Vector3(Scale, Scale, 1f);
    }
}

/// <summary>
/// Moves rectangles between a landscape and a portrait placement whenever the window turns (taller than wide is
/// portrait). It runs before the layout pass, so the frame that sees the new window shape is already placed for it.
/// The rectangles it owns should not be moved or scaled by anything else.
/// </summary>
public sealed class OrientationLayout : Component
{
    // Parallel lists, so that a copy of a template rewires the rectangles to the copy's own.
    private readonly List<RectTransform> _rects = new();
    private readonly List<RectPlacement> _landscape = new(), _portrait = new();
    private int _applied = -1;

    public static bool IsPortrait => Screen.Height > Screen.Width;

    /// <summary>Gives <paramref name="rect"/> a portrait placement; its placement now is the landscape one.</summary>
    public OrientationLayout Add(RectTransform rect, RectPlacement portrait)
    {
        _rects.Add(rect);
        _landscape.Add(RectPlacement.Of(rect));
        _portrait.Add(portrait);
        _applied = -1;
        return this;
    }

    protected override void OnEnable()
    {
        _applied = -1;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        int now = IsPortrait ? 1 : 0;
        if (now == _applied) return;
        _applied = now;
        var placements = now == 1 ? _portrait : _landscape;
        for (int i = 0; i < _rects.Count; i++) placements[i].ApplyTo(_rects[i]);
    }
}
