using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>Metrics of a typical proportional sans font, used where no real font is loaded (headless runs).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(Font? font, ReadOnlySpan<char> text, float pixelSize)
    {
        float w = 0;
        foreach (var ch in text)
            w += ch switch
            {
                ' ' => 0.28f,
                'i' or 'l' or 'j' or '.' or ',' or '!' or '\'' or '|' => 0.27f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.66f,
                >= '0' and <= '9' => 0.56f,
                _ => 0.52f,
            };
        return w * pixelSize;
    }

    public float LineHeight(Font? font, float pixelSize) => pixelSize * 1.2f;
}
