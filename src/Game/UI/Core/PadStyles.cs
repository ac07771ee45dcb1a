namespace GrooveSquad.Game.UI.Core;

/// <summary>Which glyphs suit a pad, told from the name its driver reports.</summary>
public static class PadStyles
{
    public static EPadStyle Of(string? padName)
    {
        if (string.IsNullOrWhiteSpace(padName)) return EPadStyle.Generic;
        string n = padName.ToLowerInvariant();
        if (n.Contains("xbox", StringComparison.Ordinal) || n.Contains("x-box", StringComparison.Ordinal) || n.Contains("xinput", StringComparison.Ordinal)
            || n.Contains("microsoft", StringComparison.Ordinal))
            return EPadStyle.Xbox;
        if (n.Contains("playstation", StringComparison.Ordinal) || n.Contains("dualshock", StringComparison.Ordinal) || n.Contains("dualsense", StringComparison.Ordinal)
            || n.Contains("sony", StringComparison.Ordinal) || n.Contains("ps3", StringComparison.Ordinal) || n.Contains("ps4", StringComparison.Ordinal)
            || n.Contains("ps5", StringComparison.Ordinal) || n == "wireless controller")
            return EPadStyle.PlayStation;
        return EPadStyle.Generic;
    }

    /// <summary>The name printed on (or for) a button in a style, for the glyph's letter and for the README.</summary>
    public static string Label(EPadStyle style, Engine.Core.GamepadButton button) => (style, button) switch
    {
        (EPadStyle.Xbox, Engine.Core.GamepadButton.A) => "A",
        (EPadStyle.Xbox, Engine.Core.GamepadButton.B) => "B",
        (EPadStyle.Xbox, Engine.Core.GamepadButton.X) => "X",
        (EPadStyle.Xbox, Engine.Core.GamepadButton.Y) => "Y",
        (EPadStyle.Xbox, Engine.Core.GamepadButton.LeftShoulder) => "LB",
        (EPadStyle.Xbox, Engine.Core.GamepadButton.RightShoulder) => "RB",
        (EPadStyle.Xbox, Engine.Core.GamepadButton.Start) => "Menu",
        (EPadStyle.PlayStation, Engine.Core.GamepadButton.LeftShoulder) => "L1",
        (EPadStyle.PlayStation, Engine.Core.GamepadButton.RightShoulder) => "R1",
        (EPadStyle.PlayStation, Engine.Core.GamepadButton.Start) => "Options",
        (EPadStyle.Generic, Engine.Core.GamepadButton.LeftShoulder) => "L",
        (EPadStyle.Generic, Engine.Core.GamepadButton.RightShoulder) => "R",
        (EPadStyle.Generic, Engine.Core.GamepadButton.Start) => "Start",
        _ => "",
    };
}
