/*
 * Makes contours (point lists) from ellipses, rounded rectangles or path text, and turns a contour
 * plus a style into one coloured triangle mesh. Ellipse, RoundRect and ParsePath supply the
 * points; Build cleans and checks them, triangulates the fill by ear clipping, adds the outline as
 * a strip of quads, and moves the result into place. The layers share three growing lists, so each
 * one offsets its indices by the vertex count it finds on entry. No state is kept between calls,
 * and bad input ends in a FormatException.
 */
using System.Globalization;
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>Turns contours into triangle meshes at load time.</summary>
internal static class Tessellator
{
    /// <summary>
    /// Tolerance for lengths and cross products. Where a squared distance is tested it is squared
    /// too, so points up to 1e-6 apart count as one.
    /// </summary>
    private const float Epsilon = 1e-6f;
    /// <summary>
    /// Longest reach of an outline corner, in half-widths; AddStroke applies it as a floor of 1/4
    /// on the cosine.
    /// </summary>
    private const float MiterLimit = 4f;
    private const int CapSegments = 8;
    // Far beyond what looks smooth at any window size; a damaged count must not exhaust memory at load.
    private const int MaxSegments = 1024;

    /// <summary>
    /// Points run counter-clockwise from (rx, 0), and the first is not repeated at the end: rx 2,
    /// ry 1 and 4 segments give about (2, 0), (0, 1), (-2, 0), (0, -1).
    /// </summary>
    public static List<Vector2> Ellipse(float rx, float ry, int segments)
    {
        // Written as !(rx > 0) because NaN fails every comparison; rx <= 0 would let it through.
        if (!(rx > 0) || !(ry > 0) || !float.IsFinite(rx) || !float.IsFinite(ry)) throw new FormatException("radius must be a positive number");
        if (segments < 3 || segments > MaxSegments) throw new FormatException($"segments must be between 3 and {MaxSegments}");
        var pts = new List<Vector2>(segments);
        for (int i = 0; i < segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            pts.Add(new(rx * MathF.Cos(a), ry * MathF.Sin(a)));
        }
        return pts;
    }

    /// <summary>A rectangle centred on the origin with quarter-circle corners, counter-clockwise.</summary>
    public static List<Vector2> RoundRect(float width, float height, float radius, int cornerSegments)
    {
        if (!(width > 0) || !(height > 0) || !float.IsFinite(width) || !float.IsFinite(height)) throw new FormatException("width and height must be positive numbers");
        if (!(radius >= 0) || !float.IsFinite(radius)) throw new FormatException("radius must be zero or a positive number");
        if (cornerSegments < 1 || cornerSegments > MaxSegments) throw new FormatException($"segments must be between 1 and {MaxSegments}");
        // A radius above half the shorter side would make the corner centres swap sides. For 4 by
        // 2 with radius 5 it becomes 1, leaving centres at x = ±1, y = 0 and a pill shape.
        radius = MathF.Min(radius, MathF.Min(width, height) / 2);
        float hw = width / 2 - radius, hh = height / 2 - radius;
        var pts = new List<Vector2>();
        Vector2[] centres = [new(hw, hh), new(-hw, hh), new(-hw, -hh), new(hw, -hh)];
        for (int c = 0; c < 4; c++)
        {
            // Without a radius the arc would be the same point cornerSegments + 1 times, so the
            // corner is added once.
            if (radius <= 0) { pts.Add(centres[c]); continue; }
            for (int i = 0; i <= cornerSegments; i++)
            {
                // Corner c sweeps the quarter turn from c * 90 to (c + 1) * 90 degrees, which is
                // why the centres are listed counter-clockwise from the top right. With 2
                // segments, corner 1 gets 90, 135 and 180 degrees. Both ends are included, so
                // neighbouring arcs can meet in equal points, which Build drops.
                float a = MathF.PI / 2 * (c + (float)i / cornerSegments);
                pts.Add(centres[c] + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }
        return pts;
    }

    /// <summary>
    /// Parses one contour of absolute path commands: M x y, L x y, H x, V y, Q x1 y1 x y, C x1 y1 x2 y2 x y, Z.
    /// Curves are flattened into <paramref name="curveSegments"/> pieces.
    /// </summary>
    public static List<Vector2> ParsePath(string d, int curveSegments, out bool closed)
    {
        if (curveSegments < 1 || curveSegments > MaxSegments) throw new FormatException($"segments must be between 1 and {MaxSegments}");
        var tokens = Tokenize(d);
        var pts = new List<Vector2>();
        closed = false;
        int pos = 0;
        char cmd = '\0';
        Vector2 cur = default;
        // Reads the token at pos as a number and steps past it. A command letter or the end of the
        // text in its place throws, so a command with too few arguments cannot pass.
        float Next()
        {
            if (pos >= tokens.Count || !float.TryParse(tokens[pos], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw new FormatException($"path: expected a number after '{cmd}' at token {pos + 1}");
            pos++;
            return v;
        }
        while (pos < tokens.Count)
        {
            var tok = tokens[pos];
            // A number here leaves cmd as it was, so the last command repeats with new arguments.
            // Each pass either consumes a token or throws, which ends the loop.
            if (tok.Length == 1 && char.IsLetter(tok[0])) { cmd = tok[0]; pos++; }
            else if (cmd == '\0') throw new FormatException("path must start with M");
            // Checked after the letter is read and before the switch, so a second Z and stray
            // numbers are refused alike.
            if (closed) throw new FormatException("path: nothing may follow Z (one contour per shape)");
            switch (cmd)
            {
                case 'M':
                    if (pts.Count > 0) throw new FormatException("path: only one M per shape (one contour per shape)");
                    // Further pairs after M are lines: "M0 0 10 0 10 5 Z" gives three points.
                    // Arguments are evaluated left to right, so x is read before y.
                    cur = new(Next(), Next()); pts.Add(cur); cmd = 'L';
                    break;
                case 'L': Require(pts, cmd); cur = new(Next(), Next()); pts.Add(cur); break;
                case 'H': Require(pts, cmd); cur = new(Next(), cur.Y); pts.Add(cur); break;
                case 'V': Require(pts, cmd); cur = new(cur.X, Next()); pts.Add(cur); break;
                case 'Q':
                    {
                        Require(pts, cmd);
                        Vector2 c1 = new(Next(), Next()), end = new(Next(), Next());
                        // Starts at 1 because the curve's first point is already in the list; the
                        // last step has t = 1 and lands on end. From (0, 0) with control (5, 10)
                        // to (10, 0) in 2 pieces, this adds (5, 5) and (10, 0). cur must keep the
                        // start point until the loop is done.
                        for (int i = 1; i <= curveSegments; i++)
                        {
                            float t = (float)i / curveSegments, u = 1 - t;
                            pts.Add(u * u * cur + 2 * u * t * c1 + t * t * end);
                        }
                        cur = end;
                        break;
                    }
                case 'C':
                    {
                        Require(pts, cmd);
                        Vector2 c1 = new(Next(), Next()), c2 = new(Next(), Next()), end = new(Next(), Next());
                        // Same scheme with cubic weights; at t = 0.5 the four points count 1/8,
                        // 3/8, 3/8 and 1/8.
                        for (int i = 1; i <= curveSegments; i++)
                        {
                            float t = (float)i / curveSegments, u = 1 - t;
                            pts.Add(u * u * u * cur + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * end);
                        }
                        cur = end;
                        break;
                    }
                case 'Z': Require(pts, cmd); closed = true; break;
                default: throw new FormatException($"path: unknown command '{cmd}' (absolute M L H V Q C Z only)");
            }
        }
        if (pts.Count == 0) throw new FormatException("path is empty");
        return pts;
    }

    private static void Require(List<Vector2> pts, char cmd)
    {
        if (pts.Count == 0) throw new FormatException($"path: '{cmd}' before M");
    }

    /// <summary>
    /// Splits the text into single letters and number-like runs without checking the numbers; Next
    /// rejects a bad one when it parses it.
    /// </summary>
    private static List<string> Tokenize(string d)
    {
        var list = new List<string>();
        int i = 0;
        while (i < d.Length)
        {
            char ch = d[i];
            if (char.IsWhiteSpace(ch) || ch == ',') { i++; continue; }
            // e and E are kept out of the command letters because they may belong to an exponent.
            if (char.IsLetter(ch) && ch != 'e' && ch != 'E') { list.Add(ch.ToString()); i++; continue; }
            // The first character is taken unconditionally, so a leading minus does not end its
            // own token and d[i - 1] below is always valid.
            int start = i++;
            // A minus starts a new number unless it follows an exponent mark: "10-5" becomes "10"
            // and "-5", while "1e-5" stays whole.
            while (i < d.Length && !char.IsWhiteSpace(d[i]) && d[i] != ',' && (!char.IsLetter(d[i]) || d[i] is 'e' or 'E')
                   && !(d[i] == '-' && d[i - 1] is not ('e' or 'E')))
                i++;
            list.Add(d[start..i]);
        }
        return list;
    }

    /// <summary>Builds the mesh of one shape: shade, fill (or lit part) and outline, then places it on the bone.</summary>
    public static ShapeAttachment Build(string name, List<Vector2> contour, bool closed, ShapeStyle style, float x, float y, float rotation)
    {
        // Done before the point counts are checked, so those count distinct points, and every edge
        // used below has a length that can be normalised.
        var pts = RemoveDuplicates(contour, closed);
        if (style.Fill == null && style.Outline == null) throw new FormatException("shape draws nothing: give it a fill or an outline");
        if (style.Fill != null && !closed) throw new FormatException("only a closed shape can be filled (end the path with Z)");
        if (style.Shade != null && style.Fill == null) throw new FormatException("shading needs a fill");
        if (style.Gradient != null && style.Fill == null) throw new FormatException("a gradient needs a fill");
        if (style.Outline != null && (!(style.OutlineWidth > 0) || !float.IsFinite(style.OutlineWidth)))
            throw new FormatException("outline width must be a positive number");
        if (style.Shade is { } sh && (!(sh.Scale > 0) || !float.IsFinite(sh.Scale) || !float.IsFinite(sh.Offset.X) || !float.IsFinite(sh.Offset.Y)))
            throw new FormatException("shade scale must be a positive number and its offset finite");
        if (closed && pts.Count < 3) throw new FormatException("a closed shape needs at least 3 distinct points");
        if (!closed && pts.Count < 2) throw new FormatException("a stroke needs at least 2 distinct points");

        var positions = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<int>();

        if (style.Fill is { } fill)
        {
            // Only a fill needs a contour that does not cross itself; a shape with just an outline
            // skips that check.
            var fillIdx = Triangulate(pts);
            float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
            foreach (var p in pts) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); }
            var centre = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);

            if (style.Shade is { } shade)
            {
                // The shade is the full contour and goes in first, so the lit copy added next is
                // drawn over it and leaves the shade showing where it does not reach.
                AddMesh(positions, colors, indices, pts, fillIdx, _ => shade.Color, p => p);
            }
            Color FillAt(Vector2 p)
            {
                // A contour with almost no height would divide by nearly zero, so it gets the
                // plain fill. Otherwise the blend runs from the gradient colour at the lowest
                // point to the fill at the highest: between y 10 and 30, a point at 15 is a
                // quarter of the way.
                if (style.Gradient is not { } g || maxY - minY < Epsilon) return fill;
                return Color.Lerp(g, fill, (p.Y - minY) / (maxY - minY));
            }
            if (style.Shade is { } lit)
                AddMesh(positions, colors, indices, pts, fillIdx, FillAt, p => (p - centre) * lit.Scale + centre + lit.Offset);
            else
                AddMesh(positions, colors, indices, pts, fillIdx, FillAt, p => p);
        }
        // Added last to lie over the fill. It follows the unscaled contour, even when the lit part
        // was shrunk or moved.
        if (style.Outline is { } outline) AddStroke(positions, colors, indices, pts, closed, style.OutlineWidth / 2, outline);

        // Row-vector order: rotation about the shape's own origin first, then the move. At 90
        // degrees and x = 10, the point (1, 0) goes to (0, 1) and then to (10, 1).
        var place = Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(x, y);
        var placed = new Vector2[positions.Count];
        for (int i = 0; i < placed.Length; i++) placed[i] = Vector2.Transform(positions[i], place);
        return new ShapeAttachment(name, placed, colors.ToArray(), indices.ToArray());
    }

    /// <summary>
    /// Appends one copy of the contour. The colour is taken from the point before map moves it, so
    /// a gradient follows the original heights; tris can be reused because its indices refer to
    /// pts.
    /// </summary>
    private static void AddMesh(List<Vector2> positions, List<Color> colors, List<int> indices, List<Vector2> pts, List<int> tris,
        Func<Vector2, Color> color, Func<Vector2, Vector2> map)
    {
        int b = positions.Count;
        foreach (var p in pts) { positions.Add(map(p)); colors.Add(color(p)); }
        foreach (var i in tris) indices.Add(b + i);
    }

    /// <summary>
    /// Compares each point with the last one kept and returns a new list, leaving the source as it
    /// was.
    /// </summary>
    private static List<Vector2> RemoveDuplicates(List<Vector2> src, bool closed)
    {
        var pts = new List<Vector2>(src.Count);
        foreach (var p in src)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new FormatException("points must be finite numbers");
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > Epsilon * Epsilon) pts.Add(p);
        }
        // A closed path often returns to its start before Z; that repeat would make a closing edge
        // of no length. An open stroke keeps such a point.
        if (closed) while (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= Epsilon * Epsilon) pts.RemoveAt(pts.Count - 1);
        return pts;
    }

    /// <summary>
    /// Twice the signed area of triangle o, a, b: positive when the turn is to the left, zero when
    /// the points are in line. (0, 0), (1, 0), (0, 1) gives 1.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise points. j trails i and starts at the last
    /// point, so the closing edge is included.
    /// </summary>
    private static float SignedArea(List<Vector2> pts)
    {
        float area = 0;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++) area += pts[j].X * pts[i].Y - pts[i].X * pts[j].Y;
        return area / 2;
    }

    /// <summary>Ear clipping of a simple polygon (concave allowed, no holes); indices into <paramref name="pts"/>.</summary>
    internal static List<int> Triangulate(List<Vector2> pts)
    {
        // Comes before the area test because a bow tie can have a signed area of zero and would
        // otherwise be reported as having no area.
        RequireSimple(pts);
        float area = SignedArea(pts);
        if (MathF.Abs(area) < Epsilon) throw new FormatException("shape has no area");
        var ring = new List<int>(pts.Count);
        // Clockwise input is walked backwards, so a convex corner always has a positive cross
        // product below.
        for (int i = 0; i < pts.Count; i++) ring.Add(area > 0 ? i : pts.Count - 1 - i);
        var tris = new List<int>((pts.Count - 2) * 3);
        int k = 0;
        // Each pass removes one vertex or throws, so the loop ends. The square (0, 0), (1, 0), (1,
        // 1), (0, 1) clips 3, 0, 1 and leaves 1, 2, 3 for the last triangle.
        while (ring.Count > 3)
        {
            int n = ring.Count;
            bool clipped = false;
            for (int s = 0; s < n && !clipped; s++)
            {
                int at = (k + s) % n;
                int ip = ring[(at + n - 1) % n], ic = ring[at], inx = ring[(at + 1) % n];
                if (Cross(pts[ip], pts[ic], pts[inx]) <= Epsilon * Epsilon || !IsEar(pts, ring, ip, ic, inx)) continue;
                tris.Add(ip); tris.Add(ic); tris.Add(inx);
                ring.RemoveAt(at);
                // After the removal this position holds the following vertex, so the next search
                // carries on around the ring; the modulo above wraps it if the last entry was
                // removed.
                k = at;
                clipped = true;
            }
            if (clipped) continue;
            // No ear left: a collinear vertex adds no triangle and can go; anything else means the outline crosses itself.
            int flat = -1;
            for (int i = 0; i < n && flat < 0; i++)
                if (MathF.Abs(Cross(pts[ring[(i + n - 1) % n]], pts[ring[i]], pts[ring[(i + 1) % n]])) <= Epsilon) flat = i;
            if (flat < 0) throw new FormatException("shape outline crosses itself");
            ring.RemoveAt(flat);
        }
        if (Cross(pts[ring[0]], pts[ring[1]], pts[ring[2]]) > Epsilon * Epsilon) { tris.Add(ring[0]); tris.Add(ring[1]); tris.Add(ring[2]); }
        return tris;
    }

    /// <summary>Ear clipping would turn a crossing outline into overlapping triangles without noticing.</summary>
    private static void RequireSimple(List<Vector2> pts)
    {
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % n];
            // Starts two edges on, since neighbouring edges share a point. Two edges cross when
            // each has its ends clearly on opposite sides of the other; contact within the
            // tolerance is not reported here.
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue; // neighbours through the closing edge
                Vector2 c = pts[j], d = pts[(j + 1) % n];
                float d1 = Cross(a, b, c), d2 = Cross(a, b, d), d3 = Cross(c, d, a), d4 = Cross(c, d, b);
                if (((d1 > Epsilon && d2 < -Epsilon) || (d1 < -Epsilon && d2 > Epsilon)) &&
                    ((d3 > Epsilon && d4 < -Epsilon) || (d3 < -Epsilon && d4 > Epsilon)))
                    throw new FormatException($"shape outline crosses itself (edges {i} and {j})");
            }
        }
    }

    /// <summary>
    /// Expects a counter-clockwise corner and tests only vertices still in the ring. One inside the
    /// triangle or on its border blocks the ear.
    /// </summary>
    private static bool IsEar(List<Vector2> pts, List<int> ring, int ia, int ib, int ic)
    {
        Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
        foreach (int j in ring)
        {
            if (j == ia || j == ib || j == ic) continue;
            var p = pts[j];
            // A vertex at the same place as a corner, as where a contour touches itself, must not
            // block the ear.
            if (p == a || p == b || p == c) continue;
            if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Gives every point two vertices, hw to either side along its normal, the outer at even
    /// offsets from b and the inner at odd ones. Build ensures at least 2 points, or 3 when closed.
    /// </summary>
    private static void AddStroke(List<Vector2> positions, List<Color> colors, List<int> indices, List<Vector2> src, bool closed, float hw, Color color)
    {
        var pts = src;
        // Turned counter-clockwise so EdgeNormal points out of the shape; the copy keeps the
        // caller's list in order.
        if (closed && SignedArea(src) < 0) { pts = [.. src]; pts.Reverse(); }
        int n = pts.Count;
        int b = positions.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 normal;
            bool hasPrev = closed || i > 0, hasNext = closed || i < n - 1;
            Vector2 nPrev = hasPrev ? EdgeNormal(pts[(i + n - 1) % n], pts[i]) : default;
            Vector2 nNext = hasNext ? EdgeNormal(pts[i], pts[(i + 1) % n]) : default;
            float len = hw;
            if (hasPrev && hasNext)
            {
                var sum = nPrev + nNext;
                // In a hairpin the two normals cancel, and normalising a zero sum would give NaN,
                // so the next edge's normal is used.
                normal = sum.LengthSquared() < Epsilon ? nNext : Vector2.Normalize(sum);
                float cos = Vector2.Dot(normal, nNext);
                // Dividing by the cosine keeps the stroke's width constant through the bend: a
                // right angle reaches 1.41 * hw. The floor stops sharp corners at 4 * hw.
                len = hw / MathF.Max(cos, 1f / MiterLimit);
            }
            else normal = hasPrev ? nPrev : nNext;
            positions.Add(pts[i] + normal * len); colors.Add(color);
            positions.Add(pts[i] - normal * len); colors.Add(color);
        }
        int edges = closed ? n : n - 1;
        for (int i = 0; i < edges; i++)
        {
            // The modulo joins the last pair of a closed outline to the first; an open one stops
            // an edge earlier and never wraps.
            int o0 = b + 2 * i, i0 = o0 + 1, o1 = b + 2 * ((i + 1) % n), i1 = o1 + 1;
            indices.Add(o0); indices.Add(i0); indices.Add(o1);
            indices.Add(i0); indices.Add(i1); indices.Add(o1);
        }
        if (!closed)
        {
            // Each cap faces away from its stroke, hence the reversed direction at the first
            // point.
            AddCap(positions, colors, indices, pts[0], -Direction(pts[0], pts[1]), hw, color);
            AddCap(positions, colors, indices, pts[n - 1], Direction(pts[n - 2], pts[n - 1]), hw, color);
        }
    }

    private static Vector2 Direction(Vector2 a, Vector2 b) => Vector2.Normalize(b - a);

    // Outward normal of a counter-clockwise edge.
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        // The direction turned a quarter clockwise: an edge along +x gives (0, -1). Equal points
        // would have no direction, so duplicates must be gone by now.
        var d = Direction(a, b);
        return new(d.Y, -d.X);
    }

    /// <summary>A half disc closing an open stroke, bulging along <paramref name="outward"/>.</summary>
    private static void AddCap(List<Vector2> positions, List<Color> colors, List<int> indices, Vector2 centre, Vector2 outward, float hw, Color color)
    {
        int c = positions.Count;
        positions.Add(centre); colors.Add(color);
        // The half turn starts 90 degrees before outward, so its first and last rim points fall on
        // the two sides of the stroke's end.
        float start = MathF.Atan2(outward.Y, outward.X) - MathF.PI / 2;
        for (int i = 0; i <= CapSegments; i++)
        {
            float a = start + MathF.PI * i / CapSegments;
            positions.Add(centre + hw * new Vector2(MathF.Cos(a), MathF.Sin(a))); colors.Add(color);
        }
        // A fan around the centre c: 9 rim points, c + 1 to c + 9, make 8 triangles.
        for (int i = 0; i < CapSegments; i++) { indices.Add(c); indices.Add(c + 1 + i); indices.Add(c + 2 + i); }
    }
}
