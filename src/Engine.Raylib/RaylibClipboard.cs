/*
 * Passes text between the engine and the desktop clipboard through raylib, holding no state
 * itself.
 */
using GrooveSquad.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace GrooveSquad.Engine.Raylib;

/// <summary>The desktop's clipboard through the window library.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        string? text = RL.GetClipboardText_();
        // Empty text becomes null, so a caller has one "nothing there" case.
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => RL.SetClipboardText(text);
}
