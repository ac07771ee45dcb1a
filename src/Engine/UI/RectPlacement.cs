using System.Numerics;

namespace GrooveSquad.Engine.UI;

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
