using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The game played with a gamepad alone: no pointer event and no key from launch to a saved mix.</summary>
public sealed class GamepadPlayTests
{
    private static void Press(GameRun g, GamepadButton button)
    {
        Input.PressGamepadButton(button);
        g.Host.Frame(2);
    }

    /// <summary>
    /// Moves the focus with the D-pad until <paramref name="reached"/> holds (by default: it is on
    /// <paramref name="target"/>). The way is planned on the focus system's own moves, then pressed on the pad;
    /// where a press lands elsewhere than planned, it is planned again from there.
    /// </summary>
    private static void WalkTo(GameRun g, GameObject target, Func<GameObject?, bool>? reached = null)
    {
        var focus = Runtime.UI.Focus;
        reached ??= focused => focused == target;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            if (reached(focus.FocusedObject)) return;
            var path = Plan(focus, reached);
            Assert.True(path != null, $"no way by the D-pad from {focus.FocusedObject?.Name ?? "nothing"} to {target.Name}");
            foreach (var (button, expected) in path!)
            {
                Press(g, button);
                if (focus.Focused != expected) break;
            }
        }
        Assert.True(reached(focus.FocusedObject), $"the D-pad did not bring the focus to {target.Name} (it is on {focus.FocusedObject?.Name ?? "nothing"})");
    }

    private static readonly GamepadButton[] Directions = [GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight];

    /// <summary>The shortest run of D-pad presses from the focus to a control <paramref name="reached"/> accepts.</summary>
    private static List<(GamepadButton, IFocusable)>? Plan(FocusSystem focus, Func<GameObject?, bool> reached)
    {
        var start = focus.Focused;
        if (start == null) return null;
        var came = new Dictionary<IFocusable, (IFocusable From, GamepadButton By)>();
        var queue = new Queue<IFocusable>([start]);
        var seen = new HashSet<IFocusable> { start };
        IFocusable? end = null;
        while (queue.Count > 0 && end == null)
        {
            var at = queue.Dequeue();
            foreach (var button in Directions)
            {
                focus.SetFocus(at, showRing: true);
                if (!focus.Move(PadActions.ActionFor(button)) || focus.Focused is not { } next || !seen.Add(next)) continue;
                came[next] = (at, button);
                if (reached(focus.FocusedObject)) { end = next; break; }
                queue.Enqueue(next);
            }
        }
        focus.SetFocus(start, showRing: true);
        if (end == null) return null;
        var path = new List<(GamepadButton, IFocusable)>();
        for (var n = end; n != start; n = came[n].From) path.Add((came[n].By, n));
        path.Reverse();
        return path;
    }

    private static void PressOn(GameRun g, GameObject target)
    {
        WalkTo(g, target);
        Press(g, GamepadButton.A);
    }

    [Fact]
    public void From_launch_to_a_saved_mix_of_three_one_muted_with_the_pad_alone()
    {
        using var g = new GameRun();
        Input.SetGamepad("Xbox Wireless Controller");
        g.Host.Frame();
        Assert.Equal("Xbox Wireless Controller", Input.GamepadName);
        var pointer = Runtime.UI.Pointer.Position;

        // The first press shows where the focus is, with the pad's press button beside it; the ones after move
        // and press.
        var hint = Component.FindObjectOfType<Game.UI.Core.FocusPadHint>()!;
        Assert.False(hint.IsShown);
        Press(g, GamepadButton.DpadDown);
        Assert.True(hint.IsShown);
        var glyph = hint._glyph!.GetComponent<Game.UI.Core.PadGlyph>()!;
        Assert.Equal(("pad/Xbox/A", "A"), (glyph._image!.Sprite!.Id, glyph._letter!.Value));
        PressOn(g, g.Home._btnMixBeat!.gameObject);
        g.Host.Run(0.5);
        Assert.True(g.Thumbs.IsShowing, "Mix Beat opens the theme selection");
        PressOn(g, g.Thumbs._thumbSelectUIItemList[0].GoThumb1!.GetComponent<ThumbSelectUIItem>()!._btnSelect!.gameObject);
        g.Host.Run(1.0);
        Assert.True(g.Stage.IsShowing, "the first theme opens the stage");

        // Three sounds from the palette, each into the first free spot.
        var free = Enumerable.Range(0, g.Stage._soundUIItemList.Count)
            .Where(i => g.Item(i).gameObject.ActiveInHierarchy && !g.Item(i)._btnUnlock!.gameObject.ActiveSelf).Take(3).ToList();
        foreach (int i in free)
        {
            PressOn(g, g.Item(i)._btnUse!.gameObject);
            g.Host.Run(1.0);
        }
        Assert.Equal(3, g.Slots.Count(s => s.HasMidi));

        // X mutes the spot the focus is on: the spot itself or one of its buttons.
        var muted = g.Slots.First(s => s.HasMidi);
        WalkTo(g, muted.gameObject, focused => focused?.GetComponentInParent<Game.Stage.Slots.MidiController>() == muted);
        Press(g, GamepadButton.X);
        g.Host.Run(0.3);
        Assert.True(muted.IsMutedShown);

        // Save, and the name offered, confirmed with A.
        PressOn(g, g.Stage.GetComponentInChildren<Game.Stage.View.StageMixControls>()!._btnSave!.gameObject);
        g.Host.Run(0.6);
        var ask = g.UI.GetPopup<MixNamePopup>()!;
        Assert.True(ask.IsShowing);
        PressOn(g, ask._btnConfirm!.gameObject);
        Assert.True(g.Host.RunUntil(() => !ask.IsShowing, maxFrames: 120), "the name popup closes");

        Mix? saved = null;
        Assert.True(g.Host.RunUntil(() =>
        {
            MixLibrary.List(listing => saved = listing.Mixes.Count > 0 ? listing.Mixes[0] : null);
            return saved != null;
        }, maxFrames: 600), "the mix is kept");
        Assert.Equal(3, saved!.Slots.Count);
        Assert.Single(saved.Slots, s => s.Muted);
        Assert.Equal(pointer, Runtime.UI.Pointer.Position);
    }

    [Fact]
    public void B_goes_back_Start_pauses_and_the_shoulders_page_the_palette_by_the_focus()
    {
        using var g = new GameRun();
        g.EnterStage(0);
        g.Host.Run(0.5);
        Press(g, GamepadButton.DpadDown);
        var focus = Runtime.UI.Focus;
        var first = g.Item(0)._btnUse!.gameObject;
        WalkTo(g, first);
        Press(g, GamepadButton.RightShoulder);
        Assert.Equal(g.Item(5)._btnUse!.gameObject, focus.FocusedObject);
        Press(g, GamepadButton.LeftShoulder);
        Press(g, GamepadButton.LeftShoulder);
        Assert.Equal(first, focus.FocusedObject);
        // From a spot on the stage, a shoulder brings the focus down to the palette.
        var spot = g.Slots[3];
        WalkTo(g, spot.gameObject, focused => focused?.GetComponentInParent<Game.Stage.Slots.MidiController>() == spot);
        Press(g, GamepadButton.RightShoulder);
        Assert.Equal(first, focus.FocusedObject);

        g.Tap(0);
        g.Host.Run(1.0);
        Press(g, GamepadButton.Start);
        Assert.True(g.Stage.IsPausePending, "Start pauses at the end of the verse, as Space does");

        g.UI.ShowPopup<SettingsPopup>();
        g.Host.Run(0.6);
        Press(g, GamepadButton.B);
        g.Host.Run(0.6);
        Assert.False(g.UI.GetPopup<SettingsPopup>()!.IsShowing, "B closes the popup on top");
    }
}
