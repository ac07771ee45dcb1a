using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>Measures text for layout; the desktop host supplies the real font metrics.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(Font? font, ReadOnlySpan<char> text, float pixelSize);
    float LineHeight(Font? font, float pixelSize);
}
