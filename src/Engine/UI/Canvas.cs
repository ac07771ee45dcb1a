using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>Marks the root of a screen-space UI tree. Canvases draw in order of <see cref="SortingOrder"/>.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder;
}

/// <summary>
/// Scales the canvas from a reference resolution to the window without letterboxing: the canvas always fills the
/// window, and its size in canvas units follows the window's shape.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    /// <summary>0 matches width, 1 matches height, between blends them logarithmically.</summary>
    public float MatchWidthOrHeight = 0.5f;

    public float ScaleFactorFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        float lw = MathF.Log2(width / ReferenceResolution.X);
        float lh = MathF.Log2(height / ReferenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }
}

/// <summary>Opacity, touch blocking and interactivity for a subtree; values multiply down the tree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool BlocksRaycasts = true;
    public bool Interactable = true;
    public bool IgnoreParentGroups;

    /// <summary>Shown: opacity 1 and touches blocked (received).</summary>
    public void Show()
    {
        Alpha = 1f;
        BlocksRaycasts = true;
    }

    /// <summary>Hidden: opacity 0 and touches pass through; the object stays active.</summary>
    public void Hide()
    {
        Alpha = 0f;
        BlocksRaycasts = false;
    }
}

/// <summary>Clips the drawing and the touches of its children to its rectangle.</summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic = true;
}

/// <summary>Sizes hints for layout groups.</summary>
public sealed class LayoutElement : Component
{
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;
    public bool IgnoreLayout;
}
