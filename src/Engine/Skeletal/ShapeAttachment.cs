using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>
/// Vector art tessellated once at load: triangles in bone space with a colour per vertex (fill, gradient, shading
/// and outline all in one mesh), so drawing is a transform and a copy.
/// </summary>
public sealed class ShapeAttachment : Attachment
{
    private readonly Vector2[] _positions;
    private readonly Color[] _colors;
    private readonly int[] _indices;

    internal ShapeAttachment(string name, Vector2[] positions, Color[] colors, int[] indices) : base(name)
    {
        _positions = positions; _colors = colors; _indices = indices;
    }

    public ReadOnlySpan<Vector2> Positions => _positions;
    public ReadOnlySpan<Color> Colors => _colors;
    /// <summary>Triangle list into <see cref="Positions"/>, three indices per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;
    public int VertexCount => _positions.Length;
}
