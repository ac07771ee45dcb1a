/*
 * Checks how KeyTaps spreads queued key presses over frames and how it maps window key codes to
 * the game's keys. The first test queues presses with Pressed and drains them with successive
 * TakeFrame calls; the second runs Map over a table of codes.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Raylib;
using Raylib_cs;

namespace GrooveSquad.Game.Tests.App;

public sealed class KeyTapsTests
{
    [Fact]
    public void A_tap_between_two_frames_is_a_key_down_on_the_next_frame_and_a_second_tap_on_the_one_after()
    {
        var taps = new KeyTaps();
        // What the window library's pressed queue holds after a frame in which Esc and 1 went down and up, and 1
        // went down and up again.
        taps.Pressed((int)KeyboardKey.Escape);
        taps.Pressed((int)KeyboardKey.One);
        taps.Pressed((int)KeyboardKey.One);

        // A code appears at most once per call, in order of its first press, so the repeated 1 is
        // held back for the second call. The third call is empty because a tap is handed out once
        // and then gone.
        Assert.Equal([(int)KeyboardKey.Escape, (int)KeyboardKey.One], taps.TakeFrame());
        Assert.Equal([(int)KeyboardKey.One], taps.TakeFrame());
        Assert.Empty(taps.TakeFrame());
    }

    [Theory]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.One, Key.Alpha1)]
    [InlineData(KeyboardKey.Seven, Key.Alpha7)]
    [InlineData(KeyboardKey.Kp7, Key.Alpha7)]
    [InlineData(KeyboardKey.Zero, Key.Alpha0)]
    [InlineData(KeyboardKey.Kp0, Key.Alpha0)]
    [InlineData(KeyboardKey.Tab, Key.Tab)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.Down, Key.Down)]
    [InlineData(KeyboardKey.PageUp, Key.PageUp)]
    [InlineData(KeyboardKey.PageDown, Key.PageDown)]
    [InlineData(KeyboardKey.M, Key.M)]
    [InlineData(KeyboardKey.S, Key.S)]
    [InlineData(KeyboardKey.P, Key.P)]
    [InlineData(KeyboardKey.A, Key.None)]
    [InlineData(KeyboardKey.F11, Key.None)]          // the host's own key: fullscreen
    public void Keys_map_to_the_game_s_keys(KeyboardKey code, Key key)
    {
        // Map answers null for a code the game does not use; Key.None in the table stands for that
        // null.
        Assert.Equal(key == Key.None ? null : key, KeyTaps.Map((int)code));
    }
}
