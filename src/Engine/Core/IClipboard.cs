namespace GrooveSquad.Engine.Core;

/// <summary>The desktop's clipboard, as far as text goes. Called on the main thread only (the window library's rule).</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, or null when it holds none (empty, or something that is not text).</summary>
    string? GetText();

    /// <summary>Puts <paramref name="text"/> on the clipboard.</summary>
    void SetText(string text);
}
