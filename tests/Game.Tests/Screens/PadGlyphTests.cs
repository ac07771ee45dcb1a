/*
 * Checks how a gamepad's name becomes a glyph style and how the tutorial popup redraws its glyphs
 * from it. The theory feeds names straight to PadStyles.Of, without a game. The fact shows the
 * popup in a GameRun, then changes the pad through the static Input and advances one frame before
 * each look, so sprite and letter are read after the glyphs had a frame to notice the change.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The gamepad glyphs of the How-to card follow the pad in use.</summary>
public sealed class PadGlyphTests
{
    /// <summary>
    /// "Wireless Controller" alone means PlayStation, yet "Xbox Wireless Controller" contains the
    /// same words and must stay Xbox, so the order of the name checks matters. Null, empty and
    /// unrecognised names fall back to Generic.
    /// </summary>
    [Theory]
    [InlineData(null, EPadStyle.Generic)]
    [InlineData("", EPadStyle.Generic)]
    [InlineData("Xbox Wireless Controller", EPadStyle.Xbox)]
    [InlineData("Microsoft X-Box 360 pad", EPadStyle.Xbox)]
    [InlineData("Sony Interactive Entertainment DualSense Wireless Controller", EPadStyle.PlayStation)]
    [InlineData("PS4 Controller", EPadStyle.PlayStation)]
    [InlineData("Wireless Controller", EPadStyle.PlayStation)] // how the kernel names a DualShock 4
    [InlineData("8BitDo Pro 2", EPadStyle.Generic)]
    [InlineData("Logitech Gamepad F310", EPadStyle.Generic)]
    public void The_pad_name_picks_the_glyph_style(string? name, EPadStyle expected) => Assert.Equal(expected, PadStyles.Of(name));

    [Fact]
    public void The_how_to_card_draws_the_buttons_of_the_pad_in_use_and_follows_a_new_one_at_once()
    {
        using var g = new GameRun();
        var card = g.UI.ShowPopup<TutorialPopup>()!;
        g.Host.Run(0.5);
        var glyphs = new List<PadGlyph>();
        card.gameObject.GetComponentsInChildren(glyphs);
        // The order is compared too, so moving a glyph within the card breaks this even when the
        // set of buttons is unchanged.
        Assert.Equal(
            [GamepadButton.None, GamepadButton.A, GamepadButton.B, GamepadButton.Start, GamepadButton.X, GamepadButton.Y, GamepadButton.LeftShoulder, GamepadButton.RightShoulder],
            glyphs.Select(p => p.Button));
        var a = glyphs.Single(p => p.Button == GamepadButton.A);
        var start = glyphs.Single(p => p.Button == GamepadButton.Start);

        (string Sprite, string Letter) Drawn(PadGlyph p) => (p._image!.Sprite!.Id, p._letter!.Value);
        Assert.Equal(("pad/Generic/A", ""), Drawn(a));
        Assert.Equal(("pad/Generic/Start", "Start"), Drawn(start));

        Input.SetGamepad("Xbox Wireless Controller");
        g.Host.Frame();
        Assert.Equal(("pad/Xbox/A", "A"), Drawn(a));
        Assert.Equal("Menu", Drawn(start).Letter);

        Input.SetGamepad("DualSense Wireless Controller");
        g.Host.Frame();
        Assert.Equal(("pad/PlayStation/A", ""), Drawn(a));
        Assert.Equal("Options", Drawn(start).Letter);

        // Null stands for no pad and leads back to Generic, as in the theory's first row.
        Input.SetGamepad(null);
        g.Host.Frame();
        Assert.Equal(EPadStyle.Generic, a.Style);
    }
}
