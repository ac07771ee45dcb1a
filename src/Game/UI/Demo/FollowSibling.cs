using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.UI;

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
