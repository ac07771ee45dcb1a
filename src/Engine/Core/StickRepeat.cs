using System.Numerics;

namespace GrooveSquad.Engine.Core;

/// <summary>
/// Turns a thumbstick into D-pad presses: nothing inside the dead zone, one press when it is pushed towards a
/// direction (the axis pushed furthest), then presses repeating while it is held there, as a held key repeats.
/// </summary>
public sealed class StickRepeat
{
    /// <summary>How far the stick must lean (0 to 1) before it counts: worn sticks rest off centre.</summary>
    public const float DeadZone = 0.5f;
    /// <summary>Seconds from the first press to the first repeat, then between repeats.</summary>
    public const double FirstRepeat = 0.4, NextRepeat = 0.12;

    private GamepadButton _held;
    private double _wait;

    /// <summary>The direction pressed this frame by a stick at <paramref name="stick"/> (y grows down), or none.</summary>
    public GamepadButton Update(Vector2 stick, double seconds)
    {
        var direction = DirectionOf(stick);
        if (direction != _held)
        {
            _held = direction;
            _wait = FirstRepeat;
            return direction;
        }
        if (direction == GamepadButton.None) return GamepadButton.None;
        _wait -= seconds;
        if (_wait > 1e-9) return GamepadButton.None;
        _wait += NextRepeat;
        if (_wait <= 0) _wait = NextRepeat; // a long frame repeats once, not in a burst
        return direction;
    }

    public void Reset() => (_held, _wait) = (GamepadButton.None, 0);

    public static GamepadButton DirectionOf(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y) || stick.Length() < DeadZone) return GamepadButton.None;
        if (MathF.Abs(stick.X) >= MathF.Abs(stick.Y)) return stick.X > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft;
        return stick.Y > 0 ? GamepadButton.DpadDown : GamepadButton.DpadUp;
    }
}
