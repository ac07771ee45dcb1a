using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The game played with a gamepad alone: no pointer event and no key from launch to a saved mix.</summary>
[Collection(EngineCollection.Name)]
public sealed class GamepadPlayTests
{
    private const int MaxSteps = 40;

    private static void Press(GameRun g, GamepadButton button)
    {
        Input.PressGamepadButton(button);
        g.Host.Frame(2);
    }

    /// <summary>
    /// Moves the focus onto <paramref name="target"/> with the D-pad, each step towards where it lies; true when
    /// it got there.
    /// </summary>
    private static void WalkTo(GameRun g, GameObject target, Func<GameObject?, bool>? reached = null)
    {
        var focus = Runtime.UI.Focus;
        reached ??= focused => focused == target;
        var trail = new List<string>();
        var seen = new HashSet<GameObject>();
        for (int step = 0; step < MaxSteps; step++)
        {
            trail.Add($"{focus.FocusedObject?.Name}@{(focus.Focused is { } here ? Centre(here.FocusRect) : default)}");
            if (reached(focus.FocusedObject)) return;
            var from = focus.Focused is { } f ? Centre(f.FocusRect) : Vector2.Zero;
            var to = Centre(target.GetComponent<IFocusable>()!.FocusRect);
            var d = to - from;
            // Screen y grows down.
            // Along the longer way first; where that went round in a circle, along the other.
            bool across = MathF.Abs(d.X) >= MathF.Abs(d.Y);
            if (focus.FocusedObject is { } now && !seen.Add(now)) across = !across;
            var button = focus.FocusedObject == null ? GamepadButton.DpadDown
                : across ? (d.X > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft)
                : (d.Y > 0 ? GamepadButton.DpadDown : GamepadButton.DpadUp);
            Press(g, button);
        }
        Assert.Fail($"the D-pad did not bring the focus to {target.Name} at {Centre(target.GetComponent<IFocusable>()!.FocusRect)} (it is on {focus.FocusedObject?.Name ?? "nothing"} at {(focus.Focused is { } at ? Centre(at.FocusRect) : default)}; went {string.Join(" ", trail.Take(8))})");
    }

    private static Vector2 Centre(RectTransform r)
    {
        var box = FocusSystem.Box(r);
        return new Vector2(box.X + box.Z / 2, box.Y + box.W / 2);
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
