using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// Where an ad view has room: the parts of a screen or popup the player reads or presses (its controls, texts and
/// panels), in canvas units, and the named ad positions whose box touches none of them. Ads stand beside the
/// game's own controls, never over them: a view without room moves to a spot that has it, or stays away.
/// </summary>
public static class AdRoom
{
    /// <summary>An axis-aligned box in canvas units (origin at the window's centre, y up).</summary>
    public readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(Box o, float margin = 1f) =>
            Math.Min(Max.X, o.Max.X) - Math.Max(Min.X, o.Min.X) > margin && Math.Min(Max.Y, o.Max.Y) - Math.Max(Min.Y, o.Min.Y) > margin;

        public bool IsEmpty => Max.X - Min.X < 1 || Max.Y - Min.Y < 1;

        public Box Clip(Box o) => new(Vector2.Max(Min, o.Min), Vector2.Min(Max, o.Max));
    }

    /// <summary>The spots a medium rectangle may take, the bottom centre first (where the player looks for it).</summary>
    public static readonly AdViewPosition[] MrecSpots =
    [
        AdViewPosition.BottomCenter, AdViewPosition.BottomRight, AdViewPosition.BottomLeft,
        AdViewPosition.CenterRight, AdViewPosition.CenterLeft, AdViewPosition.TopRight, AdViewPosition.TopLeft,
    ];

    /// <summary>The box of a view of <paramref name="size"/> at <paramref name="position"/>; a width of 0 or less spans the window.</summary>
    public static Box AdBox(AdViewPosition position, Vector2 size)
    {
        var canvas = Runtime.UI.CanvasSize;
        var anchor = TestAdViews.AnchorOf(position);
        float width = size.X > 0 ? size.X : canvas.X;
        var min = -canvas / 2 + (canvas - new Vector2(width, size.Y)) * anchor;
        return new Box(min, min + new Vector2(width, size.Y));
    }

    /// <summary>The box <paramref name="rect"/> covers on the canvas.</summary>
    public static Box BoxOf(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetCanvasCorners(corners);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            lo = Vector2.Min(lo, c);
            hi = Vector2.Max(hi, c);
        }
        return new Box(lo, hi);
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the boxes of what <paramref name="root"/> shows the player: every text, every
    /// picture that takes touches (buttons, panels) except window-wide backdrops, and every area marked
    /// <see cref="AdKeepClear"/> (drop spots, the native card). Hidden parts (canvas
    /// groups at no opacity, inactive objects) and the parts a mask clips away are left out.
    /// </summary>
    public static void CollectOccupied(GameObject root, List<Box> into)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(into);
        var canvas = Runtime.UI.CanvasSize;
        var window = new Box(-canvas / 2, canvas / 2);
        Collect(root, window, canvas, into);
    }

    private static void Collect(GameObject go, Box clip, Vector2 canvas, List<Box> into)
    {
        if (!go.ActiveInHierarchy) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup { Enabled: true, Alpha: <= 0.01f }) return;
        Box? own = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is Mask) clip = clip.Clip(own ??= BoxOf(go.Rect));
            // A control counts whole, whatever its pictures let through.
            if (c is AdKeepClear or Button or IPointerClickHandler or IBeginDragHandler or IDragHandler)
            {
                // A window-wide backdrop that closes a sheet when pressed is no control to keep clear.
                if (c is not AdKeepClear && IsBackdrop(own ??= BoxOf(go.Rect), canvas)) continue;
                var area = (own ??= BoxOf(go.Rect)).Clip(clip);
                if (!area.IsEmpty) into.Add(area);
                continue;
            }
            if (c is not Graphic g || g.Color.A <= 0.01f) continue;
            if (g is Text text)
            {
                // The lines as drawn, not the text's whole rectangle: a short label in a wide box leaves room beside it.
                if (InkOf(text) is { } ink && !(ink = ink.Clip(clip)).IsEmpty) into.Add(ink);
                continue;
            }
            if (!g.RaycastTarget || IsBackdrop(own ??= BoxOf(go.Rect), canvas)) continue;
            var box = (own ??= BoxOf(go.Rect)).Clip(clip);
            if (!box.IsEmpty) into.Add(box);
        }
        if (clip.IsEmpty) return;
        for (int i = 0; i < go.ChildCount; i++) Collect(go.GetChild(i), clip, canvas, into);
    }

    /// <summary>The box of the lines a text draws (at its full font size), or null for an empty text.</summary>
    public static Box? InkOf(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Lines;
        if (lines.Count == 0) return null;
        var r = text.gameObject.Rect;
        var (min, size) = r.LocalRect;
        var m = r.LocalToCanvas;
        float pxScale = new Vector2(m.M21, m.M22).Length() * Runtime.UI.CanvasScale;
        if (pxScale <= 0) return null;
        var measurer = Runtime.UI.TextMeasurer;
        float px = text.LaidOutFontSize * pxScale;
        float lineH = measurer.LineHeight(text.Font, px) * text.LineSpacing / pxScale;
        float width = 0;
        for (int i = 0; i < lines.Count; i++) width = Math.Max(width, measurer.MeasureWidth(text.Font, lines[i], px) / pxScale);
        width = Math.Min(width, size.X);
        float total = lineH * lines.Count;
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float top = row switch { 0 => min.Y + size.Y, 1 => min.Y + size.Y / 2 + total / 2, _ => min.Y + total };
        float left = col switch { 0 => min.X, 1 => min.X + (size.X - width) / 2, _ => min.X + size.X - width };
        var a = Vector2.Transform(new Vector2(left, top - total), m);
        var b = Vector2.Transform(new Vector2(left + width, top), m);
        return new Box(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // A cover behind a popup or a screen's background: as wide and as tall as the window (or nearly).
    private static bool IsBackdrop(Box box, Vector2 canvas) =>
        box.Max.X - box.Min.X >= canvas.X * 0.95f && box.Max.Y - box.Min.Y >= canvas.Y * 0.95f;

    /// <summary>No box of <paramref name="occupied"/> overlaps <paramref name="ad"/>.</summary>
    public static bool IsClear(Box ad, List<Box> occupied)
    {
        ArgumentNullException.ThrowIfNull(occupied);
        foreach (var b in occupied)
            if (ad.Overlaps(b)) return false;
        return true;
    }

    /// <summary>The first of <paramref name="spots"/> where a view of <paramref name="size"/> overlaps nothing occupied, or null.</summary>
    public static AdViewPosition? FindRoom(Vector2 size, List<Box> occupied, ReadOnlySpan<AdViewPosition> spots)
    {
        foreach (var spot in spots)
            if (IsClear(AdBox(spot, size), occupied)) return spot;
        return null;
    }
}
