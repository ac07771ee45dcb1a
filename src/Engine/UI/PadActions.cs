/*
 * Translates gamepad buttons into the NavAction values that keys also produce, through one
 * stateless switch, so a control's OnNav need not know the device.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>What each gamepad button asks of the focused control, as <see cref="FocusSystem.ActionFor"/> says for keys.</summary>
public static class PadActions
{
    /// <summary>
    /// A button with no arm yields None instead of throwing, so a newly added GamepadButton asks
    /// for nothing until it is mapped here.
    /// </summary>
    public static NavAction ActionFor(GamepadButton button) => button switch
    {
        GamepadButton.DpadUp => NavAction.Up,
        GamepadButton.DpadDown => NavAction.Down,
        GamepadButton.DpadLeft => NavAction.Left,
        GamepadButton.DpadRight => NavAction.Right,
        GamepadButton.A => NavAction.Submit,
        GamepadButton.B => NavAction.Cancel,
        GamepadButton.X => NavAction.Mute,
        GamepadButton.Y => NavAction.Solo,
        GamepadButton.Start => NavAction.Pause,
        GamepadButton.LeftShoulder => NavAction.PagePrevious,
        GamepadButton.RightShoulder => NavAction.PageNext,
        _ => NavAction.None,
    };
}
