namespace GrooveSquad.Engine.Core;

/// <summary>The clipboard of a world with no window: it keeps the last text put on it, so tests can copy and paste.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => _text;

    public void SetText(string text) => _text = text;
}
