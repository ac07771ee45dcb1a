namespace GrooveSquad.Game.UI.Core;

/// <summary>Which glyphs suit a pad, told from the name its driver reports.</summary>
public static class PadStyles
{
    public static EPadStyle Of(string? padName)
    {
        if (string.IsNullOrWhiteSpace(padName)) return EPadStyle.Generic;
        bool Has(string part) => padName.Contains(part, StringComparison.OrdinalIgnoreCase);
        if (Has("xbox") || Has("x-box") || Has("xinput") || Has("microsoft")) return EPadStyle.Xbox;
        // "Wireless Controller" alone is how the kernel names a DualShock 4.
        if (Has("playstation") || Has("dualshock") || Has("dualsense") || Has("sony") || Has("ps3") || Has("ps4") || Has("ps5")
            || padName.Trim().Equals("wireless controller", StringComparison.OrdinalIgnoreCase))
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
