/*
 * Turns a character design or a theme into the JSON text of a still picture. Each public method
 * starts a fresh SkeletonWriter, draws into it and ends with ToJson, passing a header that maps a
 * rectangle of drawing space onto a size in pixels. The figures come from CharacterArt.Build,
 * while Thumb and Background share Scenery, which sizes itself from the width and height it gets.
 * Nothing is random, so the same input draws the same shapes and CastGenerator.Write can leave
 * unchanged files alone.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;
using static GrooveSquad.Game.Cast.CharacterArt;

namespace GrooveSquad.Game.Cast;

/// <summary>
/// The still pictures: stand-by pictures, palette icons, theme thumbnails and stage backgrounds, each a picture
/// file (a skeleton in its setup pose with a "sprite" header giving its size and the part of space it shows).
/// </summary>
public static class CastPictures
{
    public const float StandBySize = 300;
    public const float IconSize = 160;

    /// <summary>
    /// The view is two corners, left, bottom, right and top, not a corner and a size. The result is
    /// a bare JSON member without outer braces, which ToJson is given to place in the file.
    /// </summary>
    private static string Header(float width, float height, Vector4 view) =>
        $"\"sprite\": {{\"width\": {F(width)}, \"height\": {F(height)}, \"view\": [{F(view.X)}, {F(view.Y)}, {F(view.Z)}, {F(view.W)}]}}";

    /// <summary>The muted look: the figure in its rest pose, eyes closed, colours washed out a little.</summary>
    public static string StandBy(CastDesign d, CastTheme theme)
    {
        var w = new SkeletonWriter($"{d.Key}_standby");
        Build(w, d, new CastPalette(d, theme, CastLook.StandBy), CastLook.StandBy);
        var box = ReferenceBox;
        // ReferenceBox stores a width and height, so the far corner is summed here: -1.6 + 3.2 =
        // 1.6 and -0.1 + 3.2 = 3.1. Box and picture are both square, so the figure is not
        // stretched.
        return w.ToJson(Header(StandBySize, StandBySize, new Vector4(box.X, box.Y, box.X + box.Z, box.Y + box.W)));
    }

    /// <summary>A round badge with the figure on it; the disabled one is grey all over.</summary>
    public static string Icon(CastDesign d, CastTheme theme, bool disabled)
    {
        var look = disabled ? CastLook.IconDisabled : CastLook.Icon;
        var p = new CastPalette(d, theme, look);
        var w = new SkeletonWriter(disabled ? $"{d.Key}_icon_disabled" : $"{d.Key}_icon");
        // The fixed night colour has to go through T to turn grey on a disabled icon; Glow and
        // Body come from the palette already toned.
        var disc = theme.Night ? Tone.Mix(p.T(Color.FromHex("#2A1E5C")), p.Glow, 0.25f) : Tone.Lighter(p.Body, 0.72f);
        // Build runs the backdrop once the root bone exists and before it adds any slot of its
        // own, which puts the disc behind the whole figure.
        Build(w, d, p, look, backdrop: sw =>
        {
            sw.Slot("disc", "root", "disc").Circle("disc", "disc", new Paint(disc, p.Ink, 0.09f, Tone.Darker(disc, 0.88f)), 1.34f, 48, y: 1.3f);
        });
        // A square of 2.84 units centred on the disc at (0, 1.3). The disc's radius is 1.34, which
        // leaves 0.08 on each side for its outline.
        return w.ToJson(Header(IconSize, IconSize, new Vector4(-1.42f, -0.12f, 1.42f, 2.72f)));
    }

    /// <summary>The theme's card on the theme-selection screen: its stage in small, with notes in the air.</summary>
    public static string Thumb(CastTheme theme)
    {
        var w = new SkeletonWriter($"thumb_{theme.Folder}");
        w.Bone("root");
        Scenery(w, theme, 4.8f, 3.0f, card: true);
        return w.ToJson(Header(480, 300, new Vector4(0, 0, 4.8f, 3.0f)));
    }

    /// <summary>The stage backdrop at the 1920×1080 reference (one unit is 100 pixels).</summary>
    public static string Background(CastTheme theme)
    {
        var w = new SkeletonWriter($"background_{theme.Folder}");
        w.Bone("root");
        Scenery(w, theme, 19.2f, 10.8f, card: false);
        return w.ToJson(Header(1920, 1080, new Vector4(0, 0, 19.2f, 10.8f)));
    }

    private static void Scenery(SkeletonWriter w, CastTheme theme, float width, float height, bool card)
    {
        var ink = Tone.Ink;
        // 1 for the backdrop and about 0.28 for the thumbnail, so line widths and radii shrink
        // along with the scene.
        float k = height / 10.8f; // sizes follow the picture's height
        bool night = theme.Night;
        var skyTop = Color.FromHex(night ? "#1B1040" : "#6EC6FF");
        var skyBottom = Color.FromHex(night ? "#4B1D78" : "#C9ECFF");
        // A card has an outline and, below, rounded corners; the backdrop fills the screen to its
        // edges and has neither.
        var sky = card ? new Paint(skyTop, ink, 0.09f, skyBottom) : new Paint(skyTop, null, 0, skyBottom);
        // The sceneries drawn for the later themes, by their art folder as the designs go by their key.
        if (ThemeScenery.Draw(w, theme.Folder, width, height, card) is { } notes)
        {
            // A theme with scenery of its own returns the colour for its notes and is finished
            // here, without the sky below; null falls through to the plain day or night scene.
            Notes(w, width, height, card, notes);
            return;
        }
        w.Slot("sky", "root", "sky").RoundRect("sky", "sky", sky, width, height, card ? 0.36f : 0, 8, x: width / 2, y: height / 2);

        if (night)
        {
            for (int i = 0; i < 14; i++)
            {
                // The remainders scatter the stars without a random source: the first three land
                // at 0.07, 0.69 and 0.31 of the width. Heights stay between 0.55 and 0.95 of the
                // picture, above the skyline.
                float x = width * ((i * 0.618f + 0.07f) % 1), y = height * (0.55f + 0.4f * ((i * 0.377f + 0.2f) % 1));
                w.Slot($"star_{i}", "root", "star").Circle($"star_{i}", "star", Paint.Solid(Color.FromHex(i % 3 == 0 ? "#5CF2FF" : "#FFF6C8").WithAlpha(0.9f)), (0.05f + 0.03f * (i % 3)) * k, 10, x: x, y: y);
            }
            // Both curves join the same two tips, and the second bends less far to the left, which
            // leaves a crescent.
            w.Slot("moon", "root", "moon").Path("moon", "moon", new Paint(Color.FromHex("#FFF1B8"), ink, 0.06f * k),
                $"M {F(0.2f * k)} {F(0.85f * k)} C {F(-0.9f * k)} {F(0.75f * k)} {F(-0.9f * k)} {F(-0.85f * k)} {F(0.2f * k)} {F(-0.85f * k)} " +
                $"C {F(-0.35f * k)} {F(-0.45f * k)} {F(-0.35f * k)} {F(0.45f * k)} {F(0.2f * k)} {F(0.85f * k)} Z", 12, x: width * 0.82f, y: height * 0.8f);
            // A skyline in the distance, lit windows, and a neon grid floor.
            var city = new List<Vector2> { new(0, height * 0.3f) };
            float cx = 0;
            for (int i = 0; cx < width; i++)
            {
                // Widths cycle through 0.05, 0.08 and 0.11 of the picture and heights through
                // 0.36, 0.40, 0.44 and 0.48. The last building would end at 1.01 of the width, so
                // its right edge is clamped. The outline starts and ends at 0.3, the top of the
                // floor.
                float bw = width * (0.05f + 0.03f * (i * 7 % 3)), bh = height * (0.36f + 0.12f * (i * 5 % 4) / 3f);
                city.Add(new(cx, bh)); city.Add(new(MathF.Min(width, cx + bw), bh));
                cx += bw;
            }
            city.Add(new(width, height * 0.3f));
            w.Slot("city", "root", "city").Polygon("city", "city", Paint.Solid(Color.FromHex("#2A1656")), city);
            w.Slot("floor", "root", "floor").RoundRect("floor", "floor", new Paint(Color.FromHex("#3A1670"), null, 0, Color.FromHex("#14082E")), width, height * 0.3f, 0, 1, x: width / 2, y: height * 0.15f);
            for (int i = 0; i <= 8; i++)
            {
                float x = width * i / 8f;
                // Each line starts at the horizon at 0.35 of its distance from the middle, so the
                // lines fan out towards the viewer.
                w.Slot($"grid_v{i}", "root", "line").Path($"grid_v{i}", "line", Paint.Line(Color.FromHex("#FF4FD8").WithAlpha(0.55f), 0.04f * k),
                    $"M {F(width / 2 + (x - width / 2) * 0.35f)} {F(height * 0.3f)} L {F(x)} 0.01");
            }
            for (int i = 1; i <= 3; i++)
                w.Slot($"grid_h{i}", "root", "line").Path($"grid_h{i}", "line", Paint.Line(Color.FromHex("#5CF2FF").WithAlpha(0.5f), 0.04f * k),
                    $"M 0.01 {F(height * 0.3f * i * i / 16f)} L {F(width - 0.01f)} {F(height * 0.3f * i * i / 16f)}");
        }
        else
        {
            w.Slot("sun", "root", "sun").Circle("sun", "sun", new Paint(Color.FromHex("#FFE066"), ink, 0.06f * k, Color.FromHex("#FFC53A")), 0.95f * k, 40, x: width * 0.84f, y: height * 0.8f);
            foreach (var (i, x, y, s) in new[] { (0, 0.16f, 0.78f, 1f), (1, 0.46f, 0.86f, 0.8f), (2, 0.66f, 0.66f, 0.65f) })
                foreach (var (j, dx, dy, r) in new[] { (0, -0.55f, 0f, 0.45f), (1, 0f, 0.18f, 0.6f), (2, 0.6f, 0f, 0.42f) })
                    w.Slot($"cloud_{i}_{j}", "root", "puff").Circle($"cloud_{i}_{j}", "puff", Paint.Solid(Color.White.WithAlpha(0.92f)), r * s * k, 28,
                        x: width * x + dx * s * k, y: height * y + dy * s * k);
            // The back hill goes in first and never dips below 0.38 of the height, while the front
            // one stays under 0.36, so a strip of it always shows.
            w.Slot("hill_back", "root", "hill").Path("hill_back", "hill", new Paint(Color.FromHex("#7BD389"), ink, 0.06f * k, Color.FromHex("#5DBB6E")),
                $"M 0 0 L 0 {F(height * 0.42f)} C {F(width * 0.2f)} {F(height * 0.56f)} {F(width * 0.4f)} {F(height * 0.38f)} {F(width * 0.6f)} {F(height * 0.44f)} " +
                $"C {F(width * 0.78f)} {F(height * 0.5f)} {F(width * 0.9f)} {F(height * 0.4f)} {F(width)} {F(height * 0.46f)} L {F(width)} 0 Z", 16);
            w.Slot("hill_front", "root", "hill").Path("hill_front", "hill", new Paint(Color.FromHex("#A8E6A1"), ink, 0.06f * k, Color.FromHex("#86D47E")),
                $"M 0 0 L 0 {F(height * 0.3f)} C {F(width * 0.3f)} {F(height * 0.36f)} {F(width * 0.7f)} {F(height * 0.24f)} {F(width)} {F(height * 0.32f)} L {F(width)} 0 Z", 16);
        }
        Notes(w, width, height, card, Color.FromHex(night ? "#FF4FD8" : "#FF7A6B"));
    }

    /// <summary>Notes in the air: the game is about making a song.</summary>
    private static void Notes(SkeletonWriter w, float width, float height, bool card, Color noteColour)
    {
        var ink = Tone.Ink;
        float k = height / 10.8f;
        foreach (var (i, x, y, tilt) in new[] { (0, 0.1f, 0.6f, 12f), (1, 0.3f, 0.72f, -10f), (2, 0.56f, 0.62f, 8f) })
        {
            // Notes are drawn 1.9 times larger on a card to stay readable: a stem is about 48
            // pixels there and 90 on the backdrop.
            float s = (card ? 1.9f : 1f) * k;
            w.Bone($"note_{i}", "root", x: width * x, y: height * y, rotation: tilt);
            w.Slot($"note_stem_{i}", $"note_{i}", "stem").RoundRect($"note_stem_{i}", "stem", Paint.Solid(noteColour), 0.09f * s, 0.9f * s, 0.04f * s, x: 0.2f * s, y: 0.45f * s);
            w.Slot($"note_flag_{i}", $"note_{i}", "flag").Path($"note_flag_{i}", "flag", Paint.Solid(noteColour),
                $"M {F(0.2f * s)} {F(0.9f * s)} Q {F(0.5f * s)} {F(0.7f * s)} {F(0.55f * s)} {F(0.42f * s)} Q {F(0.45f * s)} {F(0.62f * s)} {F(0.2f * s)} {F(0.66f * s)} Z", 6);
            w.Slot($"note_head_{i}", $"note_{i}", "head").Ellipse($"note_head_{i}", "head", new Paint(noteColour, ink, 0.05f * s), 0.26f * s, 0.19f * s, 20, rotation: 20);
        }
    }
}
