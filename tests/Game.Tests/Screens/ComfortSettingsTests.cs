/*
 * Drives the comfort settings through a complete headless game and checks both what the rows say
 * and what the engine does. Text scale, reduced motion and state marks are process-wide values,
 * read here from Runtime and Comfort, while the preference store carries them from one GameRun to
 * the next. Tests that need a stored value write it before the game is built, since it is read at
 * start-up. After a click the tests run a frame or more before reading the result.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The comfort rows of the settings: text size, reduced motion and state marks, in the real game scene.</summary>
public sealed class ComfortSettingsTests
{
    /// <summary>
    /// Opens the popup by a real click on home. The 0.6 s lets the opening animation end; until the
    /// panel is ready the rows would not take the clicks that follow.
    /// </summary>
    private static SettingsPopup Open(GameRun g)
    {
        g.Host.Click(g.Home._btnSetting!.gameObject);
        g.Host.Run(0.6);
        var popup = g.UI.GetPopup<SettingsPopup>()!;
        Assert.True(popup.IsPanelReady);
        return popup;
    }

    [Fact]
    public void Each_row_acts_at_once_says_its_value_and_is_kept_for_the_next_start()
    {
        // One store outlives both games below, so it is the only thing that hands the choices to
        // the second start.
        var prefs = new InMemoryPreferenceStore();
        using (var g = new GameRun(prefs))
        {
            var popup = Open(g);
            Assert.Equal(("100%", "Off", "Off"), (popup._textSizeValue!.Value, popup._motionValue!.Value, popup._marksValue!.Value));
            g.Host.Click(popup._textSizeButton!.gameObject);
            g.Host.Frame();
            Assert.Equal((1.25f, "125%"), (Runtime.UI.TextScale, popup._textSizeValue.Value));
            g.Host.Click(popup._textSizeButton.gameObject);
            g.Host.Click(popup._motionButton!.gameObject);
            g.Host.Click(popup._marksButton!.gameObject);
            g.Host.Frame();
            Assert.Equal((1.5f, true, true), (Runtime.UI.TextScale, Runtime.Tweens.ReducedMotion, Comfort.StateMarks));
            Assert.Equal(("150%", "On", "On"), (popup._textSizeValue.Value, popup._motionValue.Value, popup._marksValue.Value));
            // Round the cycle: 150% goes back to 100%.
            g.Host.Click(popup._textSizeButton.gameObject);
            // Two taps from 150% give 100% and then 125%. Ending on 125 rather than the default
            // lets the second start prove that the value was loaded.
            g.Host.Click(popup._textSizeButton.gameObject);
            g.Host.Frame();
            Assert.Equal(125, prefs.GetInt(Comfort.TextSizeKey));
        }
        using (var g = new GameRun(prefs))
        {
            // Checked before the settings are opened: the stored values apply at start-up, not
            // when the popup first shows them.
            Assert.Equal((1.25f, true, true), (Runtime.UI.TextScale, Runtime.Tweens.ReducedMotion, Comfort.StateMarks));
            var popup = Open(g);
            Assert.Equal(("125%", "On", "On"), (popup._textSizeValue!.Value, popup._motionValue!.Value, popup._marksValue!.Value));
        }
    }

    [Fact]
    public void With_reduced_motion_a_popup_fades_at_full_size_and_takes_no_tap_until_it_stands()
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(Comfort.ReducedMotionKey, 1);
        using var g = new GameRun(prefs);
        var popup = g.UI.GetPopup<SettingsPopup>()!;
        g.Home.ClickSetting();
        var alphas = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            g.Host.Frame();
            // The scale must be exactly 1 in each frame, both here and while closing, so no trace
            // of the usual grow or shrink is left.
            Assert.Equal(1f, popup._panel!.LocalScale.X);
            alphas.Add(popup.CanvasGroup!.Alpha);
            if (i == 5)
            {
                popup.ClickClose();
                Assert.True(popup.IsShowing, "a tap during the fade is ignored");
            }
        }
        Assert.True(alphas[0] < 0.2f, $"it starts faint ({alphas[0]})");
        // Comparing the list with its sorted copy shows that the fade never steps backwards; equal
        // neighbours are allowed.
        Assert.Equal(alphas.OrderBy(a => a), alphas);
        Assert.Equal(1f, alphas[^1]);

        popup.ClickClose();
        for (int i = 0; i < 30; i++)
        {
            g.Host.Frame();
            Assert.Equal(1f, popup._panel!.LocalScale.X);
        }
        Assert.False(popup.IsShowing);
        Assert.Equal(0f, popup.CanvasGroup!.Alpha);
    }

    /// <summary>
    /// The rows are a bad text size, a bad motion flag and a valid pair. Each key is judged alone:
    /// 175 falls back to 100 and 7 to 0, while a good value beside a bad one is kept.
    /// </summary>
    [Theory]
    [InlineData(175, 0, 1f, false)]
    [InlineData(100, 7, 1f, false)]
    [InlineData(150, 1, 1.5f, true)]
    public void A_stored_value_the_game_never_writes_is_logged_and_put_back_to_its_default(int textSize, int motion, float scale, bool reduced)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(Comfort.TextSizeKey, textSize);
        prefs.SetInt(Comfort.ReducedMotionKey, motion);
        using var g = new GameRun(prefs);
        Assert.Equal((scale, reduced), (Runtime.UI.TextScale, Runtime.Tweens.ReducedMotion));
        // Looking at the text size is enough for these three rows only, as the valid pair is the
        // one with 150. A new row such as 100 with 0 would need a different test here.
        bool damaged = textSize != 150;
        Assert.Equal(damaged, g.Log.Lines.Any(l => l.Message.Contains("Comfort: the stored", StringComparison.Ordinal)));
        Assert.Equal(textSize == 175 ? 100 : textSize, prefs.GetInt(Comfort.TextSizeKey));
        Assert.Equal(motion == 7 ? 0 : motion, prefs.GetInt(Comfort.ReducedMotionKey));
    }

    [Fact]
    public void State_marks_add_a_shape_and_a_word_to_mute_and_solo_on_the_character_and_the_button()
    {
        using var g = new GameRun();
        g.EnterStage(0);
        g.Tap(0);
        g.Tap(1);
        g.Host.Run(0.6);
        // Two taps fill two slots, so the first and last filled ones differ and mute and solo can
        // be checked on separate characters.
        var (muted, soloed) = (g.Slots.First(s => s.HasMidi), g.Slots.Last(s => s.HasMidi));
        g.Host.Click(muted._btnMute!.gameObject);
        g.Host.Run(0.2);

        (bool Shape, string Word) Mark(GameObject? mark) =>
            (mark!.GetComponent<StateMark>()!.ShowsShape, mark.GetComponentInChildren<Text>()!.Value);

        // With marks off the character's label and the button's label differ, "Muted" against
        // "Mute", and neither has a shape. Turning marks on adds the shape to both and makes the
        // button say the state, "Muted".
        Assert.Equal((false, "Muted"), Mark(muted._goMuteActive));
        Assert.Equal((false, "Mute"), Mark(muted._goMuteOn));

        // The switch is thrown while a character is already muted, so marks on screen must update
        // themselves within a frame.
        Comfort.SetStateMarks(true);
        g.Host.Frame();
        Assert.Equal((true, "Muted"), Mark(muted._goMuteActive));
        Assert.Equal((true, "Muted"), Mark(muted._goMuteOn));
        g.Host.Click(soloed._btnSolo!.gameObject);
        g.Host.Run(0.2);
        Assert.Equal((true, "Solo"), Mark(soloed._goSoloActive));
        Assert.True(soloed._goSoloOn!.ActiveSelf);
        Assert.True(Mark(soloed._goSoloOn).Shape);

        Comfort.SetStateMarks(false);
        g.Host.Frame();
        Assert.Equal((false, "Solo"), Mark(soloed._goSoloActive));
        Assert.False(Mark(soloed._goSoloOn).Shape);
    }
}
