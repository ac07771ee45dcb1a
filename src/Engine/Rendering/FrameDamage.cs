using System.Numerics;
using System.Runtime.InteropServices;

namespace GrooveSquad.Engine.Rendering;

/// <summary>
/// What changed on screen since the last frame, found by comparing the frame's final geometry with the last
/// one's. A renderer that keeps the last frame in a texture redraws only these regions over it (all the frame's
/// draws, scissored to each), which gives the same pixels as drawing the whole frame: a screen that stands still
/// costs nothing but its copy to the window, and one where a few figures dance only the rectangles they move in.
/// </summary>
/// <remarks>
/// Each draw of a frame is recorded in order with its key (what it draws from: texture, picture version) and
/// its clip. Two frames with the same sequence of draws are compared draw by draw and, within a draw, triangle by
/// triangle, so a figure that moves damages only its own triangles' old and new places; where draws were added
/// or removed, the draws between the common start and the common end are damaged whole.
/// </remarks>
public sealed class FrameDamage
{
    /// <summary>Regions redrawn at most; more are merged, since each costs a pass over the frame's draws.</summary>
    public const int MaxRegions = 6;
    /// <summary>Damage covering more of the screen than this is redrawn as one full frame.</summary>
    public const float FullShare = 0.6f;
    // Boxes this close join one region: one larger scissor is cheaper than another pass.
    private const int JoinMargin = 24;

    private enum Kind : byte { Triangles, Quads, Clip }

    private struct Record
    {
        public Kind Kind;
        public ulong Key;
        /// <summary>The clip in force (x, y, right, bottom); the screen when none.</summary>
        public Vector4 Clip;
        /// <summary>Triangles: the index range in the frame's copy of indices. Quads: unused.</summary>
        public int IndexStart, IndexCount;
        /// <summary>The range of vertices drawn: triangles from <see cref="IndexStart"/>, or four a quad.</summary>
        public int VertexStart, VertexCount;
        /// <summary>Bounds of the vertices (x0, y0, x1, y1), within the clip; empty when x1 &lt;= x0.</summary>
        public Vector4 Bounds;
        /// <summary>Clips pushed and not yet popped before this record.</summary>
        public int DepthBefore;
    }

    private sealed class Frame
    {
        public Record[] Records = new Record[256];
        public int RecordCount;
        public int[] Indices = new int[8192];
        public int IndexCount;
        public Vertex[] Vertices = new Vertex[8192];
        public int VertexCount;
        public int Width, Height;
        public ulong Background;
    }

    private Frame _current = new(), _previous = new();
    private bool _havePrevious;
    private readonly List<Vector4> _clips = [];
    private readonly List<PixelRect> _regions = [];
    private readonly List<PixelRect> _next = [];
    private bool[] _changed = new bool[1024];

    /// <summary>The whole frame must be drawn: the first one, a new size or background, or after <see cref="Invalidate"/>.</summary>
    public bool Full { get; private set; } = true;

    /// <summary>
    /// The first draw of the last frame that differs from the frame before (its index among the draws recorded);
    /// all of them when none does, 0 when the frame before is not known or had another size or background.
    /// </summary>
    public int FirstChange { get; private set; }

    /// <summary>Draws recorded so far in the frame being recorded.</summary>
    public int RecordCount => _current.RecordCount;

    /// <summary>
    /// The largest index up to <paramref name="limit"/> at which the last frame's draws stand outside every clip:
    /// where its draws can be split into the layers beneath and those above. 0 when there is none.
    /// </summary>
    public int SplitAtOrBefore(int limit)
    {
        var f = _previous;
        for (int i = Math.Min(limit, f.RecordCount); i > 0; i--)
            if (i == f.RecordCount ? _clipsAtEnd == 0 : f.Records[i].DepthBefore == 0) return i;
        return 0;
    }

    private int _clipsAtEnd;

    /// <summary>Where to redraw when not <see cref="Full"/>; empty when nothing changed.</summary>
    public IReadOnlyList<PixelRect> Regions => _regions;

    /// <summary>Damages <paramref name="rect"/> in the next frame: something was drawn over this one there.</summary>
    public void AddNext(PixelRect rect) => _next.Add(rect);

    /// <summary>Forgets the last frame, so the next is drawn whole (its picture on screen is no longer known).</summary>
    public void Invalidate() => _havePrevious = false;

    /// <summary>Starts recording a frame of <paramref name="width"/> × <paramref name="height"/> pixels over <paramref name="background"/>.</summary>
    public void Begin(int width, int height, ulong background)
    {
        var f = _current;
        TrimAfterBursts(f);
        f.RecordCount = f.IndexCount = f.VertexCount = 0;
        f.Width = width;
        f.Height = height;
        f.Background = background;
        _clips.Clear();
    }

    /// <summary>Triangles drawn from <paramref name="key"/>, their indices into the vertices given to <see cref="End"/>.</summary>
    public void AddTriangles(ulong key, ReadOnlySpan<int> indices)
    {
        var f = _current;
        ref var r = ref Next(Kind.Triangles, key);
        if (f.Indices.Length < f.IndexCount + indices.Length) Array.Resize(ref f.Indices, Math.Max(f.IndexCount + indices.Length, f.Indices.Length * 2));
        int lo = int.MaxValue, hi = -1;
        foreach (var i in indices) { lo = Math.Min(lo, i); hi = Math.Max(hi, i); }
        // Kept relative to the lowest vertex, so the same draw at another place in the buffer compares equal.
        for (int k = 0; k < indices.Length; k++) f.Indices[f.IndexCount + k] = indices[k] - lo;
        r.IndexStart = f.IndexCount;
        r.IndexCount = indices.Length;
        r.VertexStart = hi < 0 ? 0 : lo;
        r.VertexCount = hi < 0 ? 0 : hi - lo + 1;
        f.IndexCount += indices.Length;
    }

    /// <summary>Quads of four vertices each (top-left, top-right, bottom-right, bottom-left) from <paramref name="vertexStart"/>.</summary>
    public void AddQuads(ulong key, int vertexStart, int vertexCount)
    {
        ref var r = ref Next(Kind.Quads, key);
        r.VertexStart = vertexStart;
        r.VertexCount = vertexCount - vertexCount % 4;
    }

    /// <summary>Later draws are clipped to this rectangle (within any clip already in force) until <see cref="PopClip"/>.</summary>
    public void PushClip(float x, float y, float width, float height)
    {
        var outer = CurrentClip();
        var c = new Vector4(Math.Max(x, outer.X), Math.Max(y, outer.Y), Math.Min(x + width, outer.Z), Math.Min(y + height, outer.W));
        ref var r = ref Next(Kind.Clip, 0);
        r.Clip = c;
        _clips.Add(c);
    }

    public void PopClip()
    {
        ref var r = ref Next(Kind.Clip, 1);
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
        r.Clip = CurrentClip();
    }

    private Vector4 CurrentClip() => _clips.Count > 0 ? _clips[^1] : new Vector4(0, 0, _current.Width, _current.Height);

    private ref Record Next(Kind kind, ulong key)
    {
        var f = _current;
        if (f.RecordCount == f.Records.Length) Array.Resize(ref f.Records, f.Records.Length * 2);
        ref var r = ref f.Records[f.RecordCount++];
        r = default;
        r.Kind = kind;
        r.Key = key;
        r.Clip = CurrentClip();
        r.DepthBefore = _clips.Count;
        return ref r;
    }

    /// <summary>
    /// Ends the frame, whose draws use <paramref name="vertices"/> (in window pixels), and works out
    /// <see cref="Full"/> and <see cref="Regions"/> against the frame before.
    /// </summary>
    public void End(ReadOnlySpan<Vertex> vertices)
    {
        var f = _current;
        _peakVertices = Math.Max(_peakVertices, vertices.Length);
        _peakIndices = Math.Max(_peakIndices, f.IndexCount);
        if (f.Vertices.Length < vertices.Length) f.Vertices = new Vertex[Math.Max(vertices.Length, f.Vertices.Length * 2)];
        vertices.CopyTo(f.Vertices);
        f.VertexCount = vertices.Length;
        for (int i = 0; i < f.RecordCount; i++) f.Records[i].Bounds = BoundsOf(f, f.Records[i]);

        _regions.Clear();
        var p = _previous;
        Full = !_havePrevious || p.Width != f.Width || p.Height != f.Height || p.Background != f.Background;
        _clipsAtEnd = _clips.Count;
        FirstChange = 0;
        if (!Full)
        {
            int first = 0, n = Math.Min(p.RecordCount, f.RecordCount);
            while (first < n && Same(p, p.Records[first], f, f.Records[first])) first++;
            FirstChange = first;
            Compare(p, f);
            foreach (var r in _next) AddBox(new Vector4(r.X, r.Y, r.Right, r.Bottom));
        }
        _next.Clear();
        if (!Full)
        {
            long area = 0;
            foreach (var r in _regions) area += r.Area;
            if (area > FullShare * f.Width * f.Height) Full = true;
        }
        if (Full) _regions.Clear();
        (_previous, _current) = (_current, _previous);
        _havePrevious = true;
    }

    // A screen's first frames draw its pictures as triangles, tens of thousands of vertices; the copies kept of
    // them go back to what the recent frames needed, as the draw list's buffers do. Each is trimmed as a frame
    // begins to be recorded into it, when what it held is no longer compared with.
    private int _peakVertices, _peakIndices, _framesSinceTrim;

    private void TrimAfterBursts(Frame f)
    {
        int n = ++_framesSinceTrim - DrawList.TrimFrames;
        if (n < 0) return;
        f.Vertices = DrawList.Trimmed(f.Vertices, _peakVertices, 8192);
        f.Indices = DrawList.Trimmed(f.Indices, _peakIndices, 8192);
        if (n == 0) return;
        _changed = DrawList.Trimmed(_changed, _peakVertices, 1024);
        _peakVertices = _peakIndices = _framesSinceTrim = 0;
    }

    private void Compare(Frame p, Frame f)
    {
        int n = f.RecordCount, m = p.RecordCount;
        if (n == m)
        {
            for (int i = 0; i < n; i++) CompareRecord(p, p.Records[i], f, f.Records[i]);
            return;
        }
        // Draws came or went: what lies between the common start and the common end is damaged whole.
        int start = 0;
        while (start < n && start < m && Same(p, p.Records[start], f, f.Records[start])) start++;
        int end = 0;
        while (end < n - start && end < m - start && Same(p, p.Records[m - 1 - end], f, f.Records[n - 1 - end])) end++;
        for (int i = start; i < m - end; i++) AddBox(p.Records[i].Bounds);
        for (int i = start; i < n - end; i++) AddBox(f.Records[i].Bounds);
    }

    private static bool SameShape(Frame p, in Record a, Frame f, in Record b) =>
        a.Kind == b.Kind && a.Key == b.Key && a.Clip == b.Clip && a.VertexCount == b.VertexCount && a.IndexCount == b.IndexCount
        && p.Indices.AsSpan(a.IndexStart, a.IndexCount).SequenceEqual(f.Indices.AsSpan(b.IndexStart, b.IndexCount));

    private static bool Same(Frame p, in Record a, Frame f, in Record b) =>
        SameShape(p, a, f, b) && Bits(p.Vertices.AsSpan(a.VertexStart, a.VertexCount)).SequenceEqual(Bits(f.Vertices.AsSpan(b.VertexStart, b.VertexCount)));

    private static ReadOnlySpan<ulong> Bits(ReadOnlySpan<Vertex> v) => MemoryMarshal.Cast<Vertex, ulong>(v);

    private void CompareRecord(Frame p, in Record a, Frame f, in Record b)
    {
        if (a.Kind == Kind.Clip && b.Kind == Kind.Clip) return; // the draws within carry their clip
        if (!SameShape(p, a, f, b))
        {
            AddBox(a.Bounds);
            AddBox(b.Bounds);
            return;
        }
        var old = Bits(p.Vertices.AsSpan(a.VertexStart, a.VertexCount));
        var now = Bits(f.Vertices.AsSpan(b.VertexStart, b.VertexCount));
        if (old.SequenceEqual(now)) return;
        int count = a.VertexCount;
        if (_changed.Length < count) _changed = new bool[Math.Max(count, _changed.Length * 2)];
        const int Words = 4; // a vertex is four 64-bit words
        for (int v = 0; v < count; v++) _changed[v] = !old.Slice(v * Words, Words).SequenceEqual(now.Slice(v * Words, Words));
        if (a.Kind == Kind.Quads)
        {
            for (int q = 0; q + 3 < count; q += 4)
            {
                if (!(_changed[q] || _changed[q + 1] || _changed[q + 2] || _changed[q + 3])) continue;
                AddBox(Box(p.Vertices.AsSpan(a.VertexStart + q, 4), a.Clip));
                AddBox(Box(f.Vertices.AsSpan(b.VertexStart + q, 4), b.Clip));
            }
            return;
        }
        var idx = f.Indices.AsSpan(b.IndexStart, b.IndexCount);
        Span<Vertex> tri = stackalloc Vertex[3];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
            if (!(_changed[i0] || _changed[i1] || _changed[i2])) continue;
            tri[0] = p.Vertices[a.VertexStart + i0]; tri[1] = p.Vertices[a.VertexStart + i1]; tri[2] = p.Vertices[a.VertexStart + i2];
            AddBox(Box(tri, a.Clip));
            tri[0] = f.Vertices[b.VertexStart + i0]; tri[1] = f.Vertices[b.VertexStart + i1]; tri[2] = f.Vertices[b.VertexStart + i2];
            AddBox(Box(tri, b.Clip));
        }
    }

    private static Vector4 BoundsOf(Frame f, in Record r) =>
        r.Kind == Kind.Clip || r.VertexCount == 0 ? default : Box(f.Vertices.AsSpan(r.VertexStart, r.VertexCount), r.Clip);

    /// <summary>The box of <paramref name="v"/>'s positions within <paramref name="clip"/>.</summary>
    private static Vector4 Box(ReadOnlySpan<Vertex> v, Vector4 clip)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (ref readonly var x in v)
        {
            lo = Vector2.Min(lo, x.Position);
            hi = Vector2.Max(hi, x.Position);
        }
        return new Vector4(Math.Max(lo.X, clip.X), Math.Max(lo.Y, clip.Y), Math.Min(hi.X, clip.Z), Math.Min(hi.Y, clip.W));
    }

    /// <summary>Adds a box to the regions: a pixel of margin around it, joined with any region it lies near.</summary>
    private void AddBox(Vector4 box)
    {
        if (!(box.Z > box.X && box.W > box.Y)) return;
        int w = _current.Width, h = _current.Height;
        int x0 = Math.Max(0, (int)MathF.Floor(box.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(box.Y) - 1);
        int x1 = Math.Min(w, (int)MathF.Ceiling(box.Z) + 1), y1 = Math.Min(h, (int)MathF.Ceiling(box.W) + 1);
        if (x1 <= x0 || y1 <= y0) return;
        var rect = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        for (int i = 0; i < _regions.Count; i++)
        {
            if (!Near(_regions[i], rect, JoinMargin)) continue;
            _regions[i] = Union(_regions[i], rect);
            JoinFrom(i);
            return;
        }
        _regions.Add(rect);
        while (_regions.Count > MaxRegions) MergeCheapestPair();
    }

    /// <summary>Joins region <paramref name="i"/>, just grown, with those it now lies near, until none does.</summary>
    private void JoinFrom(int i)
    {
        for (int j = 0; j < _regions.Count; j++)
        {
            if (j == i || !Near(_regions[i], _regions[j], JoinMargin)) continue;
            _regions[i] = Union(_regions[i], _regions[j]);
            _regions.RemoveAt(j);
            if (j < i) i--;
            j = -1;
        }
    }

    private void MergeCheapestPair()
    {
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < _regions.Count; i++)
            for (int j = i + 1; j < _regions.Count; j++)
            {
                long grown = Union(_regions[i], _regions[j]).Area - _regions[i].Area - _regions[j].Area;
                if (grown < best) (best, bi, bj) = (grown, i, j);
            }
        _regions[bi] = Union(_regions[bi], _regions[bj]);
        _regions.RemoveAt(bj);
        JoinFrom(bi);
    }

    private static bool Near(PixelRect a, PixelRect b, int margin) =>
        a.X - margin < b.Right && b.X - margin < a.Right && a.Y - margin < b.Bottom && b.Y - margin < a.Bottom;

    private static PixelRect Union(PixelRect a, PixelRect b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return new PixelRect(x0, y0, Math.Max(a.Right, b.Right) - x0, Math.Max(a.Bottom, b.Bottom) - y0);
    }
}
