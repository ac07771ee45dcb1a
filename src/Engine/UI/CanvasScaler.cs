using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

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
