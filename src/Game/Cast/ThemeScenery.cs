/*
 * Builds two theme pictures out of flat painted shapes, one a room with a rainy window and one a
 * beach, by writing slots and their shapes into a SkeletonWriter. Draw picks the scene from the
 * folder name and hands back a note colour with it. The scenes keep no state of their own; they
 * share only the writer passed in, and helpers supply curve heights, star outlines and scaled
 * paths. Coordinates start at the bottom left with y pointing up. Scatter comes from arithmetic on
 * loop counters instead of random numbers, so the same size and card flag repeat the same layout.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;
using static GrooveSquad.Game.Cast.CharacterArt;

namespace GrooveSquad.Game.Cast;

/// <summary>
/// The sceneries of the lounge and the beach themes, drawn into a backdrop or a thumbnail of any size: positions
/// are fractions of the picture, sizes follow its height.
/// </summary>
internal static class ThemeScenery
{
    /// <summary>Draws the scenery of the theme whose art is in <paramref name="folder"/>; returns the colour of its notes, or null for a folder without one.</summary>
    public static Color? Draw(SkeletonWriter w, string folder, float width, float height, bool card)
    {
        // An unlisted folder returns null before anything is written to w, so the caller can tell
        // from the result whether a scene was added.
        switch (folder)
        {
            case "theme3": Lounge(w, width, height, card); return Color.FromHex("#FFC98B");
            case "theme4": Beach(w, width, height, card); return Color.FromHex("#FF5D8F");
            default: return null;
        }
    }

    /// <summary>
    /// The card outline is a fixed 0.09 that does not follow the picture height. The floor, sea and
    /// sand inset themselves by the same 0.09 on a card, so changing it here means changing those
    /// numbers too.
    /// </summary>
    private static Paint Frame(Color fill, Color bottom, bool card) =>
        card ? new Paint(fill, Tone.Ink, 0.09f, bottom) : new Paint(fill, null, 0, bottom);

    /// <summary>A cosy room at dusk: rain on a big window over the city lights, a lamp, plants and string lights.</summary>
    public static void Lounge(SkeletonWriter w, float width, float height, bool card)
    {
        var ink = Tone.Ink;
        // One unit of k is 1/10.8 of the height: a picture 10.8 high gives k = 1 and one 2.7 high
        // gives 0.25. Shape sizes and line widths multiplied by k keep their proportions in a
        // thumbnail.
        float k = height / 10.8f;
        w.Slot("wall", "root", "wall").RoundRect("wall", "wall", Frame(Color.FromHex("#3B3356"), Color.FromHex("#6E5878"), card),
            width, height, card ? 0.36f : 0, 8, x: width / 2, y: height / 2);

        // The window: wooden frame, a rainy evening sky, the city far away and rain running down the glass.
        float wx = width * 0.34f, wy = height * 0.64f, ww = width * 0.4f, wh = height * 0.5f;
        // The frame is 0.5k larger than the glass in both directions around the same centre, which
        // leaves a border of 0.25k on each side.
        w.Slot("window_frame", "root", "frame").RoundRect("window_frame", "frame", new Paint(Color.FromHex("#9A6A4E"), ink, 0.07f * k, Color.FromHex("#7A4E38")),
            ww + 0.5f * k, wh + 0.5f * k, 0.2f * k, 6, x: wx, y: wy);
        w.Slot("window_glass", "root", "glass").RoundRect("window_glass", "glass", new Paint(Color.FromHex("#1F2A52"), ink, 0.05f * k, Color.FromHex("#4D5F93")),
            ww, wh, 0.1f * k, 6, x: wx, y: wy);
        // The skyline is one polygon: it starts at the lower left corner of the glass, gains two
        // roof corners per building and ends at the lower right corner.
        var city = new List<Vector2> { new(wx - ww / 2, wy - wh / 2) };
        float cx = wx - ww / 2;
        // The number of buildings follows from their widths, which cycle through 0.08, 0.12 and
        // 0.16 of the glass. Eight of them fill 0.92, and the ninth is cut to the remaining 0.08.
        // The 0.01 tolerance keeps float rounding from adding a sliver at the right edge.
        for (int i = 0; cx < wx + ww / 2 - 0.01f; i++)
        {
            // Heights cycle through about 0.18, 0.23, 0.29 and 0.34 of the glass. Widths repeat
            // after three buildings and heights after four, so the combination repeats only after
            // twelve.
            float bw = ww * (0.08f + 0.04f * (i * 7 % 3)), bh = wh * (0.18f + 0.16f * (i * 5 % 4) / 3f);
            float right = MathF.Min(wx + ww / 2, cx + bw);
            city.Add(new(cx, wy - wh / 2 + bh));
            city.Add(new(right, wy - wh / 2 + bh));
            // Only the two taller heights pass the 0.24 test, so low buildings stay dark. The
            // positions use the uncut width bw, which works because the ninth building, the one
            // that is cut, is a low one.
            for (int j = 0; j < 2 && bh > wh * 0.24f; j++)
                w.Slot($"lit_{i}_{j}", "root", "lit").RoundRect($"lit_{i}_{j}", "lit", Paint.Solid(Color.FromHex("#FFD38A").WithAlpha(0.85f)),
                    0.12f * k, 0.16f * k, 0.02f * k, 2, x: cx + bw * (0.3f + 0.4f * j), y: wy - wh / 2 + bh * (0.55f + 0.2f * ((i + j) % 2)));
            // The next building starts where this one ends; the loop relies on this step to
            // finish.
            cx = right;
        }
        city.Add(new(wx + ww / 2, wy - wh / 2));
        w.Slot("window_city", "root", "city").Polygon("window_city", "city", Paint.Solid(Color.FromHex("#16193A").WithAlpha(0.9f)), city);
        // The lit windows go in front of the skyline.
        w.Slot("window_cross_v", "root", "bar").RoundRect("window_cross_v", "bar", new Paint(Color.FromHex("#9A6A4E"), ink, 0.05f * k), 0.22f * k, wh, 0.04f * k, 2, x: wx, y: wy);
        // The crossbar sits 0.12 of the glass height above the centre, so the upper panes are
        // shorter than the lower ones.
        w.Slot("window_cross_h", "root", "bar").RoundRect("window_cross_h", "bar", new Paint(Color.FromHex("#9A6A4E"), ink, 0.05f * k), ww, 0.22f * k, 0.04f * k, 2, x: wx, y: wy + wh * 0.12f);
        for (int i = 0; i < 22; i++)
        {
            // Stepping by 0.618 and keeping the fraction spreads the drops evenly without visible
            // columns: 0.05, 0.668, 0.286 and so on. Heights start at 0.1 of the glass, which is
            // 0.54k above its lower edge, while the longest drop is 0.52k, so no drop runs out
            // below the glass.
            float x = wx - ww / 2 + ww * ((i * 0.618f + 0.05f) % 1), y = wy - wh / 2 + wh * (0.1f + 0.8f * ((i * 0.377f + 0.13f) % 1));
            float len = (0.28f + 0.12f * (i % 3)) * k;
            w.Slot($"rain_{i}", "root", "rain").Path($"rain_{i}", "rain", Paint.Line(Color.FromHex("#BFD9FF").WithAlpha(0.55f), 0.04f * k),
                $"M {F(x)} {F(y)} L {F(x - 0.08f * k)} {F(y - len)}");
        }
        w.Slot("sill", "root", "sill").RoundRect("sill", "sill", new Paint(Color.FromHex("#B07C5A"), ink, 0.06f * k, Color.FromHex("#8E5E42")),
            ww + 1.0f * k, 0.3f * k, 0.08f * k, 4, x: wx, y: wy - wh / 2 - 0.3f * k);

        // String lights along the top.
        var bulbs = new[] { "#FFD38A", "#FF9E9E", "#A8E6CF", "#FFE8A3" };
        // The wire is two quadratic curves that meet at half the width. The bulb loop below
        // repeats their height factors, so both must change together or the bulbs leave the wire.
        w.Slot("wire", "root", "wire").Path("wire", "wire", Paint.Line(Color.FromHex("#2A2340"), 0.04f * k),
            $"M 0.05 {F(height * 0.95f)} Q {F(width * 0.25f)} {F(height * 0.86f)} {F(width * 0.5f)} {F(height * 0.93f)} Q {F(width * 0.75f)} {F(height * 0.99f)} {F(width - 0.05f)} {F(height * 0.9f)}", 16);
        for (int i = 0; i < 12; i++)
        {
            float t = (i + 0.5f) / 12f;
            float x = width * t;
            // The control points lie at a quarter and three quarters of the width, so x advances
            // almost evenly along the wire and t can serve for both axes. Each half is stretched
            // to 0..1: bulb 6 has t = 0.542, which becomes 0.083 on the second curve and gives
            // about 0.939 of the height.
            float y = t < 0.5f ? Bezier(height * 0.95f, height * 0.86f, height * 0.93f, t * 2) : Bezier(height * 0.93f, height * 0.99f, height * 0.9f, t * 2 - 1);
            var c = Color.FromHex(bulbs[i % bulbs.Length]);
            w.Slot($"bulb_glow_{i}", "root", "glow").Circle($"bulb_glow_{i}", "glow", Paint.Solid(c.WithAlpha(0.25f)), 0.26f * k, 16, x: x, y: y - 0.14f * k);
            w.Slot($"bulb_{i}", "root", "bulb").Ellipse($"bulb_{i}", "bulb", new Paint(c, ink, 0.035f * k), 0.09f * k, 0.12f * k, 12, x: x, y: y - 0.14f * k);
        }

        // A floor lamp with its warm pool of light, and a shelf of plants and books on the right.
        float lx = width * 0.86f;
        w.Slot("lamp_light", "root", "light").Circle("lamp_light", "light", Paint.Solid(Color.FromHex("#FFC98B").WithAlpha(0.18f)), 2.2f * k, 40, x: lx, y: height * 0.62f);
        // The pole reaches from 0.28 to 0.68 of the height, so it overlaps both the floor, whose
        // top is near 0.3, and the shade, which starts at 0.62, and leaves no gap at either end.
        w.Slot("lamp_pole", "root", "pole").RoundRect("lamp_pole", "pole", new Paint(Color.FromHex("#2A2340"), null, 0), 0.12f * k, height * 0.4f, 0.05f * k, 2, x: lx, y: height * 0.48f);
        w.Slot("lamp_shade", "root", "shade").Polygon("lamp_shade", "shade", new Paint(Color.FromHex("#FFCF8B"), ink, 0.06f * k, Color.FromHex("#F2A65A")),
            [new(lx - 0.75f * k, height * 0.62f), new(lx + 0.75f * k, height * 0.62f), new(lx + 0.45f * k, height * 0.62f + 1.0f * k), new(lx - 0.45f * k, height * 0.62f + 1.0f * k)]);
        float sx = width * 0.66f, sy = height * 0.78f;
        w.Slot("shelf", "root", "shelf").RoundRect("shelf", "shelf", new Paint(Color.FromHex("#9A6A4E"), ink, 0.05f * k), 2.6f * k, 0.18f * k, 0.05f * k, 2, x: sx, y: sy);
        // The shelf is 0.18k thick and centred on sy, so 0.09k lifts a book to its top surface and
        // half the book's height then gives its centre. The pot stands on the same surface.
        foreach (var (i, dx, bh, colour) in new[] { (0, -1.0f, 0.7f, "#E07A5F"), (1, -0.78f, 0.8f, "#81B29A"), (2, -0.56f, 0.62f, "#F2CC8F"), (3, -0.36f, 0.74f, "#6D597A") })
            w.Slot($"book_{i}", "root", "book").RoundRect($"book_{i}", "book", new Paint(Color.FromHex(colour), ink, 0.04f * k), 0.2f * k, bh * k, 0.03f * k, 2,
                x: sx + dx * k, y: sy + 0.09f * k + bh * k / 2);
        w.Slot("pot", "root", "pot").Polygon("pot", "pot", new Paint(Color.FromHex("#C8553D"), ink, 0.05f * k, Color.FromHex("#9E3F2C")),
            [new(sx + 0.3f * k, sy + 0.09f * k), new(sx + 0.9f * k, sy + 0.09f * k), new(sx + 1.0f * k, sy + 0.6f * k), new(sx + 0.2f * k, sy + 0.6f * k)]);
        // These outlines are drawn around their own root at 0 0 and moved into the pot by x and y.
        // Scale multiplies only tokens that parse as numbers, so letters and numbers must stay
        // separated by spaces; "M0" would pass through unscaled.
        foreach (var (i, d) in new[] { (0, "M 0 0 Q -0.5 0.3 -0.6 0.9 Q -0.1 0.6 0 0 Z"), (1, "M 0 0 Q 0.1 0.6 0 1.1 Q 0.3 0.6 0 0 Z"), (2, "M 0 0 Q 0.5 0.2 0.7 0.8 Q 0.1 0.5 0 0 Z") })
            w.Slot($"leaf_{i}", "root", "leaf").Path($"leaf_{i}", "leaf", new Paint(Color.FromHex("#7FB069"), ink, 0.04f * k), Scale(d, k), 8, x: sx + 0.6f * k, y: sy + 0.58f * k);

        // The floor: planks and a round rug.
        w.Slot("floor", "root", "floor").RoundRect("floor", "floor", new Paint(Color.FromHex("#7A5040"), null, 0, Color.FromHex("#4E3328")),
            width - (card ? 0.18f : 0), height * 0.3f, card ? 0.3f : 0, 4, x: width / 2, y: height * 0.15f + (card ? 0.09f : 0));
        for (int i = 1; i <= 3; i++)
            w.Slot($"plank_{i}", "root", "plank").Path($"plank_{i}", "plank", Paint.Line(Color.FromHex("#3E2820").WithAlpha(0.5f), 0.035f * k),
                $"M 0.1 {F(height * 0.075f * i)} L {F(width - 0.1f)} {F(height * 0.075f * i)}");
        w.Slot("rug", "root", "rug").Ellipse("rug", "rug", new Paint(Color.FromHex("#B56576"), ink, 0.05f * k, Color.FromHex("#8E4A5A")), width * 0.3f, height * 0.07f, 40, x: width / 2, y: height * 0.16f);
    }

    /// <summary>A sunny beach: sea and sand, palm trees, an island on the horizon and party bunting.</summary>
    public static void Beach(SkeletonWriter w, float width, float height, bool card)
    {
        var ink = Tone.Ink;
        float k = height / 10.8f;
        w.Slot("sky", "root", "sky").RoundRect("sky", "sky", Frame(Color.FromHex("#35B8F0"), Color.FromHex("#FFE9C2"), card),
            width, height, card ? 0.36f : 0, 8, x: width / 2, y: height / 2);
        float sunX = width * 0.78f, sunY = height * 0.72f;
        w.Slot("sun_glow", "root", "glow").Circle("sun_glow", "glow", Paint.Solid(Color.FromHex("#FFF3B0").WithAlpha(0.45f)), 1.7f * k, 40, x: sunX, y: sunY);
        w.Slot("sun", "root", "sun").Circle("sun", "sun", new Paint(Color.FromHex("#FFE066"), ink, 0.06f * k, Color.FromHex("#FFB627")), 1.05f * k, 40, x: sunX, y: sunY);
        // Puff offsets and sizes are multiplied by the cloud's own s, so a cloud shrinks as a
        // whole: the first puff of the second cloud has size 0.45 * 0.6 = 0.27k.
        foreach (var (i, x, y, s) in new[] { (0, 0.2f, 0.8f, 0.8f), (1, 0.52f, 0.88f, 0.6f) })
            foreach (var (j, dx, dy, r) in new[] { (0, -0.55f, 0f, 0.45f), (1, 0f, 0.18f, 0.6f), (2, 0.6f, 0f, 0.42f) })
                w.Slot($"cloud_{i}_{j}", "root", "puff").Circle($"cloud_{i}_{j}", "puff", Paint.Solid(Color.White.WithAlpha(0.92f)), r * s * k, 28,
                    x: width * x + dx * s * k, y: height * y + dy * s * k);

        // The sea with an island on the horizon and white wave lines.
        float horizon = height * 0.46f;
        // Both ends lie on the horizon. A quadratic curve rises only half as far as its control
        // point, so the island is 0.45k high.
        w.Slot("island", "root", "island").Path("island", "island", new Paint(Color.FromHex("#3FA34D"), ink, 0.05f * k, Color.FromHex("#2E8540")),
            $"M {F(width * 0.5f)} {F(horizon)} Q {F(width * 0.58f)} {F(horizon + 0.9f * k)} {F(width * 0.66f)} {F(horizon)} Z", 12);
        // The sea reaches down to 0.26 of the height, while the sand's upper edge never dips below
        // 0.27, so the two overlap and no sky shows between them.
        w.Slot("sea", "root", "sea").RoundRect("sea", "sea", new Paint(Color.FromHex("#1FA2C9"), ink, 0.05f * k, Color.FromHex("#5ED6E6")),
            width - (card ? 0.18f : 0), horizon - height * 0.26f, 0, 1, x: width / 2, y: (horizon + height * 0.26f) / 2);
        for (int i = 0; i < 7; i++)
        {
            float x = width * ((i * 0.618f + 0.1f) % 1), y = height * 0.28f + (horizon - height * 0.28f) * ((i * 0.41f + 0.2f) % 1);
            float s = 0.5f * k;
            w.Slot($"wave_{i}", "root", "wave").Path($"wave_{i}", "wave", Paint.Line(Color.White.WithAlpha(0.8f), 0.05f * k),
                $"M {F(x - s)} {F(y)} Q {F(x - s / 2)} {F(y + 0.14f * k)} {F(x)} {F(y)} Q {F(x + s / 2)} {F(y + 0.14f * k)} {F(x + s)} {F(y)}", 6);
        }
        w.Slot("sand", "root", "sand").Path("sand", "sand", new Paint(Color.FromHex("#FFE0A3"), ink, 0.06f * k, Color.FromHex("#F5C77E")),
            $"M {F(card ? 0.09f : 0)} {F(card ? 0.09f : 0)} L {F(card ? 0.09f : 0)} {F(height * 0.3f)} C {F(width * 0.3f)} {F(height * 0.24f)} {F(width * 0.7f)} {F(height * 0.32f)} {F(width - (card ? 0.09f : 0))} {F(height * 0.27f)} L {F(width - (card ? 0.09f : 0))} {F(card ? 0.09f : 0)} Z", 16);
        // StarPath already puts the centre into its coordinates, so no x and y are passed here,
        // unlike for the leaves.
        foreach (var (i, x, y) in new[] { (0, 0.12f, 0.1f), (1, 0.88f, 0.14f), (2, 0.7f, 0.06f) })
            w.Slot($"starfish_{i}", "root", "starfish").Path($"starfish_{i}", "starfish", new Paint(Color.FromHex("#FF8A5B"), ink, 0.04f * k),
                StarPath(0.28f * k, 0.12f * k, width * x, height * y), 1);

        // Palm trees at both sides.
        foreach (var (i, baseX, lean) in new[] { (0, width * 0.06f, 1f), (1, width * 0.95f, -1f) })
        {
            // A lean of 1 tilts the left palm to the right and -1 mirrors it, so both crowns point
            // into the picture.
            float topX = baseX + lean * 1.2f * k, topY = height * 0.78f;
            w.Slot($"trunk_{i}", "root", "trunk").Path($"trunk_{i}", "trunk", Paint.Line(Color.FromHex("#A0683A"), 0.38f * k),
                $"M {F(baseX)} {F(height * 0.22f)} Q {F(baseX + lean * 0.2f * k)} {F(height * 0.55f)} {F(topX)} {F(topY)}", 14);
            for (int j = 0; j < 5; j++)
            {
                // Five fronds fan out in steps of 38 degrees: -56, -18, 20, 58 and 96 on the left
                // palm, and 236, 198, 160, 122 and 84 on the right, the exact mirror images.
                float a = (lean > 0 ? 20 : 160) + (j - 2) * 38 * lean;
                float rad = a * MathF.PI / 180, len = 2.0f * k;
                // The tip is flattened and lowered while the middle below is raised, which makes
                // the frond droop. At 20 degrees with k = 1 the middle lies 0.69 above the crown
                // and the tip 0.12 below it.
                float ex = topX + MathF.Cos(rad) * len, ey = topY + MathF.Sin(rad) * len * 0.55f - 0.5f * k;
                float mx = topX + MathF.Cos(rad) * len * 0.5f, my = topY + MathF.Sin(rad) * len * 0.5f + 0.35f * k;
                // The outline goes out over a control point above the middle and returns over one
                // below it; that 0.55k gap makes the leaf about 0.28k thick halfway.
                w.Slot($"frond_{i}_{j}", "root", "frond").Path($"frond_{i}_{j}", "frond", new Paint(Color.FromHex("#3FBF5F"), ink, 0.05f * k, Color.FromHex("#2E9E4B")),
                    $"M {F(topX)} {F(topY)} Q {F(mx)} {F(my + 0.3f * k)} {F(ex)} {F(ey)} Q {F(mx)} {F(my - 0.25f * k)} {F(topX)} {F(topY)} Z", 8);
            }
            foreach (var (j, dx) in new[] { (0, -0.16f), (1, 0.16f) })
                w.Slot($"coconut_{i}_{j}", "root", "coconut").Circle($"coconut_{i}_{j}", "coconut", new Paint(Color.FromHex("#7B4B2A"), ink, 0.04f * k), 0.16f * k, 14, x: topX + dx * k, y: topY - 0.12f * k);
        }

        // Party bunting across the top.
        var flags = new[] { "#FF5D8F", "#FFD23F", "#3DD6C6", "#FF8A5B", "#8CC63F" };
        w.Slot("string", "root", "string").Path("string", "string", Paint.Line(ink, 0.035f * k),
            $"M 0.05 {F(height * 0.97f)} Q {F(width * 0.5f)} {F(height * 0.84f)} {F(width - 0.05f)} {F(height * 0.97f)}", 16);
        for (int i = 0; i < 14; i++)
        {
            // The three height factors repeat those of the string above and must change with it,
            // or the flags no longer hang from it.
            float t = (i + 0.5f) / 14f, x = width * t, y = Bezier(height * 0.97f, height * 0.84f, height * 0.97f, t);
            float s = 0.24f * k;
            w.Slot($"flag_{i}", "root", "flag").Polygon($"flag_{i}", "flag", new Paint(Color.FromHex(flags[i % flags.Length]), ink, 0.035f * k),
                [new(x - s, y), new(x + s, y), new(x, y - 1.6f * s)]);
        }
    }

    /// <summary>
    /// Quadratic curve for one axis: t = 0 gives a, t = 1 gives c, and b only pulls the curve
    /// towards itself. With 0.97, 0.84 and 0.97, the middle is 0.905, not 0.84.
    /// </summary>
    private static float Bezier(float a, float b, float c, float t) => (1 - t) * (1 - t) * a + 2 * (1 - t) * t * b + t * t * c;

    private static string StarPath(float outer, float inner, float cx, float cy)
    {
        var parts = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            // Even corners are points and odd ones notches, 36 degrees apart. Starting at 90 makes
            // the first point face straight up; ten corners make five points.
            float r = i % 2 == 0 ? outer : inner, a = (90 + 36f * i) * MathF.PI / 180;
            parts.Add($"{(i == 0 ? "M" : "L")} {F(cx + r * MathF.Cos(a))} {F(cy + r * MathF.Sin(a))}");
        }
        return string.Join(" ", parts) + " Z";
    }

    /// <summary>Scales every number of an absolute path by <paramref name="k"/>.</summary>
    private static string Scale(string d, float k) =>
        string.Join(" ", d.Split(' ').Select(t => float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) ? F(v * k) : t));
}
