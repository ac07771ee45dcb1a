/*
 * Builds one SkeletonWriter that holds the waiting figure's art, its breathing loop and eight
 * short moves. Build draws the art first, lets CharacterMotion.Idle add "idle", then reuses the
 * variable a for one new animation after another, so a key always goes to the animation opened
 * last. Key times are absolute within a move, so changing a move's length means retiming its keys
 * as well.
 */
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>
/// The figure that waits in an empty stage slot: a pale, accessory-free member of the cast that breathes
/// ("idle") and now and then does one of eight little moves ("idle_1" … "idle_8", each played once and ending in
/// its rest pose).
/// </summary>
public static class IdleFigure
{
    public static readonly CastDesign Design = new("idle", Color.FromHex("#E4DDF4"), Accessory.None, Prop.None, CastRole.Chord);

    /// <summary>
    /// These names must match the ones passed to w.Animation in Build, since nothing ties the two
    /// together. The breathing loop "idle" is left out.
    /// </summary>
    public static readonly IReadOnlyList<string> Moves = ["idle_1", "idle_2", "idle_3", "idle_4", "idle_5", "idle_6", "idle_7", "idle_8"];

    public static SkeletonWriter Build(CastTheme theme)
    {
        var w = new SkeletonWriter("idle");
        CharacterArt.Build(w, Design, new CastPalette(Design, theme, CastLook.Dancing), CastLook.Dancing);
        CharacterMotion.Idle(w);
        var ease = KeyCurve.EaseInOut;

        // 1: looks left and right.
        var a = w.Animation("idle_1", 1.8f);
        a.Translate("face", 0, 0, 0, ease).Translate("face", 0.4f, -0.1f, 0.02f, ease).Translate("face", 0.9f, -0.1f, 0.02f, ease)
         .Translate("face", 1.3f, 0.1f, 0.02f, ease).Translate("face", 1.8f, 0, 0);
        // The body turns at the same key times as the face and holds with it from 0.4 to 0.9, so
        // both change sides together.
        a.Rotate("body", 0, 0, ease).Rotate("body", 0.4f, 5, ease).Rotate("body", 0.9f, 5, ease).Rotate("body", 1.3f, -5, ease).Rotate("body", 1.8f, 0);

        // 2: a happy jump.
        a = w.Animation("idle_2", 1.2f);
        a.Scale("hips", 0, 1, 1, ease).Scale("hips", 0.2f, 1.12f, 0.86f, KeyCurve.EaseOut).Scale("hips", 0.45f, 0.94f, 1.1f, ease)
         .Scale("hips", 0.8f, 1.1f, 0.9f, KeyCurve.EaseOut).Scale("hips", 1.2f, 1, 1);
        // Height is timed to the squash above: the hips leave the crouch at 0.2, peak at 0.5 and
        // touch down at 0.8, just as the landing squash is reached.
        a.Translate("hips", 0, 0, 0).Translate("hips", 0.2f, 0, 0, KeyCurve.EaseOut).Translate("hips", 0.5f, 0, 0.5f, KeyCurve.EaseIn)
         .Translate("hips", 0.8f, 0, 0, ease).Translate("hips", 1.2f, 0, 0);
        a.Attachment("mouth", 0, "smile").Attachment("mouth", 0.2f, "wide").Attachment("mouth", 0.9f, "smile");
        a.Rotate("arm_l", 0, 0).Rotate("arm_l", 0.45f, -70, ease).Rotate("arm_l", 1.2f, 0);
        a.Rotate("arm_r", 0, 0).Rotate("arm_r", 0.45f, 70, ease).Rotate("arm_r", 1.2f, 0);

        // 3: a wiggle.
        a = w.Animation("idle_3", 1.2f);
        a.Rotate("body", 0, 0, ease).Rotate("body", 0.3f, 12, ease).Rotate("body", 0.6f, -12, ease).Rotate("body", 0.9f, 8, ease).Rotate("body", 1.2f, 0);

        // 4: waves hello.
        a = w.Animation("idle_4", 2f);
        a.Rotate("arm_r", 0, 0, ease).Rotate("arm_r", 0.35f, 110, ease);
        // Three waves swing between 85 and 115, with keys at 0.55 and 0.72, 0.90 and 1.07, 1.25
        // and 1.42. The arm then has until 2 to come down.
        for (int i = 0; i < 3; i++) a.Rotate("arm_r", 0.55f + i * 0.35f, 85, ease).Rotate("arm_r", 0.72f + i * 0.35f, 115, ease);
        a.Rotate("arm_r", 2f, 0);
        a.Attachment("mouth", 0, "smile").Attachment("mouth", 0.4f, "open").Attachment("mouth", 1.6f, "smile");

        // 5: a big yawn.
        a = w.Animation("idle_5", 2.2f);
        a.Attachment("mouth", 0, "smile").Attachment("mouth", 0.3f, "ooh").Attachment("mouth", 0.6f, "wide").Attachment("mouth", 1.6f, "smile");
        // The eyes stay shut from 0.5 to 1.7, a little longer than the mouth stays open, and the
        // equal keys at both times hold them there.
        foreach (var eye in new[] { "eye_l", "eye_r" })
            a.Scale(eye, 0, 1, 1).Scale(eye, 0.5f, 1, 0.1f, ease).Scale(eye, 1.7f, 1, 0.1f, ease).Scale(eye, 2f, 1, 1);
        a.Scale("hips", 0, 1, 1, ease).Scale("hips", 0.9f, 0.95f, 1.08f, ease).Scale("hips", 2.2f, 1, 1);

        // 6: stretches up.
        a = w.Animation("idle_6", 1.6f);
        a.Scale("hips", 0, 1, 1, ease).Scale("hips", 0.6f, 0.9f, 1.16f, ease).Scale("hips", 1.0f, 0.9f, 1.16f, ease).Scale("hips", 1.6f, 1, 1);
        a.Rotate("arm_l", 0, 0, ease).Rotate("arm_l", 0.6f, -95, ease).Rotate("arm_l", 1.0f, -95, ease).Rotate("arm_l", 1.6f, 0);
        a.Rotate("arm_r", 0, 0, ease).Rotate("arm_r", 0.6f, 95, ease).Rotate("arm_r", 1.0f, 95, ease).Rotate("arm_r", 1.6f, 0);

        // 7: hops from side to side.
        a = w.Animation("idle_7", 1.6f);
        // The path lands at -0.24, crosses in one hop to 0.24, then makes a lower hop home. Height
        // is 0 at 0.4, 1.0 and 1.6, the three landings.
        a.Translate("hips", 0, 0, 0, ease).Translate("hips", 0.2f, -0.12f, 0.18f, KeyCurve.EaseIn).Translate("hips", 0.4f, -0.24f, 0, ease)
         .Translate("hips", 0.8f, 0.1f, 0.2f, KeyCurve.EaseIn).Translate("hips", 1.0f, 0.24f, 0, ease)
         .Translate("hips", 1.3f, 0.1f, 0.14f, KeyCurve.EaseIn).Translate("hips", 1.6f, 0, 0);

        // 8: a quick shimmy.
        a = w.Animation("idle_8", 1.2f);
        // Nine keys 0.15 apart end exactly at 1.2. The first and last are forced to 0, because
        // their even index would otherwise leave the body tilted at 7.
        for (int i = 0; i <= 8; i++) a.Rotate("body", i * 0.15f, i == 0 || i == 8 ? 0 : (i % 2 == 0 ? 7 : -7), ease);
        a.Scale("hips", 0, 1, 1).Scale("hips", 0.6f, 1.05f, 0.96f, ease).Scale("hips", 1.2f, 1, 1);
        return w;
    }
}
