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

    private Picture? _picture;

    /// <summary>
    /// The shape as a picture in attachment space, shared by every skeleton that shows it, so a renderer with
    /// picture textures draws each slot as one quad. Built on first use, on the thread that draws.
    /// </summary>
    public Picture Picture
    {
        get
        {
            if (_picture != null) return _picture;
            var verts = new Vertex[_positions.Length];
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            for (int i = 0; i < verts.Length; i++)
            {
                verts[i] = new Vertex(_positions[i], default, _colors[i]);
                lo = Vector2.Min(lo, _positions[i]);
                hi = Vector2.Max(hi, _positions[i]);
            }
            // A margin lets the texture's filtering fade the outer edge instead of cutting it.
            var pad = new Vector2(Math.Max(hi.X - lo.X, hi.Y - lo.Y) * 0.04f + 1e-3f);
            var picture = new Picture();
            picture.Set(verts, verts.Length, _indices, _indices.Length, lo - pad, hi + pad);
            return _picture = picture;
        }
    }
}
