using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>
/// Beside a focusable control: the neighbours the arrows go to from it, where the layout's own guess is wrong. An
/// unset or unreachable link falls back to the guess.
/// </summary>
public sealed class FocusLinks : Component
{
    public GameObject? Up, Down, Left, Right;

    public GameObject? For(NavAction action) => action switch
    {
        NavAction.Up => Up,
        NavAction.Down => Down,
        NavAction.Left => Left,
        NavAction.Right => Right,
        _ => null,
    };
}
