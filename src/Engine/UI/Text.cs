using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>
/// A text label. Sizes are in canvas units; the draw list receives them in window pixels, so the renderer
/// rasterises the font at the size it is shown and text stays crisp at every window size.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private readonly List<string> _lines = new(2);
    private readonly List<float> _lineWidths = new(2);
    private string? _cachedText;
    private float _cachedWidth = -1, _cachedSize = -1, _cachedScale = -1;
    private bool _cachedWrap;
    // The size best fit chose last, and the wanted size, smallest size, height and spacing it was chosen for: a
    // label that must shrink is not fitted again (and its lines cut again) every frame.
    private float _fitSize = -1, _fitFor = -1, _fitMin = -1, _fitHeight = -1, _fitSpacing = -1;

    public Font? Font;
    public float FontSize = 36;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;
    public float LineSpacing = 1f;
    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit;
    public float MinFontSize = 12;
    /// <summary>
    /// False keeps the size as made whatever the UI's text scale: display headings, already large, that stand
    /// in a space laid out around them.
    /// </summary>
    public bool ScalesWithTextSize = true;

    public Text() { RaycastTarget = false; }

    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>
    /// The size the lines were last laid out at: <see cref="FontSize"/> times the UI's text scale, or the smaller one
    /// fitting chose.
    /// </summary>
    public float LaidOutFontSize => _fitSize > 0 ? _fitSize : FontSize;

    public override void Populate(DrawList list, in DrawContext ctx)
    {
        if (_text.Length == 0) return;
        var (min, size) = gameObject.Rect.LocalRect;
        var m = ctx.LocalToScreen;
        // Pixel scale of this element (canvas scale times any scale on the way down).
        float pxScale = new Vector2(m.M21, m.M22).Length();
        if (pxScale <= 0) return;
        var ui = Core.Runtime.UI;
        float textScale = ScalesWithTextSize ? ui.TextScale : 1f;
        float fontSize = FontSize * textScale;
        // A larger text size grows a label as far as its rectangle has room, and never below the size it was made
        // at: a layout that fits at the normal size still fits. Best fit shrinks as far as its own floor.
        bool fit = BestFit || textScale != 1f;
        float floor = BestFit ? Math.Min(MinFontSize, fontSize) : Math.Min(FontSize, fontSize);
        var measurer = ui.TextMeasurer;
        if (fit && _fitFor == fontSize && _fitMin == floor && _fitHeight == size.Y && _fitSpacing == LineSpacing
            && IsLaidOut(size.X, _fitSize, pxScale))
        {
            // The lines of the size found last time are still laid out for this text, rectangle and scale.
            fontSize = _fitSize;
        }
        else
        {
            float wanted = fontSize;
            Relayout(size.X, fontSize, pxScale);
            if (fit)
            {
                while (fontSize > floor && (TotalHeight(measurer, fontSize, pxScale) > size.Y || WidestLine() > size.X + 0.5f))
                {
                    fontSize = Math.Max(floor, fontSize - 2);
                    Relayout(size.X, fontSize, pxScale);
                }
                (_fitSize, _fitFor, _fitMin, _fitHeight, _fitSpacing) = (fontSize, wanted, floor, size.Y, LineSpacing);
            }
            else _fitSize = -1;
        }
        float pixelSize = fontSize * pxScale;
        float lineH = measurer.LineHeight(Font, pixelSize) * LineSpacing / pxScale;
        float total = lineH * _lines.Count;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => min.Y + size.Y,
            1 => min.Y + size.Y / 2 + total / 2,
            _ => min.Y + total,
        };
        var color = Color.WithAlpha(Color.A * ctx.Alpha);
        for (int i = 0; i < _lines.Count; i++)
        {
            float w = _lineWidths[i];
            float x = col switch { 0 => min.X, 1 => min.X + (size.X - w) / 2, _ => min.X + size.X - w };
            var p = Vector2.Transform(new Vector2(x, top - i * lineH), m);
            list.AddText(Font?.Handle ?? 0, _lines[i], new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), MathF.Round(pixelSize), color, LineSpacing);
        }
    }

    private float WidestLine()
    {
        float widest = 0;
        foreach (float w in _lineWidths) widest = Math.Max(widest, w);
        return widest;
    }

    private float TotalHeight(ITextMeasurer measurer, float fontSize, float pxScale) =>
        measurer.LineHeight(Font, fontSize * pxScale) * LineSpacing / pxScale * _lines.Count;

    // Rotation jitters the scale in its last bits; only a real change of size needs new lines.
    private bool IsLaidOut(float width, float fontSize, float pxScale) =>
        ReferenceEquals(_cachedText, _text) && _cachedWidth == width && _cachedSize == fontSize && MathF.Abs(_cachedScale - pxScale) <= 1e-4f * pxScale && _cachedWrap == Wrap;

    /// <summary>Splits into lines; cached until the text, width, size or scale change.</summary>
    private void Relayout(float width, float fontSize, float pxScale)
    {
        if (IsLaidOut(width, fontSize, pxScale)) return;
        _cachedText = _text; _cachedWidth = width; _cachedSize = fontSize; _cachedScale = pxScale; _cachedWrap = Wrap;
        _lines.Clear();
        _lineWidths.Clear();
        var measurer = Core.Runtime.UI.TextMeasurer;
        float px = fontSize * pxScale;
        // Paragraphs and lines are cut from the text itself, and a line that is the whole text is the text: a
        // label whose value changes every frame (a counting percentage) lays out without allocating.
        for (int from = 0; ;)
        {
            int newline = _text.IndexOf('\n', from);
            int to = newline < 0 ? _text.Length : newline;
            LayoutParagraph(from, to, width, measurer, px, pxScale);
            if (newline < 0) break;
            from = newline + 1;
        }
    }

    private float Measure(ITextMeasurer measurer, ReadOnlySpan<char> s, float px, float pxScale) => measurer.MeasureWidth(Font, s, px) / pxScale;

    private string Cut(int start, int end) => start == 0 && end == _text.Length ? _text : _text.Substring(start, end - start);

    private void LayoutParagraph(int from, int to, float width, ITextMeasurer measurer, float px, float pxScale)
    {
        var paragraph = _text.AsSpan(from, to - from);
        if (!Wrap || width <= 0)
        {
            _lines.Add(Cut(from, to));
            _lineWidths.Add(Measure(measurer, paragraph, px, pxScale));
            return;
        }
        int start = 0;
        while (start <= paragraph.Length)
        {
            int end = paragraph.Length;
            bool midWord = false;
            if (Measure(measurer, paragraph[start..end], px, pxScale) > width)
            {
                // Longest prefix ending at a space that fits; a single long word is kept whole.
                int lastFit = -1;
                for (int i = start; i < paragraph.Length; i++)
                {
                    if (paragraph[i] != ' ') continue;
                    if (Measure(measurer, paragraph[start..i], px, pxScale) <= width) lastFit = i;
                    else break;
                }
                if (lastFit > start) end = lastFit;
                else
                {
                    int sp = paragraph[start..].IndexOf(' ');
                    end = sp > 0 ? start + sp : paragraph.Length;
                    // A word wider than the box (a long name in one piece) is cut where it stops fitting.
                    if (Measure(measurer, paragraph[start..end], px, pxScale) > width)
                    {
                        int fit = start + 1;
                        while (fit < end && Measure(measurer, paragraph[start..(fit + 1)], px, pxScale) <= width) fit++;
                        if (fit < end && char.IsLowSurrogate(paragraph[fit]) && fit - 1 > start) fit--;
                        if (fit < end) (end, midWord) = (fit, true);
                    }
                }
            }
            _lines.Add(Cut(from + start, from + end));
            _lineWidths.Add(Measure(measurer, paragraph[start..end], px, pxScale));
            start = midWord ? end : end + 1;
            if (end >= paragraph.Length) break;
        }
    }
}
