using System.Numerics;

namespace GrooveSquad.Engine.Rendering;

/// <summary>
/// The frame's draw commands in window pixels. Built once per frame by the UI and replayed by a renderer;
/// its buffers grow and are reused, so steady-state frames allocate nothing.
/// </summary>
public sealed class DrawList
{
    private Vertex[] _vertices = new Vertex[4096];
    private int[] _indices = new int[8192];
    private DrawCommand[] _commands = new DrawCommand[512];
    private int _vertexCount, _indexCount, _commandCount;

    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _commandCount);
    public int VertexCount => _vertexCount;
    public int CommandCount => _commandCount;

    /// <summary>
    /// Set by a renderer that draws <see cref="Picture"/>s from textures. Off, graphics write their triangles,
    /// which is what the headless host and its tests see.
    /// </summary>
    public bool PicturesEnabled { get; set; }

    public void Clear()
    {
        TrimAfterBursts();
        _vertexCount = 0;
        _indexCount = 0;
        _commandCount = 0;
    }

    // A screen's first frames draw its pictures as triangles until their textures exist, tens of thousands of
    // vertices; the frames after them a few thousand. Buffers that a burst grew go back to what the recent frames
    // needed once a stretch of frames has shown it, rather than holding megabytes for the rest of the run.
    internal const int TrimFrames = 300;
    private const int MinVertices = 4096, MinIndices = 8192;
    private int _peakVertices, _peakIndices, _framesSinceTrim;

    private void TrimAfterBursts()
    {
        _peakVertices = Math.Max(_peakVertices, _vertexCount);
        _peakIndices = Math.Max(_peakIndices, _indexCount);
        if (++_framesSinceTrim < TrimFrames) return;
        _vertices = Trimmed(_vertices, _peakVertices, MinVertices);
        _indices = Trimmed(_indices, _peakIndices, MinIndices);
        _peakVertices = _peakIndices = _framesSinceTrim = 0;
    }

    /// <summary>A smaller buffer when fewer than a quarter of <paramref name="buffer"/>'s entries were used (its contents are not kept).</summary>
    internal static T[] Trimmed<T>(T[] buffer, int used, int least)
    {
        if (buffer.Length <= least || used * 4 > buffer.Length) return buffer;
        return new T[Math.Max(least, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(used * 2, 1)))];
    }

    /// <summary>What the buffers hold room for: vertices and indices.</summary>
    internal (int Vertices, int Indices) Capacity => (_vertices.Length, _indices.Length);

    /// <summary>Reserves room for a batch of triangles and returns the first vertex index to use.</summary>
    public int BeginTriangles(int textureHandle, int vertexCount, int indexCount, out Span<Vertex> vertices, out Span<int> indices)
    {
        EnsureVertices(_vertexCount + vertexCount);
        EnsureIndices(_indexCount + indexCount);
        int baseVertex = _vertexCount;
        vertices = _vertices.AsSpan(_vertexCount, vertexCount);
        indices = _indices.AsSpan(_indexCount, indexCount);

        // Merge with the previous batch when it uses the same texture, so a frame makes few draw calls.
        if (_commandCount > 0 && _commands[_commandCount - 1].Kind == DrawCommandKind.Triangles && _commands[_commandCount - 1].Handle == textureHandle
            && _commands[_commandCount - 1].Picture == null)
        {
            _commands[_commandCount - 1].IndexCount += indexCount;
        }
        else
        {
            ref var cmd = ref NextCommand();
            cmd.Kind = DrawCommandKind.Triangles;
            cmd.Handle = textureHandle;
            cmd.IndexStart = _indexCount;
            cmd.IndexCount = indexCount;
        }
        _vertexCount += vertexCount;
        _indexCount += indexCount;
        return baseVertex;
    }

    /// <summary>A quad given by four corners in order (top-left, top-right, bottom-right, bottom-left).</summary>
    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color, int textureHandle = 0,
        Vector2 uv0 = default, Vector2 uv1 = default, Vector2 uv2 = default, Vector2 uv3 = default)
    {
        int b = BeginTriangles(textureHandle, 4, 6, out var v, out var i);
        v[0] = new Vertex(p0, uv0, color);
        v[1] = new Vertex(p1, uv1, color);
        v[2] = new Vertex(p2, uv2, color);
        v[3] = new Vertex(p3, uv3, color);
        i[0] = b; i[1] = b + 1; i[2] = b + 2;
        i[3] = b; i[4] = b + 2; i[5] = b + 3;
    }

    /// <summary>
    /// One quad covering <paramref name="picture"/>'s bounds (its whole tile range when it repeats), drawn from the
    /// renderer's texture of it. <paramref name="tint"/> multiplies the picture; <paramref name="uvMin"/> and
    /// <paramref name="uvMax"/> give the tile range of a repeating picture and are ignored otherwise.
    /// </summary>
    public void AddPicture(Picture picture, in Matrix3x2 localToScreen, Color tint, Vector2 quadMin, Vector2 quadMax,
        Vector2 uvMin = default, Vector2 uvMax = default)
    {
        var m = localToScreen;
        var scale = new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        if (!picture.Repeat) { uvMin = Vector2.Zero; uvMax = Vector2.One; }
        var c = tint;
        EnsureVertices(_vertexCount + 4);
        EnsureIndices(_indexCount + 6);
        int b = _vertexCount;
        ref var cmd = ref NextCommand();
        cmd.Kind = DrawCommandKind.Triangles;
        cmd.IndexStart = _indexCount;
        cmd.IndexCount = 6;
        cmd.Picture = picture;
        cmd.PictureScale = scale;
        // uv y grows downward from the top of the picture; local y grows up.
        _vertices[b] = new Vertex(Vector2.Transform(new Vector2(quadMin.X, quadMax.Y), m), uvMin, c);
        _vertices[b + 1] = new Vertex(Vector2.Transform(quadMax, m), new Vector2(uvMax.X, uvMin.Y), c);
        _vertices[b + 2] = new Vertex(Vector2.Transform(new Vector2(quadMax.X, quadMin.Y), m), uvMax, c);
        _vertices[b + 3] = new Vertex(Vector2.Transform(quadMin, m), new Vector2(uvMin.X, uvMax.Y), c);
        var i = _indices.AsSpan(_indexCount, 6);
        i[0] = b; i[1] = b + 1; i[2] = b + 2;
        i[3] = b; i[4] = b + 2; i[5] = b + 3;
        _vertexCount += 4;
        _indexCount += 6;
    }

    public void AddRect(float x, float y, float w, float h, Color color) =>
        AddQuad(new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), color);

    public void AddText(int fontHandle, string text, Vector2 topLeft, float fontSize, Color color, float lineSpacing = 1f)
    {
        ref var cmd = ref NextCommand();
        cmd.Kind = DrawCommandKind.Text;
        cmd.Handle = fontHandle;
        cmd.Text = text;
        cmd.Position = topLeft;
        cmd.Size = new Vector2(fontSize, lineSpacing);
        cmd.Color = color;
    }

    public void PushClip(float x, float y, float w, float h)
    {
        ref var cmd = ref NextCommand();
        cmd.Kind = DrawCommandKind.PushClip;
        cmd.Position = new Vector2(x, y);
        cmd.Size = new Vector2(w, h);
    }

    public void PopClip()
    {
        ref var cmd = ref NextCommand();
        cmd.Kind = DrawCommandKind.PopClip;
    }

    private ref DrawCommand NextCommand()
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var cmd = ref _commands[_commandCount++];
        cmd = default;
        return ref cmd;
    }

    private void EnsureVertices(int n)
    {
        if (n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(n, _vertices.Length * 2));
    }

    private void EnsureIndices(int n)
    {
        if (n > _indices.Length) Array.Resize(ref _indices, Math.Max(n, _indices.Length * 2));
    }
}
