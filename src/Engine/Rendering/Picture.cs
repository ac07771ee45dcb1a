using System.Numerics;

namespace GrooveSquad.Engine.Rendering;

/// <summary>
/// Vector triangles that stay the same from frame to frame, in local units (y up). A renderer that can draw into
/// textures renders them once per pixel size and then draws one quad; <see cref="Version"/> says when to render
/// them again. The arrays belong to the graphic that fills them.
/// </summary>
public sealed class Picture
{
    public Vertex[] Vertices { get; private set; } = [];
    public int[] Indices { get; private set; } = [];
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    /// <summary>Local bounds of the triangles (or of one tile when <see cref="Repeat"/>).</summary>
    public Vector2 Min { get; private set; }
    public Vector2 Max { get; private set; }
    /// <summary>The texture repeats across the quad's UV range: a tiled pattern drawn as one quad.</summary>
    public bool Repeat { get; init; }
    public int Version { get; private set; }

    /// <summary>Points at new triangles; <paramref name="min"/> and <paramref name="max"/> bound what is drawn.</summary>
    public void Set(Vertex[] vertices, int vertexCount, int[] indices, int indexCount, Vector2 min, Vector2 max)
    {
        Vertices = vertices; VertexCount = vertexCount;
        Indices = indices; IndexCount = indexCount;
        Min = min; Max = max;
        Version++;
    }
}
