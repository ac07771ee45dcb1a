using System.Numerics;

namespace GrooveSquad.Engine.UI;

/// <summary>Where and how a graphic is drawn this frame.</summary>
public readonly struct DrawContext(Matrix3x2 localToScreen, float alpha, float canvasScale)
{
    public readonly Matrix3x2 LocalToScreen = localToScreen;
    public readonly float Alpha = alpha;
    /// <summary>Window pixels per canvas unit.</summary>
    public readonly float CanvasScale = canvasScale;
}
