using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>Marks the root of a screen-space UI tree. Canvases draw in order of <see cref="SortingOrder"/>.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder;
}

/// <summary>How the canvas scaler turns the window's shape into a scale factor.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends width and height matching by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The canvas is never smaller than the reference in either direction: a reference layout always fits.</summary>
    Expand,
    /// <summary>The canvas is never larger than the reference in either direction.</summary>
    Shrink,
}

/// <summary>
/// Scales the canvas from a reference resolution to the window without letterboxing: the canvas always fills the
/// window, and its size in canvas units follows the window's shape.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    /// <summary>Used in place of <see cref="ReferenceResolution"/> while the window is taller than wide; zero means none.</summary>
    public Vector2 PortraitReferenceResolution;
    public ScreenMatchMode MatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches width, 1 matches height, between blends them logarithmically.</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>The reference the canvas is scaled from at this window size.</summary>
    public Vector2 ReferenceFor(int width, int height) =>
        height > width && PortraitReferenceResolution.X > 0 && PortraitReferenceResolution.Y > 0
            ? PortraitReferenceResolution
            : ReferenceResolution;

    public float ScaleFactorFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        var reference = ReferenceFor(width, height);
        float sx = width / reference.X, sy = height / reference.Y;
        switch (MatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                float lw = MathF.Log2(sx), lh = MathF.Log2(sy);
                return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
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
