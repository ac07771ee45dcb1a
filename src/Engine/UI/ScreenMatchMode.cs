using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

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
