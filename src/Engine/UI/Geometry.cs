using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>
/// Scratch triangles in a graphic's local space (canvas units, y up). Graphics fill it, fills clip it, and
/// <see cref="Emit"/> moves it to window pixels in the draw list. Reused every frame: no allocation.
/// </summary>
public static class Geometry
{
    // Each thread builds into its own scratch, so engine worlds drawing on two threads do not share it.
    [ThreadStatic] private static Scratch? _scratch;
    private static Scratch S => _scratch ??= new Scratch();

    private sealed class Scratch
    {
        public Vertex[] Verts = new Vertex[1024];
        public int[] Idx = new int[2048];
        public int Vc, Ic;
        public int PeakVc, PeakIc, BuildsSinceTrim;
        public float PixelScale = 1f;
    }

    private static readonly Vector2[] _unitCircle = BuildCircle(48);
    private static readonly Vector2[][] _arcs = BuildArcs(8);

    /// <summary>Pixels per local unit of the graphic being built; sizes the corner and circle detail.</summary>
    public static float PixelScale { get => S.PixelScale; set => S.PixelScale = value; }

    public static int VertexCount => S.Vc;

    public static void Begin()
    {
        TrimAfterBursts();
        S.Vc = 0;
        S.Ic = 0;
    }

    // A large picture (a background of many shapes) grows the scratch to tens of thousands of vertices once; the
    // builds after it are small. What a stretch of builds has not needed goes back.
    private const int TrimBuilds = 600;

    private static void TrimAfterBursts()
    {
        S.PeakVc = Math.Max(S.PeakVc, S.Vc);
        S.PeakIc = Math.Max(S.PeakIc, S.Ic);
        if (++S.BuildsSinceTrim < TrimBuilds) return;
        S.Verts = DrawList.Trimmed(S.Verts, S.PeakVc, 1024);
        S.Idx = DrawList.Trimmed(S.Idx, S.PeakIc, 2048);
        S.PeakVc = S.PeakIc = S.BuildsSinceTrim = 0;
    }

    public static int AddVertex(Vector2 pos, Vector2 uv, Color color)
    {
        var s = S;
        if (s.Vc == s.Verts.Length) Array.Resize(ref s.Verts, s.Verts.Length * 2);
        s.Verts[s.Vc] = new Vertex(pos, uv, color);
        return s.Vc++;
    }

    public static void AddTriangle(int a, int b, int c)
    {
        var s = S;
        if (s.Ic + 3 > s.Idx.Length) Array.Resize(ref s.Idx, s.Idx.Length * 2);
        s.Idx[s.Ic++] = a; s.Idx[s.Ic++] = b; s.Idx[s.Ic++] = c;
    }

    public static void AddQuad(Vector2 min, Vector2 max, Color top, Color bottom, Vector2 uvMin, Vector2 uvMax)
    {
        // uv y grows downward (top of the picture = uvMin.Y).
        int a = AddVertex(new(min.X, max.Y), new(uvMin.X, uvMin.Y), top);
        int b = AddVertex(new(max.X, max.Y), new(uvMax.X, uvMin.Y), top);
        int c = AddVertex(new(max.X, min.Y), new(uvMax.X, uvMax.Y), bottom);
        int d = AddVertex(new(min.X, min.Y), new(uvMin.X, uvMax.Y), bottom);
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A rounded rectangle as a fan; <paramref name="radius"/> is clamped to half the short side.</summary>
    public static void AddRoundedRect(Vector2 min, Vector2 max, float radius, Color top, Color bottom)
    {
        var size = max - min;
        if (size.X <= 0 || size.Y <= 0) return;
        radius = Math.Clamp(radius, 0, Math.Min(size.X, size.Y) / 2f);
        if (radius < 0.5f) { AddQuad(min, max, top, bottom, Vector2.Zero, Vector2.One); return; }
        // Enough segments for a smooth corner at its size on screen, and no more.
        int seg = Math.Clamp((int)MathF.Ceiling(radius * PixelScale / 3f), 1, 8);
        var arc = _arcs[seg];
        var center = (min + max) / 2;
        int ci = AddVertex(center, new(0.5f, 0.5f), Color.Lerp(bottom, top, 0.5f));
        int first = -1, prev = -1;
        ReadOnlySpan<(float cx, float cy, float a0)> corners =
        [
            (max.X - radius, max.Y - radius, 0f),
            (min.X + radius, max.Y - radius, 90f),
            (min.X + radius, min.Y + radius, 180f),
            (max.X - radius, min.Y + radius, 270f),
        ];
        int quadrant = 0;
        foreach (var (cx, cy, _) in corners)
        {
            for (int s = 0; s <= seg; s++)
            {
                var u = arc[s];
                // Rotate the first quadrant's arc into this corner's quadrant.
                var d = quadrant switch { 0 => u, 1 => new Vector2(-u.Y, u.X), 2 => -u, _ => new Vector2(u.Y, -u.X) };
                var p = new Vector2(cx + d.X * radius, cy + d.Y * radius);
                float ty = (p.Y - min.Y) / size.Y;
                int vi = AddVertex(p, new((p.X - min.X) / size.X, 1 - ty), Color.Lerp(bottom, top, ty));
                if (prev >= 0) AddTriangle(ci, prev, vi);
                else first = vi;
                prev = vi;
            }
            quadrant++;
        }
        AddTriangle(ci, prev, first);
    }

    /// <summary>
    /// The band of a rounded rectangle's outline, <paramref name="width"/> wide inside its edge: drawn as a band, not
    /// as a shape under the fill, so a see-through fill stays see-through.
    /// </summary>
    public static void AddRoundedRectOutline(Vector2 min, Vector2 max, float radius, float width, Color color)
    {
        var size = max - min;
        if (size.X <= 0 || size.Y <= 0 || width <= 0) return;
        radius = Math.Clamp(radius, 0, Math.Min(size.X, size.Y) / 2f);
        width = Math.Min(width, Math.Min(size.X, size.Y) / 2f);
        int seg = Math.Clamp((int)MathF.Ceiling(radius * PixelScale / 3f), 1, 8);
        var arc = _arcs[seg];
        // The inside edge is the rounded rectangle inset by the width; a radius smaller than the width leaves it square.
        var imin = min + new Vector2(width);
        var imax = max - new Vector2(width);
        float ir = Math.Max(0, radius - width);
        ReadOnlySpan<(Vector2 Outer, Vector2 Inner)> corners =
        [
            (new(max.X - radius, max.Y - radius), new(imax.X - ir, imax.Y - ir)),
            (new(min.X + radius, max.Y - radius), new(imin.X + ir, imax.Y - ir)),
            (new(min.X + radius, min.Y + radius), new(imin.X + ir, imin.Y + ir)),
            (new(max.X - radius, min.Y + radius), new(imax.X - ir, imin.Y + ir)),
        ];
        int firstO = -1, firstI = -1, prevO = -1, prevI = -1;
        for (int q = 0; q < 4; q++)
        {
            var (oc, ic) = corners[q];
            for (int k = 0; k <= seg; k++)
            {
                var u = arc[k];
                var d = q switch { 0 => u, 1 => new Vector2(-u.Y, u.X), 2 => -u, _ => new Vector2(u.Y, -u.X) };
                int o = AddVertex(oc + d * radius, Vector2.Zero, color);
                int i = AddVertex(ic + d * ir, Vector2.Zero, color);
                if (prevO >= 0) { AddTriangle(prevO, o, i); AddTriangle(prevO, i, prevI); }
                else { firstO = o; firstI = i; }
                prevO = o; prevI = i;
            }
        }
        AddTriangle(prevO, firstO, firstI);
        AddTriangle(prevO, firstI, prevI);
    }

    private static Vector2[][] BuildArcs(int max)
    {
        var arcs = new Vector2[max + 1][];
        for (int seg = 1; seg <= max; seg++)
        {
            arcs[seg] = new Vector2[seg + 1];
            for (int s = 0; s <= seg; s++)
            {
                float a = MathF.PI / 2 * s / seg;
                arcs[seg][s] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }
        arcs[0] = arcs[1];
        return arcs;
    }

    /// <summary>Adds saved local triangles moved by <paramref name="offset"/>.</summary>
    public static void Append(Vertex[] verts, int vertexCount, int[] idx, int indexCount, Vector2 offset)
    {
        var s = S;
        int b = s.Vc;
        while (s.Vc + vertexCount > s.Verts.Length) Array.Resize(ref s.Verts, s.Verts.Length * 2);
        while (s.Ic + indexCount > s.Idx.Length) Array.Resize(ref s.Idx, s.Idx.Length * 2);
        for (int k = 0; k < vertexCount; k++)
        {
            ref readonly var v = ref verts[k];
            s.Verts[s.Vc++] = new Vertex(v.Position + offset, v.UV, v.Color);
        }
        for (int k = 0; k < indexCount; k++) s.Idx[s.Ic++] = b + idx[k];
    }

    /// <summary>Copies the scratch triangles out, so a graphic can replay them while nothing changes.</summary>
    public static void Snapshot(ref Vertex[]? verts, ref int[]? idx, out int vertexCount, out int indexCount)
    {
        var s = S;
        if (verts == null || verts.Length < s.Vc) verts = new Vertex[Math.Max(s.Vc, 4)];
        if (idx == null || idx.Length < s.Ic) idx = new int[Math.Max(s.Ic, 6)];
        Array.Copy(s.Verts, verts, s.Vc);
        Array.Copy(s.Idx, idx, s.Ic);
        vertexCount = s.Vc;
        indexCount = s.Ic;
    }

    /// <summary>Moves saved local triangles to the draw list in window pixels.</summary>
    public static void Emit(DrawList list, in DrawContext ctx, Color tint, int texture, Vertex[] verts, int vertexCount, int[] idx, int indexCount)
    {
        if (indexCount == 0) return;
        int baseV = list.BeginTriangles(texture, vertexCount, indexCount, out var v, out var i);
        var m = ctx.LocalToScreen;
        var t = tint.WithAlpha(tint.A * ctx.Alpha);
        for (int k = 0; k < vertexCount; k++)
        {
            ref readonly var src = ref verts[k];
            v[k] = new Vertex(Vector2.Transform(src.Position, m), src.UV, src.Color * t);
        }
        for (int k = 0; k < indexCount; k++) i[k] = baseV + idx[k];
    }

    public static void AddEllipse(Vector2 min, Vector2 max, Color top, Color bottom)
    {
        var c = (min + max) / 2; var r = (max - min) / 2;
        int ci = AddVertex(c, new(0.5f, 0.5f), Color.Lerp(bottom, top, 0.5f));
        int first = -1, prev = -1;
        foreach (var u in _unitCircle)
        {
            var p = c + u * r;
            float ty = (u.Y + 1) / 2;
            int vi = AddVertex(p, new((u.X + 1) / 2, 1 - ty), Color.Lerp(bottom, top, ty));
            if (prev >= 0) AddTriangle(ci, prev, vi); else first = vi;
            prev = vi;
        }
        AddTriangle(ci, prev, first);
    }

    public static void AddRing(Vector2 min, Vector2 max, float thickness, Color color)
    {
        var c = (min + max) / 2; var r = (max - min) / 2; var ri = r * (1 - Math.Clamp(thickness, 0.01f, 1f));
        int firstO = -1, firstI = -1, prevO = -1, prevI = -1;
        foreach (var u in _unitCircle)
        {
            int o = AddVertex(c + u * r, Vector2.Zero, color);
            int i = AddVertex(c + u * ri, Vector2.Zero, color);
            if (prevO >= 0) { AddTriangle(prevO, o, i); AddTriangle(prevO, i, prevI); }
            else { firstO = o; firstI = i; }
            prevO = o; prevI = i;
        }
        AddTriangle(prevO, firstO, firstI);
        AddTriangle(prevO, firstI, prevI);
    }

    private static Vector2[] BuildCircle(int n)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2 / n;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>Keeps the part of the triangles on the side n·p ≤ d of each given plane (all at once).</summary>
    public static void Clip(ReadOnlySpan<Vector3> planes)
    {
        var s = S;
        if (planes.Length == 0) return;
        int ic = s.Ic;
        Span<Vertex> poly = stackalloc Vertex[16];
        Span<Vertex> next = stackalloc Vertex[16];
        int outStart = ic;
        for (int t = 0; t < ic; t += 3)
        {
            int n = 3;
            poly[0] = s.Verts[s.Idx[t]]; poly[1] = s.Verts[s.Idx[t + 1]]; poly[2] = s.Verts[s.Idx[t + 2]];
            foreach (var pl in planes)
            {
                var normal = new Vector2(pl.X, pl.Y);
                int m = 0;
                for (int i = 0; i < n && m < 15; i++)
                {
                    var a = poly[i]; var b = poly[(i + 1) % n];
                    float da = Vector2.Dot(normal, a.Position) - pl.Z;
                    float db = Vector2.Dot(normal, b.Position) - pl.Z;
                    if (da <= 0) next[m++] = a;
                    if ((da <= 0) != (db <= 0) && m < 15)
                    {
                        float k = da / (da - db);
                        next[m++] = new Vertex(Vector2.Lerp(a.Position, b.Position, k), Vector2.Lerp(a.UV, b.UV, k), Color.Lerp(a.Color, b.Color, k));
                    }
                }
                n = m;
                next[..n].CopyTo(poly);
                if (n == 0) break;
            }
            if (n < 3) continue;
            int baseV = s.Vc;
            for (int i = 0; i < n; i++) AddVertex(poly[i].Position, poly[i].UV, poly[i].Color);
            for (int i = 1; i < n - 1; i++) AddTriangle(baseV, baseV + i, baseV + i + 1);
        }
        // Drop the unclipped originals: move the new triangles down.
        int newCount = s.Ic - outStart;
        Array.Copy(s.Idx, outStart, s.Idx, 0, newCount);
        s.Ic = newCount;
    }

    /// <summary>Horizontal (x) or vertical (y) fill: keeps the fraction <paramref name="amount"/> from the origin side.</summary>
    public static void ClipLinear(Vector2 min, Vector2 max, float amount, bool vertical, bool fromMax)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount >= 1) return;
        Span<Vector3> plane = stackalloc Vector3[1];
        if (!vertical)
        {
            float x = fromMax ? max.X - (max.X - min.X) * amount : min.X + (max.X - min.X) * amount;
            plane[0] = fromMax ? new Vector3(-1, 0, -x) : new Vector3(1, 0, x);
        }
        else
        {
            float y = fromMax ? max.Y - (max.Y - min.Y) * amount : min.Y + (max.Y - min.Y) * amount;
            plane[0] = fromMax ? new Vector3(0, -1, -y) : new Vector3(0, 1, y);
        }
        Clip(plane);
    }

    /// <summary>
    /// Radial 360 fill about the rectangle's centre: keeps a wedge of <paramref name="amount"/> × 360° starting at
    /// <paramref name="startDegrees"/> (0 = right, 90 = up), sweeping clockwise or counter-clockwise.
    /// </summary>
    public static void ClipRadial(Vector2 min, Vector2 max, float amount, float startDegrees, bool clockwise)
    {
        var s = S;
        amount = Math.Clamp(amount, 0, 1);
        if (amount >= 1) return;
        if (amount <= 0) { s.Ic = 0; return; }
        var c = (min + max) / 2;
        int ic = s.Ic;
        // Copy the source triangles aside, then clip a copy of them against each ≤90° piece of the wedge.
        var srcIdx = System.Buffers.ArrayPool<int>.Shared.Rent(ic);
        Array.Copy(s.Idx, srcIdx, ic);
        var total = amount * 360f;
        int outCount = 0;
        var result = System.Buffers.ArrayPool<int>.Shared.Rent(Math.Max(64, ic * 8));
        Span<Vector3> planes = stackalloc Vector3[2];
        for (float done = 0; done < total - 1e-4f; done += 90f)
        {
            float a0 = done, a1 = Math.Min(total, done + 90f);
            float s0 = clockwise ? startDegrees - a0 : startDegrees + a0;
            float s1 = clockwise ? startDegrees - a1 : startDegrees + a1;
            float lo = Math.Min(s0, s1), hi = Math.Max(s0, s1);
            // Keep points with angle in [lo, hi]: left of the ray at lo, right of the ray at hi.
            var dLo = new Vector2(MathF.Cos(lo * MathF.PI / 180), MathF.Sin(lo * MathF.PI / 180));
            var dHi = new Vector2(MathF.Cos(hi * MathF.PI / 180), MathF.Sin(hi * MathF.PI / 180));
            var nLo = new Vector2(dLo.Y, -dLo.X); // points to the clockwise side of lo
            var nHi = new Vector2(-dHi.Y, dHi.X); // points to the counter-clockwise side of hi
            planes[0] = new Vector3(nLo, Vector2.Dot(nLo, c));
            planes[1] = new Vector3(nHi, Vector2.Dot(nHi, c));
            Array.Copy(srcIdx, s.Idx, ic);
            s.Ic = ic;
            Clip(planes);
            if (result.Length < outCount + s.Ic)
            {
                var bigger = System.Buffers.ArrayPool<int>.Shared.Rent((outCount + s.Ic) * 2);
                Array.Copy(result, bigger, outCount);
                System.Buffers.ArrayPool<int>.Shared.Return(result);
                result = bigger;
            }
            Array.Copy(s.Idx, 0, result, outCount, s.Ic);
            outCount += s.Ic;
        }
        if (s.Idx.Length < outCount) Array.Resize(ref s.Idx, outCount * 2);
        Array.Copy(result, s.Idx, outCount);
        s.Ic = outCount;
        System.Buffers.ArrayPool<int>.Shared.Return(result);
        System.Buffers.ArrayPool<int>.Shared.Return(srcIdx);
    }

    /// <summary>Moves the scratch triangles to the draw list in window pixels.</summary>
    public static void Emit(DrawList list, in DrawContext ctx, Color tint, int texture = 0) =>
        Emit(list, ctx, tint, texture, S.Verts, S.Vc, S.Idx, S.Ic);

}
