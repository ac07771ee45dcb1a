using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.UI.Core;

/// <summary>
/// The comfort settings, kept in the preference store: the text size, reduced motion, and state marks that say
/// mute and solo by shape and word as well as by colour. Text size and reduced motion live on the running world
/// (its UI and its tweens) once applied; state marks are read where they are drawn.
/// </summary>
public static class Comfort
{
    public const string TextSizeKey = "TextSize", ReducedMotionKey = "IsReducedMotion", StateMarksKey = "IsStateMarks";

    /// <summary>The text sizes offered, in percent of the size each text was made at.</summary>
    public static ReadOnlySpan<int> TextSizes => [100, 125, 150];

    /// <summary>The stored text size; a value that is not one of <see cref="TextSizes"/> reads as 100.</summary>
    public static int TextSize
    {
        get
        {
            int stored = PlayerPrefs.GetInt(TextSizeKey, 100);
            return TextSizes.Contains(stored) ? stored : 100;
        }
    }

    public static bool ReducedMotion => Runtime.Tweens.ReducedMotion;

    public static bool StateMarks => PlayerPrefs.GetInt(StateMarksKey, 0) == 1;

    /// <summary>The size after <paramref name="percent"/> in the settings' cycle (150 goes back to 100).</summary>
    public static int NextTextSize(int percent)
    {
        var sizes = TextSizes;
        int i = sizes.IndexOf(percent);
        return sizes[(i + 1) % sizes.Length];
    }

    /// <summary>
    /// Puts the stored settings onto the running world. A stored value the game never writes is logged and put back
    /// to its default, so it is reported once and not on every start.
    /// </summary>
    public static void Apply()
    {
        int stored = PlayerPrefs.GetInt(TextSizeKey, 100);
        if (!TextSizes.Contains(stored))
        {
            Log.Warning($"Comfort: the stored text size {stored} is not 100, 125 or 150; using 100%");
            PlayerPrefs.SetInt(TextSizeKey, 100);
            stored = 100;
        }
        Runtime.UI.TextScale = stored / 100f;
        int motion = PlayerPrefs.GetInt(ReducedMotionKey, 0);
        if (motion is not (0 or 1))
        {
            Log.Warning($"Comfort: the stored reduced-motion switch {motion} is not 0 or 1; motion stays on");
            PlayerPrefs.SetInt(ReducedMotionKey, 0);
            motion = 0;
        }
        Runtime.Tweens.ReducedMotion = motion == 1;
        int marks = PlayerPrefs.GetInt(StateMarksKey, 0);
        if (marks is not (0 or 1))
        {
            Log.Warning($"Comfort: the stored state-marks switch {marks} is not 0 or 1; the marks stay as made");
            PlayerPrefs.SetInt(StateMarksKey, 0);
        }
    }

    public static void SetTextSize(int percent)
    {
        if (!TextSizes.Contains(percent)) throw new ArgumentOutOfRangeException(nameof(percent), percent, "Text size is 100, 125 or 150.");
        PlayerPrefs.SetInt(TextSizeKey, percent);
        Runtime.UI.TextScale = percent / 100f;
    }

    public static void SetReducedMotion(bool on)
    {
        PlayerPrefs.SetInt(ReducedMotionKey, on ? 1 : 0);
        Runtime.Tweens.ReducedMotion = on;
    }

    public static void SetStateMarks(bool on) => PlayerPrefs.SetInt(StateMarksKey, on ? 1 : 0);
}
