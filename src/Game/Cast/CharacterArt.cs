/*
 * Builds a whole figure in one call to Build, which lays the shared bones first and then adds
 * slots from back to front: shadow, night halo, rear accessory, feet, arms, body, face, front
 * accessory, prop. That order decides which shape covers which, so moving a step changes the
 * picture. The drawing helpers add to the writer they are given and take colours from the palette,
 * which already carry the look; colours written here as hex must go through p.T, or a muted or
 * disabled figure would keep full-strength spots. AccessoryBones must name bones exactly as the
 * helpers create them.
 */
using System.Globalization;
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>
/// Draws one cast member into a <see cref="SkeletonWriter"/>: bones, slots and shapes in skeleton units (the figure
/// stands about 2 units tall, feet at the origin). Every character shares one body plan, so the dances and the
/// style carry over; the colour, the accessory and the prop tell them apart.
/// </summary>
public static class CharacterArt
{
    public const float BodyY = 0.18f;      // hips above the ground
    public const float BodyCentre = 0.84f; // body shape centre above the hips
    /// <summary>
    /// The night halo is sized from this radius, but the sun rays and the robot's box carry their
    /// own numbers and have to be adjusted by hand if it changes.
    /// </summary>
    public const float BodyRadius = 0.8f;
    /// <summary>
    /// The body's top is at 0.84 + 0.8 = 1.64 above the hips. The bone that carries hats sits 0.08
    /// lower, at 1.56, so that what stands on it overlaps the curved head instead of touching it at
    /// one point.
    /// </summary>
    public const float HeadTop = BodyCentre + BodyRadius - 0.08f;

    /// <summary>The part of skeleton space every character fits in (x, y, width, height): views and pictures use it.</summary>
    public static readonly Vector4 ReferenceBox = new(-1.6f, -0.1f, 3.2f, 3.2f);

    /// <summary>Bones and slots the dances key; accessory bones are listed by <see cref="AccessoryBones"/>.</summary>
    public static void Build(SkeletonWriter w, CastDesign d, CastPalette p, CastLook look, Action<SkeletonWriter>? backdrop = null)
    {
        // The saucer's rider floats: its hips are 0.22 higher, its shadow is smaller and it gets
        // no foot shapes. The foot bones are still made, so a dance that keys them finds them on
        // every figure.
        bool ufo = d.Accessory == Accessory.Saucer;
        w.Bone("root");
        // Runs between the root bone and the first slot, so a backdrop can hang on "root" and ends
        // up behind everything else.
        backdrop?.Invoke(w);
        // Arm angles are in degrees with x running outward along the arm. 215 mirrors -35, so both
        // arms hang down and away from the body; the hand that holds a mic is turned up to 35
        // instead. The feet hang on the root, not the hips, and stay on the ground when the body
        // moves.
        w.Bone("hips", "root", y: BodyY + (ufo ? 0.22f : 0))
         .Bone("body", "hips")
         .Bone("face", "body", y: 0.98f)
         .Bone("eye_l", "face", x: -0.27f, y: 0.12f)
         .Bone("eye_r", "face", x: 0.27f, y: 0.12f)
         .Bone("mouth", "face", y: -0.2f)
         .Bone("top", "body", y: HeadTop)
         .Bone("arm_l", "body", x: -0.7f, y: 0.72f, rotation: 215)
         .Bone("hand_l", "arm_l", x: 0.42f)
         .Bone("arm_r", "body", x: 0.7f, y: 0.72f, rotation: d.Prop == Prop.Mic ? 35 : -35)
         .Bone("hand_r", "arm_r", x: 0.42f)
         .Bone("foot_l", "root", x: -0.33f, y: 0.13f)
         .Bone("foot_r", "root", x: 0.33f, y: 0.13f);
        // 0.12 is the height of the eyes. In the stand-by picture the glasses are pushed up to the
        // forehead so that the closed eyes show.
        if (p.Night) w.Bone("glasses", "face", y: look == CastLook.StandBy ? 0.62f : 0.12f);

        // Ground shadow and, at night, a neon halo.
        w.Slot("shadow", "root", "shadow").Ellipse("shadow", "shadow", Paint.Solid(p.Ink.WithAlpha(0.22f)), ufo ? 0.7f : 0.95f, 0.12f, 32, y: 0.09f);
        // Two see-through circles of radius 1.06 and 0.94 behind a body of 0.8: where they overlap
        // the light is stronger, so the halo fades outwards.
        if (p.Night)
        {
            w.Slot("glow_outer", "body", "glow").Circle("glow_outer", "glow", Paint.Solid(p.Glow.WithAlpha(0.16f)), BodyRadius + 0.26f, 40, y: BodyCentre);
            w.Slot("glow", "body", "glow").Circle("glow", "glow", Paint.Solid(p.Glow.WithAlpha(0.3f)), BodyRadius + 0.14f, 40, y: BodyCentre);
        }
        BackAccessory(w, d, p);

        if (!ufo)
        {
            foreach (var side in new[] { "l", "r" })
                w.Slot($"foot_{side}", $"foot_{side}", "foot").Ellipse($"foot_{side}", "foot", p.Shaded(p.Limb, 0.05f), 0.27f, 0.14f, 24);
        }
        // Arms go in before the body because the shoulders, at x 0.7, lie inside its edge and have
        // to be hidden by it. Each hand follows its arm and covers the wrist.
        foreach (var side in new[] { "l", "r" })
        {
            w.Slot($"arm_{side}", $"arm_{side}", "arm").RoundRect($"arm_{side}", "arm", p.Flat(p.Limb, 0.05f), 0.5f, 0.22f, 0.11f, x: 0.2f);
            w.Slot($"hand_{side}", $"hand_{side}", "hand").Circle($"hand_{side}", "hand", p.Shaded(p.Body, 0.05f), 0.13f, 24);
        }

        // The robot's box uses the same slot and shape name as the round body, so code that refers
        // to "body" works for both.
        if (d.Accessory == Accessory.Robot)
            w.Slot("body", "body", "body").RoundRect("body", "body", p.Shaded(p.Body, 0.07f), 1.56f, 1.5f, 0.36f, 8, y: BodyCentre - 0.02f);
        else
            w.Slot("body", "body", "body").Circle("body", "body", p.Shaded(p.Body, 0.07f), BodyRadius, 56, y: BodyCentre);
        if (d.Accessory == Accessory.Robot) RobotParts(w, p);

        // From here on pieces lie over the body. Props come last, so what a hand holds is in front
        // of the face and the accessory.
        Face(w, p, look);
        FrontAccessory(w, d, p);
        Props(w, d, p);
    }

    private static void Face(SkeletonWriter w, CastPalette p, CastLook look)
    {
        foreach (var (side, x) in new[] { ("l", -0.5f), ("r", 0.5f) })
            w.Slot($"cheek_{side}", "face", "cheek").Ellipse($"cheek_{side}", "cheek", Paint.Solid(p.Cheek), 0.13f, 0.075f, 20, x: x, y: -0.13f);
        // Only the stand-by look closes the eyes; icons, even disabled ones, keep them open.
        bool closed = look == CastLook.StandBy;
        foreach (var side in new[] { "l", "r" })
        {
            string eye = $"eye_{side}";
            if (closed)
            {
                w.Slot(eye, eye, "closed").Path(eye, "closed", Paint.Line(p.Ink, 0.055f), "M -0.15 0.01 Q 0 -0.1 0.15 0.01");
                // A closed eye is one line in the eye's slot, and the pupil and shine below are
                // skipped because they would show on top of the lid.
                continue;
            }
            w.Slot(eye, eye, "open").Ellipse(eye, "open", p.Flat(p.White, 0.045f), 0.17f, 0.21f, 28);
            // The offset has the same sign for both eyes, so they look the same way and do not
            // cross. Pupil and shine hang on the eye's bone and follow when it moves or is
            // squashed.
            w.Slot($"pupil_{side}", eye, "pupil").Ellipse($"pupil_{side}", "pupil", Paint.Solid(p.Ink), 0.095f, 0.115f, 20, x: 0.02f, y: -0.02f);
            w.Slot($"shine_{side}", eye, "shine").Circle($"shine_{side}", "shine", Paint.Solid(p.White), 0.037f, 12, x: 0.055f, y: 0.04f);
        }
        // The third argument picks the shape shown in the setup pose, which is the one a still
        // picture shows. The slot then receives all five mouths in every look, so an animation can
        // switch between them by name.
        w.Slot("mouth", "mouth", closed ? "rest" : "smile");
        w.Path("mouth", "smile", Paint.Line(p.Ink, 0.055f), "M -0.16 0.04 Q 0 -0.11 0.16 0.04");
        w.Path("mouth", "rest", Paint.Line(p.Ink, 0.05f), "M -0.1 0.01 Q 0 -0.05 0.1 0.01");
        var mouth = new Paint(p.MouthInside, p.Ink, 0.045f, p.Tongue);
        w.Path("mouth", "open", mouth, MouthPath(0.17f, 0.25f), 8);
        w.Path("mouth", "wide", mouth, MouthPath(0.22f, 0.34f), 8);
        w.Path("mouth", "ooh", mouth, "M 0 0.06 C 0.1 0.06 0.11 -0.2 0 -0.2 C -0.11 -0.2 -0.1 0.06 0 0.06 Z", 8);

        if (p.Night)
        {
            // The lenses are nearly opaque in tone, with the glow colour as rim and as the lower
            // tint. Glow is already toned, so only the dark base goes through T.
            var lens = new Paint(p.T(Color.FromHex("#15102A")), p.Glow, 0.055f, Tone.Mix(p.T(Color.FromHex("#15102A")), p.Glow, 0.35f));
            foreach (var (side, x) in new[] { ("l", -0.27f), ("r", 0.27f) })
            {
                w.Slot($"lens_{side}", "glasses", "lens").RoundRect($"lens_{side}", "lens", lens, 0.46f, 0.32f, 0.13f, x: x);
                w.Slot($"glint_{side}", "glasses", "glint").Path($"glint_{side}", "glint", Paint.Line(p.White.WithAlpha(0.7f), 0.035f),
                    $"M {F(x - 0.12f)} 0.02 L {F(x - 0.04f)} 0.09");
            }
            // The lenses leave a gap of 0.08, from -0.04 to 0.04; the bridge runs to 0.07 on
            // either side and so overlaps both.
            w.Slot("bridge", "glasses", "bridge").Path("bridge", "bridge", Paint.Line(p.Glow, 0.045f), "M -0.07 0.05 Q 0 0.09 0.07 0.05");
        }
    }

    /// <summary>
    /// Corners sit at y 0.05 and the lower lip reaches -depth. With hw 0.17 and depth 0.25 the
    /// mouth is 0.34 wide and its lip curves through (0, -0.25); the upper lip is pulled towards
    /// 0.0925, which gives a slight arch.
    /// </summary>
    private static string MouthPath(float hw, float depth) =>
        $"M {F(-hw)} 0.05 Q 0 {F(0.05f + hw * 0.25f)} {F(hw)} 0.05 Q {F(hw * 0.9f)} {F(-depth)} 0 {F(-depth)} Q {F(-hw * 0.9f)} {F(-depth)} {F(-hw)} 0.05 Z";

    /// <summary>
    /// Numbers in path text go through the writer's own formatter. A float interpolated directly
    /// would follow the machine's culture and could come out with a decimal comma.
    /// </summary>
    internal static string F(float v) => SkeletonWriter.Num(v);

    /// <summary>
    /// Walks round the centre in steps of 180 / points degrees, taking the outer radius on even
    /// steps and the inner one on odd steps. Star(0.26, 0.12, 5, 0, 0.42) gives ten corners, the
    /// first at (0, 0.68) because a turn of 90 points the first tip straight up.
    /// </summary>
    private static string Star(float outer, float inner, int points, float cx = 0, float cy = 0, float turn = 90)
    {
        var parts = new List<string>();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner, a = (turn + 180f * i / points) * MathF.PI / 180;
            parts.Add($"{(i == 0 ? "M" : "L")} {F(cx + r * MathF.Cos(a))} {F(cy + r * MathF.Sin(a))}");
        }
        return string.Join(" ", parts) + " Z";
    }

    /// <summary>Accessory bones that react to the notes, with the kind of move each makes.</summary>
    public static IEnumerable<(string Bone, string Move)> AccessoryBones(CastDesign d)
    {
        // An accessory that makes a bone of its own for moving needs a case here; otherwise it
        // falls to the default and the "top" bone is named instead.
        switch (d.Accessory)
        {
            case Accessory.SunRays: yield return ("rays", "spin"); break;
            case Accessory.Saucer: yield return ("saucer", "tilt"); break;
            case Accessory.Robot: yield return ("antenna", "wobble"); break;
            case Accessory.None: break;
            default: yield return ("top", "hop"); break;
        }
        // A prop's bone comes in addition to the accessory's: "lemon" gives top and laptop, "pc"
        // gives laptop alone.
        if (d.Prop == Prop.Laptop) yield return ("laptop", "tilt");
    }

    private static void BackAccessory(SkeletonWriter w, CastDesign d, CastPalette p)
    {
        switch (d.Accessory)
        {
            case Accessory.SunRays:
                // The bone sits at the body's centre so that a spin turns the rays around the
                // body. Their inner radius of 0.8 equals the body's, so only the tips stick out.
                w.Bone("rays", "body", y: BodyCentre);
                w.Slot("rays", "rays", "rays").Path("rays", "rays", p.Shaded(p.Accent, 0.06f), Star(1.04f, 0.8f, 10, turn: 108), 1);
                break;
            case Accessory.Ears:
                foreach (var (side, x) in new[] { ("l", -0.52f), ("r", 0.52f) })
                {
                    // The ear's centre lies 0.79 from the body's centre, almost on its edge, so
                    // the body drawn later hides about half of it.
                    w.Slot($"ear_{side}", "top", "ear").Circle($"ear_{side}", "ear", p.Shaded(p.Body, 0.06f), 0.24f, 28, x: x, y: -0.12f);
                    // Cheek is half transparent; it is made opaque first so that its transparency
                    // does not enter the mix.
                    w.Slot($"ear_in_{side}", "top", "ear_in").Circle($"ear_in_{side}", "ear_in", Paint.Solid(Tone.Mix(p.Body, p.Cheek.WithAlpha(1), 0.45f)), 0.13f, 20, x: x, y: -0.14f);
                }
                break;
            case Accessory.Saucer:
                // The beam hangs on the root and keeps its place on the ground while the saucer
                // tilts. Its top edge, at 0.45, is hidden behind the saucer, which reaches down to
                // about 0.36.
                w.Slot("beam", "root", "beam").Polygon("beam", "beam", Paint.Solid((p.Night ? p.Glow : p.T(Color.FromHex("#FFF3A0"))).WithAlpha(0.35f)),
                    [new(-0.38f, 0.45f), new(0.38f, 0.45f), new(0.75f, 0.02f), new(-0.75f, 0.02f)]);
                foreach (var (side, x) in new[] { ("l", -0.3f), ("r", 0.3f) })
                {
                    w.Slot($"feeler_{side}", "top", "feeler").Path($"feeler_{side}", "feeler", Paint.Line(p.Ink, 0.05f), $"M {F(x * 0.6f)} -0.1 Q {F(x * 1.1f)} 0.2 {F(x * 1.3f)} 0.36");
                    w.Slot($"feeler_tip_{side}", "top", "tip").Circle($"feeler_tip_{side}", "tip", p.Shaded(p.Body, 0.045f), 0.09f, 16, x: x * 1.3f, y: 0.38f);
                }
                break;
        }
    }

    private static void RobotParts(SkeletonWriter w, CastPalette p)
    {
        w.Slot("panel", "body", "panel").RoundRect("panel", "panel", p.Flat(Tone.Darker(p.Body, 0.8f), 0.045f), 0.72f, 0.3f, 0.1f, y: 0.36f);
        for (int i = 0; i < 3; i++)
        {
            var c = i == 1 ? p.Accent : Color.FromHex(i == 0 ? "#FFD23F" : "#5CF2FF");
            w.Slot($"light_{i}", "body", "light").Circle($"light_{i}", "light", p.Flat(p.T(c), 0.035f), 0.065f, 16, x: (i - 1) * 0.2f, y: 0.36f);
        }
        // The box ends at 0.78 on each side, so bolts centred at 0.8 straddle its edge.
        foreach (var (side, x) in new[] { ("l", -0.8f), ("r", 0.8f) })
            w.Slot($"bolt_{side}", "body", "bolt").RoundRect($"bolt_{side}", "bolt", p.Shaded(p.Metal, 0.045f), 0.14f, 0.34f, 0.06f, x: x, y: 1.0f);
        // The bone sits at the foot of the rod, so a wobble swings the ball at the end and leaves
        // the foot in place.
        w.Bone("antenna", "top", y: 0.02f);
        w.Slot("antenna", "antenna", "rod").Path("antenna", "rod", Paint.Line(p.Ink, 0.06f), "M 0 -0.05 L 0 0.32");
        w.Slot("antenna_ball", "antenna", "ball").Circle("antenna_ball", "ball", p.Shaded(p.Accent, 0.05f), 0.11f, 20, y: 0.4f);
    }

    /// <summary>
    /// Most pieces use the space of the "top" bone, where y 0 is HeadTop and negative values reach
    /// down over the head. Only one accessory is drawn per figure, so two cases may share a slot
    /// name, as TopHat and Crown do with "crown". Names must still differ from those in Face and
    /// Props, which is why the worn glasses use "specs" and "shade" beside the night glasses'
    /// "lens".
    /// </summary>
    private static void FrontAccessory(SkeletonWriter w, CastDesign d, CastPalette p)
    {
        var accent = p.Shaded(p.Accent, 0.055f);
        switch (d.Accessory)
        {
            case Accessory.Headphones:
                // The band's highest point is about 0.11 above the bone, just over the head. The
                // cups come after it and cover both its ends.
                w.Slot("band", "top", "band").Path("band", "band", Paint.Line(p.Dark, 0.11f), "M -0.82 -0.52 C -0.86 0.32 0.86 0.32 0.82 -0.52", 16);
                foreach (var (side, x) in new[] { ("l", -0.82f), ("r", 0.82f) })
                    w.Slot($"cup_{side}", "top", "cup").RoundRect($"cup_{side}", "cup", accent, 0.26f, 0.46f, 0.12f, x: x, y: -0.62f);
                break;
            case Accessory.Beanie:
                w.Slot("beanie", "top", "beanie").Path("beanie", "beanie", accent, "M -0.7 -0.3 Q -0.68 0.42 0 0.45 Q 0.68 0.42 0.7 -0.3 Z", 12);
                // Added after the dome to cover its lower edge, which also lies at -0.3.
                w.Slot("beanie_band", "top", "band").RoundRect("beanie_band", "band", p.Shaded(Tone.Darker(p.Accent, 0.82f), 0.055f), 1.5f, 0.24f, 0.1f, y: -0.3f);
                w.Slot("pompom", "top", "pompom").Circle("pompom", "pompom", p.Shaded(p.White, 0.05f), 0.15f, 20, y: 0.5f);
                break;
            case Accessory.TopHat:
                w.Slot("brim", "top", "brim").Ellipse("brim", "brim", p.Flat(p.Dark, 0.05f), 0.66f, 0.11f, 28, y: -0.02f);
                w.Slot("crown", "top", "crown").RoundRect("crown", "crown", p.Shaded(p.Dark, 0.055f), 0.82f, 0.78f, 0.08f, y: 0.38f);
                w.Slot("hat_band", "top", "band").RoundRect("hat_band", "band", p.Flat(p.Accent, 0.045f), 0.84f, 0.17f, 0.03f, y: 0.1f);
                break;
            case Accessory.Sprout:
                w.Slot("stalk", "top", "stalk").Path("stalk", "stalk", Paint.Line(p.Ink, 0.05f), "M 0 -0.06 Q 0.04 0.16 0 0.3");
                // Each leaf is drawn from its own base at (0, 0) and then lifted by 0.3, to the
                // end of the stalk.
                w.Slot("leaf_l", "top", "leaf").Path("leaf_l", "leaf", accent, "M 0 0 Q -0.2 0.24 -0.46 0.08 Q -0.22 -0.12 0 0 Z", 8, y: 0.3f);
                w.Slot("leaf_r", "top", "leaf").Path("leaf_r", "leaf", accent, "M 0 0 Q 0.2 0.26 0.5 0.12 Q 0.24 -0.12 0 0 Z", 8, y: 0.3f);
                break;
            case Accessory.SailorCap:
                w.Slot("cap", "top", "cap").Path("cap", "cap", p.Shaded(p.White, 0.055f), "M -0.58 -0.1 Q -0.52 0.36 0 0.38 Q 0.52 0.36 0.58 -0.1 Z", 12, rotation: -8);
                // Shares the cap's tilt of -8 degrees; the two angles have to change together.
                w.Slot("cap_band", "top", "band").RoundRect("cap_band", "band", p.Flat(Tone.Darker(p.Body, 0.7f), 0.045f), 1.2f, 0.2f, 0.08f, y: -0.1f, rotation: -8);
                w.Slot("cap_dot", "top", "dot").Circle("cap_dot", "dot", p.Flat(p.Accent, 0.04f), 0.08f, 16, x: 0.06f, y: 0.4f);
                break;
            case Accessory.Stem:
                w.Slot("stem", "top", "stem").RoundRect("stem", "stem", p.Flat(p.T(Color.FromHex("#7A4A24")), 0.045f), 0.11f, 0.28f, 0.05f, y: 0.06f, rotation: -10);
                w.Slot("stem_leaf", "top", "leaf").Path("stem_leaf", "leaf", accent, "M 0 0 Q 0.2 0.26 0.52 0.14 Q 0.26 -0.12 0 0 Z", 8, x: 0.04f, y: 0.14f);
                break;
            case Accessory.PushPin:
                w.Slot("needle", "top", "needle").Path("needle", "needle", Paint.Line(p.Metal, 0.05f), "M 0 -0.16 L 0 0.18", rotation: 18);
                w.Slot("pin_base", "top", "base").RoundRect("pin_base", "base", accent, 0.4f, 0.11f, 0.05f, x: -0.06f, y: 0.17f, rotation: 18);
                w.Slot("pin_head", "top", "head").Circle("pin_head", "head", accent, 0.21f, 24, x: -0.12f, y: 0.36f);
                // The badge hangs on the body, not on "top", so it stays on the chest when the pin
                // on the head hops.
                w.Bone("badge", "body", x: 0.4f, y: 0.42f);
                w.Slot("badge", "badge", "badge").Circle("badge", "badge", new Paint(p.White, p.Accent, 0.07f), 0.2f, 28);
                w.Slot("badge_star", "badge", "star").Path("badge_star", "star", Paint.Solid(p.Accent), Star(0.13f, 0.055f, 5), 1);
                break;
            case Accessory.Bow:
                // Both loops and the knot share one offset to the side of the head. The knot comes
                // last and hides the point where the loops meet.
                w.Slot("bow_l", "top", "loop").Path("bow_l", "loop", accent, "M 0 0 L -0.36 0.2 Q -0.44 0 -0.36 -0.2 Z", 6, x: 0.34f, y: -0.04f, rotation: -18);
                w.Slot("bow_r", "top", "loop").Path("bow_r", "loop", accent, "M 0 0 L 0.36 0.2 Q 0.44 0 0.36 -0.2 Z", 6, x: 0.34f, y: -0.04f, rotation: -18);
                w.Slot("bow_knot", "top", "knot").Circle("bow_knot", "knot", p.Flat(Tone.Darker(p.Accent, 0.85f), 0.05f), 0.1f, 16, x: 0.34f, y: -0.04f);
                break;
            case Accessory.Crown:
                w.Slot("crown", "top", "crown").Polygon("crown", "crown", accent,
                    [new(-0.42f, -0.06f), new(0.42f, -0.06f), new(0.5f, 0.4f), new(0.24f, 0.18f), new(0, 0.48f), new(-0.24f, 0.18f), new(-0.5f, 0.4f)]);
                foreach (var (i, x) in new[] { (0, -0.22f), (1, 0f), (2, 0.22f) })
                    w.Slot($"jewel_{i}", "top", "jewel").Circle($"jewel_{i}", "jewel", p.Flat(p.T(Color.FromHex(i == 1 ? "#FF4F79" : "#5CF2FF")), 0.035f), 0.055f, 12, x: x, y: 0.07f);
                break;
            case Accessory.Flame:
                w.Slot("flame", "top", "flame").Path("flame", "flame", accent,
                    "M -0.42 -0.1 Q -0.5 0.2 -0.3 0.42 Q -0.26 0.22 -0.14 0.2 Q -0.16 0.5 0.04 0.66 Q 0.06 0.36 0.18 0.3 Q 0.2 0.5 0.36 0.52 Q 0.3 0.3 0.42 -0.1 Z", 6);
                w.Slot("flame_in", "top", "inner").Path("flame_in", "inner", Paint.Solid(Tone.Lighter(p.Accent, 0.55f)),
                    "M -0.2 -0.06 Q -0.24 0.16 -0.08 0.3 Q -0.02 0.16 0.06 0.42 Q 0.16 0.2 0.22 -0.06 Z", 6);
                break;
            case Accessory.TreeCrown:
                w.Slot("trunk", "top", "trunk").RoundRect("trunk", "trunk", p.Flat(p.T(Color.FromHex("#8A5A2E")), 0.05f), 0.18f, 0.42f, 0.06f, y: 0.12f);
                foreach (var (name, x, y, r) in new[] { ("leaves_l", -0.36f, 0.42f, 0.3f), ("leaves_r", 0.36f, 0.44f, 0.32f), ("leaves", 0f, 0.62f, 0.42f) })
                    w.Slot(name, "top", "leaves").Circle(name, "leaves", accent, r, 32, x: x, y: y);
                foreach (var (i, x, y) in new[] { (0, -0.18f, 0.56f), (1, 0.22f, 0.74f), (2, 0.42f, 0.38f) })
                    w.Slot($"apple_{i}", "top", "apple").Circle($"apple_{i}", "apple", p.Flat(p.T(Color.FromHex("#FF4F4F")), 0.035f), 0.065f, 12, x: x, y: y);
                break;
            case Accessory.Star:
                w.Slot("stalk", "top", "stalk").Path("stalk", "stalk", Paint.Line(p.Ink, 0.05f), "M 0 -0.06 Q -0.06 0.14 0 0.3");
                // The star's lowest notch is at 0.42 - 0.12 = 0.3, exactly where the stalk ends.
                w.Slot("star", "top", "star").Path("star", "star", accent, Star(0.26f, 0.12f, 5, 0, 0.42f), 1);
                break;
            case Accessory.Tuft:
                foreach (var (i, d1) in new[] { (0, "M 0 -0.08 Q -0.04 0.2 -0.22 0.3"), (1, "M 0 -0.08 Q 0.02 0.24 0.04 0.4"), (2, "M 0 -0.08 Q 0.08 0.2 0.26 0.28") })
                    w.Slot($"tuft_{i}", "top", "tuft").Path($"tuft_{i}", "tuft", Paint.Line(Tone.Darker(p.Body, 0.72f), 0.075f), d1);
                break;
            case Accessory.Glasses:
                // Rims are centred on the eyes with a radius of 0.22, just beyond the eye's 0.21,
                // and the glass is mostly transparent so the eyes stay visible.
                foreach (var (side, x) in new[] { ("l", -0.27f), ("r", 0.27f) })
                    w.Slot($"specs_{side}", "face", "rim").Circle($"specs_{side}", "rim", new Paint(p.White.WithAlpha(0.18f), p.Dark, 0.06f), 0.22f, 28, x: x, y: 0.12f);
                w.Slot("specs_bridge", "face", "bridge").Path("specs_bridge", "bridge", Paint.Line(p.Dark, 0.05f), "M -0.06 0.16 Q 0 0.21 0.06 0.16");
                break;
            case Accessory.Sunglasses:
                var shades = new Paint(p.T(Color.FromHex("#1E1B2E")), p.Accent, 0.055f, Tone.Mix(p.T(Color.FromHex("#1E1B2E")), p.Accent, 0.3f));
                foreach (var (side, x) in new[] { ("l", -0.27f), ("r", 0.27f) })
                {
                    w.Slot($"shade_{side}", "face", "lens").RoundRect($"shade_{side}", "lens", shades, 0.44f, 0.3f, 0.14f, x: x, y: 0.12f);
                    w.Slot($"shade_glint_{side}", "face", "glint").Path($"shade_glint_{side}", "glint", Paint.Line(p.White.WithAlpha(0.75f), 0.035f),
                        $"M {F(x - 0.12f)} 0.13 L {F(x - 0.04f)} 0.2");
                }
                w.Slot("shade_bridge", "face", "bridge").Path("shade_bridge", "bridge", Paint.Line(p.Accent, 0.045f), "M -0.07 0.17 Q 0 0.21 0.07 0.17");
                break;
            case Accessory.RainCloud:
                // Drops go in before the cloud, whose lower edge covers their tips.
                foreach (var (i, x) in new[] { (0, -0.18f), (1, 0.02f), (2, 0.22f) })
                    w.Slot($"drop_{i}", "top", "drop").Path($"drop_{i}", "drop", p.Flat(p.T(Color.FromHex("#7CC6FF")), 0.035f),
                        $"M {F(x)} 0.34 Q {F(x + 0.07f)} 0.22 {F(x)} 0.18 Q {F(x - 0.07f)} 0.22 {F(x)} 0.34 Z", 6);
                foreach (var (name, x, y, r) in new[] { ("cloud_l", -0.3f, 0.48f, 0.2f), ("cloud_r", 0.3f, 0.5f, 0.21f), ("cloud", 0f, 0.6f, 0.3f) })
                    w.Slot(name, "top", "cloud").Circle(name, "cloud", accent, r, 28, x: x, y: y);
                break;
            case Accessory.Flower:
                var petal = p.Shaded(p.Accent, 0.045f);
                for (int i = 0; i < 5; i++)
                {
                    // Five petals 72 degrees apart on a ring of 0.14 around (0.42, -0.08); the
                    // first is straight up, at (0.42, 0.06). The heart drawn afterwards covers the
                    // middle.
                    float a = (90 + 72 * i) * MathF.PI / 180;
                    w.Slot($"petal_{i}", "top", "petal").Circle($"petal_{i}", "petal", petal, 0.13f, 20, x: 0.42f + 0.14f * MathF.Cos(a), y: -0.08f + 0.14f * MathF.Sin(a));
                }
                w.Slot("petal_heart", "top", "heart").Circle("petal_heart", "heart", p.Flat(p.T(Color.FromHex("#FFD23F")), 0.04f), 0.08f, 16, x: 0.42f, y: -0.08f);
                break;
            case Accessory.StrawHat:
                var straw = p.T(Color.FromHex("#F2D27A"));
                w.Slot("hat_brim", "top", "brim").Ellipse("hat_brim", "brim", p.Shaded(straw, 0.055f), 1.0f, 0.17f, 36, y: -0.06f);
                w.Slot("hat_crown", "top", "crown").Path("hat_crown", "crown", p.Shaded(straw, 0.055f), "M -0.5 -0.04 Q -0.5 0.44 0 0.46 Q 0.5 0.44 0.5 -0.04 Z", 12);
                w.Slot("hat_ribbon", "top", "band").RoundRect("hat_ribbon", "band", p.Flat(p.Accent, 0.045f), 1.0f, 0.14f, 0.05f, y: 0.05f);
                break;
            case Accessory.Saucer:
                // The bone is low on the body and its shapes lie over it, so the figure seems to
                // sit inside the saucer.
                w.Bone("saucer", "body", y: 0.28f);
                w.Slot("saucer", "saucer", "saucer").Ellipse("saucer", "saucer", p.Shaded(p.Accent, 0.065f), 1.3f, 0.32f, 48);
                w.Slot("saucer_rim", "saucer", "rim").Ellipse("saucer_rim", "rim", p.Flat(Tone.Lighter(p.Accent, 0.35f), 0.05f), 0.92f, 0.14f, 40, y: 0.14f);
                for (int i = 0; i < 5; i++)
                    w.Slot($"saucer_light_{i}", "saucer", "light").Circle($"saucer_light_{i}", "light", p.Flat(p.T(Color.FromHex(i % 2 == 0 ? "#FFD23F" : "#5CF2FF")), 0.035f), 0.07f, 12,
                        x: (i - 2) * 0.44f, y: -0.1f - 0.04f * MathF.Abs(i - 2));
                break;
        }
    }

    /// <summary>
    /// Hand-held pieces are placed in the hand bone's space, where x continues along the arm, so
    /// they turn with it and one set of offsets serves both hands.
    /// </summary>
    private static void Props(SkeletonWriter w, CastDesign d, CastPalette p)
    {
        switch (d.Prop)
        {
            case Prop.Mic:
                // Turned by -45 degrees, the handle's upper end lands near (0.19, 0.29), where the
                // head at (0.2, 0.3) covers it.
                w.Slot("mic_handle", "hand_r", "handle").RoundRect("mic_handle", "handle", p.Flat(p.Dark, 0.045f), 0.12f, 0.42f, 0.05f, x: 0.04f, y: 0.14f, rotation: -45);
                w.Slot("mic_head", "hand_r", "head").Circle("mic_head", "head", p.Shaded(p.Metal, 0.05f), 0.14f, 24, x: 0.2f, y: 0.3f);
                break;
            case Prop.Drumsticks:
                foreach (var side in new[] { "l", "r" })
                {
                    w.Slot($"stick_{side}", $"hand_{side}", "stick").RoundRect($"stick_{side}", "stick", p.Flat(p.T(Color.FromHex("#F2D6A2")), 0.04f), 0.5f, 0.07f, 0.035f, x: 0.22f, y: 0.05f, rotation: 20);
                    // The far end of a stick 0.5 long turned by 20 degrees is near (0.455, 0.136),
                    // so changing the length or the angle means moving the tip as well.
                    w.Slot($"stick_tip_{side}", $"hand_{side}", "tip").Circle($"stick_tip_{side}", "tip", p.Flat(p.T(Color.FromHex("#F2D6A2")), 0.04f), 0.06f, 12, x: 0.45f, y: 0.13f);
                }
                break;
            case Prop.Maracas:
                foreach (var side in new[] { "l", "r" })
                {
                    w.Slot($"maraca_handle_{side}", $"hand_{side}", "handle").RoundRect($"maraca_handle_{side}", "handle", p.Flat(p.T(Color.FromHex("#F2D6A2")), 0.04f), 0.3f, 0.08f, 0.04f, x: 0.16f);
                    // The handle ends at 0.31 and the bulb starts at 0.22, so the bulb hides the
                    // joint.
                    w.Slot($"maraca_{side}", $"hand_{side}", "bulb").Ellipse($"maraca_{side}", "bulb", p.Shaded(p.Accent, 0.05f), 0.2f, 0.15f, 24, x: 0.42f);
                }
                break;
            case Prop.Mug:
                var mug = p.Shaded(p.Accent, 0.05f);
                w.Slot("mug_handle", "hand_r", "handle").Path("mug_handle", "handle", Paint.Line(p.Ink, 0.06f), "M 0.34 0.2 Q 0.5 0.2 0.5 0.06 Q 0.5 -0.08 0.34 -0.06", 8, x: -0.08f);
                w.Slot("mug", "hand_r", "mug").RoundRect("mug", "mug", mug, 0.36f, 0.4f, 0.08f, x: 0.08f, y: 0.08f);
                w.Slot("mug_coffee", "hand_r", "coffee").Ellipse("mug_coffee", "coffee", Paint.Solid(p.T(Color.FromHex("#6B4226"))), 0.14f, 0.04f, 16, x: 0.08f, y: 0.25f);
                foreach (var (i, x) in new[] { (0, 0.01f), (1, 0.15f) })
                    w.Slot($"steam_{i}", "hand_r", "steam").Path($"steam_{i}", "steam", Paint.Line(p.White.WithAlpha(0.8f), 0.04f),
                        $"M {F(x)} 0.32 Q {F(x + 0.06f)} 0.4 {F(x)} 0.47 Q {F(x - 0.06f)} 0.54 {F(x)} 0.6");
                break;
            case Prop.Laptop:
                // The laptop hangs on the body, so arm moves leave it where it is.
                w.Bone("laptop", "body", x: 0.78f, y: 0.22f, rotation: -6);
                w.Slot("laptop_screen", "laptop", "screen").RoundRect("laptop_screen", "screen", p.Shaded(p.Metal, 0.055f), 0.78f, 0.54f, 0.07f, y: 0.3f);
                w.Slot("laptop_glow", "laptop", "glow").RoundRect("laptop_glow", "glow", Paint.Solid(p.T(Color.FromHex("#24324F"))), 0.64f, 0.4f, 0.04f, y: 0.31f);
                for (int i = 0; i < 3; i++)
                {
                    // Each bar has its own bone at its foot, with the shape running from 0 to 0.2
                    // above it, so scaling the bone makes the bar grow upwards.
                    w.Bone($"bar_{i}", "laptop", x: (i - 1) * 0.17f, y: 0.15f);
                    w.Slot($"bar_{i}", $"bar_{i}", "bar").RoundRect($"bar_{i}", "bar", Paint.Solid(p.Accent), 0.1f, 0.2f, 0.03f, y: 0.1f);
                }
                w.Slot("laptop_base", "laptop", "base").RoundRect("laptop_base", "base", p.Flat(Tone.Darker(p.Metal, 0.8f), 0.055f), 0.96f, 0.12f, 0.05f, y: 0.0f);
                break;
        }
    }
}
