using System.Globalization;
using System.Numerics;
using System.Text;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;

namespace GrooveSquad.Game.Cast;

/// <summary>How a generated shape is painted: the skeleton format's fill, gradient, shade and outline.</summary>
public sealed record Paint(Color? Fill, Color? Outline = null, float OutlineWidth = 0, Color? Gradient = null,
    Color? Shade = null, Vector2 ShadeOffset = default, float ShadeScale = 0.85f)
{
    public static Paint Solid(Color fill) => new(fill);
    public static Paint Line(Color color, float width) => new(null, color, width);
}
