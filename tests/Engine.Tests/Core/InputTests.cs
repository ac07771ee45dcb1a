/*
 * Checks how input raised between frames becomes visible to game code. Events are queued through
 * Input, the next host.Frame publishes them, and the frame after that clears the presses, text and
 * dropped files. The stick is tested both through Input, where it acts as a directional button,
 * and directly on StickRepeat with explicit time steps.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Tests;

namespace GrooveSquad.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class InputTests
{
    [Fact]
    public void Keys_and_text_reach_the_next_frame_only_and_a_frame_without_input_allocates_nothing()
    {
        var host = World.Fresh();
        Input.PressKey(Key.Space, shift: true);
        Input.TypeChar('h');
        Input.TypeChar('i');
        host.Frame();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKeyDownWithShift(Key.Space));
        Assert.Equal("hi", Input.TypedText);
        host.Frame();
        Assert.Equal("", Input.TypedText);

        // Measured once the earlier input has been consumed, so the figure is the cost of idle
        // frames.
        Assert.Equal(0, Allocations.OfSteady(() => host.Frame(10)));
        Assert.False(Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void Dropped_files_reach_the_next_frame_only_in_the_order_dropped()
    {
        var host = World.Fresh();
        Input.DropFiles(["/a/one.json", "", "/b/two.wav"]);
        Input.DropFiles(["/c/three.json"]);
        host.Frame();
        // Two drops before one frame are joined in order, and the empty path is left out: four
        // entries become three.
        Assert.Equal(["/a/one.json", "/b/two.wav", "/c/three.json"], Input.DroppedFiles);
        host.Frame();
        Assert.Empty(Input.DroppedFiles);
    }

    [Fact]
    public void A_gamepad_reports_its_name_and_presses_for_one_frame_and_going_away_drops_what_it_held()
    {
        var host = World.Fresh();
        Assert.False(Input.IsGamepadConnected);
        Input.SetGamepad("Wireless Controller");
        Input.PressGamepadButton(GamepadButton.A);
        Input.SetGamepadStick(new Vector2(0.9f, 0));
        host.Frame();
        Assert.Equal("Wireless Controller", Input.GamepadName);
        Assert.True(Input.GetGamepadButtonDown(GamepadButton.A));
        Assert.True(Input.GetGamepadButtonDown(GamepadButton.DpadRight));
        host.Frame();
        // The stick is still held right here, but a held direction does not press again on the
        // very next frame.
        Assert.False(Input.AnyGamepadButtonDown);
        Assert.Equal(0, Allocations.OfSteady(() => host.Frame(10)));

        Input.SetGamepad(null);
        host.Frame();
        Assert.False(Input.IsGamepadConnected);
        Assert.Equal(Vector2.Zero, Input.GamepadStick);
        host.Frame(60);
        Assert.False(Input.AnyGamepadButtonDown, "a stick held when the pad went away does not go on repeating");
    }

    /// <summary>
    /// The axis with the larger magnitude wins, so (-0.6, 0.59) is left. Positive y means down, and
    /// a NaN axis gives no direction.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, GamepadButton.None)] // inside the dead zone
    [InlineData(0.6f, -0.2f, GamepadButton.DpadRight)]
    [InlineData(-0.6f, 0.59f, GamepadButton.DpadLeft)]
    [InlineData(0.1f, -0.7f, GamepadButton.DpadUp)]
    [InlineData(0.0f, 1.0f, GamepadButton.DpadDown)]
    [InlineData(float.NaN, 1.0f, GamepadButton.None)]
    public void The_stick_points_the_way_it_leans_furthest_past_its_dead_zone(float x, float y, GamepadButton expected) =>
        Assert.Equal(expected, StickRepeat.DirectionOf(new Vector2(x, y)));

    [Fact]
    public void A_held_stick_presses_once_then_repeats_after_a_pause_and_a_new_direction_presses_at_once()
    {
        var repeat = new StickRepeat();
        var right = new Vector2(1, 0);
        var presses = new List<int>();
        for (int frame = 0; frame < 60; frame++)
            if (repeat.Update(right, 1.0 / 60) != GamepadButton.None) presses.Add(frame);
        // At once, then 0.4 s on, then every 0.12 s.
        Assert.Equal([0, 24], presses.Take(2));
        // 0.12 s is 7.2 frames at 60 a second, so presses fall 7 or 8 whole frames apart.
        Assert.All(presses.Skip(2).Zip(presses.Skip(1)), p => Assert.InRange(p.First - p.Second, 7, 8));
        // Frames 0 and 24, then four repeats before frame 60.
        Assert.Equal(6, presses.Count);
        Assert.Equal(GamepadButton.DpadUp, repeat.Update(new Vector2(0, -1), 1.0 / 60));
        // Centring the stick ends the hold, so the same direction then presses at once instead of
        // waiting out the pause.
        Assert.Equal(GamepadButton.None, repeat.Update(Vector2.Zero, 1.0 / 60));
        Assert.Equal(GamepadButton.DpadUp, repeat.Update(new Vector2(0, -1), 1.0 / 60));
        // A long stall repeats once, not in a burst.
        Assert.Equal(GamepadButton.DpadUp, repeat.Update(new Vector2(0, -1), 2.0));
        // After the 2 s step a short one gives nothing, so the missed repeats are not made up
        // later.
        Assert.Equal(GamepadButton.None, repeat.Update(new Vector2(0, -1), 1.0 / 60));
    }
}
