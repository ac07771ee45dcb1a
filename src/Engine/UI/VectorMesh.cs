using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>Coloured triangles in normalised picture space (0..1 both ways, y down).</summary>
public sealed class VectorMesh(Vector2[] positions, Color[] colors, int[] indices)
{
    public Vector2[] Positions { get; } = positions;
    public Color[] Colors { get; } = colors;
    public int[] Indices { get; } = indices;
}
