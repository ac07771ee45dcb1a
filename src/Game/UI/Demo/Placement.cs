using System.Numerics;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI;

/// <summary>Where a rectangle sits: anchors, pivot, position and size, as the rect transform takes them.</summary>
public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Stretched over the anchor box, inset by the given margins (left, bottom, right, top).</summary>
    public static Placement Box(Vector2 anchorMin, Vector2 anchorMax, Vector4 inset) =>
        new(anchorMin, anchorMax, new Vector2(0.5f),
            new Vector2((inset.X - inset.Z) / 2, (inset.Y - inset.W) / 2), new Vector2(-inset.X - inset.Z, -inset.Y - inset.W));

    /// <summary>A fixed size at one anchor point.</summary>
    public static Placement At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new(anchor, anchor, pivot ?? new Vector2(0.5f), position, size);

    public void ApplyTo(RectTransform r) => r.Set(AnchorMin, AnchorMax, Pivot, Position, Size);
}
