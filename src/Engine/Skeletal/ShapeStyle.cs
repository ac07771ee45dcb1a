using System.Globalization;
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>
/// How a vector shape is painted. <see cref="Gradient"/> is the colour at the shape's bottom, blending into
/// <see cref="Fill"/> at its top; the outline is centred on the contour.
/// </summary>
public sealed record ShapeStyle(Color? Fill, Color? Outline = null, float OutlineWidth = 0f, Color? Gradient = null, ShadeStyle? Shade = null)
{
    public static ShapeStyle Filled(Color fill) => new(fill);
    public static ShapeStyle Outlined(Color fill, Color outline, float width) => new(fill, outline, width);
    public static ShapeStyle Stroke(Color outline, float width) => new(null, outline, width);
}
