using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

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
