/*
 * Turns a verse's notes into keyframes on a SkeletonWriter, and adds a note-free breathing loop.
 * Dance filters and sorts the notes once, keys the beat-driven bounce and sway, then hands the
 * same AnimationWriter and note list to helpers for eyes, mouth, arms, face, accessory and lights.
 * The class keeps no state between calls; the helpers work together only through the animation
 * they add keys to. A track has to finish in the pose it holds at time 0, or the loop jumps when
 * it repeats.
 */
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>
/// The cast's animations. A verse dance is made from the verse's notes: the mouth opens on every note (wider for
/// loud ones, round for long ones), the arms and the accessory answer the notes, and the body bounces on the beat.
/// Every timeline ends where it starts, so a verse loops cleanly at its length.
/// </summary>
public static class CharacterMotion
{
    public const float VerseLength = 4.8f;
    private const int BeatsPerVerse = 8;

    /// <summary>
    /// Scales the size of the bounce, sway and left-arm swing, not their timing: at 1 the hips
    /// squash to 1.07 by 0.92, at 0.55 to about 1.04 by 0.96.
    /// </summary>
    private static float Energy(CastRole role) => role switch
    {
        CastRole.Beat => 1f,
        CastRole.Bass => 0.85f,
        CastRole.Lead => 0.75f,
        CastRole.Voice => 0.7f,
        CastRole.Effect => 0.7f,
        _ => 0.55f,
    };

    public static void Dance(SkeletonWriter w, CastDesign d, CastPalette p, string animation, IReadOnlyList<NoteEvent> notes, float duration = VerseLength)
    {
        var a = w.Animation(animation, duration);
        float beat = duration / BeatsPerVerse, e = Energy(d.Role);
        bool floats = d.Accessory == Accessory.Saucer;
        // Onsets outside 0 up to, but not including, duration are dropped, NaN among them. The
        // helpers read notes[i + 1] as the next note in time and alternate sides by index, so they
        // depend on this order.
        var ordered = notes.Where(n => n.Onset >= 0 && n.Onset < duration && float.IsFinite(n.Onset)).OrderBy(n => n.Onset).ToList();

        // Bounce on the beat: squash as the beat lands, stretch and lift half a beat later. A saucer hovers instead.
        for (int b = 0; b <= BeatsPerVerse; b++)
        {
            float t = b * beat;
            if (floats)
            {
                a.Translate("hips", t, 0, b % 2 == 0 ? 0 : 0.1f, KeyCurve.EaseInOut);
                continue;
            }
            a.Scale("hips", t, 1 + 0.07f * e, 1 - 0.08f * e, KeyCurve.EaseOut);
            a.Translate("hips", t, 0, 0, KeyCurve.EaseOut);
            // The closing beat gets only its landing pose, equal to the one at time 0; further
            // keys would fall past the duration.
            if (b == BeatsPerVerse) break;
            // At the default length a beat lasts 0.6, so the stretch peaks 0.21 after the landing
            // and the hips are neutral again at 0.42.
            a.Scale("hips", t + 0.35f * beat, 1 - 0.03f * e, 1 + 0.05f * e, KeyCurve.EaseInOut);
            a.Translate("hips", t + 0.35f * beat, 0, 0.09f * e, KeyCurve.EaseIn);
            a.Scale("hips", t + 0.7f * beat, 1, 1);
            a.Translate("hips", t + 0.7f * beat, 0, 0, KeyCurve.EaseIn);
            // The feet take turns, foot_l on even beats. The other foot gets a zero key at the
            // lift's peak, which holds it down meanwhile.
            var (lift, rest) = b % 2 == 0 ? ("foot_l", "foot_r") : ("foot_r", "foot_l");
            if (!floats)
            {
                a.Translate(lift, t + 0.35f * beat, 0, 0.05f * e, KeyCurve.EaseInOut).Translate(lift, t + 0.7f * beat, 0, 0);
                a.Translate(rest, t + 0.35f * beat, 0, 0);
            }
        }
        if (!floats)
            foreach (var f in new[] { "foot_l", "foot_r" }) a.Translate(f, 0, 0, 0).Translate(f, duration, 0, 0);

        // Sway every beat, a full swing each bar of two beats.
        for (int b = 0; b <= BeatsPerVerse; b++)
            a.Rotate("body", b * beat, (b % 2 == 0 ? 1 : -1) * 4f * e, KeyCurve.EaseInOut);

        Blink(a, duration);
        Mouth(a, d, ordered, duration);
        Arms(a, d, ordered, beat, e, duration);
        Face(a, ordered, duration);
        AccessoryMoves(a, d, p, ordered, beat, duration);
        if (p.Night)
            for (int b = 0; b <= BeatsPerVerse; b++)
            {
                a.Color("glow", b * beat, Color.White, KeyCurve.EaseOut);
                // The glow dips midway between beats. Skipping the last dip leaves full white on
                // the duration, matching time 0.
                if (b < BeatsPerVerse) a.Color("glow", b * beat + 0.5f * beat, Color.White.WithAlpha(0.55f), KeyCurve.EaseInOut);
            }
        a.CloseLoop();
    }

    /// <summary>Breathing and a blink: what a character does between verses.</summary>
    public static void Idle(SkeletonWriter w, string name = "idle", float duration = 2.4f)
    {
        var a = w.Animation(name, duration);
        a.Scale("hips", 0, 1, 1, KeyCurve.EaseInOut).Scale("hips", duration / 2, 1.025f, 0.975f, KeyCurve.EaseInOut).Scale("hips", duration, 1, 1);
        a.Rotate("arm_l", 0, 0, KeyCurve.EaseInOut).Rotate("arm_l", duration / 2, -6, KeyCurve.EaseInOut).Rotate("arm_l", duration, 0);
        a.Rotate("arm_r", 0, 0, KeyCurve.EaseInOut).Rotate("arm_r", duration / 2, 6, KeyCurve.EaseInOut).Rotate("arm_r", duration, 0);
        // These blink times don't scale, so duration must stay above 1.66 for the closing key to
        // come last.
        foreach (var eye in new[] { "eye_l", "eye_r" })
            a.Scale(eye, 0, 1, 1).Scale(eye, 1.5f, 1, 1).Scale(eye, 1.58f, 1, 0.1f).Scale(eye, 1.66f, 1, 1).Scale(eye, duration, 1, 1);
    }

    private static void Blink(AnimationWriter a, float duration)
    {
        foreach (var eye in new[] { "eye_l", "eye_r" })
        {
            a.Scale(eye, 0, 1, 1);
            // Blink times follow the verse length: 1.728 and 3.984 for 4.8. The second one reopens
            // 0.14 later, so it fits only if duration is above about 0.83.
            foreach (float t in new[] { duration * 0.36f, duration * 0.83f })
                a.Scale(eye, t, 1, 1).Scale(eye, t + 0.07f, 1, 0.1f).Scale(eye, t + 0.14f, 1, 1);
        }
    }

    private static void Mouth(AnimationWriter a, CastDesign d, List<NoteEvent> notes, float duration)
    {
        a.Attachment("mouth", 0, "smile");
        a.Scale("mouth", 0, 1, 1);
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            // The last note is followed by the first note of the next pass: with a first onset of
            // 0.3 and length 4.8, next is 5.1.
            float next = i + 1 < notes.Count ? notes[i + 1].Onset : duration + (notes.Count > 0 ? notes[0].Onset : 0);
            // Order matters: a loud note is wide even when long, while the Chord role skips that
            // test and gets "ooh" for any note.
            string shape = n.Velocity >= 0.9f && d.Role is not CastRole.Chord ? "wide" : n.Duration > 0.8f || d.Role == CastRole.Chord ? "ooh" : "open";
            a.Attachment("mouth", n.Onset, shape);
            a.Scale("mouth", n.Onset, 0.9f + 0.15f * n.Velocity, 0.8f + 0.3f * n.Velocity, KeyCurve.EaseOut);
            // Close before the next note so that every note reads as its own; notes closer than that stay open.
            float close = n.Onset + Math.Clamp(n.Duration * 0.85f, 0.08f, 0.9f);
            if (close > next - 0.06f) close = next - 0.06f;
            // Notes less than 0.12 apart end up here. Onsets 1.0 and 1.1 cap close at 1.04, too
            // short an opening, so no smile is keyed between them; with 1.0 and 1.2 a long first
            // note closes at 1.14.
            if (close - n.Onset < 0.06f) continue;
            a.Attachment("mouth", close, "smile");
            a.Scale("mouth", close, 1, 1);
        }
        a.Scale("mouth", duration, 1, 1);
    }

    private static void Arms(AnimationWriter a, CastDesign d, List<NoteEvent> notes, float beat, float e, float duration)
    {
        a.Rotate("arm_l", 0, 0).Rotate("arm_r", 0, 0);
        bool hits = d.Prop is Prop.Drumsticks or Prop.Maracas;
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            // The arm is back at rest after the note's length, held between 0.08 and 0.22, so
            // short notes still show and long ones don't freeze the arm.
            float back = n.Onset + MathF.Min(0.22f, MathF.Max(0.08f, n.Duration));
            if (hits)
            {
                // Drummers and shakers strike with alternating hands.
                string arm = i % 2 == 0 ? "arm_r" : "arm_l";
                float sign = arm == "arm_r" ? -1 : 1;
                a.Rotate(arm, n.Onset, sign * 28 * n.Velocity, KeyCurve.EaseOut).Rotate(arm, back, 0, KeyCurve.EaseInOut);
            }
            else
            {
                float lift = d.Prop == Prop.Mic ? 8 : 30;
                a.Rotate("arm_r", n.Onset, lift * n.Velocity, KeyCurve.EaseOut).Rotate("arm_r", back, 0, KeyCurve.EaseInOut);
            }
        }
        // Without drumsticks or maracas the notes use arm_r alone, which leaves arm_l free to
        // swing on even beats. The 0.02 offset keeps its first swing key off time 0, where the
        // rest key sits.
        if (!hits)
            for (int b = 0; b < BeatsPerVerse; b++)
                a.Rotate("arm_l", b * beat + 0.02f, b % 2 == 0 ? -20 * e : 0, KeyCurve.EaseInOut);
        a.Rotate("arm_l", duration, 0).Rotate("arm_r", duration, 0);
    }

    private static void Face(AnimationWriter a, List<NoteEvent> notes, float duration)
    {
        a.Translate("face", 0, 0, 0);
        // Average throws on an empty list; without notes the face just stays at rest.
        if (notes.Count > 0)
        {
            float mean = notes.Average(n => n.Pitch);
            for (int i = 0; i < notes.Count; i++)
            {
                var n = notes[i];
                // Height is relative to the verse's mean pitch: 6 above it gives 0.5, a rise of
                // 0.025, and 12 or more stops at 0.05.
                float up = Math.Clamp((n.Pitch - mean) / 12f, -1, 1);
                a.Translate("face", n.Onset, (i % 2 == 0 ? 1 : -1) * 0.025f, 0.05f * up, KeyCurve.EaseOut);
            }
        }
        a.Translate("face", duration, 0, 0);
    }

    private static void AccessoryMoves(AnimationWriter a, CastDesign d, CastPalette p, List<NoteEvent> notes, float beat, float duration)
    {
        foreach (var (bone, move) in CharacterArt.AccessoryBones(d))
        {
            if (move == "spin")
            {
                a.Spin(bone, -360);
                a.Scale(bone, 0, 1, 1);
                foreach (var n in notes) a.Scale(bone, n.Onset, 1 + 0.1f * n.Velocity, 1 + 0.1f * n.Velocity, KeyCurve.EaseOut).Scale(bone, n.Onset + 0.25f, 1, 1);
                a.Scale(bone, duration, 1, 1);
                // A spinning bone's rotation already belongs to Spin, so it must not reach the
                // rotate keys below.
                continue;
            }
            a.Rotate(bone, 0, 0).Translate(bone, 0, 0, 0);
            for (int i = 0; i < notes.Count; i++)
            {
                var n = notes[i];
                float back = n.Onset + MathF.Min(0.25f, MathF.Max(0.1f, n.Duration));
                float side = i % 2 == 0 ? 1 : -1;
                switch (move)
                {
                    case "hop":
                        a.Translate(bone, n.Onset, 0, 0.09f * n.Velocity, KeyCurve.EaseOut).Translate(bone, back, 0, 0, KeyCurve.EaseIn);
                        a.Rotate(bone, n.Onset, side * 7 * n.Velocity, KeyCurve.EaseOut).Rotate(bone, back, 0, KeyCurve.EaseInOut);
                        break;
                    case "wobble":
                        a.Rotate(bone, n.Onset, side * 14 * n.Velocity, KeyCurve.EaseOut).Rotate(bone, back, 0, KeyCurve.EaseInOut);
                        break;
                    // Any move name other than "spin", "hop" or "wobble" gets this smaller tilt.
                    default:
                        a.Rotate(bone, n.Onset, side * 5 * n.Velocity, KeyCurve.EaseOut).Rotate(bone, back, 0, KeyCurve.EaseInOut);
                        break;
                }
            }
            a.Rotate(bone, duration, 0).Translate(bone, duration, 0, 0);
        }
        Lights(a, d, notes, duration);
    }

    /// <summary>Lights, screens and bars flash with the notes.</summary>
    private static void Lights(AnimationWriter a, CastDesign d, List<NoteEvent> notes, float duration)
    {
        var dim = Color.White.WithAlpha(0.45f);
        string[] lights = d.Accessory switch
        {
            Accessory.Robot => ["light_0", "light_1", "light_2", "antenna_ball"],
            Accessory.Saucer => ["saucer_light_0", "saucer_light_1", "saucer_light_2", "saucer_light_3", "saucer_light_4"],
            _ => [],
        };
        foreach (var l in lights) a.Color(l, 0, dim).Color(l, duration, dim);
        for (int i = 0; i < notes.Count && lights.Length > 0; i++)
        {
            var n = notes[i];
            // Lights chase round with the notes; the antenna ball flashes on every one.
            int chase = lights.Length - (d.Accessory == Accessory.Robot ? 1 : 0);
            // For Robot, chase is 3, which keeps the antenna ball, last in the array, out of the
            // rotation: note 4 lights light_1 plus the ball. For Saucer it is 5, so note 4 lights
            // saucer_light_4.
            foreach (var l in lights.Where((name, k) => k == i % chase || name == "antenna_ball"))
                a.Color(l, n.Onset, Color.White, KeyCurve.EaseIn).Color(l, n.Onset + MathF.Max(0.12f, MathF.Min(0.3f, n.Duration)), dim);
        }
        if (d.Prop != Prop.Laptop) return;
        a.Color("laptop_glow", 0, dim).Color("laptop_glow", duration, dim);
        for (int b = 0; b < 3; b++) a.Scale($"bar_{b}", 0, 1, 0.3f).Scale($"bar_{b}", duration, 1, 0.3f);
        foreach (var n in notes)
        {
            float off = n.Onset + MathF.Max(0.12f, MathF.Min(0.3f, n.Duration));
            a.Color("laptop_glow", n.Onset, Color.White, KeyCurve.EaseOut).Color("laptop_glow", off, dim);
            for (int b = 0; b < 3; b++)
            {
                // The step of 5 per bar spreads one pitch over different heights: pitch 60 at
                // velocity 1 gives 0.4, about 0.86 and about 1.32.
                float level = 0.4f + 1.1f * ((n.Pitch + b * 5) % 12) / 12f * n.Velocity;
                a.Scale($"bar_{b}", n.Onset, 1, level, KeyCurve.EaseOut).Scale($"bar_{b}", off, 1, 0.3f);
            }
        }
    }
}
