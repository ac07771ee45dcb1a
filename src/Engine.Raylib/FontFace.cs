using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using Raylib_cs;
using RFont = Raylib_cs.Font;
using UIFont = GrooveSquad.Engine.UI.Font;

namespace GrooveSquad.Engine.Raylib;

/// <summary>A font at one rasterised size: its parts and the glyph of every code point met so far.</summary>
internal sealed unsafe class FontFace
{
    public readonly UIFont? Source;
    public readonly int Size;
    public readonly List<FontPart> Parts = new(2);
    public readonly Dictionary<int, GlyphRef> Glyphs = new(256);
    /// <summary>What a character no font of the chain has is drawn as: '?', as raylib falls back (else the first glyph).</summary>
    public GlyphRef Missing;

    public FontFace(UIFont? source, int size, FontPart main)
    {
        Source = source;
        Size = size;
        Add(main);
        Missing = Glyphs.TryGetValue('?', out var q) ? q : new GlyphRef(0, 0);
    }

    public RFont Main => Parts[0].Font;

    /// <summary>Adds a part; its glyphs serve the code points no earlier part has.</summary>
    public void Add(FontPart part)
    {
        int p = Parts.Count;
        Parts.Add(part);
        var f = part.Font;
        for (int i = 0; i < f.GlyphCount; i++) Glyphs.TryAdd(f.Glyphs[i].Value, new GlyphRef(p, i));
    }
}
