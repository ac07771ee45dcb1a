using System.Numerics;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Scenes;

/// <summary>
/// Builds flat vector pictures (icons, the pointing hand) from circles, capsules and polygons in a unit square
/// (0..1, y down). Later shapes draw over earlier ones, so an outline is a larger dark shape laid down first.
/// </summary>
public sealed class Shapes
{
    private readonly List<Vector2> _pos = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();

    /// <summary>Applied to every point added from now on (to draw a glyph smaller inside a disc, say).</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>A convex polygon, as a fan from its first point.</summary>
    public Shapes Polygon(Color color, params Vector2[] points)
    {
        int b = _pos.Count;
        foreach (var p in points) { _pos.Add(Vector2.Transform(p, Transform)); _col.Add(color); }
        for (int i = 1; i + 1 < points.Length; i++) { _idx.Add(b); _idx.Add(b + i); _idx.Add(b + i + 1); }
        return this;
    }

    public Shapes Circle(Vector2 centre, float radius, Color color, int segments = 28) => Ellipse(centre, new Vector2(radius), color, segments);

    public Shapes Ellipse(Vector2 centre, Vector2 radius, Color color, int segments = 28)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.PI * 2 / segments;
            pts[i] = centre + new Vector2(MathF.Cos(a) * radius.X, MathF.Sin(a) * radius.Y);
        }
        return Polygon(color, pts);
    }

    /// <summary>A thick line with round ends.</summary>
    public Shapes Capsule(Vector2 from, Vector2 to, float width, Color color)
    {
        var d = to - from;
        var n = d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2) : Vector2.Zero;
        Polygon(color, from + n, to + n, to - n, from - n);
        Circle(from, width / 2, color, 16);
        return Circle(to, width / 2, color, 16);
    }

    /// <summary>A band along a circle from <paramref name="startDeg"/> to <paramref name="endDeg"/> (0 = right, clockwise on screen).</summary>
    public Shapes Arc(Vector2 centre, float radius, float width, float startDeg, float endDeg, Color color, int segments = 14)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = (startDeg + (endDeg - startDeg) * i / segments) * MathF.PI / 180;
            float a1 = (startDeg + (endDeg - startDeg) * (i + 1) / segments) * MathF.PI / 180;
            Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));
            float r0 = radius - width / 2, r1 = radius + width / 2;
            Polygon(color, centre + Dir(a0) * r0, centre + Dir(a0) * r1, centre + Dir(a1) * r1, centre + Dir(a1) * r0);
        }
        return this;
    }

    public Sprite ToSprite(string id, Vector2 size) =>
        new(id, size, ShapeKind.Mesh) { Mesh = new VectorMesh([.. _pos], [.. _col], [.. _idx]) };

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A five-pointed star (drawn as a fan from its centre).</summary>
    public Shapes Star(Vector2 centre, float outer, float inner, Color color)
    {
        var pts = new Vector2[12];
        pts[0] = centre;
        for (int i = 0; i <= 10; i++)
        {
            float a = (-90 + i * 36) * MathF.PI / 180;
            float r = i % 2 == 0 ? outer : inner;
            pts[i + 1] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(color, pts);
    }

    /// <summary>Draws the rest at <paramref name="scale"/> about the picture's centre.</summary>
    public Shapes Shrink(float scale)
    {
        Transform = Matrix3x2.CreateScale(scale, new Vector2(0.5f));
        return this;
    }

    // ------------------------------------------------------------------ the game's icons

    /// <summary>A switch's face: a round badge, bright when on and grey when off, with the glyph on it.</summary>
    public static Sprite SwitchBadge(string kind, bool on, Color onColour, Color ink)
    {
        var s = new Shapes();
        s.Circle(V(0.5f, 0.5f), 0.5f, ink, 40);
        s.Circle(V(0.5f, 0.5f), 0.45f, on ? onColour : Color.FromHex("#B9B4C7"), 40);
        s.Circle(V(0.5f, 0.42f), 0.36f, Color.White.WithAlpha(0.18f), 40);
        s.Shrink(0.66f);
        switch (kind)
        {
            case "music" or "files": Music(s, on, ink); break;
            case "sound": Sound(s, on, ink); break;
            default: Vibrate(s, on, ink, on ? onColour : Color.FromHex("#B9B4C7")); break;
        }
        return s.ToSprite($"icon/switch/{kind}/{(on ? "on" : "off")}", new Vector2(120));
    }

    public static Sprite MusicIcon(bool on, Color ink)
    {
        var s = new Shapes();
        Music(s, on, ink);
        return s.ToSprite(on ? "icon/music/on" : "icon/music/off", new Vector2(120));
    }

    private static void Music(Shapes s, bool on, Color ink)
    {
        s.Polygon(ink, V(0.36f, 0.22f), V(0.80f, 0.12f), V(0.80f, 0.24f), V(0.36f, 0.34f));
        s.Capsule(V(0.38f, 0.26f), V(0.38f, 0.70f), 0.07f, ink);
        s.Capsule(V(0.78f, 0.16f), V(0.78f, 0.62f), 0.07f, ink);
        s.Ellipse(V(0.29f, 0.72f), V(0.12f, 0.09f), ink);
        s.Ellipse(V(0.69f, 0.64f), V(0.12f, 0.09f), ink);
        if (!on) Slash(s);
    }

    private static void Sound(Shapes s, bool on, Color ink)
    {
        s.Polygon(ink, V(0.14f, 0.38f), V(0.30f, 0.38f), V(0.30f, 0.62f), V(0.14f, 0.62f));
        s.Polygon(ink, V(0.28f, 0.38f), V(0.52f, 0.18f), V(0.52f, 0.82f), V(0.28f, 0.62f));
        if (on)
        {
            s.Arc(V(0.52f, 0.5f), 0.16f, 0.06f, -45, 45, ink);
            s.Arc(V(0.52f, 0.5f), 0.30f, 0.06f, -50, 50, ink);
        }
        else
        {
            s.Capsule(V(0.64f, 0.36f), V(0.88f, 0.64f), 0.07f, ink);
            s.Capsule(V(0.64f, 0.64f), V(0.88f, 0.36f), 0.07f, ink);
        }
    }

    private static void Vibrate(Shapes s, bool on, Color ink, Color screen)
    {
        s.Polygon(ink, V(0.34f, 0.12f), V(0.66f, 0.12f), V(0.66f, 0.88f), V(0.34f, 0.88f));
        s.Polygon(screen, V(0.39f, 0.20f), V(0.61f, 0.20f), V(0.61f, 0.74f), V(0.39f, 0.74f));
        s.Circle(V(0.5f, 0.81f), 0.035f, screen, 12);
        if (on)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float x = 0.5f + side * 0.26f, x2 = 0.5f + side * 0.36f;
                s.Capsule(V(x, 0.30f), V(x2, 0.40f), 0.05f, ink);
                s.Capsule(V(x2, 0.40f), V(x, 0.50f), 0.05f, ink);
                s.Capsule(V(x, 0.50f), V(x2, 0.60f), 0.05f, ink);
                s.Capsule(V(x2, 0.60f), V(x, 0.70f), 0.05f, ink);
            }
        }
        else Slash(s);
    }

    /// <summary>A comfort setting's face: a round badge with its glyph (text size, motion, state marks).</summary>
    public static Sprite ComfortBadge(string kind, Color face, Color ink)
    {
        var s = new Shapes();
        s.Circle(V(0.5f, 0.5f), 0.5f, ink, 40);
        s.Circle(V(0.5f, 0.5f), 0.45f, face, 40);
        s.Circle(V(0.5f, 0.42f), 0.36f, Color.White.WithAlpha(0.18f), 40);
        s.Shrink(0.66f);
        switch (kind)
        {
            case "text":
                Letter(s, V(0.36f, 0.82f), 0.62f, ink);
                Letter(s, V(0.76f, 0.82f), 0.36f, ink);
                break;
            case "motion":
                s.Circle(V(0.62f, 0.5f), 0.2f, ink);
                s.Capsule(V(0.08f, 0.34f), V(0.30f, 0.34f), 0.07f, ink);
                s.Capsule(V(0.02f, 0.5f), V(0.30f, 0.5f), 0.07f, ink);
                s.Capsule(V(0.08f, 0.66f), V(0.30f, 0.66f), 0.07f, ink);
                break;
            default:
                MutedSpeaker(s, ink);
                break;
        }
        return s.ToSprite($"icon/comfort/{kind}", new Vector2(120));
    }

    /// <summary>A capital A standing on <paramref name="foot"/>, <paramref name="height"/> tall.</summary>
    private static void Letter(Shapes s, Vector2 foot, float height, Color ink)
    {
        float w = height * 0.1f;
        var top = foot - new Vector2(0, height);
        s.Capsule(foot - new Vector2(height * 0.36f, 0), top, w * 1.4f, ink);
        s.Capsule(foot + new Vector2(height * 0.36f, 0), top, w * 1.4f, ink);
        s.Capsule(foot + new Vector2(-height * 0.2f, -height * 0.38f), foot + new Vector2(height * 0.2f, -height * 0.38f), w * 1.2f, ink);
    }

    /// <summary>The state mark of a muted character: a speaker with a cross where its sound would be.</summary>
    public static Sprite MutedMark(Color ink)
    {
        var s = new Shapes();
        MutedSpeaker(s, ink);
        return s.ToSprite("icon/mark/muted", new Vector2(120));
    }

    /// <summary>The state mark of the soloed character: a star.</summary>
    public static Sprite SoloMark(Color ink)
    {
        var s = new Shapes();
        s.Star(V(0.5f, 0.54f), 0.48f, 0.2f, ink);
        return s.ToSprite("icon/mark/solo", new Vector2(120));
    }

    private static void MutedSpeaker(Shapes s, Color ink) => Sound(s, false, ink);

    private static void Slash(Shapes s)
    {
        s.Capsule(V(0.16f, 0.16f), V(0.86f, 0.86f), 0.13f, Color.FromHex("#FFF7E8"));
        s.Capsule(V(0.16f, 0.16f), V(0.86f, 0.86f), 0.08f, Color.FromHex("#E4574A"));
    }

    /// <summary>A right-pointing triangle: play.</summary>
    public static Sprite PlayIcon(string id, Color color)
    {
        var s = new Shapes();
        s.Polygon(color, V(0.28f, 0.16f), V(0.86f, 0.5f), V(0.28f, 0.84f));
        return s.ToSprite(id, new Vector2(120));
    }

    /// <summary>A pointing hand, finger up, with a dark outline; the fingertip is at (0.42, 0.06) of the picture.</summary>
    public static Sprite Hand(Color skin, Color ink)
    {
        var s = new Shapes();
        void Figure(Color c, float grow)
        {
            s.Capsule(V(0.42f, 0.10f), V(0.42f, 0.52f), 0.17f + grow, c);              // index finger
            s.Capsule(V(0.58f, 0.50f), V(0.58f, 0.60f), 0.16f + grow, c);              // folded fingers
            s.Capsule(V(0.72f, 0.54f), V(0.72f, 0.64f), 0.15f + grow, c);
            s.Capsule(V(0.24f, 0.58f), V(0.32f, 0.72f), 0.14f + grow, c);              // thumb
            s.Polygon(c, V(0.32f - grow, 0.50f), V(0.80f + grow, 0.52f), V(0.78f + grow, 0.86f),
                V(0.62f, 0.97f + grow), V(0.40f, 0.97f + grow), V(0.30f - grow, 0.80f)); // palm
        }
        Figure(ink, 0.06f);
        Figure(skin, 0f);
        s.Capsule(V(0.36f, 0.14f), V(0.36f, 0.30f), 0.04f, Color.White.WithAlpha(0.6f)); // shine
        return s.ToSprite("icon/hand", new Vector2(160));
    }

    /// <summary>Three bars of a level meter: a sound is playing.</summary>
    public static Sprite Bars(Color color)
    {
        var s = new Shapes();
        s.Capsule(V(0.25f, 0.40f), V(0.25f, 0.80f), 0.14f, color);
        s.Capsule(V(0.50f, 0.18f), V(0.50f, 0.80f), 0.14f, color);
        s.Capsule(V(0.75f, 0.50f), V(0.75f, 0.80f), 0.14f, color);
        return s.ToSprite("icon/bars", new Vector2(120));
    }
}
