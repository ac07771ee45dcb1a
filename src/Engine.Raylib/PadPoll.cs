using System.Numerics;
using GrooveSquad.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// Reads the gamepads once a frame and reports the one in use to the engine's input: its name, the buttons that
/// went down and its left stick. Pads may come and go at any time; the pad in use is the one pressed last, or the
/// first one connected, and each arrival and departure is logged.
/// </summary>
public sealed class PadPoll
{
    /// <summary>Pads looked at (the window library's numbering).</summary>
    public const int Slots = 4;

    private static readonly (Raylib_cs.GamepadButton From, Core.GamepadButton To)[] Buttons =
    [
        (Raylib_cs.GamepadButton.LeftFaceUp, Core.GamepadButton.DpadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Core.GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Core.GamepadButton.DpadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Core.GamepadButton.DpadRight),
        (Raylib_cs.GamepadButton.RightFaceDown, Core.GamepadButton.A),
        (Raylib_cs.GamepadButton.RightFaceRight, Core.GamepadButton.B),
        (Raylib_cs.GamepadButton.RightFaceLeft, Core.GamepadButton.X),
        (Raylib_cs.GamepadButton.RightFaceUp, Core.GamepadButton.Y),
        (Raylib_cs.GamepadButton.LeftTrigger1, Core.GamepadButton.LeftShoulder),
        (Raylib_cs.GamepadButton.RightTrigger1, Core.GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.MiddleRight, Core.GamepadButton.Start),
        (Raylib_cs.GamepadButton.MiddleLeft, Core.GamepadButton.Back),
    ];

    private readonly bool[] _present = new bool[Slots];
    private readonly string?[] _names = new string?[Slots];
    private int _active = -1;

    public void Poll()
    {
        for (int pad = 0; pad < Slots; pad++)
        {
            bool here = RL.IsGamepadAvailable(pad);
            if (here == _present[pad]) continue;
            _present[pad] = here;
            if (here)
            {
                _names[pad] = NameOf(pad);
                Log.Info($"Gamepad {pad} connected: {_names[pad]}");
            }
            else
            {
                Log.Info($"Gamepad {pad} disconnected: {_names[pad]}");
                _names[pad] = null;
            }
        }
        // The pad pressed last is the one in use; one that went away hands over to the first left.
        int chosen = _active >= 0 && _present[_active] ? _active : -1;
        for (int pad = 0; pad < Slots; pad++)
        {
            if (!_present[pad] || pad == chosen) continue;
            if (chosen < 0 || AnyPressed(pad)) chosen = pad;
        }
        if (chosen != _active)
        {
            _active = chosen;
            Input.SetGamepad(chosen < 0 ? null : _names[chosen]);
        }
        if (_active < 0) return;
        foreach (var (from, to) in Buttons)
            if (RL.IsGamepadButtonPressed(_active, from)) Input.PressGamepadButton(to);
        Input.SetGamepadStick(new Vector2(RL.GetGamepadAxisMovement(_active, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(_active, GamepadAxis.LeftY)));
    }

    private static bool AnyPressed(int pad)
    {
        foreach (var (from, _) in Buttons)
            if (RL.IsGamepadButtonPressed(pad, from)) return true;
        return false;
    }

    private static string NameOf(int pad)
    {
        string? name = RL.GetGamepadName_(pad);
        // A driver's name is shown to the player only as a glyph choice; keep it one short printable line.
        if (string.IsNullOrWhiteSpace(name)) return "Gamepad";
        var clean = new string(name.Where(c => !char.IsControl(c)).Take(80).ToArray()).Trim();
        return clean.Length == 0 ? "Gamepad" : clean;
    }
}
