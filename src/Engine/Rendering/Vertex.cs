using System.Numerics;

namespace GrooveSquad.Engine.Rendering;

/// <summary>One corner of a triangle: window pixels (origin top-left, y down), texture coordinate and tint.</summary>
public struct Vertex(Vector2 position, Vector2 uv, Color color)
{
    public Vector2 Position = position;
    public Vector2 UV = uv;
    public Color Color = color;
}
