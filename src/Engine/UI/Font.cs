using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>A TrueType font by file; the renderer rasterises it at the pixel sizes the frame asks for.</summary>
public sealed class Font
{
    // Process-wide: a handle names its font to the renderer, so no two fonts of any world share one.
    private static int _next;

    public string Name { get; }
    /// <summary>Path of the font file, or null for the renderer's built-in font.</summary>
    public string? Path { get; }
    public int Handle { get; }
    /// <summary>The code points <see cref="Path"/> has; null when not known (it is then asked for every one).</summary>
    public CodepointSet? Coverage { get; }
    /// <summary>The system's fonts, in order, that draw the scripts and symbols <see cref="Path"/> lacks.</summary>
    public IReadOnlyList<FontFile> Fallbacks { get; }

    public Font(string name, string? path, CodepointSet? coverage = null, IReadOnlyList<FontFile>? fallbacks = null)
    {
        Name = name;
        Path = path;
        Coverage = coverage;
        Fallbacks = fallbacks ?? [];
        Handle = Interlocked.Increment(ref _next);
    }

    public override string ToString() => Name;
}
